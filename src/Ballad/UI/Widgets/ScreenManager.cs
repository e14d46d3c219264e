using System.Numerics;
using Ballad.Engine;

namespace Ballad.UI.Widgets;

/// <summary>
/// The kernel's screen stack and the interface's input: every frame, before any Update, it lays
/// the shown screens out on the canvas, routes the pointer (press on a control, click on release
/// over the same control, drag and wheel scrolling), moves the keyboard focus with the arrow keys,
/// and presses the focused control with Enter/Space. The back key is not its own: the game's
/// back-key route asks the screens (<see cref="Screen.OnBack"/>) in its order.
/// </summary>
public sealed class ScreenManager
{
    /// <summary>Pointer travel (canvas units) after which a press in a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10f;

    readonly Kernel kernel;
    /// <summary>
    /// Kept in the order shown. Shown sorts it with a stable OrderBy, so this order settles ties
    /// within a layer.
    /// </summary>
    readonly List<Screen> entered = [];
    readonly List<Widget> clicks = [];
    /// <summary>
    /// The control the pointer went down on. It is kept while the pointer slides off, so sliding
    /// back and releasing still clicks.
    /// </summary>
    Widget? pressed;
    Widget? hovered;
    ScrollView? dragView;
    Vector2 pressAt;
    float dragStartScroll;
    bool dragging;
    Widget? focused;

    ScreenManager(Kernel kernel)
    {
        this.kernel = kernel;
        kernel.InputFrame += ProcessInput;
    }

    /// <summary>
    /// The constructor subscribes to InputFrame, so a second manager on one kernel would handle the
    /// same input twice.
    /// </summary>
    public static ScreenManager Of(Kernel kernel) => kernel.Instances.GetOrAdd(() => new ScreenManager(kernel));

    public UiCanvas Canvas => UiCanvas.Of(kernel.Input.ScreenSize);

    // Asked for several times a frame: made again only when a screen enters or leaves.
    Screen[]? shown;
    Screen[]? receiving;

    /// <summary>Shown screens in drawing order: by layer, then in the order they were shown.</summary>
    public IReadOnlyList<Screen> Shown => ShownScreens;

    // The arrays themselves for this class's loops: a foreach over the interface would make an enumerator each time.
    Screen[] ShownScreens => shown ??= [.. entered.OrderBy(s => s.Layer)];

    Screen[] ReceivingScreens => receiving ??= [.. FindReceiving()];

    /// <summary>The screen that gets the keys: the last shown of the highest layer.</summary>
    public Screen? Top => Shown.LastOrDefault();

    public Widget? Focused => focused;

    /// <summary>The screens that get input: from the top down to the first modal one.</summary>
    public IReadOnlyList<Screen> Receiving => ReceivingScreens;

