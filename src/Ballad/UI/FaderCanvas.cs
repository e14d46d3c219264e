using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The fader's canvas over everything: the full-screen image, the loading text, the loading bar
/// with its percent, and the blocking overlay with its text. <see cref="SceneFader"/> drives it.
/// </summary>
public sealed class FaderCanvas : Screen
{
    public readonly Image img = new() { Name = "Fader", Color = UiColor.Black, Alpha = 0f, BlocksPointer = true };
    public readonly Label text = new("LoadingText", "", 28f) { Outline = true };
    public readonly Panel loadingBar = new() { Name = "LoadingBar" };
    public readonly FillBar loadingProgress = new("LoadingProgress");
    public readonly Label percent = new("Percent", "", 22f);
    public readonly Image overlay = new() { Name = "Overlay", Color = new UiColor(8, 4, 24, 200), BlocksPointer = true, Visible = false };
    public readonly Label overlayText = new("OverlayText", "", 28f) { Visible = false };

    public override int Layer => 1000;
    public override bool Modal => true;

    protected override void Build(Panel root)
    {
        root.Add(img).Stretch();
        root.Add(text).Place(Anchor.Center, 0f, 0f, 440f, 50f);
        root.Add(loadingBar).Place(Anchor.Center, 0f, 60f, 360f, 60f);
        loadingBar.Add(loadingProgress).Row(0f, 18f);
        loadingBar.Add(percent).Row(24f, 32f);
        root.Add(overlay).Stretch();
        overlay.Add(overlayText).Place(Anchor.Center, 0f, 0f, 440f, 50f);
    }
}
