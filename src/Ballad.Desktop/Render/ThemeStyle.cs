using Ballad.Effects;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Ballad.Engine.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// A theme's scenery colours in the window's colour type: the sky, the trail, the
/// interface tint. The values come from the game's scenery data.
/// </summary>
public sealed class ThemeStyle
{
    public required ThemeScenery Scenery { get; init; }
    public string Name => Scenery.name;
    public Color SkyTop { get; init; }
    public Color SkyBottom { get; init; }
    public Color TrailColor { get; init; }
    public Color SparkColor { get; init; }
    public Color Text { get; init; } = Color.White;
    public Color Accent { get; init; }

    public static ThemeStyle Of(ThemeScenery s) => new()
    {
        Scenery = s,
        SkyTop = From(s.skyTop),
        SkyBottom = From(s.skyBottom),
        TrailColor = From(s.trailColor),
        SparkColor = From(s.sparkColor),
        Text = From(s.text),
        Accent = From(s.accent),
    };

    /// <summary>The style of the scene's scenery (the first theme's without one).</summary>
    public static ThemeStyle For(Backdrop? backdrop) => Of(backdrop?.scenery ?? ThemeSceneries.Get(1));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t),
            (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t),
            (byte)(a.A + (b.A - a.A) * t));
    }

    public static Color Fade(Color c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha, 0f, 255f) };

    public static Color From(EColor c) => SceneRenderer.ToColor(c);
}

/// <summary>The style the host draws with, made again only when the scene's scenery changes (not every frame).</summary>
public sealed class ThemeStyleKeeper
{
    ThemeStyle? style;
    ThemeScenery? keptFor;

    public ThemeStyle For(Backdrop? backdrop)
    {
        var scenery = backdrop?.scenery;
        // The scenery records are immutable: the same one gives the same style.
        if (style is null || !ReferenceEquals(scenery, keptFor))
        {
            style = ThemeStyle.For(backdrop);
            keptFor = scenery;
        }
        return style;
    }
}
