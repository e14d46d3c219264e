namespace Ballad.Desktop.Widgets;

/// <summary>A text fitted to a rectangle: its lines and the size they are drawn at.</summary>
public sealed record TextLayout(string[] Lines, float Size)
{
    /// <summary>Line height as a multiple of the size.</summary>
    public const float Leading = 1.15f;

    /// <summary>Texts are not shrunk below this size.</summary>
    public const float SmallestSize = 8f;

    /// <summary>
    /// Wrapped at spaces (and at explicit line breaks) when asked, and shrunk until every line
    /// fits the width and the lines fit the height; <paramref name="width"/> measures a line at a size.
    /// </summary>
    public static TextLayout Fit(string text, float boxWidth, float boxHeight, float fontSize, bool wrap, Func<string, float, float> width)
    {
        var size = fontSize;
        while (true)
        {
            var lines = wrap ? Wrap(text, boxWidth, size, width) : text.Split('\n');
            var widest = 0f;
            foreach (var line in lines)
            {
                widest = MathF.Max(widest, width(line, size));
            }
            if ((widest <= boxWidth && lines.Length * size * Leading <= boxHeight) || size <= SmallestSize)
            {
                return new TextLayout(lines, size);
            }
            size *= 0.92f;
        }
    }

    static string[] Wrap(string text, float boxWidth, float size, Func<string, float, float> width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var (word, spaced) in LineBreaks.Pieces(paragraph))
            {
                var candidate = line.Length == 0 ? word : line + (spaced ? " " : "") + word;
                if (line.Length > 0 && width(candidate, size) > boxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return [.. lines];
    }
}

/// <summary>
/// The fitted lines of the texts drawn lately, so a text is split, measured and shrunk once, not
/// every frame: a layout stays while its text, size, box and wrapping stay, and is let go once a
/// frame passes without it being drawn. Made for one font; a new font needs new layouts.
/// </summary>
public sealed class TextLayouts(Func<string, float, float> width)
{
    readonly record struct Key(string Text, float FontSize, float Width, float Height, bool Wrap);

    Dictionary<Key, TextLayout> current = [];
    Dictionary<Key, TextLayout> previous = [];

    public int Count => current.Count;

    /// <summary>Starts a frame: what was not drawn in the frame before goes.</summary>
    public void NextFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }

    public TextLayout Get(string text, float boxWidth, float boxHeight, float fontSize, bool wrap)
    {
        var key = new Key(text, fontSize, boxWidth, boxHeight, wrap);
        if (current.TryGetValue(key, out var layout))
        {
            return layout;
        }
        if (!previous.Remove(key, out layout))
        {
            layout = TextLayout.Fit(text, boxWidth, boxHeight, fontSize, wrap, width);
        }
        current[key] = layout;
        return layout;
    }
}
