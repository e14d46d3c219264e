/*
 * Draws text inside a rectangle, for labels and for other views that call DrawText directly. The
 * fitted lines and size come from the context's layout cache; placement is worked out in canvas
 * units, and each line is converted to screen pixels just before the font draws it.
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
        var layout = c.Layouts.Get(text, rect.Width, rect.Height, fontSize, wrap);
        var size = layout.Size;
        var lineHeight = size * TextLayout.Leading;
        // Centres the block of lines, then shifts by half the leading so each glyph row sits
        // mid-line. Two lines of size 20 in a height of 100 give a line height of 23 and a start
        // 28.5 below the top. Text still too tall at the smallest size starts above the rectangle.
        var y = rect.Y + (rect.Height - layout.Lines.Length * lineHeight) / 2f + (lineHeight - size) / 2f;
        var textAlign = align switch
        {
            TextAlignment.Left => TextAlign.Left,
            TextAlignment.Right => TextAlign.Right,
            _ => TextAlign.Center,
        };
        // The anchor must match textAlign: left edge, right edge or middle.
        var x = align switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right,
            _ => rect.X + rect.Width / 2f,
        };
        var px = c.Canvas.Px(size);
        foreach (var line in layout.Lines)
        {
            var at = c.Canvas.ToScreen(x, y);
            if (outline)
            {
                var rim = new Color(20, 12, 40, (int)(color.A * 0.85f));
                // The rim is 5% of the text size but at least one pixel, a minimum that applies
                // below 20 pixels.
                var d = MathF.Max(1f, px * 0.05f);
                c.Font.Draw(line, at + new Vector2(-d, 0), px, rim, textAlign);
                c.Font.Draw(line, at + new Vector2(d, 0), px, rim, textAlign);
                c.Font.Draw(line, at + new Vector2(0, -d), px, rim, textAlign);
                c.Font.Draw(line, at + new Vector2(0, d), px, rim, textAlign);
            }
            c.Font.Draw(line, at, px, color, textAlign);
            y += lineHeight;
        }
    }
}
