using System.Numerics;
using Ballad.Game;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The first session's hint on the click-to-play panel: a mouse with its left button held down
/// slides from side to side, and the words say to hold the button and drag sideways. It takes no
/// clicks, so the click that starts the run goes to the panel beneath.
/// </summary>
public sealed class SteerHint : Screen
{
    /// <summary>Half the slide, canvas units, and the seconds of one slide there and back.</summary>
    public const float Slide = 70f;
    public const float Period = 2.4f;

    public override int Layer => 5;

    RunScreenServices services = RunScreenServices.Default;
    RunFlow? flow;
    Panel mouse = null!;
    Panel button = null!;
    float t;

    /// <summary>The mouse's sideways offset now (for tests and screenshots).</summary>
    public float MouseOffset => mouse.Offset.X;

    /// <summary>Shown with the click-to-play panel in the first session, gone once the run is on.</summary>
    public void Follow(RunFlow runFlow, RunScreenServices screenServices)
    {
        flow = runFlow;
        services = screenServices;
        Kernel.Instances.Set(this);
        flow.ScreenChanged += OnRunScreen;
        OnRunScreen(flow.Screen);
    }

    void OnRunScreen(RunScreen screen)
    {
        if (screen == RunScreen.TapToPlay && services.FirstSession())
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (flow is not null)
        {
            flow.ScreenChanged -= OnRunScreen;
        }
        if (Kernel.Instances.Get<SteerHint>() == this)
        {
            Kernel.Instances.Set<SteerHint>(null);
        }
    }

    protected override void Build(Panel root)
    {
        var window = RunLook.Column(root);
        var card = window.Add(new Panel { Name = "HintCard", Color = RunLook.Glass, CornerRadius = 18f });
        card.Place(Anchor.Top, 0f, 150f, 400f, 190f);
        var words = card.Add(new Label("SteerHintText", services.Localize("STEER_HINT"), 24f) { Outline = true, Wrap = true });
        words.Row(12f, 64f, 16f);
        card.Add(new Label("ArrowLeft", "◀", 30f) { Outline = true, Color = RunLook.Dull }).Place(Anchor.Top, -150f, 110f, 40f, 40f);
        card.Add(new Label("ArrowRight", "▶", 30f) { Outline = true, Color = RunLook.Dull }).Place(Anchor.Top, 150f, 110f, 40f, 40f);
        mouse = card.Add(new Panel { Name = "HintMouse", Color = new UiColor(245, 245, 255, 235), CornerRadius = 22f });
        mouse.Place(Anchor.Top, 0f, 86f, 56f, 86f);
        // The left button, held: lit in the run's gold.
        button = mouse.Add(new Panel { Name = "HintButton", Color = RunLook.Gold, CornerRadius = 10f });
        button.Place(Anchor.TopLeft, 5f, 5f, 22f, 34f);
        mouse.Add(new Panel { Name = "HintRightButton", Color = new UiColor(200, 200, 215), CornerRadius = 10f }).Place(Anchor.TopRight, -5f, 5f, 22f, 34f);
    }

    protected override void OnEnter() => t = 0f;

    protected internal override void Update()
    {
        // Real time: the hint moves while a prepared run stands still.
        t += Time.UnscaledDeltaTime;
        var phase = MathF.Sin(t / Period * 2f * MathF.PI);
        mouse.Offset = new Vector2(phase * Slide, 0f);
        button.Alpha = 0.75f + 0.25f * MathF.Abs(phase);
    }
}
