using System.Numerics;

namespace Ballad.UI.Widgets;

/// <summary>
/// One element of a screen's retained widget tree, placed on its parent like a rect transform:
/// anchors on the parent (0..1, y down), a pivot on itself, a position of the pivot from the
/// anchor and a size (along an axis whose two anchors differ, the size is added to the stretched
/// span). <see cref="Offset"/> moves it without touching the layout (slides of popups).
/// </summary>
public abstract class Widget
{
    readonly List<Widget> children = [];
    UiRect rect;
    bool childrenStale;

    public string Name { get; set; } = "";
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => children;

    /// <summary>
    /// The children that may be in view, from index First to before End: all of them, but in a
    /// scrolling list's stack the rows in its window (drawing and hit tests look at these only).
    /// </summary>
    public virtual (int First, int End) ChildrenInView => (0, children.Count);

    public Vector2 AnchorMin { get; set; } = Anchor.Center;
    public Vector2 AnchorMax { get; set; } = Anchor.Center;
    public Vector2 Pivot { get; set; } = Anchor.Center;
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>Widest it grows when stretched (0: no limit); a narrowed widget stays centred in its span.</summary>
    public float MaxWidth { get; set; }

    public bool Visible { get; set; } = true;
    /// <summary>Opacity of this widget and its subtree, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False greys it out: no clicks, no focus, for the whole subtree.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the widget is clicked (pointer released over the widget it went down on, or Enter/Space on a focused one).</summary>
    public event Action? Clicked;

