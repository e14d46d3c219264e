using System.Numerics;

namespace Ballad.UI.Widgets;

/// <summary>
/// A clipped window on a taller <see cref="Content"/> panel (a vertical stack by default),
/// scrolled by the wheel, by dragging, and to keep the focused control in view. Its rows are
/// either the content's own children or, with <see cref="Rows"/>, made from data: only the rows
/// near the window exist, between spacers as tall as the rows left out.
/// </summary>
public sealed class ScrollView : Widget
{
    float scroll;
    IListRows? rows;
    // Rows made from the data, by index, and the ranges the content holds now.
    readonly Dictionary<int, Widget> made = [];
    (int First, int End) window;
    (int First, int End) held;
    bool remake;
    // The focused control's name when the data was replaced, then its row in the new data: made for it.
    string? focusName;
    int focusRow = -1;
    readonly Panel gapBefore = new() { Name = "GapBefore" };
    readonly Panel gapBetween = new() { Name = "GapBetween" };
    readonly Panel gapAfter = new() { Name = "GapAfter" };

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public const float WheelStep = 48f;

    public Panel Content { get; }
    public UiColor Color { get; set; } = UiColor.Transparent;

    /// <summary>How far beyond each edge of the window data rows are made ahead of need.</summary>
    public float Margin { get; set; } = 160f;

    public ScrollView()
    {
        Content = Add(new Panel { Name = "Content", Layout = PanelLayout.Vertical });
    }

    public ScrollView(string name) : this() => Name = name;

    /// <summary>
    /// The data the list shows (null: the content's own children). Setting it lets go of every
    /// row made from the last one; the scroll stays, within the new length.
    /// </summary>
    public IListRows? Rows
    {
        get => rows;
        set
        {
            focusName = FocusedIn(Content)?.Name;
            focusRow = -1;
            rows = value;
            // The rows' tops are the data's: the stack adds nothing between or around them.
            Content.Spacing = Content.Padding = 0f;
            made.Clear();
            window = held = (0, 0);
            remake = true;
            Content.Clear();
        }
    }

    /// <summary>The indices of the data rows that exist now, in order.</summary>
    public IEnumerable<int> MadeRows => made.Keys.Order();

