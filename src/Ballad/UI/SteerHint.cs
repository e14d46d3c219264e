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

    /// <summary>
    /// The card sits low, under the click-to-play words where the prompt's own mouse would be
    /// (hidden while this shows), so the song's title, its best and the waiting ball stay clear.
    /// </summary>
    public const float CardWidth = 440f;
    public const float CardHeight = 142f;
    public const float CardAboveBottom = 12f;

    protected override void Build(Panel root)
    {
        var card = root.Add(new Panel { Name = "HintCard", Color = RunLook.Glass, CornerRadius = 18f });
        card.Place(Anchor.Bottom, 0f, -CardAboveBottom, CardWidth, CardHeight);
        var words = card.Add(new Label("SteerHintText", services.Localize("STEER_HINT"), 21f) { Outline = true, Wrap = true });
        words.Row(8f, 52f, 16f);
        card.Add(new Label("ArrowLeft", "◀", 26f) { Outline = true, Color = RunLook.Dull }).Place(Anchor.Top, -135f, 84f, 36f, 36f);
        card.Add(new Label("ArrowRight", "▶", 26f) { Outline = true, Color = RunLook.Dull }).Place(Anchor.Top, 135f, 84f, 36f, 36f);
        mouse = card.Add(new Panel { Name = "HintMouse", Color = new UiColor(245, 245, 255, 235), CornerRadius = 16f });
        mouse.Place(Anchor.Top, 0f, 68f, 42f, 64f);
        // The left button, held: lit in the run's gold.
        button = mouse.Add(new Panel { Name = "HintButton", Color = RunLook.Gold, CornerRadius = 7f });
        button.Place(Anchor.TopLeft, 4f, 4f, 16f, 25f);
        mouse.Add(new Panel { Name = "HintRightButton", Color = new UiColor(200, 200, 215), CornerRadius = 7f }).Place(Anchor.TopRight, -4f, 4f, 16f, 25f);
    }

    protected override void OnEnter() => t = 0f;

    protected internal override void Update()
    {
        // Real time: the hint moves while a prepared run stands still.
        t += Time.UnscaledDeltaTime;
        var phase = MathF.Sin(t / Period * 2f * MathF.PI);
        mouse.Offset = new Vector2(phase * Slide, 0f);
        button.Alpha = 0.85f + 0.15f * MathF.Abs(phase);
    }
}
