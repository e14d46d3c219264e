/*
 * Draws a panel as a filled rounded box, then a border 2 canvas units thick over it, both faded by
 * alpha.
 */
using Ballad.UI.Widgets;

namespace Ballad.Desktop.Widgets;

public sealed class PanelView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var p = (Panel)widget;
        context.Box(p.Rect, p.CornerRadius, PaintContext.ToColor(p.Color, alpha));
        context.Outline(p.Rect, p.CornerRadius, 2f, PaintContext.ToColor(p.Border, alpha));
    }
}
