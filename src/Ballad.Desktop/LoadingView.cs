/*
 * Paints the start-up picture from scratch on each call and keeps no state, so all motion comes
 * from the time passed in. Positions are worked out in canvas units and turned into pixels by
 * ToScreen and Px. With a failure text, Draw hands the middle of the picture to DrawFailure, which
 * breaks the reason into lines with Wrap; without one it shows the loading text and the bouncing
 * ball.
 */
using System.Numerics;
using Ballad.Locale;
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>The start-up picture: title, loading text and version on the night-sky gradient.</summary>
public static class LoadingView
{
    public static void Draw(GameFont font, UiCanvas canvas, string version, double time, string? failure = null)
    {
        var w = canvas.ScreenWidth;
        var h = canvas.ScreenHeight;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(22, 18, 58, 255), new Color(92, 40, 110, 255));
        var c = canvas.Width / 2;
        font.Draw("Ballad", canvas.ToScreen(c, canvas.Height * 0.36f), canvas.Px(64), new Color(255, 236, 250, 255), TextAlign.Center);
        if (failure is not null)
        {
            DrawFailure(font, canvas, failure);
            font.Draw("v" + version, canvas.ToScreen(canvas.Width - 12, canvas.Height - 32), canvas.Px(18), new Color(200, 190, 230, 200), TextAlign.Right);
            return;
        }
        // The remainder is taken before the addition, so the count cycles 1, 2, 3: at 0.5 s, 1 + 1
        // % 3 gives two dots.
        var dots = new string('.', 1 + (int)(time * 3) % 3);
        // Centred as the word with all three dots, so it stays put while they come and go, in any language.
        var loading = LocalizationManager.Localize("LOADING");
        var left = canvas.ToScreen(c, canvas.Height * 0.52f) - new Vector2(font.Measure(loading + "...", canvas.Px(28)).X / 2f, 0f);
        font.Draw(loading + dots, left, canvas.Px(28), new Color(230, 220, 255, 230));
        // A ball bouncing on a tile while the song loads: a parabola per beat, squashed on landing.
        var tile = canvas.ToScreen(c, canvas.Height * 0.68f);
        Raylib.DrawEllipse((int)tile.X, (int)tile.Y, canvas.Px(34), canvas.Px(9), new Color(255, 120, 210, 255));
        Raylib.DrawEllipse((int)tile.X, (int)(tile.Y - canvas.Px(3)), canvas.Px(34), canvas.Px(8), new Color(255, 236, 250, 255));
        var beat = (float)(time * 2 % 1);
        var height = 4 * beat * (1 - beat);
        var squash = beat < 0.08f || beat > 0.92f ? 0.8f : 1f;
        var r = canvas.Px(10);
        // The centre sits one squashed radius above the tile, so the underside touches down when
        // height is 0; at mid-beat 4 * 0.5 * 0.5 = 1 lifts it the full 70 units.
        var ball = tile - new Vector2(0, canvas.Px(4) + r * squash + height * canvas.Px(70));
        Raylib.DrawEllipse((int)ball.X, (int)ball.Y, r / squash, r * squash, new Color(255, 210, 120, 255));
        font.Draw("v" + version, canvas.ToScreen(canvas.Width - 12, canvas.Height - 32), canvas.Px(18), new Color(200, 190, 230, 200), TextAlign.Right);
    }

    /// <summary>The song-load failure in place of the loading text: the message, then why, wrapped to the canvas.</summary>
    static void DrawFailure(GameFont font, UiCanvas canvas, string why)
    {
        var c = canvas.Width / 2;
        font.Draw(LocalizationManager.Localize("CANT_LOAD_SONG"), canvas.ToScreen(c, canvas.Height * 0.50f), canvas.Px(26), new Color(255, 200, 210, 255), TextAlign.Center);
        var size = canvas.Px(16);
        var y = canvas.Height * 0.57f;
        foreach (var line in Wrap(font, why, size, canvas.Px(canvas.Width - 40)))
        {
            font.Draw(line, canvas.ToScreen(c, y), size, new Color(230, 220, 255, 220), TextAlign.Center);
            y += 22;
        }
    }

    /// <summary>
    /// Fills lines greedily, breaking at spaces only. Width and size must both be in screen pixels,
    /// as Measure is compared with width directly. Empty text yields no line.
    /// </summary>
    static IEnumerable<string> Wrap(GameFont font, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // A first word is taken whatever its width, so one that is too long gets a line to
            // itself instead of an empty line before it.
            if (line.Length > 0 && font.Measure(next, size).X > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0)
        {
            yield return line;
        }
    }

    public static Vector2 Center(UiCanvas canvas) => canvas.ToScreen(canvas.Width / 2, canvas.Height / 2);
}
