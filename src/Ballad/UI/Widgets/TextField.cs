namespace Ballad.UI.Widgets;

/// <summary>
/// A one-line text box. A click (or Enter while focused) starts editing; while editing, the
/// screen hands it the typed characters and Backspaces with <see cref="Type"/>.
/// </summary>
public sealed class TextField : Button
{
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 40;

    /// <summary>Takes the typed text now.</summary>
    public bool Editing { get; set; }

    /// <summary>Raised after every change of the text.</summary>
    public event Action<string>? TextChanged;

    public TextField() => Color = new UiColor(0, 0, 0, 90);

    public TextField(string name, string placeholder) : this()
    {
        Name = name;
        Placeholder = placeholder;
    }

    protected override void OnClick() => Editing = true;

    /// <summary>Applies this frame's typing; control characters are dropped.</summary>
    public void Type(string typed, int erases)
    {
        var text = Text;
        for (var i = 0; i < erases && text.Length > 0; i++)
        {
            text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
        }
        foreach (var c in typed)
        {
            if (!char.IsControl(c) && text.Length < MaxLength)
            {
                text += c;
            }
        }
        SetText(text);
    }

    public void SetText(string text)
    {
        if (text == Text)
        {
            return;
        }
        Text = text;
        TextChanged?.Invoke(text);
    }
}
