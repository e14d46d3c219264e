namespace Ballad.UI.Widgets;

/// <summary>A PNG file of the data folder (a downloaded picture), fitted into the rectangle; a box in <see cref="Color"/> until it loads.</summary>
public sealed class Picture : Widget
{
    public string? File { get; set; }
    public UiColor Color { get; set; } = new(40, 30, 80);
    public float CornerRadius { get; set; }

    public Picture() { }

    public Picture(string name) => Name = name;
}
