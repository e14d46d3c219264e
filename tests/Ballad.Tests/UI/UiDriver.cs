using System.Numerics;
using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>
/// Drives the screens of a kernel the way a player does: a control is pressed by name by moving
/// the pointer onto its centre, pressing and releasing it through the kernel's input; keys, the
/// back key and the wheel go through the same input.
/// </summary>
static class UiDriver
{
    public const float Frame = 1f / 60f;

    /// <summary>The visible control of that name on a screen that takes input; fails the test otherwise.</summary>
    public static Widget Control(this Kernel kernel, string name)
    {
        var screens = ScreenManager.Of(kernel);
        screens.Layout();
        return screens.FindControl(name)
            ?? throw new InvalidOperationException($"no visible control '{name}' on the screens that take input ({string.Join(", ", screens.Receiving.Select(s => s.Name))})");
    }

    public static T Control<T>(this Kernel kernel, string name) where T : Widget =>
        kernel.Control(name) as T ?? throw new InvalidOperationException($"'{name}' is not a {typeof(T).Name}");

    /// <summary>Window pixel of a canvas point.</summary>
    public static Vector2 ScreenPoint(this Kernel kernel, Vector2 canvasPoint) => ScreenManager.Of(kernel).Canvas.ToScreen(canvasPoint);

    /// <summary>
    /// Hovers, presses and releases the pointer on the control's centre (three frames). The
    /// control must be the one the pointer reaches there: covered, clipped or disabled controls
    /// fail the test instead of being clicked behind the player's back.
    /// </summary>
    public static void Press(this Kernel kernel, string name)
    {
        var control = kernel.Control(name);
        var at = control.Rect.Center;
        var hit = ScreenManager.Of(kernel).HitTest(at);
        if (hit != control)
        {
            throw new InvalidOperationException($"'{name}' cannot be pressed: the pointer at its centre reaches {hit?.ToString() ?? "nothing"}");
        }
        kernel.PressAt(at);
    }

    /// <summary>
    /// Rolls the wheel over the control's list until the whole control is in view, as a player
    /// would; a row a data-backed list has not made yet is looked for down the list, then up.
    /// </summary>
    public static void ScrollTo(this Kernel kernel, string name)
    {
        if (ScreenManager.Of(kernel).FindControl(name) is null)
        {
            WheelUntilMade(kernel, name);
        }
        var control = kernel.Control(name);
        var list = control.Parent;
        while (list is not null and not ScrollView)
        {
            list = list.Parent;
        }
        if (list is null)
        {
            return;
        }
        kernel.Input.SetPointer(false, kernel.ScreenPoint(list.Rect.Center));
        for (var i = 0; i < 100 && (control.Rect.Y < list.Rect.Y || control.Rect.Bottom > list.Rect.Bottom); i++)
        {
            kernel.Input.Scroll(control.Rect.Y < list.Rect.Y ? 1f : -1f);
            kernel.Step(Frame);
        }
    }

    static void WheelUntilMade(Kernel kernel, string name)
    {
        var screens = ScreenManager.Of(kernel);
        var lists = screens.Receiving.SelectMany(s => s.Root.Descendants()).OfType<ScrollView>().Where(v => v.Rows is not null && v.VisibleInHierarchy).ToList();
        foreach (var list in lists)
        {
            kernel.Input.SetPointer(false, kernel.ScreenPoint(list.Rect.Center));
            foreach (var notch in (float[])[-1f, 1f])
            {
                for (var i = 0; i < 5000 && screens.FindControl(name) is null; i++)
                {
                    var before = list.ScrollY;
                    kernel.Input.Scroll(notch);
                    kernel.Step(Frame);
                    if (list.ScrollY == before)
                    {
                        break;
                    }
                }
            }
            if (screens.FindControl(name) is not null)
            {
                return;
            }
        }
    }

    /// <summary>Hovers, presses and releases the pointer at a canvas point.</summary>
    public static void PressAt(this Kernel kernel, Vector2 canvasPoint)
    {
        var p = kernel.ScreenPoint(canvasPoint);
        kernel.Input.SetPointer(false, p);
        kernel.Step(Frame);
        kernel.Input.SetPointer(true, p);
        kernel.Step(Frame);
        kernel.Input.SetPointer(false, p);
        kernel.Step(Frame);
    }

    public static void Key(this Kernel kernel, NavKey key)
    {
        kernel.Input.PressKey(key);
        kernel.Step(Frame);
    }

    public static void Back(this Kernel kernel)
    {
        kernel.Input.PressBack();
        kernel.Step(Frame);
    }

    /// <summary>Turns the wheel with the pointer over a canvas point.</summary>
    public static void Wheel(this Kernel kernel, Vector2 canvasPoint, float notches)
    {
        kernel.Input.SetPointer(false, kernel.ScreenPoint(canvasPoint));
        kernel.Input.Scroll(notches);
        kernel.Step(Frame);
    }

    public static void Frames(this Kernel kernel, int n)
    {
        for (var i = 0; i < n; i++)
        {
            kernel.Step(Frame);
        }
    }

    public static void Seconds(this Kernel kernel, float seconds) => kernel.Frames((int)MathF.Ceiling(seconds / Frame));
}