    /// <summary>How far the content is scrolled up, 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollY
    {
        get => scroll;
        set => scroll = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScroll);
    }

    public float MaxScroll => MathF.Max(0f, (rows?.Length ?? Content.ContentLength) - Rect.Height);

    internal override bool IsHitTarget => true;

    public void ScrollBy(float units) => ScrollY = scroll + units;

    /// <summary>Scrolls the least that shows the whole of a descendant.</summary>
    public void ScrollIntoView(Widget w)
    {
        if (!w.IsDescendantOf(Content))
        {
            return;
        }
        ShowSpan(w.Rect.Y - Rect.Y, w.Rect.Bottom - Rect.Y);
    }

    /// <summary>Scrolls the least that shows the whole of a data row, made or not.</summary>
    public void ScrollIntoView(int row)
    {
        if (rows is null || row < 0 || row >= rows.Count)
        {
            return;
        }
        ShowSpan(rows.Top(row) - scroll, rows.Top(row + 1) - scroll);
    }

    // A span given from the window's top edge.
    void ShowSpan(float top, float bottom)
    {
        if (top < 0f)
        {
            ScrollBy(top);
        }
        else if (bottom > Rect.Height)
        {
            ScrollBy(bottom - Rect.Height);
        }
    }

    protected override void ArrangeChildren(UiRect own)
    {
        // Only the rows in view are laid out (and drawn); the rest are placed for the length.
        Content.View = own;
        if (rows is not null)
        {
            scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, rows.Length - own.Height));
            MakeRowsNear(own.Height);
            Content.ArrangeAt(new UiRect(own.X, own.Y - scroll, own.Width, MathF.Max(own.Height, rows.Length)));
        }
        else
        {
            var length = Content.ContentLength;
            Content.ArrangeAt(new UiRect(own.X, own.Y - scroll, own.Width, MathF.Max(own.Height, length)));
            // Again when the length changed or the scroll no longer fits it.
            var clamped = Math.Clamp(scroll, 0f, MathF.Max(0f, Content.ContentLength - own.Height));
            if (clamped != scroll || Content.ContentLength != length)
            {
                scroll = clamped;
                Content.ArrangeAt(new UiRect(own.X, own.Y - scroll, own.Width, MathF.Max(own.Height, Content.ContentLength)));
            }
        }
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] != Content)
            {
                children[i].Arrange(own);
            }
        }
    }

    /// <summary>
    /// Makes the data rows within the margin of the window and lets go of the others, but for
    /// a row holding the keyboard focus or a press: it stays, with its neighbours, so the arrow
    /// keys go on from it wherever the list was scrolled.
    /// </summary>
    void MakeRowsNear(float height)
    {
        var data = rows!;
        var count = data.Count;
        var first = RowAt(data, scroll - Margin);
        var end = Math.Min(count, RowAt(data, scroll + height + Margin) + 1);
        if (count == 0)
        {
            first = end = 0;
        }
        if (focusName is not null)
        {
            focusRow = data.RowOf(focusName);
            focusName = null;
        }
        var holding = HoldingRow();
        if (holding >= 0)
        {
            focusRow = -1;
        }
        else
        {
            holding = focusRow;
        }
        var keep = holding < 0 || (holding >= first && holding < end) ? (0, 0) : (Math.Max(0, holding - 1), Math.Min(count, holding + 2));
        if (!remake && (first, end) == window && keep == held)
        {
            return;
        }
        remake = false;
        // Two ranges that touch are one.
        if (keep.Item2 > keep.Item1 && keep.Item1 <= end && keep.Item2 >= first)
        {
            (first, end) = (Math.Min(first, keep.Item1), Math.Max(end, keep.Item2));
            keep = (0, 0);
        }
        window = (first, end);
        held = keep;
        foreach (var index in made.Keys.ToArray())
        {
            if (!In(window, index) && !In(held, index))
            {
                made.Remove(index);
            }
        }
        Content.Clear();
        var (a, b) = held.Item2 > held.Item1 && held.Item1 < window.First ? (held, window) : (window, held);
        var at = 0f;
        at = AddRange(data, a, at, gapBefore);
        at = AddRange(data, b, at, gapBetween);
        AddGap(gapAfter, data.Length - at);
    }

    float AddRange(IListRows data, (int First, int End) range, float at, Panel gap)
    {
        if (range.End <= range.First)
        {
            return at;
        }
        AddGap(gap, data.Top(range.First) - at);
        for (var i = range.First; i < range.End; i++)
        {
            if (!made.TryGetValue(i, out var row))
            {
                row = data.Make(i);
                made[i] = row;
            }
            row.Size = new Vector2(row.Size.X, data.Top(i + 1) - data.Top(i));
            Content.Add(row);
        }
        return data.Top(range.End);
    }

    void AddGap(Panel gap, float length)
    {
        if (length > 0f)
        {
            gap.Size = new Vector2(0f, length);
            Content.Add(gap);
        }
    }

    static bool In((int First, int End) range, int i) => i >= range.First && i < range.End;

    /// <summary>The data row a length from the top falls in (the first or last at the ends).</summary>
    static int RowAt(IListRows data, float y)
    {
        int lo = 0, hi = data.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (data.Top(mid) <= y)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    int HoldingRow()
    {
        foreach (var (index, row) in made)
        {
            if (Holds(row))
            {
                return index;
            }
        }
        return -1;
    }

    static bool Holds(Widget w)
    {
        if (w.Focused || w.Pressed)
        {
            return true;
        }
        var children = w.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (Holds(children[i]))
            {
                return true;
            }
        }
        return false;
    }

    static Widget? FocusedIn(Widget w)
    {
        if (w.Focused)
        {
            return w;
        }
        var children = w.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FocusedIn(children[i]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public bool ClipContains(Vector2 p) => Rect.Contains(p);
}
