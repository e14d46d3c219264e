namespace Ballad.UI.Widgets;

public enum PanelLayout
{
    /// <summary>Children place themselves by their anchors.</summary>
    None,
    /// <summary>Children stacked top to bottom at their own heights.</summary>
    Vertical,
    /// <summary>Children side by side, left to right, at their own widths.</summary>
    Horizontal,
}

/// <summary>
/// A container with an optional background. With a stacking layout a child of size 0 across the
/// stack fills the panel's inner span; a child with a size sits at its pivot within it.
/// </summary>
public class Panel : Widget
{
    public UiColor Color { get; set; } = UiColor.Transparent;
    public float CornerRadius { get; set; }
    /// <summary>With a colour here the background runs from <see cref="Color"/> at the top to it at the bottom (square corners).</summary>
    public UiColor? ColorBottom { get; set; }
    /// <summary>Outline colour; transparent for none.</summary>
    public UiColor Border { get; set; } = UiColor.Transparent;
    public PanelLayout Layout { get; set; }
    public float Spacing { get; set; }
    public float Padding { get; set; }

    /// <summary>Length of the stacked children plus padding, from the last layout.</summary>
    public float ContentLength { get; private set; }

    /// <summary>The part in view of a scrolling list's stack: children outside it are only placed.</summary>
    internal UiRect? View { get; set; }

    (int First, int End) inView;

    public override (int First, int End) ChildrenInView => View is null || Layout == PanelLayout.None ? (0, Children.Count) : (Math.Min(inView.First, Children.Count), Math.Min(inView.End, Children.Count));

    protected override void ArrangeChildren(UiRect own)
    {
        if (Layout == PanelLayout.None)
        {
            base.ArrangeChildren(own);
            ContentLength = own.Height;
            return;
        }
        var vertical = Layout == PanelLayout.Vertical;
        var cursor = Padding;
        var cross = (vertical ? own.Width : own.Height) - 2f * Padding;
        var first = true;
        var children = Children;
        inView = (children.Count, 0);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Visible)
            {
                continue;
            }
            if (!first)
            {
                cursor += Spacing;
            }
            first = false;
            var along = vertical ? c.Size.Y : c.Size.X;
            var across = vertical ? c.Size.X : c.Size.Y;
            var span = across <= 0f ? cross : across;
            var pivot = vertical ? c.Pivot.X : c.Pivot.Y;
            var at = Padding + (cross - span) * (across <= 0f ? 0f : pivot);
            var rect = vertical
                ? new UiRect(own.X + at, own.Y + cursor, span, along)
                : new UiRect(own.X + cursor, own.Y + at, along, span);
            if (View is { } view && !Overlaps(rect.Offset(c.Offset), view))
            {
                c.PlaceOutOfView(rect);
            }
            else
            {
                c.ArrangeAt(rect);
                inView = (Math.Min(inView.First, i), i + 1);
            }
            cursor += along;
        }
        ContentLength = cursor + Padding;
        if (inView.First > inView.End)
        {
            inView = (0, 0);
        }
    }

    static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
