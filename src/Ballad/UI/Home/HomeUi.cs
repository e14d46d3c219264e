/*
 * Keeps the home screen's palette and the factory calls that build its labels and buttons. Text
 * and Btn add the new widget to the parent, place it by anchor, offset and size, and return it, so
 * a caller can still set its colour or wrapping. Stars gives three marks in total because the
 * count is clamped to 0 to 3: 2 gives ★★☆ and 5 gives ★★★.
 */
using System.Numerics;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The home screen's look: colours and the few ways its controls are made.</summary>
public static class HomeUi
{
    public static readonly UiColor Back = new(24, 18, 52);
    public static readonly UiColor Card = new(255, 255, 255, 28);
    public static readonly UiColor CardLocked = new(0, 0, 0, 70);
    public static readonly UiColor Accent = new(0, 248, 254);
    public static readonly UiColor Gold = new(255, 214, 90);
    public static readonly UiColor Green = new(90, 210, 120);
    public static readonly UiColor Dim = new(255, 255, 255, 150);

    public static Label Text(Widget parent, string name, string text, float size, Vector2 anchor, float x, float y, float w, float h, TextAlignment align = TextAlignment.Center)
    {
        var l = parent.Add(new Label(name, text, size) { Align = align });
        l.Place(anchor, x, y, w, h);
        return l;
    }

    public static Button Btn(Widget parent, string name, string text, Vector2 anchor, float x, float y, float w, float h, Action onClick, UiColor? color = null, float fontSize = 22f)
    {
        var b = parent.Add(new Button(name, text) { FontSize = fontSize });
        // Without a colour the button keeps the one it was constructed with.
        if (color is { } c)
        {
            b.Color = c;
        }
        b.Place(anchor, x, y, w, h);
        b.Clicked += onClick;
        return b;
    }

    /// <summary>A shown or hidden star mark.</summary>
    public static string Stars(int stars) => new string('★', Math.Clamp(stars, 0, 3)) + new string('☆', 3 - Math.Clamp(stars, 0, 3));
}
