namespace Ballad.UI.Widgets;

/// <summary>A widget that shows one text (a label's text, a button's caption).</summary>
public interface ITextWidget
{
    string Text { get; set; }
}

/// <summary>
/// A label showing a number: its text is formatted again only when the number changes, or when
/// something else wrote the label meanwhile, so a screen may show its value every frame without
/// making a string each time.
/// </summary>
public sealed class NumberText(ITextWidget label, Func<int, string> format)
{
    int shown;
    string? written;

    public void Show(int value)
    {
        if (written is not null && value == shown && ReferenceEquals(label.Text, written))
        {
            return;
        }
        shown = value;
        written = format(value);
        label.Text = written;
    }
}
