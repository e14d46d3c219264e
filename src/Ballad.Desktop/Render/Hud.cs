using System.Numerics;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// The interface over the scene on the 480x720 reference canvas: top bar (score, points of the
/// last tile, milestones), level panel (title, best score, progress bar with the ball icon, star
/// marks, "Completed!"), the tap-to-play panel with its hand hint, the pause screen, the perfect
/// flash and the end-of-song fade.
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
            DrawFlash(w, h, style, ui.flashAlpha);
        }

        DrawLevelPanel(canvas, style);
        DrawTopBar(canvas, style);

        if (ui?.gameui is { ActiveSelf: true } && gc is { game: false })
        {
            DrawTapToPlay(canvas, style, realTime);
        }
        if (ui?.pauseui is { ActiveSelf: true } pause)
        {
            DrawPause(canvas, style, pause.GetComponent<PauseUI>()?.overlayAlpha ?? 1f);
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
    static void DrawFlash(int w, int h, ThemeStyle style, float alpha)
    {
        // Added light in the combo colour of the tiles' colour set: it brightens the sky's own
        // colours instead of greying them.
        var glow = Spawner.s is { colorSet.Length: > 0 } sp
            ? ThemeStyle.From(sp.colorSet[Math.Clamp(sp.currentBg, 0, sp.colorSet.Length - 1)].combo) with { A = 255 }
            : style.Accent;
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

    void DrawTopBar(UiCanvas c, ThemeStyle style)
    {
        var bar = TopBar.instance;
        var gc = GameController.c;
        if (bar is null && gc is null)
        {
            return;
        }
        var cx = c.Width / 2;
        if (bar is null || bar.scoreShown)
        {
            var score = bar?.scoreText ?? gc!.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var pulse = bar is null ? 1f : 1f + 0.18f * bar.scorePulse;
            Text(c, score, cx, 46, 54 * pulse, style.Text);
        }
        if (bar is { perfectScoreAlpha: > 0.01f })
        {
            var a = bar.perfectScoreAlpha;
            var rise = (1f - a) * 18f;
            var lines = bar.perfectScoreText.Split('\n');
            Text(c, lines[0], cx, 118 - rise, 30, ThemeStyle.Fade(style.Text, a));
            if (lines.Length > 1)
            {
                OutlinedText(c, lines[1], cx, 150 - rise, 26, ThemeStyle.Fade(style.Accent, a));
            }
        }
        if (bar is { milestoneAlpha: > 0.01f })
        {
            var a = bar.milestoneAlpha;
            var center = c.ToScreen(cx, 210);
            var r = c.Px(26 + 30 * (1f - a));
            Raylib.DrawRing(center, r * 0.8f, r, 0, 360, 40, ThemeStyle.Fade(style.Accent, a));
            Text(c, bar.milestoneText, cx, 196, 22, ThemeStyle.Fade(style.Text, a));
        }
    }

    void DrawLevelPanel(UiCanvas c, ThemeStyle style)
    {
        var level = LevelUI.instance;
        if (level is null)
        {
            return;
        }
        var cx = c.Width / 2;
        if (level.songNameScale > 0.01f)
        {
            Text(c, level.songNameText, cx, c.Height * 0.24f, 34 * level.songNameScale, style.Text);
        }
        if (level.bestScoreScale > 0.01f)
        {
            OutlinedText(c, level.bestScoreText, cx, c.Height * 0.24f + 46, 26 * level.bestScoreScale, style.Accent);
        }
        if (level.newLevelScale > 0.01f)
        {
            Text(c, level.newLevelText, cx, c.Height * 0.36f, 48 * level.newLevelScale, style.Accent);
        }

        // Progress bar up the right edge, the ball icon climbing beside it, three star marks.
        var x = c.Width - 26;
        var top = 120f;
        var height = LevelUI.barHeight * 1.6f;
        var p0 = c.ToScreen(x - 4, top);
        var size = new Vector2(c.Px(8), c.Px(height));
        Raylib.DrawRectangleRounded(new Rectangle(p0, size), 1f, 8, ThemeStyle.Fade(Color.Black, 0.25f));
        var fill = Math.Clamp(level.fill, 0f, 1f);
        if (fill > 0)
        {
            var fh = size.Y * fill;
            Raylib.DrawRectangleRounded(new Rectangle(p0.X, p0.Y + size.Y - fh, size.X, fh), 1f, 8, style.Accent);
        }
        var icon = c.ToScreen(x, top + height * (1f - Math.Clamp(level.destinationProgress, 0f, 1f)));
        Raylib.DrawCircleV(icon, c.Px(9), style.BallColor);
        Raylib.DrawCircleLinesV(icon, c.Px(9), style.BallStripe);
        for (var i = 0; i < 3; i++)
        {
            var at = c.ToScreen(x, top + height * (1f - (i + 1) / 3f));
            var lit = level.starShown[i];
            var s = lit ? 1f + 0.5f * level.starPulse[i] : 1f;
            DrawStar(at, c.Px(11 * s), lit ? new Color(255, 214, 60, 255) : ThemeStyle.Fade(Color.White, 0.35f));
        }
    }

    public static void DrawStar(Vector2 center, float r, Color color)
    {
        var pts = new Vector2[10];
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
        // The hand hint swings sideways: hold and drag to steer.
        var swing = MathF.Sin((float)t * 2.2f) * 60f;
        var hand = c.ToScreen(cx + swing, y + 90);
        var r = c.Px(16);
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

    void DrawPause(UiCanvas c, ThemeStyle style, float alpha)
    {
        Raylib.DrawRectangle(0, 0, c.ScreenWidth, c.ScreenHeight, ThemeStyle.Fade(new Color(10, 6, 24, 255), 0.65f * alpha));
        var cx = c.Width / 2;
        var y = c.Height * 0.42f;
        var bar = new Vector2(c.Px(18), c.Px(64));
        var at = c.ToScreen(cx, y);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - c.Px(30), at.Y - bar.Y / 2, bar.X, bar.Y), 0.5f, 6, ThemeStyle.Fade(Color.White, alpha));
        Raylib.DrawRectangleRounded(new Rectangle(at.X + c.Px(12), at.Y - bar.Y / 2, bar.X, bar.Y), 0.5f, 6, ThemeStyle.Fade(Color.White, alpha));
        Text(c, LocalizationManager.Localize("PAUSED"), cx, y + 60, 40, ThemeStyle.Fade(Color.White, alpha));
        Text(c, LocalizationManager.Localize("CLICK_TO_RESUME"), cx, y + 112, 24, ThemeStyle.Fade(Color.White, alpha * 0.8f));
    }
}
