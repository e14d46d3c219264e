/*
 * Draws an image's sprite tinted with its colour, or a rounded box in that colour when no sprite
 * is set or Sprites does not know the name.
 */
using Ballad.UI.Widgets;
using Image = Ballad.UI.Widgets.Image;

namespace Ballad.Desktop.Widgets;

public sealed class ImageView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var i = (Image)widget;
        var color = PaintContext.ToColor(i.Color, alpha);
        if (i.Sprite is { } sprite && context.Sprites.Draw(sprite, i.Rect, color, context))
        {
            return;
        }
        context.Box(i.Rect, i.CornerRadius, color);
    }
}
