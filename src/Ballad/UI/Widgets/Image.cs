namespace Ballad.UI.Widgets;

/// <summary>
/// A picture: the named sprite when the host has it (an icon of the game or a file of the assets'
/// "ui" folder), else a rectangle in <see cref="Color"/>; the sprite is tinted by the colour.
/// </summary>
public sealed class Image : Widget
{
    public string? Sprite { get; set; }
    public UiColor Color { get; set; } = UiColor.White;
    public float CornerRadius { get; set; }

    public Image() { }

    public Image(string name, string? sprite, UiColor color)
    {
        Name = name;
        Sprite = sprite;
        Color = color;
    }
}
