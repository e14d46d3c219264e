/*
 * Paints a row of crowd figures across the screen, with the figure chosen by the style's look
 * name. Draw works out each member's place, colour and bounce, then hands them to the painter
 * found in the looks table. The painters are stateless and share one signature, so a new figure
 * needs only a method and a table entry. Timing comes from the crowd's animations, which are only
 * read here.
 */
using System.Numerics;
using Ballad.Effects;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// The crowd of each scenery look: two groups that take turns to bounce when the crowd's beat
/// plays their animation. Members of group 0 and 1 alternate along the row.
/// </summary>
public static class CrowdView
{
    /// <summary>How long one bounce lasts, in seconds.</summary>
    public const double BounceSeconds = 0.28;

    /// <summary>
    /// Painters get at as the member's anchor in pixels and size as their scale. Bounce is 0 at
    /// rest and 1 at the peak, t is the time in seconds, and i is the place in the row, used to
    /// vary members. Screen y grows downwards, so subtracting from it lifts.
    /// </summary>
    delegate void Member(Vector2 at, float size, float bounce, Color c, float t, int i);

    /// <summary>
    /// Y is the row's height as a fraction of the screen, measured from the top. Names match by
    /// exact case.
    /// </summary>
    static readonly Dictionary<string, (float Y, Member Draw)> looks = new(StringComparer.Ordinal)
    {
        ["fish"] = (0.66f, Fish),
        ["dancers"] = (0.88f, Dancer),
        ["critters"] = (0.86f, Critter),
        ["equalizer"] = (0.62f, Bar),
        ["comets"] = (0.52f, Comet),
        ["mushrooms"] = (0.93f, Mushroom),
        ["audience"] = (0.95f, Fan),
    };

    /// <summary>
    /// Lets a caller find out beforehand, since Draw silently paints nothing for an unknown look.
    /// </summary>
    public static bool CanDraw(string look) => looks.ContainsKey(look);

    public static void Draw(CrowdStyle style, BGManager crowd, double now, int w, int h)
    {
        if (!looks.TryGetValue(style.look, out var look) || crowd.crowdImages.Length < 2)
        {
            return;
        }
        var unit = Backgrounds.Unit(w, h);
        var n = style.count * 2;
        for (var i = 0; i < n; i++)
        {
            var group = i % 2;
            var anim = crowd.crowdAnims.Length > group ? crowd.crowdAnims[group] : null;
            // A missing or never played animation counts as endlessly long ago, which leaves its
            // group at rest.
            var since = anim is { playedAt: >= 0 } ? now - anim.playedAt : double.MaxValue;
            // Half a sine wave: 0 at the start, 1 after 0.14 s, and back to 0 at 0.28 s, so the
            // bounce ends without a jump.
            var bounce = since < BounceSeconds ? MathF.Sin((float)(since / BounceSeconds) * MathF.PI) : 0f;
            // Centres each member in an equal slot: with a count of 3 and a width of 1200, x runs
            // 100, 300, up to 1100.
            var x = (i + 0.5f) / n * w;
            var wobble = MathF.Sin(i * 2.3f) * h * 0.012f;
            var c = ThemeStyle.From(crowd.crowdImages[group].color) with { A = 255 };
            look.Draw(new Vector2(x, h * look.Y + wobble), unit * 0.05f, bounce, c, (float)now, i);
        }
    }

    static void Fish(Vector2 at, float s, float b, Color c, float t, int i)
    {
        // Facing changes every two members, so both beat groups contain fish facing either way.
        var dir = i % 4 < 2 ? 1f : -1f;
        var p = at + new Vector2(MathF.Sin(t * 0.7f + i) * s, -b * s * 1.4f);
        Raylib.DrawEllipse((int)p.X, (int)p.Y, s * 0.9f, s * 0.45f, c);
        var tail = p - new Vector2(dir * s * 0.85f, 0f);
        var flap = s * (0.35f + 0.25f * b);
        Tri(tail, tail - new Vector2(dir * s * 0.5f, flap), tail - new Vector2(dir * s * 0.5f, -flap), c);
        Raylib.DrawCircleV(p + new Vector2(dir * s * 0.5f, -s * 0.1f), s * 0.09f, new Color(20, 30, 40, 255));
    }

    static void Dancer(Vector2 at, float s, float b, Color c, float t, int i)
    {
        // The feet stay at the anchor while the hip rises from 1.2 to 1.7 sizes, so the legs
        // stretch and everything above moves with the hip.
        var hip = at - new Vector2(0f, s * (1.2f + 0.5f * b));
        var head = hip - new Vector2(0f, s * 1.3f);
        var stroke = MathF.Max(2f, s * 0.22f);
        Raylib.DrawLineEx(at + new Vector2(-s * 0.4f, 0f), hip, stroke, c);
        Raylib.DrawLineEx(at + new Vector2(s * 0.4f, 0f), hip, stroke, c);
        Raylib.DrawLineEx(hip, head, stroke * 1.3f, c);
        // Negative is up: the hands go from 0.2 to 1.3 sizes above the shoulder.
        var arms = -0.2f - 1.1f * b;
        var shoulder = hip - new Vector2(0f, s * 0.95f);
        Raylib.DrawLineEx(shoulder, shoulder + new Vector2(-s * 0.8f, s * arms), stroke, c);
        Raylib.DrawLineEx(shoulder, shoulder + new Vector2(s * 0.8f, s * arms), stroke, c);
        Raylib.DrawCircleV(head, s * 0.38f, c);
    }

