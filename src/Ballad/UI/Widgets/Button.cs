namespace Ballad.UI.Widgets;

/// <summary>A clickable box with a caption and an optional icon; Enter or Space press it while focused.</summary>
public class Button : Widget, ITextWidget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public UiColor Color { get; set; } = new(255, 255, 255, 40);
    public UiColor TextColor { get; set; } = UiColor.White;
    public float CornerRadius { get; set; } = 12f;
    /// <summary>Sprite drawn left of the caption (or alone when there is none).</summary>
    public string? Icon { get; set; }

    public override bool Focusable => true;

    public Button() { }

    public Button(string name, string text)
    {
        Name = name;
        Text = text;
    }
}
