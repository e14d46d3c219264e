/*
 * Draws a toggle on the shared button body, then the switch, then the caption in the room left of
 * it. The switch's place is worked out first because the caption's width depends on it.
 */
using System.Numerics;
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop.Widgets;

/// <summary>A toggle: the button box with its caption on the left and a switch on the right.</summary>
public sealed class ToggleView : IWidgetView
{
    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var t = (Toggle)widget;
        ButtonView.DrawBody(t, context, alpha, t.Color);
        var r = t.Rect;
        // The track leaves 8 units above and below, up to a height of 30: a 40 unit row gives a
        // track 24 high and 45.6 wide.
        var trackH = MathF.Min(30f, r.Height - 16f);
        var trackW = trackH * 1.9f;
        var track = new UiRect(r.Right - 14f - trackW, r.Center.Y - trackH / 2f, trackW, trackH);
        // DrawBody fades a disabled body itself, so it gets the plain alpha; this faded one is for
        // the parts drawn here.
        var a = alpha * (t.InteractableInHierarchy ? 1f : 0.45f);
        context.Box(track, trackH / 2f, PaintContext.ToColor(t.IsOn ? t.OnColor : t.OffColor, a));
        var knobR = trackH / 2f - 3f;
        var knob = new Vector2(t.IsOn ? track.Right - trackH / 2f : track.X + trackH / 2f, track.Center.Y);
        var px = context.Canvas.ToScreen(knob);
        Raylib.DrawCircleV(px, context.Canvas.Px(knobR), PaintContext.ToColor(UiColor.White, a));
        // Starts 16 units in and ends 8 units before the track.
        var caption = new UiRect(r.X + 16f, r.Y, MathF.Max(0f, track.X - r.X - 24f), r.Height);
        LabelView.DrawText(context, t.Text, caption, t.FontSize, PaintContext.ToColor(t.TextColor, a), TextAlignment.Left, wrap: false);
    }
}
