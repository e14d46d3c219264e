/*
 * Draws a bar's background over its full rectangle, then the filled part from the left in
 * proportion to Value.
 */
using Ballad.UI.Widgets;

namespace Ballad.Desktop.Widgets;

public sealed class FillBarView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var f = (FillBar)widget;
        context.Box(f.Rect, f.CornerRadius, PaintContext.ToColor(f.BackColor, alpha));
        if (f.Value > 0f)
        {
            // At least two corner radii wide, so the rounded ends keep their shape: width 200,
            // radius 10 and Value 0.02 give 20, not 4.
            var fill = f.Rect with { Width = MathF.Max(f.Rect.Width * f.Value, MathF.Min(f.Rect.Width, 2f * f.CornerRadius)) };
            context.Box(fill, f.CornerRadius, PaintContext.ToColor(f.FillColor, alpha));
        }
    }
}
