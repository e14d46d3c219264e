namespace Ballad.Desktop;

/// <summary>
/// The code points baked into the font atlas. Raylib only rasterises what it is given (ASCII by
/// default), so the list holds the scripts of every language the game ships plus every character
/// found in the texts it can show (localization table, song names).
/// </summary>
public static class Codepoints
{
    /// <summary>Latin with Vietnamese, Greek, Cyrillic and the punctuation and symbols the UI uses.</summary>
    public static readonly (int First, int Last)[] BaseRanges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1
        (0x0100, 0x024F), // Latin Extended-A and -B (Ơ, Ư, Đ, ...)
        (0x0300, 0x0323), // combining accents Vietnamese uses on its own
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x0482), // Cyrillic (without the combining number signs)
        (0x048A, 0x04FF),
        (0x1EA0, 0x1EF9), // Vietnamese precomposed letters
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AB, 0x20AC), // dong, euro
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2605, 0x2606), // stars
        (0x266A, 0x266B), // notes
        (0x25A0, 0x25CF), // squares, triangles, diamonds (play, stop, diamond marks)
        (0x2713, 0x2715), // check and cross marks
    ];

    /// <summary>Sorted, distinct code points of the base ranges and of every text given.</summary>
    public static int[] Build(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in BaseRanges)
        {
            for (var c = first; c <= last; c++)
            {
                set.Add(c);
            }
        }
        foreach (var text in texts)
        {
            AddText(set, text);
        }
        return [.. set];
    }

    static void AddText(SortedSet<int> set, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(ch))
            {
                continue; // a broken pair has no glyph
            }
            else
            {
                cp = ch;
            }
            if (cp >= 0x20 && !(cp >= 0x7F && cp < 0xA0) && cp != 0xFEFF)
            {
                set.Add(cp);
            }
        }
    }

    /// <summary>
    /// Texts of the packaged assets the game can show: every CSV and JSON file (localization,
    /// song lists and their names).
    /// </summary>
    public static IEnumerable<string> AssetTexts(string assetsFolder)
    {
        if (!Directory.Exists(assetsFolder))
        {
            yield break;
        }
        var files = Directory.EnumerateFiles(assetsFolder, "*.csv", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(assetsFolder, "*.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (IOException)
            {
                continue;
            }
            yield return text;
        }
    }
}
