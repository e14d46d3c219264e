using System.Numerics;
using Ballad.Game;
using Ballad.Game.Track;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Ballad.Engine.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// How a theme is painted around the track: its sky and scenery (drawn procedurally, no bitmaps),
/// the ball and trail colours and the interface tint. The tile colours come from the theme's
/// colour sets in the scene.
/// </summary>
public sealed class ThemeStyle
{
    public static ThemeStyle Current { get; private set; } = For(1);

    public int Id { get; init; }
    public string Name { get; init; } = "";
    public Color SkyTop { get; init; }
    public Color SkyBottom { get; init; }
    public Color BallColor { get; init; } = Color.White;
    public Color BallStripe { get; init; } = new(255, 90, 160, 255);
    public Color TrailColor { get; init; } = new(255, 255, 255, 150);
    public Color SparkColor { get; init; } = new(255, 240, 180, 255);
    public Color Text { get; init; } = Color.White;
    public Color Accent { get; init; } = new(255, 214, 90, 255);

    public static ThemeStyle Use(int themeId) => Current = For(themeId);

    public static ThemeStyle For(int themeId) => themeId switch
    {
        2 => new()
        {
            Id = 2,
            Name = "Carnaval",
            SkyTop = new(255, 196, 226, 255),
            SkyBottom = new(196, 170, 255, 255),
            BallStripe = new(255, 126, 182, 255),
            TrailColor = new(255, 255, 255, 190),
            SparkColor = new(255, 200, 240, 255),
            Text = new(110, 40, 110, 255),
            Accent = new(200, 60, 140, 255),
        },
        3 => new()
        {
            Id = 3,
            Name = "Planet",
            SkyTop = new(150, 70, 120, 255),
            SkyBottom = new(255, 200, 150, 255),
            BallStripe = new(224, 110, 60, 255),
            TrailColor = new(255, 244, 220, 170),
            SparkColor = new(255, 220, 140, 255),
            Text = new(90, 40, 20, 255),
            Accent = new(160, 60, 20, 255),
        },
        4 => new()
        {
            Id = 4,
            Name = "Light",
            SkyTop = new(12, 4, 38, 255),
            SkyBottom = new(78, 10, 92, 255),
            BallStripe = new(0, 229, 255, 255),
            TrailColor = new(127, 246, 255, 160),
            SparkColor = new(127, 246, 255, 255),
            Accent = new(90, 240, 255, 255),
        },
        5 => new()
        {
            Id = 5,
            Name = "Galaxy",
            SkyTop = new(4, 2, 14, 255),
            SkyBottom = new(48, 18, 86, 255),
            BallStripe = new(124, 77, 255, 255),
            TrailColor = new(200, 180, 255, 150),
            SparkColor = new(220, 200, 255, 255),
            Accent = new(255, 181, 208, 255),
        },
        6 => new()
        {
            Id = 6,
            Name = "Forest",
            SkyTop = new(150, 206, 140, 255),
            SkyBottom = new(30, 74, 46, 255),
            BallStripe = new(109, 190, 69, 255),
            TrailColor = new(230, 255, 200, 150),
            SparkColor = new(230, 255, 150, 255),
            Accent = new(255, 240, 150, 255),
        },
        7 => new()
        {
            Id = 7,
            Name = "City",
            SkyTop = new(6, 10, 34, 255),
            SkyBottom = new(40, 56, 120, 255),
            BallStripe = new(143, 184, 255, 255),
            TrailColor = new(170, 200, 255, 150),
            SparkColor = new(200, 220, 255, 255),
            Accent = new(255, 236, 150, 255),
        },
        _ => new()
        {
            Id = 1,
            Name = "Water",
            SkyTop = new(10, 90, 140, 255),
            SkyBottom = new(4, 26, 66, 255),
            BallStripe = new(46, 196, 214, 255),
            TrailColor = new(190, 250, 255, 150),
            SparkColor = new(170, 245, 255, 255),
            Accent = new(166, 244, 255, 255),
        },
    };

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
