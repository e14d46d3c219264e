/*
 * Lays out and draws text for labels, and for the button, toggle and text field views, which call
 * DrawText directly. DrawText splits the text into lines, through Wrap when asked, and repeats
 * this at smaller sizes until the block fits. Layout is measured in canvas units, and only the
 * final drawing converts to window pixels. Wrap takes its pieces from LineBreaks, so the places
 * where a line may break are decided there.
 */
using System.Numerics;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Widgets;

public sealed class LabelView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var l = (Label)widget;
        DrawText(context, l.Text, l.Rect, l.FontSize, PaintContext.ToColor(l.Color, alpha), l.Align, l.Wrap, l.Outline);
    }

    /// <summary>
    /// Text in a rectangle, vertically centred: wrapped at spaces (and at explicit line breaks)
    /// when asked, and shrunk until every line fits the width and the lines fit the height.
    /// </summary>
    public static void DrawText(PaintContext c, string text, UiRect rect, float fontSize, Color color, TextAlignment align, bool wrap, bool outline = false)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0)
        {
            return;
        }
        var size = fontSize;
        List<string> lines;
        while (true)
        {
            lines = wrap ? Wrap(c.Font, text, rect.Width, size) : [.. text.Split('\n')];
            var widest = lines.Max(line => c.Font.Measure(line, size).X);
            var tall = lines.Count * size * 1.15f;
            // Shrinking stops at the first size of 8 or less, even if the text still overflows;
            // from 8.5 the next step is 7.82, the last one tried. Lines are wrapped anew for each
            // size, as smaller text breaks elsewhere.
            if ((widest <= rect.Width && tall <= rect.Height) || size <= 8f)
            {
                break;
            }
            size *= 0.92f;
        }
        var lineHeight = size * 1.15f;
        // The first term centres the block of lines; the second centres the text's height within
        // its line, which is 1.15 times as tall.
        var y = rect.Y + (rect.Height - lines.Count * lineHeight) / 2f + (lineHeight - size) / 2f;
        var textAlign = align switch
        {
            TextAlignment.Left => TextAlign.Left,
            TextAlignment.Right => TextAlign.Right,
            _ => TextAlign.Center,
        };
        var x = align switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right,
            _ => rect.X + rect.Width / 2f,
        };
        var px = c.Canvas.Px(size);
        foreach (var line in lines)
        {
            var at = c.Canvas.ToScreen(x, y);
            if (outline)
            {
                var rim = new Color(20, 12, 40, (int)(color.A * 0.85f));
                // The rim is four dark copies shifted by 5% of the text size, at least one pixel,
                // and drawn first so the text covers their middle.
                var d = MathF.Max(1f, px * 0.05f);
                foreach (var o in new[] { new Vector2(-d, 0), new Vector2(d, 0), new Vector2(0, -d), new Vector2(0, d) })
                {
                    c.Font.Draw(line, at + o, px, rim, textAlign);
                }
            }
            c.Font.Draw(line, at, px, color, textAlign);
            y += lineHeight;
        }
    }

    static List<string> Wrap(GameFont font, string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var (word, spaced) in LineBreaks.Pieces(paragraph))
            {
                var candidate = line.Length == 0 ? word : line + (spaced ? " " : "") + word;
                // A piece wider than the whole width still gets a line of its own, since an empty
                // line takes anything; the caller then shrinks the text. The space before a piece
                // that starts a new line is dropped.
                if (line.Length > 0 && font.Measure(candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Runs for an empty paragraph too, so blank lines keep their height.
            lines.Add(line);
        }
        return lines;
    }
}
