/*
 * Draws a text field on the shared button body, so hover, press, focus and disabled shading come
 * from ButtonView.DrawBody. Editing adds a second outline and a blinking caret on top. The text
 * itself goes through LabelView.DrawText on a single unwrapped line.
 */
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop.Widgets;

/// <summary>A text box: its body, the text or the grey placeholder, and a caret while editing.</summary>
public sealed class TextFieldView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var f = (TextField)widget;
        ButtonView.DrawBody(f, context, alpha, f.Color);
        if (f.Editing)
        {
            context.Outline(f.Rect, f.CornerRadius, 2f, PaintContext.ToColor(new UiColor(120, 220, 255), alpha));
        }
        var inner = new UiRect(f.Rect.X + 14f, f.Rect.Y, MathF.Max(0f, f.Rect.Width - 28f), f.Rect.Height);
        var empty = f.Text.Length == 0;
        var shown = empty ? f.Placeholder : f.Text;
        var color = empty ? new UiColor(255, 255, 255, 110) : f.TextColor;
        LabelView.DrawText(context, shown, inner, f.FontSize, PaintContext.ToColor(color, alpha), TextAlignment.Left, wrap: false);
        // Doubling the seconds and testing for even gives half a second on and half off: 3.2 s
        // yields 6 and shows the caret, 3.7 s yields 7 and hides it.
        if (f.Editing && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            var width = empty ? 0f : context.Font.Measure(f.Text, f.FontSize).X;
            // The caret follows the text's measured width but stops 2 units past the inner box;
            // with only a placeholder it stays at the start.
            var x = inner.X + MathF.Min(width, inner.Width) + 2f;
            context.Box(new UiRect(x, f.Rect.Y + f.Rect.Height * 0.25f, 2f, f.Rect.Height * 0.5f), 0f, PaintContext.ToColor(UiColor.White, alpha));
        }
    }
}
