using System.Numerics;
using Ballad.Effects;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// The boost streaks: soft arrows and triangles rising behind the ball, placed on the 480 x 720
/// canvas (y up from its centre) and drawn with their own colour at the alpha they have reached.
/// </summary>
public static class StreakView
{
    public static void Draw(IReadOnlyList<BackgroundBoost> streaks, int w, int h)
    {
        var unit = h / BackgroundBoost.screenHeight;
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var i = 0; i < streaks.Count; i++)
        {
            var s = streaks[i];
            if (s.alpha <= 0.001f || !s.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var c = ThemeStyle.From(s.color) with { A = 255 };
            var centre = new Vector2(w / 2f + s.position.X * unit, h / 2f - s.position.Y * unit);
            var size = s.size * s.scale * unit;
            if (s.shape == StreakShape.Arrow)
            {
                var half = size.X / 2f;
                var top = centre.Y - size.Y / 2f;
                // A soft band with a bright core, brightest at the head and fading down the tail.
                Raylib.DrawRectangleGradientV((int)(centre.X - half), (int)top, (int)size.X, (int)size.Y, ThemeStyle.Fade(c, s.alpha * 0.45f), ThemeStyle.Fade(c, 0f));
                var core = MathF.Max(1f, size.X * 0.3f);
                Raylib.DrawRectangleGradientV((int)(centre.X - core / 2f), (int)top, (int)core, (int)size.Y, ThemeStyle.Fade(c, s.alpha), ThemeStyle.Fade(c, 0f));
                Raylib.DrawTriangle(new Vector2(centre.X, top - half), new Vector2(centre.X - half, top), new Vector2(centre.X + half, top), ThemeStyle.Fade(c, s.alpha * 0.6f));
            }
            else
            {
                var r = size.X / 2f;
                Raylib.DrawTriangle(centre + new Vector2(0f, -r), centre + new Vector2(-r, r * 0.8f), centre + new Vector2(r, r * 0.8f), ThemeStyle.Fade(c, s.alpha));
            }
        }
        Raylib.EndBlendMode();
    }
}
