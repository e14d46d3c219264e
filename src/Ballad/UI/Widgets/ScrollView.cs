using System.Numerics;

namespace Ballad.UI.Widgets;

/// <summary>
/// A clipped window on a taller <see cref="Content"/> panel (a vertical stack by default),
/// scrolled by the wheel, by dragging, and to keep the focused control in view.
/// </summary>
public sealed class ScrollView : Widget
{
    float scroll;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public const float WheelStep = 48f;

    public Panel Content { get; }
    public UiColor Color { get; set; } = UiColor.Transparent;

    public ScrollView()
    {
        Content = Add(new Panel { Name = "Content", Layout = PanelLayout.Vertical });
    }

    public ScrollView(string name) : this() => Name = name;

    /// <summary>How far the content is scrolled up, 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollY
    {
        get => scroll;
        set => scroll = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScroll);
    }

    public float MaxScroll => MathF.Max(0f, Content.ContentLength - Rect.Height);

    internal override bool IsHitTarget => true;

    public void ScrollBy(float units) => ScrollY = scroll + units;

    /// <summary>Scrolls the least that shows the whole of a descendant.</summary>
    public void ScrollIntoView(Widget w)
    {
        if (!w.IsDescendantOf(Content))
        {
            return;
        }
        if (w.Rect.Y < Rect.Y)
        {
            ScrollBy(w.Rect.Y - Rect.Y);
        }
        else if (w.Rect.Bottom > Rect.Bottom)
        {
            ScrollBy(w.Rect.Bottom - Rect.Bottom);
        }
    }

    protected override void ArrangeChildren(UiRect own)
    {
        // Only the rows in view are laid out (and drawn); the rest are placed for the length.
        Content.View = own;
        var length = Content.ContentLength;
        Content.ArrangeAt(new UiRect(own.X, own.Y - scroll, own.Width, MathF.Max(own.Height, length)));
        // Again when the length changed or the scroll no longer fits it.
        var clamped = Math.Clamp(scroll, 0f, MathF.Max(0f, Content.ContentLength - own.Height));
        if (clamped != scroll || Content.ContentLength != length)
        {
            scroll = clamped;
            Content.ArrangeAt(new UiRect(own.X, own.Y - scroll, own.Width, MathF.Max(own.Height, Content.ContentLength)));
        }
        foreach (var c in Children)
        {
            if (c != Content)
            {
                c.Arrange(own);
            }
        }
    }

    public bool ClipContains(Vector2 p) => Rect.Contains(p);
}
