using System.Numerics;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The look the run screens share: texts white with a dark rim on dark glass, so they read over
/// every theme's sky; a warm primary button and quieter secondary ones.
/// </summary>
public static class RunLook
{
    public static readonly UiColor Glass = new(12, 8, 30, 190);
    public static readonly UiColor Dim = new(6, 4, 18, 150);
    public static readonly UiColor Gold = new(255, 214, 60);
    public static readonly UiColor Primary = new(255, 150, 60, 235);
    // Solid enough that the scenery does not show through a label: dark glass, lighter than the window.
    public static readonly UiColor Secondary = new(58, 50, 110, 235);
    public static readonly UiColor Diamond = new(110, 220, 255);
    public static readonly UiColor Dull = new(255, 255, 255, 70);

    /// <summary>The reference column every run screen lays out in: 480 x 720 in the canvas's middle.</summary>
    public static Panel Column(Panel root)
    {
        var column = root.Add(new Panel { Name = "Window" });
        column.Place(Anchor.Center, 0f, 0f, 480f, 720f);
        return column;
    }

    public static Label Text(Widget parent, string name, float y, float height, float size, string text = "")
    {
        var label = parent.Add(new Label(name, text, size) { Outline = true });
        label.Row(y, height, 24f);
        return label;
    }

    public static Button Button(Widget parent, string name, string text, Vector2 anchor, float x, float y, float width, float height, bool primary = false)
    {
        var b = parent.Add(new Button(name, text)
        {
            Color = primary ? Primary : Secondary,
            FontSize = primary ? 30f : 24f,
            CornerRadius = height / 2f,
        });
        b.Place(anchor, x, y, width, height);
        return b;
    }
}
