using Ballad.UI.Widgets;

namespace Ballad.Desktop.Widgets;

/// <summary>A scroll view's background; its bar is drawn over the clipped content.</summary>
public sealed class ScrollViewView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var s = (ScrollView)widget;
        context.Box(s.Rect, 0f, PaintContext.ToColor(s.Color, alpha));
    }

    /// <summary>A thin bar at the right edge when the content is taller than the window.</summary>
    public static void DrawBar(ScrollView s, PaintContext context, float alpha)
    {
        if (s.MaxScroll <= 0f)
        {
            return;
        }
        var total = s.MaxScroll + s.Rect.Height;
        var h = MathF.Max(24f, s.Rect.Height * s.Rect.Height / total);
        var y = s.Rect.Y + (s.Rect.Height - h) * (s.ScrollY / s.MaxScroll);
        context.Box(new UiRect(s.Rect.Right - 6f, y, 4f, h), 2f, PaintContext.ToColor(new UiColor(255, 255, 255, 110), alpha));
    }
}
