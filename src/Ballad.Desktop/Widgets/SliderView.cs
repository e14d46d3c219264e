/*
 * Paints a slider from back to front: row box, focus ring, track, filled part, knob and caption.
 * The filled part and the knob both follow Fraction, so the knob's centre sits where the fill
 * ends.
 */
using System.Numerics;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Widgets;

/// <summary>A slider: the row's box, its caption on the left, the track filled to the value with a knob on the right, the focus ring.</summary>
public sealed class SliderView : IWidgetView
{
    const float Radius = 14f;

    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var s = (Slider)widget;
        // A slider that cannot be used is faded to 45%; the focus ring uses the plain alpha and
        // keeps its strength.
        var a = alpha * (s.InteractableInHierarchy ? 1f : 0.45f);
        var body = PaintContext.ToColor(s.Color, a);
        if (s.Hovered && s.InteractableInHierarchy)
        {
            body = Raylib.ColorBrightness(body, 0.12f);
        }
        context.Box(s.Rect, Radius, body);
        if (s.Focused)
        {
            var ring = new UiRect(s.Rect.X - 3f, s.Rect.Y - 3f, s.Rect.Width + 6f, s.Rect.Height + 6f);
            context.Outline(ring, Radius + 3f, 3f, new Color(255, 236, 140, (int)(255 * alpha)));
        }
        var track = s.Track;
        context.Box(track, track.Height / 2f, PaintContext.ToColor(s.TrackColor, a));
        var filled = track with { Width = track.Width * s.Fraction };
        context.Box(filled, track.Height / 2f, PaintContext.ToColor(s.FillColor, a));
        var knob = new Vector2(track.X + track.Width * s.Fraction, track.Center.Y);
        Raylib.DrawCircleV(context.Canvas.ToScreen(knob), context.Canvas.Px(s.Pressed ? 13f : 11f), PaintContext.ToColor(UiColor.White, a));
        // The caption starts 16 units in and ends 12 before the track, hence 28. A track 200 units
        // from the row's left edge leaves 172; one nearer than 28 leaves zero, not a negative
        // width.
        var caption = new UiRect(s.Rect.X + 16f, s.Rect.Y, MathF.Max(0f, track.X - s.Rect.X - 28f), s.Rect.Height);
        LabelView.DrawText(context, s.Text, caption, s.FontSize, PaintContext.ToColor(s.TextColor, a), TextAlignment.Left, wrap: false);
    }
}
