using System.Numerics;
using Ballad.Game;
using Ballad.Locale;
using Ballad.UI;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// The looks over the scene that are no widgets: the perfect flash, the tap-to-play prompt with
/// its swinging hand and trail, and the end-of-song fade. The top bar, level panel and the run's
/// screens are widget screens drawn by the widget painter over this.
/// </summary>
public sealed class Hud(GameFont font)
{
    public void Draw(UiCanvas canvas, ThemeStyle style, double realTime)
    {
        var ui = UIController.ui;
        var gc = GameController.c;
        var w = canvas.ScreenWidth;
        var h = canvas.ScreenHeight;

        if (ui is { flashAlpha: > 0.001f })
        {
            DrawFlash(w, h, ThemeStyle.From(ui.flashColor) with { A = 255 }, ui.flashAlpha);
        }

        if (ui?.gameui is { ActiveSelf: true } && gc is { game: false })
        {
            DrawTapToPlay(canvas, style, realTime);
        }
        if (gc is { overlayAlpha: > 0.001f })
        {
            Raylib.DrawRectangle(0, 0, w, h, ThemeStyle.Fade(Color.White, gc.overlayAlpha));
        }
    }

    /// <summary>
    /// The perfect-chain glow comes down from the top edge and is gone by the middle of the
    /// screen: it lights the sky without veiling the tiles the player is landing on.
    /// </summary>
    static void DrawFlash(int w, int h, Color glow, float alpha)
    {
        // Added light in the tint's colour: it brightens the sky's own colours instead of greying them.
        var reach = (int)(h * 0.45f);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawRectangleGradientV(0, 0, w, reach, ThemeStyle.Fade(glow, alpha * 0.6f), ThemeStyle.Fade(glow, 0f));
        Raylib.DrawRectangleGradientV(0, 0, w, reach / 3, ThemeStyle.Fade(Color.White, alpha * 0.3f), ThemeStyle.Fade(Color.White, 0f));
        Raylib.EndBlendMode();
    }

    static Color Shadow(float a = 0.35f) => new(0, 0, 0, (int)(255 * a));

    void Text(UiCanvas c, string text, float x, float y, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var p = c.ToScreen(x, y);
        font.Draw(text, p + new Vector2(0, c.Px(size) * 0.06f), c.Px(size), Shadow(color.A / 255f * 0.4f), align);
        font.Draw(text, p, c.Px(size), color, align);
    }

    /// <summary>Text with a thin dark rim, for coloured words that must read over any sky.</summary>
    void OutlinedText(UiCanvas c, string text, float x, float y, float size, Color color)
    {
        var p = c.ToScreen(x, y);
        var o = MathF.Max(1f, c.Px(size) * 0.05f);
        var rim = Shadow(color.A / 255f * 0.55f);
        foreach (var d in new[] { new Vector2(-o, 0), new Vector2(o, 0), new Vector2(0, -o), new Vector2(0, o) })
        {
            font.Draw(text, p + d, c.Px(size), rim, TextAlign.Center);
        }
        font.Draw(text, p, c.Px(size), color, TextAlign.Center);
    }

    public static void DrawStar(Vector2 center, float r, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = center + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        for (var i = 0; i < 10; i++)
        {
            Raylib.DrawTriangle(center, pts[(i + 1) % 10], pts[i], color);
        }
    }

    void DrawTapToPlay(UiCanvas c, ThemeStyle style, double t)
    {
        var cx = c.Width / 2;
        var y = c.Height * 0.74f;
        var pulse = 0.75f + 0.25f * MathF.Sin((float)t * 4f);
        Text(c, LocalizationManager.Localize("CLICK_TO_PLAY"), cx, y, 34, ThemeStyle.Fade(style.Text, pulse));
        // The hand hint swings sideways (hold and drag to steer), its trail off the side it leaves.
        var effect = UIController.ui?.gameui?.GetComponent<GameUI>()?.hand;
        var swing = effect is { playing: true } ? effect.x : 0f;
        var hand = c.ToScreen(cx + swing, y + 90);
        var r = c.Px(16);
        if (effect is { playing: true })
        {
            var side = effect.rightRate > 0f ? -1f : 1f;
            for (var i = 1; i <= 4; i++)
            {
                var dot = c.ToScreen(cx + swing + side * i * 11f, y + 90 - 37);
                Raylib.DrawCircleV(dot, r * (0.32f - i * 0.05f), ThemeStyle.Fade(Color.White, 0.45f - i * 0.09f));
            }
        }
        var tip = hand + new Vector2(-r * 0.1f, -r * 2.3f);
        Raylib.DrawRingLines(tip, r * 0.9f, r * 1.0f, 0, 360, 32, ThemeStyle.Fade(Color.White, 0.5f * pulse));
        DrawHand(hand, r, ThemeStyle.Fade(Color.White, 0.92f), ThemeStyle.Fade(Color.Black, 0.25f));
        var left = c.ToScreen(cx - 95, y + 90);
        var right = c.ToScreen(cx + 95, y + 90);
        Raylib.DrawTriangle(left + new Vector2(-r * 0.6f, 0), left + new Vector2(r * 0.4f, r * 0.6f), left + new Vector2(r * 0.4f, -r * 0.6f), ThemeStyle.Fade(Color.White, 0.6f));
        Raylib.DrawTriangle(right + new Vector2(r * 0.6f, 0), right + new Vector2(-r * 0.4f, -r * 0.6f), right + new Vector2(-r * 0.4f, r * 0.6f), ThemeStyle.Fade(Color.White, 0.6f));
    }

    /// <summary>A pointing hand, index finger up, palm centred on <paramref name="at"/>.</summary>
    static void DrawHand(Vector2 at, float r, Color skin, Color line)
    {
        var palm = new Rectangle(at.X - r * 0.9f, at.Y - r * 0.6f, r * 1.8f, r * 1.7f);
        var finger = new Rectangle(at.X - r * 0.45f, at.Y - r * 2.4f, r * 0.6f, r * 2.1f);
        var thumb = new Rectangle(at.X - r * 1.35f, at.Y - r * 0.2f, r * 0.9f, r * 0.55f);
        // The curled fingers rise a little above the palm, right of the pointing one.
        var curled = new[]
        {
            new Rectangle(at.X + r * 0.15f, at.Y - r * 0.95f, r * 0.42f, r * 0.8f),
            new Rectangle(at.X + r * 0.5f, at.Y - r * 0.8f, r * 0.4f, r * 0.7f),
        };
        Rectangle[] parts = [palm, finger, thumb, .. curled];
        foreach (var part in parts)
        {
            var outline = new Rectangle(part.X - r * 0.08f, part.Y - r * 0.08f, part.Width + r * 0.16f, part.Height + r * 0.16f);
            Raylib.DrawRectangleRounded(outline, 0.9f, 8, line);
        }
        foreach (var part in curled)
        {
            Raylib.DrawRectangleRounded(part, 1f, 8, skin);
        }
        Raylib.DrawRectangleRounded(thumb, 0.9f, 8, skin);
        Raylib.DrawRectangleRounded(palm, 0.45f, 8, skin);
        Raylib.DrawRectangleRounded(finger, 1f, 8, skin);
    }
}
