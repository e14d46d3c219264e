namespace Ballad.UI.Widgets;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text in its rectangle, vertically centred; shrunk to fit, or wrapped onto lines.</summary>
public sealed class Label : Widget, ITextWidget
{
    public string Text { get; set; } = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public UiColor Color { get; set; } = UiColor.White;
    public TextAlignment Align { get; set; } = TextAlignment.Center;
    /// <summary>Breaks the text onto lines at spaces to fit the width (else shrinks it to fit).</summary>
    public bool Wrap { get; set; }
    /// <summary>A thin dark rim so the text reads over any background.</summary>
    public bool Outline { get; set; }

    public Label() { }

    public Label(string name, string text, float fontSize = 24f)
    {
        Name = name;
        Text = text;
        FontSize = fontSize;
    }
}