    /// <summary>Where the last layout put it, in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            ArrangeStaleAncestor();
            return rect;
        }
    }

    /// <summary>
    /// Placed by a scrolling list outside the part in view: not drawn, not hit, its subtree laid
    /// out only when something asks where a descendant is.
    /// </summary>
    public bool OutOfView { get; private set; }

    /// <summary>Takes part in keyboard focus (buttons, toggles).</summary>
    public virtual bool Focusable => false;

    /// <summary>Catches the pointer even without a click handler (a modal backdrop).</summary>
    public bool BlocksPointer { get; set; }

    public bool HasClickHandler => Clicked is not null;

    /// <summary>Set by the screen manager while the keyboard focus is here.</summary>
    public bool Focused { get; internal set; }

    /// <summary>Set by the screen manager while the pointer is over it.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Set by the screen manager while the pointer went down on it and is still held.</summary>
    public bool Pressed { get; internal set; }

    public bool VisibleInHierarchy
    {
        get
        {
            for (var w = this; w is not null; w = w.Parent)
            {
                if (!w.Visible)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool InteractableInHierarchy
    {
        get
        {
            for (var w = this; w is not null; w = w.Parent)
            {
                if (!w.Interactable)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public float AlphaInHierarchy
    {
        get
        {
            var a = 1f;
            for (var w = this; w is not null; w = w.Parent)
            {
                a *= Math.Clamp(w.Alpha, 0f, 1f);
            }
            return a;
        }
    }

    /// <summary>Receives pointer presses: something listens for a click or the widget blocks.</summary>
    internal virtual bool IsHitTarget => HasClickHandler || BlocksPointer || Focusable;

    public T Add<T>(T child) where T : Widget
    {
        if (child.Parent is not null)
        {
            child.Parent.children.Remove(child);
        }
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(Widget child)
    {
        if (children.Remove(child))
        {
            child.Parent = null;
        }
    }

    public void Clear()
    {
        foreach (var c in children)
        {
            c.Parent = null;
        }
        children.Clear();
    }

    /// <summary>This widget and every descendant, parents before children.</summary>
    public IEnumerable<Widget> Descendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
        {
            foreach (var d in c.Descendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>The first widget of the subtree with this name, or null.</summary>
    public Widget? Find(string name) => Descendants().FirstOrDefault(w => w.Name == name);

    public T? Find<T>(string name) where T : Widget => Descendants().OfType<T>().FirstOrDefault(w => w.Name == name);

    /// <summary>The control by name; a screen that lost one of its controls is a bug, so this throws.</summary>
    public T Get<T>(string name) where T : Widget =>
        Find<T>(name) ?? throw new KeyNotFoundException($"no {typeof(T).Name} named '{name}' under '{Name}'");

    public bool IsDescendantOf(Widget other)
    {
        for (var w = this; w is not null; w = w.Parent)
        {
            if (w == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs the click as the pointer or the keyboard would.</summary>
    public void Click()
    {
        if (VisibleInHierarchy && InteractableInHierarchy)
        {
            OnClick();
            Clicked?.Invoke();
        }
    }

    /// <summary>What the widget itself does on a click before the listeners hear of it.</summary>
    protected virtual void OnClick() { }

    // ---- placement --------------------------------------------------------------------------

    /// <summary>Pins the widget's pivot to a point of the parent (both the same anchor) at a position and size.</summary>
    public Widget Place(Vector2 anchor, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, less the margins.</summary>
    public Widget Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        Position = new Vector2(left, top);
        Size = new Vector2(-left - right, -top - bottom);
        return this;
    }

    /// <summary>Spans the parent's width less the margins, at a distance from the top (or, negative, the bottom).</summary>
    public Widget Row(float y, float height, float margin = 0f)
    {
        var fromBottom = float.IsNegative(y);
        AnchorMin = new Vector2(0f, fromBottom ? 1f : 0f);
        AnchorMax = new Vector2(1f, fromBottom ? 1f : 0f);
        Pivot = new Vector2(0f, fromBottom ? 1f : 0f);
        Position = new Vector2(margin, y);
        Size = new Vector2(-2f * margin, height);
        return this;
    }

    /// <summary>The index-th of count equal columns across the parent, a gap between each two, at the parent's full height.</summary>
    public Widget Share(int index, int count, float gap = 0f)
    {
        AnchorMin = new Vector2((float)index / count, 0f);
        AnchorMax = new Vector2((float)(index + 1) / count, 1f);
        Pivot = Vector2.Zero;
        // Each column gives up its part of the gaps; the outer edges stay on the parent's.
        Position = new Vector2(gap * index / count, 0f);
        Size = new Vector2(-gap * (count - 1) / count, 0f);
        return this;
    }

    // ---- layout -----------------------------------------------------------------------------

    /// <summary>Places this widget in its parent's rectangle, then its children in its own.</summary>
    public void Arrange(UiRect parent)
    {
        rect = Resolve(parent).Offset(Offset);
        OutOfView = childrenStale = false;
        ArrangeChildren(rect);
    }

    /// <summary>Sets the rectangle directly (layout containers do this for their children).</summary>
    internal void ArrangeAt(UiRect at)
    {
        rect = at.Offset(Offset);
        OutOfView = childrenStale = false;
        ArrangeChildren(rect);
    }

    /// <summary>Sets the rectangle of a widget outside the view, leaving its subtree for later.</summary>
    internal void PlaceOutOfView(UiRect at)
    {
        rect = at.Offset(Offset);
        OutOfView = true;
        childrenStale = children.Count > 0;
    }

    /// <summary>Lays out the subtree of the outermost ancestor left out of view, so this rectangle is true.</summary>
    void ArrangeStaleAncestor()
    {
        Widget? stale = null;
        for (var w = Parent; w is not null; w = w.Parent)
        {
            if (w.childrenStale)
            {
                stale = w;
            }
        }
        if (stale is not null)
        {
            stale.childrenStale = false;
            stale.ArrangeChildren(stale.rect);
        }
    }

    UiRect Resolve(UiRect parent)
    {
        var min = parent.Min + AnchorMin * parent.Size;
        var max = parent.Min + AnchorMax * parent.Size;
        var size = max - min + Size;
        var origin = min + Position - Pivot * size;
        if (MaxWidth > 0f && size.X > MaxWidth)
        {
            origin.X += (size.X - MaxWidth) * 0.5f;
            size.X = MaxWidth;
        }
        // With both anchors equal the anchor point is min and the pivot sits on it.
        return new UiRect(origin.X, origin.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
    }

    protected virtual void ArrangeChildren(UiRect own)
    {
        foreach (var c in children)
        {
            c.Arrange(own);
        }
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Anchor and pivot points on a rectangle, y down.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
