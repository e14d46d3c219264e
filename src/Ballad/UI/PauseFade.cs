using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>The pause overlay fading out over half a second of real time after the count-down; it takes no input.</summary>
public sealed class PauseFade : Screen
{
    public override int Layer => 19;

    Panel overlay = null!;

    protected override void Build(Panel root)
    {
        overlay = root.Add(new Panel { Name = "FadingOverlay" });
        overlay.Stretch();
    }

    public void Begin(UiColor color, float alpha)
    {
        overlay.Color = color;
        overlay.Alpha = alpha;
    }

    public float Alpha => overlay.Alpha;

    protected internal override void Update()
    {
        overlay.Alpha -= Time.UnscaledDeltaTime / PauseUI.FadeSeconds;
        if (overlay.Alpha <= 0f)
        {
            GameObject.Destroy();
        }
    }
}
