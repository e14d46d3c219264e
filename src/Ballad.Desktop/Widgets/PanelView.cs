/*
 * Fills a panel with a vertical gradient when it has a bottom colour, otherwise with a flat box
 * using its corner radius. The border is stroked last so that it lies over the edge of the fill.
 */
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop.Widgets;

public sealed class PanelView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var p = (Panel)widget;
        if (p.ColorBottom is { } bottom)
        {
            var px = context.Px(p.Rect);
            Raylib.DrawRectangleGradientV((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height),
                PaintContext.ToColor(p.Color, alpha), PaintContext.ToColor(bottom, alpha));
        }
        else
        {
            context.Box(p.Rect, p.CornerRadius, PaintContext.ToColor(p.Color, alpha));
        }
        context.Outline(p.Rect, p.CornerRadius, 2f, PaintContext.ToColor(p.Border, alpha));
    }
}
