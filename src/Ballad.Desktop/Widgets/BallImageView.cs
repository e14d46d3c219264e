/*
 * Paints one ball in layers, working in window pixels. Draw looks up the skin by the ball's id,
 * finds centre and radius, then lays down glow, body, pattern, highlight and rim in that order,
 * each partly covering the one before. DrawPattern adds the accent marks from the skin's pattern
 * kind and count. Nothing is kept between calls.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Widgets;

/// <summary>
/// A ball of the ball list, drawn from its look: a glow behind, a gradient body lit from the top
/// left, its pattern in the accent colour, and a highlight.
/// </summary>
public sealed class BallImageView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var ball = (BallImage)widget;
        var skin = BallSkins.Get(ball.BallId);
        var rect = context.Px(ball.Rect);
        // The glow reaches r * (1 + GlowSize), so dividing by that factor makes the glow, not the
        // body, fill the rectangle. In a 120 pixel square with GlowSize 0.5, the body radius is 40
        // and the glow radius 60.
        var r = MathF.Min(rect.Width, rect.Height) / 2f / (1f + skin.GlowSize);
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var dim = ball.Dimmed ? 0.75f : 1f;
        // Turns a skin colour with 0 to 1 channels into bytes. A dimmed ball is pulled 45% towards
        // its grey and then darkened to 75%: pure red has grey 0.333, so red becomes 0.70 * 0.75,
        // or 134, and green and blue become 29. Alpha is not dimmed.
        Color Of(Engine.Color k, float a = 1f)
        {
            var grey = (k.r + k.g + k.b) / 3f;
            float Mix(float v) => ball.Dimmed ? grey * 0.45f + v * 0.55f : v;
            return new Color((int)(Mix(k.r) * 255f * dim + 0.5f), (int)(Mix(k.g) * 255f * dim + 0.5f), (int)(Mix(k.b) * 255f * dim + 0.5f), (int)(k.a * a * alpha * 255f));
        }
        if (ball.Glow > 0f && !ball.Dimmed)
        {
            var glow = Of(skin.Glow, ball.Glow);
            // The outer colour keeps the glow's RGB and drops only its alpha, so the glow fades
            // out without shifting towards black.
            Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * (1f + skin.GlowSize), glow, glow with { A = 0 });
        }
        Raylib.DrawCircleV(c, r, Of(skin.Outer));
        var lit = c + new Vector2(-r * 0.3f, -r * 0.3f);
        // The inner colour fades to the outer colour at zero alpha, so the light melts into the
        // solid disc under it.
        Raylib.DrawCircleGradient((int)lit.X, (int)lit.Y, r * 0.95f, Of(skin.Inner), Of(skin.Outer, 0f));
        DrawPattern(skin, c, r, Of(skin.Accent, 0.85f));
        Raylib.DrawCircleGradient((int)(c.X - r * 0.38f), (int)(c.Y - r * 0.42f), r * 0.32f, new Color(255, 255, 255, (int)(170 * alpha * dim)), new Color(255, 255, 255, 0));
        Raylib.DrawCircleLinesV(c, r, new Color(0, 0, 0, (int)(60 * alpha)));
    }

    static void DrawPattern(BallSkin skin, Vector2 c, float r, Color accent)
    {
        // At least one, because the cases below divide by n.
        var n = Math.Max(1, skin.PatternCount);
        switch (skin.Pattern)
        {
            case BallPattern.Stripes:
                // Bands across the ball, drawn one pixel row at a time so they stay inside it.
                for (var y = -r; y <= r; y += 1f)
                {
                    // Splits the height into 2n + 1 equal bands and paints the odd ones, so n
                    // stripes lie between bare bands. With n = 2 and r = 50, bands are 20 pixels
                    // high and the stripes cover -30 to -10 and 10 to 30.
                    var band = (int)MathF.Floor((y + r) / (2f * r) * (2 * n + 1));
                    if (band % 2 == 1)
                    {
                        var half = MathF.Sqrt(MathF.Max(0f, r * r - y * y));
                        Raylib.DrawLineV(new Vector2(c.X - half, c.Y + y), new Vector2(c.X + half, c.Y + y), accent);
                    }
                }
                break;
            case BallPattern.Rings:
                for (var i = 1; i <= n; i++)
                {
                    // Dividing by n + 1 keeps the last ring off the rim: n = 3 and r = 40 give
                    // radii 10, 20 and 30.
                    var rr = r * i / (n + 1f);
                    Raylib.DrawRing(c, rr - r * 0.06f, rr + r * 0.02f, 0f, 360f, 48, accent);
                }
                break;
            case BallPattern.Dots:
                Raylib.DrawCircleV(c, r * 0.16f, accent);
                for (var i = 0; i < n; i++)
                {
                    var a = i * MathF.Tau / n;
                    Raylib.DrawCircleV(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.6f, r * 0.13f, accent);
                }
                break;
            case BallPattern.Checker:
                for (var i = 0; i < 2 * n; i += 2)
                {
                    // Wedges are 180 / n degrees wide. With n = 4, faint long ones start at 0, 90,
                    // 180 and 270, and strong short ones fill the 45 degree gaps between them.
                    var a0 = i * 360f / (2 * n);
                    Raylib.DrawCircleSector(c, r * 0.98f, a0, a0 + 180f / n, 8, accent with { A = (byte)(accent.A / 2) });
                    Raylib.DrawCircleSector(c, r * 0.5f, a0 + 180f / n, a0 + 360f / n, 8, accent);
                }
                break;
            case BallPattern.Swirl:
                for (var ring = 0; ring < 4; ring++)
                {
                    var inner = r * ring / 4f;
                    var outer = r * (ring + 1) / 4f * 0.98f;
                    for (var i = 0; i < n; i++)
                    {
                        // Each ring outwards starts 25 degrees further round, which bends the arcs
                        // into a swirl.
                        var a0 = i * 360f / n + ring * 25f;
                        Raylib.DrawRing(c, inner, outer, a0, a0 + 180f / n, 10, accent);
                    }
                }
                break;
            case BallPattern.Star:
                // On the stack: the shop draws every ball every frame.
                Span<Vector2> points = n <= 32 ? stackalloc Vector2[2 * n] : new Vector2[2 * n];
                for (var i = 0; i < 2 * n; i++)
                {
                    var a = -MathF.PI / 2f + i * MathF.PI / n;
                    // Even points are tips and odd ones notches, starting from the top.
                    var rr = i % 2 == 0 ? r * 0.78f : r * 0.34f;
                    points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                }
                for (var i = 0; i < 2 * n; i++)
                {
                    // Counter-clockwise on screen (y down) so Raylib fills them.
                    Raylib.DrawTriangle(c, points[(i + 1) % (2 * n)], points[i], accent);
                }
                break;
            case BallPattern.Split:
                Raylib.DrawCircleSector(c, r * 0.99f, 0f, 180f, 32, accent);
                // The half disc above fills the lower side; this circle, from the left rim to the
                // centre, carries the accent over the dividing line.
                Raylib.DrawCircleV(c + new Vector2(-r * 0.5f, 0f), r * 0.5f, accent);
                break;
        }
    }
}