    List<Screen> FindReceiving()
    {
        var list = new List<Screen>();
        var all = Shown;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            list.Add(all[i]);
            if (all[i].Modal)
            {
                break;
            }
        }
        return list;
    }

    /// <summary>
    /// Goes by showing order alone: the latest shown match wins, whatever its layer.
    /// </summary>
    public T? FindScreen<T>() where T : Screen => entered.OfType<T>().LastOrDefault();

    internal void Enter(Screen s)
    {
        if (entered.Contains(s))
        {
            return;
        }
        var before = Receiving;
        entered.Add(s);
        shown = receiving = null;
        s.State = ScreenState.Active;
        s.Root.Arrange(Canvas.Bounds);
        s.RunEnter();
        Restate(before, s);
    }

    internal void Exit(Screen s)
    {
        var before = Receiving;
        if (!entered.Remove(s))
        {
            return;
        }
        shown = receiving = null;
        if (pressed?.IsDescendantOf(s.Root) == true)
        {
            pressed.Pressed = false;
            pressed = null;
        }
        if (hovered?.IsDescendantOf(s.Root) == true)
        {
            hovered.Hovered = false;
            hovered = null;
        }
        if (dragView?.IsDescendantOf(s.Root) == true)
        {
            dragView = null;
        }
        if (focused?.IsDescendantOf(s.Root) == true)
        {
            SetFocus(null);
        }
        s.State = ScreenState.Hidden;
        s.RunExit();
        Restate(before, null);
    }

    /// <summary>
    /// Calls hooks only on screens whose share of the input changed. The added screen has just
    /// entered, so only its state is set: shown beneath a modal one, it becomes Suspended without a
    /// suspend hook.
    /// </summary>
    void Restate(IReadOnlyList<Screen> before, Screen? added)
    {
        var now = Receiving;
        // Walks a copy, since a hook may show or hide screens and so change the list.
        foreach (var s in entered.ToArray())
        {
            if (s == added)
            {
                s.State = now.Contains(s) ? ScreenState.Active : ScreenState.Suspended;
                continue;
            }
            var was = before.Contains(s);
            var isNow = now.Contains(s);
            if (was && !isNow)
            {
                s.State = ScreenState.Suspended;
                s.RunSuspend();
            }
            else if (!was && isNow)
            {
                s.State = ScreenState.Active;
                s.RunResume();
            }
        }
        // A modal screen opening over the focused control takes the focus away, so Submit cannot
        // reach beneath it.
        if (focused is not null && !now.Any(s => focused.IsDescendantOf(s.Root)))
        {
            SetFocus(null);
        }
    }

    /// <summary>Lays every shown screen out on the current canvas.</summary>
    public void Layout()
    {
        var bounds = Canvas.Bounds;
        foreach (var s in ShownScreens)
        {
            s.Root.Arrange(bounds);
        }
    }

    /// <summary>The control the pointer would press at a canvas point, or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        foreach (var s in ReceivingScreens)
        {
            if (Hit(s.Root, p, Canvas.Bounds) is { } w)
            {
                return w;
            }
            if (s.Modal)
            {
                return null;
            }
        }
        return null;
    }

    static Widget? Hit(Widget w, Vector2 p, UiRect clip)
    {
        // A row out of a list's window is out of its clip: nothing of it can be hit.
        if (!w.Visible || !w.Interactable || w.OutOfView)
        {
            return null;
        }
        var inner = w is ScrollView ? clip.Intersect(w.Rect) : clip;
        if (w is ScrollView && !inner.Contains(p))
        {
            return null;
        }
        var (first, end) = w.ChildrenInView;
        for (var i = end - 1; i >= first; i--)
        {
            if (Hit(w.Children[i], p, inner) is { } hit)
            {
                return hit;
            }
        }
        return w.IsHitTarget && w.Rect.Contains(p) && clip.Contains(p) ? w : null;
    }

    /// <summary>A visible control of a receiving screen by name (topmost screen first).</summary>
    public Widget? FindControl(string name)
    {
        foreach (var s in ReceivingScreens)
        {
            if (s.Root.Descendants().FirstOrDefault(w => w.Name == name && w.VisibleInHierarchy) is { } w)
            {
                return w;
            }
        }
        return null;
    }

    void ProcessInput()
    {
        var input = kernel.Input;
        Layout();
        if (entered.Count == 0)
        {
            return;
        }
        RefindFocus();
        var p = Canvas.ToCanvas(input.PointerPosition);
        var hit = HitTest(p);
        if (hovered != hit)
        {
            if (hovered is not null)
            {
                hovered.Hovered = false;
            }
            hovered = hit;
            if (hit is not null)
            {
                hit.Hovered = true;
            }
        }
        var modal = Array.Exists(ReceivingScreens, static s => s.Modal);
        if (hit is not null || modal || pressed is not null || dragView is not null)
        {
            if (input.PointerDown || input.PointerHeld || input.PointerUp)
            {
                input.ClaimPointer();
            }
        }
        Pointer(input, p, hit);
        Wheel(input, p);
        Keys(input, modal);
        foreach (var w in clicks.ToArray())
        {
            w.Click();
        }
        clicks.Clear();
    }

    void Pointer(InputState input, Vector2 p, Widget? hit)
    {
        if (input.PointerDown)
        {
            pressed = hit is { Focusable: true } || hit?.HasClickHandler == true ? hit : null;
            dragView = hit is null ? null : ScrollViewOf(hit);
            pressAt = p;
            dragStartScroll = dragView?.ScrollY ?? 0f;
            dragging = false;
        }
        if (input.PointerHeld && dragView is not null)
        {
            if (!dragging && MathF.Abs(p.Y - pressAt.Y) > DragThreshold)
            {
                // A drag scrolls the list instead of pressing the row it began on.
                dragging = true;
                if (pressed is not null)
                {
                    pressed.Pressed = false;
                    pressed = null;
                }
            }
            if (dragging)
            {
                dragView.ScrollY = dragStartScroll - (p.Y - pressAt.Y);
            }
        }
        if (pressed is Slider slider && (input.PointerDown || input.PointerHeld))
        {
            // A slider follows the pointer from its press until the release, wherever it goes.
            slider.PointAt(p.X);
            SetFocus(slider);
        }
        if (pressed is not null)
        {
            pressed.Pressed = input.PointerHeld && hit == pressed;
        }
        if (input.PointerUp)
        {
            if (pressed is not null && hit == pressed)
            {
                clicks.Add(pressed);
            }
            if (pressed is not null)
            {
                pressed.Pressed = false;
            }
            pressed = null;
            dragView = null;
            dragging = false;
        }
    }

    /// <summary>
    /// Starts at the widget itself, so a press on a scroll view's blank space can drag it too.
    /// </summary>
    static ScrollView? ScrollViewOf(Widget w)
    {
        for (var x = w; x is not null; x = x.Parent)
        {
            if (x is ScrollView sv)
            {
                return sv;
            }
        }
        return null;
    }

    void Wheel(InputState input, Vector2 p)
    {
        if (input.WheelDelta == 0f)
        {
            return;
        }
        var view = ScrollViewAt(p);
        view?.ScrollBy(-input.WheelDelta * ScrollView.WheelStep);
        if (view is not null)
        {
            // Keys runs next and compares rectangles, so they must match the new scroll.
            Layout();
        }
    }

    ScrollView? ScrollViewAt(Vector2 p)
    {
        foreach (var s in ReceivingScreens)
        {
            if (LastScrollViewAt(s.Root, p) is { } found)
            {
                return found;
            }
            if (s.Modal)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>The innermost shown scroll view under a point (rows out of view hold none under it).</summary>
    static ScrollView? LastScrollViewAt(Widget w, Vector2 p)
    {
        if (!w.Visible || w.OutOfView)
        {
            return null;
        }
        ScrollView? found = w is ScrollView view && view.Rect.Contains(p) ? view : null;
        var (first, end) = w.ChildrenInView;
        for (var i = first; i < end; i++)
        {
            found = LastScrollViewAt(w.Children[i], p) ?? found;
        }
        return found;
    }

    /// <summary>Controls the keyboard can reach, in reading order.</summary>
    public IReadOnlyList<Widget> FocusableControls() =>
        Receiving.SelectMany(s => s.Root.Descendants())
            .Where(w => w.Focusable && w.VisibleInHierarchy && w.InteractableInHierarchy && w.Rect.Width > 0f)
            .OrderBy(w => w.Rect.Y).ThenBy(w => w.Rect.X).ToList();

    void Keys(InputState input, bool modal)
    {
        foreach (var key in input.KeysPressed)
        {
            if (key == NavKey.Pause)
            {
                continue;
            }
            if (focused is Slider slider && key is NavKey.Left or NavKey.Right && focused.VisibleInHierarchy && focused.InteractableInHierarchy)
            {
                slider.Nudge(key == NavKey.Right ? 1 : -1);
                continue;
            }
            if (key == NavKey.Submit)
            {
                if (focused is not null && focused.VisibleInHierarchy && focused.InteractableInHierarchy)
                {
                    clicks.Add(focused);
                    input.ClaimSubmit();
                }
                else if (modal)
                {
                    input.ClaimSubmit();
                }
                continue;
            }
            var next = focused is null ? FocusableControls().FirstOrDefault() : Neighbour(focused, key);
            if (next is not null)
            {
                SetFocus(next);
                ScrollViewOf(next)?.ScrollIntoView(next);
                Layout();
            }
        }
    }

    /// <summary>The nearest control in a direction, favouring ones in line with the current one.</summary>
    Widget? Neighbour(Widget from, NavKey key)
    {
        var c = from.Rect.Center;
        Widget? best = null;
        var bestScore = float.MaxValue;
        foreach (var w in FocusableControls())
        {
            if (w == from)
            {
                continue;
            }
            var d = w.Rect.Center - c;
            var (along, across) = key switch
            {
                NavKey.Up => (-d.Y, d.X),
                NavKey.Down => (d.Y, d.X),
                NavKey.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };
            // Controls level with or behind the current one are skipped. If none remains, the null
            // result leaves the focus where it was.
            if (along <= 1f)
            {
                continue;
            }
            // Sideways distance counts double. For Down, a control 50 below and 30 aside scores
            // 110 and loses to one 100 straight below. On a tie the first in reading order stays.
            var score = along + 2f * MathF.Abs(across);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        return best;
    }

    /// <summary>
    /// A focused control its screen let go of and made again (a list's row after its data
    /// changed) keeps the focus: the control of the same name now shown takes it, else none.
    /// </summary>
    void RefindFocus()
    {
        if (focused is null)
        {
            return;
        }
        foreach (var s in Receiving)
        {
            if (focused.IsDescendantOf(s.Root))
            {
                return;
            }
        }
        // Only a named control can be found again, and only a control that takes focus gets it.
        var again = focused.Name.Length > 0 ? FindControl(focused.Name) : null;
        SetFocus(again is { Focusable: true } && again.InteractableInHierarchy ? again : null);
    }

    /// <summary>
    /// Clears the old flag before setting the new one, so focusing the same widget again leaves it
    /// Focused. Null just drops the focus.
    /// </summary>
    public void SetFocus(Widget? w)
    {
        if (focused is not null)
        {
            focused.Focused = false;
        }
        focused = w;
        if (w is not null)
        {
            w.Focused = true;
        }
    }
}
