using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>
/// A number's label is formatted once per value: shown again unchanged it keeps its text, a new
/// value or a text written by someone else meanwhile brings the number's text back.
/// </summary>
public sealed class NumberTextTests
{
    [Fact]
    public void Formats_only_when_the_value_or_the_label_changed()
    {
        var label = new Label("Score", "0");
        var formatted = new List<int>();
        var shown = new NumberText(label, v =>
        {
            formatted.Add(v);
            return "score " + v;
        });

        shown.Show(5);
        var first = label.Text;
        shown.Show(5);
        shown.Show(5);
        Assert.Equal("score 5", label.Text);
        Assert.Same(first, label.Text);
        Assert.Equal([5], formatted);

        shown.Show(6);
        Assert.Equal("score 6", label.Text);

        // Another writer (a reset on show, a language change) is not left standing.
        label.Text = "0";
        shown.Show(6);
        Assert.Equal("score 6", label.Text);
        Assert.Equal([5, 6, 6], formatted);
    }
}
