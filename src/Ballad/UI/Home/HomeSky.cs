using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The home scene's sky behind its screens: the night-sky gradient of the loading screen, its bottom slowly breathing.</summary>
public sealed class HomeSky : Screen
{
    /// <summary>Radians a second of the breath.</summary>
    public const float BreathSpeed = 0.6f;

    public override int Layer => -100;

    float t;

    protected override void Build(Panel root)
    {
        root.Color = new UiColor(22, 18, 58);
        Breathe();
    }

    protected internal override void Update()
    {
        t += Time.UnscaledDeltaTime;
        Breathe();
    }

    void Breathe()
    {
        var glow = 0.5f + 0.5f * MathF.Sin(t * BreathSpeed);
        Root.ColorBottom = new UiColor((byte)(80 + 24 * glow), 36, (byte)(104 + 16 * glow));
    }
}
