/*
 * Paints a button in canvas units: first the body through DrawBody, then an optional icon, then
 * the caption in the space that is left. DrawBody is public because ToggleView and TextFieldView
 * start from the same body and pass their own fill colour. The state is read from the widget on
 * each call, so the view holds none. Icons go through the context's Sprites and captions through
 * LabelView.DrawText.
 */
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Widgets;

/// <summary>A button: its box (lighter under the pointer, darker while held, greyed when disabled), icon, caption, focus ring.</summary>
public sealed class ButtonView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var b = (Button)widget;
        DrawBody(b, context, alpha, b.Color);
        var content = Inset(b.Rect, 10f);
        if (b.Icon is { } icon)
        {
            // The icon is a square of at most 40 units, centred when it stands alone and at the
            // left edge when there is a caption.
            var side = MathF.Min(content.Height, 40f);
            var iconRect = string.IsNullOrEmpty(b.Text)
                ? new UiRect(content.Center.X - side / 2f, content.Center.Y - side / 2f, side, side)
                : new UiRect(content.X, content.Center.Y - side / 2f, side, side);
            context.Sprites.Draw(icon, iconRect, PaintContext.ToColor(b.TextColor, alpha * Enabled(b)), context);
            if (!string.IsNullOrEmpty(b.Text))
            {
                // The caption is centred in what remains after the icon and an 8 unit gap, not in
                // the whole button.
                content = content with { X = content.X + side + 8f, Width = content.Width - side - 8f };
            }
        }
        LabelView.DrawText(context, b.Text, content, b.FontSize, PaintContext.ToColor(b.TextColor, alpha * Enabled(b)), TextAlignment.Center, wrap: false);
    }

    static float Enabled(Widget w) => w.InteractableInHierarchy ? 1f : 0.45f;

    /// <summary>
    /// The vertical inset is half the horizontal one: a 100 x 40 box inset by 10 becomes 80 x 30.
    /// Sizes stop at zero.
    /// </summary>
    static UiRect Inset(UiRect r, float by) => new(r.X + by, r.Y + by / 2f, MathF.Max(0f, r.Width - 2f * by), MathF.Max(0f, r.Height - by));

    /// <summary>The box, its state shading and the focus ring; toggles share it.</summary>
    public static void DrawBody(Button b, PaintContext context, float alpha, UiColor fill)
    {
        var color = PaintContext.ToColor(fill, alpha * Enabled(b));
        if (b.InteractableInHierarchy)
        {
            // Pressed is tested first, so a button both held and hovered looks held. A disabled
            // one skips both and is only faded by Enabled.
            if (b.Pressed)
            {
                color = Raylib.ColorBrightness(color, -0.25f);
            }
            else if (b.Hovered)
            {
                color = Raylib.ColorBrightness(color, 0.18f);
                // Raising alpha as well makes a translucent button more solid under the pointer;
                // the cap stops the byte from wrapping past 255.
                color.A = (byte)Math.Min(255, color.A + 30);
            }
        }
        // Only the box and its ring shrink, about the centre; Draw lays out icon and caption from
        // the full rectangle.
        var rect = b.Pressed ? Shrink(b.Rect, 0.97f) : b.Rect;
        context.Box(rect, b.CornerRadius, color);
        if (b.Focused)
        {
            var ring = new UiRect(rect.X - 3f, rect.Y - 3f, rect.Width + 6f, rect.Height + 6f);
            context.Outline(ring, b.CornerRadius + 3f, 3f, new Color(255, 236, 140, (int)(255 * alpha)));
        }
    }

    static UiRect Shrink(UiRect r, float f)
    {
        var w = r.Width * f;
        var h = r.Height * f;
        return new UiRect(r.Center.X - w / 2f, r.Center.Y - h / 2f, w, h);
    }
}