    static void Critter(Vector2 at, float s, float b, Color c, float t, int i)
    {
        // Width is divided and height multiplied by the same factor, which keeps the body's area
        // constant as it stretches.
        var squash = 1f + 0.25f * b;
        var p = at - new Vector2(0f, s * (0.6f + 1.6f * b));
        Raylib.DrawEllipse((int)p.X, (int)p.Y, s * 0.7f / squash, s * 0.6f * squash, c);
        Raylib.DrawLineEx(p - new Vector2(0f, s * 0.55f), p - new Vector2(s * 0.3f, s * 1.1f), 2f, c);
        Raylib.DrawCircleV(p - new Vector2(s * 0.3f, s * 1.1f), s * 0.12f, c);
        Raylib.DrawCircleV(p + new Vector2(-s * 0.2f, -s * 0.1f), s * 0.14f, Color.White);
        Raylib.DrawCircleV(p + new Vector2(s * 0.2f, -s * 0.1f), s * 0.14f, Color.White);
    }

    static void Bar(Vector2 at, float s, float b, Color c, float t, int i)
    {
        // The resting height varies by index between 0.6 and 1 size, so the idle row is uneven; a
        // full beat adds 3 sizes.
        var rest = 0.6f + 0.4f * MathF.Abs(MathF.Sin(i * 1.7f));
        var tall = s * (rest + 3f * b);
        var width = s * 0.9f;
        Raylib.DrawRectangleGradientV((int)(at.X - width / 2), (int)(at.Y - tall), (int)width, (int)tall, ThemeStyle.Fade(c, 0.9f), ThemeStyle.Fade(c, 0.15f));
    }

    static void Comet(Vector2 at, float s, float b, Color c, float t, int i)
    {
        // Scatters comets up to 3 sizes above or below the row. The beat changes only their radius
        // and brightness.
        var p = at + new Vector2(0f, MathF.Sin(i * 1.9f) * s * 3f);
        var r = s * (0.18f + 0.3f * b);
        Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r * 3.5f, ThemeStyle.Fade(c, 0.2f + 0.3f * b), ThemeStyle.Fade(c, 0f));
        Raylib.DrawCircleV(p, r, ThemeStyle.Fade(Color.White, 0.5f + 0.4f * b));
    }

    static void Mushroom(Vector2 at, float s, float b, Color c, float t, int i)
    {
        var stretch = 1f + 0.35f * b;
        var stem = s * 0.9f * stretch;
        Raylib.DrawRectangle((int)(at.X - s * 0.18f), (int)(at.Y - stem), (int)(s * 0.36f), (int)stem, new Color(245, 235, 215, 255));
        var capY = at.Y - stem;
        // The cap narrows as the stem grows: at full bounce stretch is 1.35 and the cap radius
        // drops from 0.8 to about 0.69 sizes.
        var capW = s * 0.8f / MathF.Sqrt(stretch);
        // With y pointing down, 180 to 360 degrees is the upper half of the circle.
        Raylib.DrawCircleSector(new Vector2(at.X, capY), capW, 180f, 360f, 16, c);
        Raylib.DrawCircleV(new Vector2(at.X - capW * 0.35f, capY - capW * 0.45f), capW * 0.14f, new Color(255, 255, 255, 220));
        Raylib.DrawCircleV(new Vector2(at.X + capW * 0.3f, capY - capW * 0.3f), capW * 0.11f, new Color(255, 255, 255, 220));
    }

    static void Fan(Vector2 at, float s, float b, Color c, float t, int i)
    {
        var head = at - new Vector2(0f, s * (1.5f + 0.35f * b));
        Raylib.DrawEllipse((int)at.X, (int)(at.Y - s * 0.5f), s * 0.75f, s * 0.9f, c);
        Raylib.DrawCircleV(head, s * 0.42f, c);
        var raise = s * (0.8f + 1.4f * b);
        // Every third fan raises the left hand. Of the others, those with remainder 1 also hold a
        // light, and these fall in both beat groups.
        var side = i % 3 == 0 ? -1f : 1f;
        var hand = head + new Vector2(side * s * 0.6f, -raise);
        Raylib.DrawLineEx(head + new Vector2(side * s * 0.35f, s * 0.45f), hand, MathF.Max(2f, s * 0.2f), c);
        if (i % 3 == 1)
        {
            // A lighter held up, glowing brighter on the beat.
            Raylib.DrawCircleGradient((int)hand.X, (int)(hand.Y - s * 0.2f), s * (0.35f + 0.3f * b), new Color(255, 220, 140, (int)(140 + 100 * b)), new Color(255, 200, 120, 0));
        }
    }

    /// <summary>
    /// Fish mirrors its tail with dir, which reverses the corner order, so a single fixed winding
    /// would not show for both directions.
    /// </summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib keeps counter-clockwise triangles only: draw both windings.
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }
}
