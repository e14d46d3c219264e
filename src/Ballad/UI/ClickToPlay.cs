using System.Numerics;
using Ballad.Effects;
using Ballad.Game;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The click-to-play prompt on the run's waiting panel: the words pulse in the theme's text
/// colour, and a mouse with its left button held swings from side to side between two arrows,
/// its trail off the side it leaves (hold and drag to steer), as the panel's hand hint moves.
/// While the first session's steer hint shows, the prompt is only its words: the hint's card,
/// below them, is the one mouse on the screen. It is on the panel's own object, so it shows
/// exactly while the panel waits; it takes no clicks, so the click that starts the run goes to
/// the panel.
/// </summary>
public sealed class ClickToPlay : Screen
{
    /// <summary>
    /// Where the words stand in the prompt's strip, and the mouse below them; the strip keeps to
    /// the window's bottom, about a quarter of the reference height up.
    /// </summary>
    public const float TextY = 60f;
    public const float MouseBelow = 90f;
    public const int TrailDots = 4;
    public const float TrailStep = 11f;

    public override int Layer => 4;

    RunScreenServices services = RunScreenServices.Default;
    Label words = null!;
    Panel mouse = null!;
    Panel button = null!;
    Label left = null!;
    Label right = null!;
    readonly Panel[] trail = new Panel[TrailDots];
    float t;

    HandEffect? Hand => GetComponent<GameUI>()?.hand;

    /// <summary>The mouse's sideways offset now (for tests and screenshots).</summary>
    public float MouseOffset => mouse.Offset.X;

    /// <summary>Whether the prompt shows its own mouse: not while the steer hint shows one.</summary>
    public bool ShowsMouse => Kernel.Instances.Get<SteerHint>() is not { IsShown: true };

    protected override void Build(Panel root)
    {
        var column = root.Add(new Panel { Name = "ClickToPlayArea" });
        column.Place(Anchor.Bottom, 0f, -47f, 480f, 200f);
        words = column.Add(new Label("ClickToPlayText", "", 34f) { Outline = true });
        words.Place(Anchor.Top, 0f, TextY - 25f, 460f, 50f);
        var y = TextY + MouseBelow;
        left = column.Add(new Label("ClickToPlayLeft", "◀", 26f) { Outline = true, Color = new UiColor(255, 255, 255, 150) });
        left.Place(Anchor.Top, -108f, y - 18f, 36f, 36f);
        right = column.Add(new Label("ClickToPlayRight", "▶", 26f) { Outline = true, Color = new UiColor(255, 255, 255, 150) });
        right.Place(Anchor.Top, 108f, y - 18f, 36f, 36f);
        for (var i = 0; i < TrailDots; i++)
        {
            var r = 10f - 1.6f * i;
            trail[i] = column.Add(new Panel { Name = "ClickToPlayTrail" + (i + 1), Color = new UiColor(255, 255, 255, (byte)(115 - 23 * i)), CornerRadius = r / 2f });
            trail[i].Place(Anchor.Top, 0f, y - r / 2f, r, r);
        }
        mouse = column.Add(new Panel { Name = "ClickToPlayMouse", Color = new UiColor(245, 245, 255, 235), CornerRadius = 14f });
        mouse.Place(Anchor.Top, 0f, y - 27f, 36f, 54f);
        button = mouse.Add(new Panel { Name = "ClickToPlayButton", Color = RunLook.Gold, CornerRadius = 6f });
        button.Place(Anchor.TopLeft, 4f, 4f, 13f, 21f);
        mouse.Add(new Panel { Color = new UiColor(200, 200, 215), CornerRadius = 6f }).Place(Anchor.TopRight, -4f, 4f, 13f, 21f);
    }

    /// <summary>The texts come from these services (the panel may already be up when they are handed in).</summary>
    public void Use(RunScreenServices screenServices)
    {
        services = screenServices;
        if (IsShown)
        {
            OnEnter();
        }
    }

    protected override void OnEnter()
    {
        t = 0f;
        words.Text = services.Localize("CLICK_TO_PLAY");
        var text = Kernel.Instances.Get<Backdrop>()?.scenery.text ?? Engine.Color.White;
        words.Color = new UiColor(Byte(text.r), Byte(text.g), Byte(text.b));
        Place();
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    protected internal override void Update()
    {
        // Real time: the prompt moves while a prepared run stands still, so the window draws every frame of it.
        t += Time.UnscaledDeltaTime;
        Place();
        Kernel.Activity.Moving();
    }

    void Place()
    {
        words.Alpha = 0.75f + 0.25f * MathF.Sin(t * 4f);
        var own = ShowsMouse;
        mouse.Visible = left.Visible = right.Visible = own;
        var hand = Hand;
        var swinging = own && hand is { playing: true };
        var x = swinging ? hand!.x : 0f;
        mouse.Offset = new Vector2(x, 0f);
        var side = swinging && hand!.rightRate > 0f ? -1f : 1f;
        for (var i = 0; i < TrailDots; i++)
        {
            trail[i].Visible = swinging;
            trail[i].Offset = new Vector2(x + side * (i + 1) * TrailStep + side * 14f, 0f);
        }
    }
}
