/*
 * Checks the font reader on good and bad files, then checks that the packaged fonts cover the
 * game's texts. The last test takes each language's column of the text table, asks FontChoice for
 * that language's fonts and looks up every character in them.
 */
using Ballad.Desktop;
using Ballad.Locale;
using Ballad.Tests.Locale;

namespace Ballad.Tests.Desktop;

public sealed class FontFileTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Theory]
    [InlineData(FontChoice.Latin, 'A', true)]
    [InlineData(FontChoice.Latin, 'ệ', true)]
    [InlineData(FontChoice.Latin, 'Ж', true)]
    [InlineData(FontChoice.Latin, 'あ', false)]
    [InlineData(FontChoice.Japanese, 'ク', true)]
    [InlineData(FontChoice.Chinese, '钻', true)]
    // The subsets hold only what the texts use.
    [InlineData(FontChoice.Chinese, '龍', false)]
    public void The_character_map_tells_which_glyphs_a_font_has(string file, char c, bool has)
    {
        var font = FontFile.Read(Path.Combine(Assets, "fonts", file))!;

        Assert.Equal(has, font.Has(c));
        Assert.True(font.UnitsPerEm > 0 && font.Ascender > 0 && font.Descender < 0);
    }

    [Fact]
    public void A_file_that_is_not_a_font_reads_as_none()
    {
        var dir = DesktopProcess.TempDir("font");
        var bad = Path.Combine(dir, "bad.ttf");
        // Nine bytes end before a TrueType header would; this file and the missing one must both
        // give null, not an exception.
        File.WriteAllBytes(bad, [0, 1, 0, 0, 0, 9, 1, 2, 3]);

        Assert.Null(FontFile.Read(bad));
        Assert.Null(FontFile.Read(Path.Combine(dir, "missing.ttf")));
    }

    [Fact]
    public void Every_character_of_every_offered_language_is_in_the_fonts_baked_for_it()
    {
        var table = File.ReadAllText(LocaleWorld.TablePath);
        var grid = CSVReader.SplitCsvGrid(table);
        var faults = new List<string>();
        // Column 0 is skipped; row 0 of the others names the language.
        for (var col = 1; col < grid.GetLength(0); col++)
        {
            var language = grid[col, 0]!.Trim();
            var fonts = FontChoice.Files(Assets, language).Select(f => FontFile.Read(f)!).ToArray();
            // Runes keep a surrogate pair as one code point; control characters such as line
            // breaks need no glyph.
            var chars = Enumerable.Range(0, grid.GetLength(1)).SelectMany(r => (grid[col, r] ?? "").EnumerateRunes())
                .Select(r => r.Value).Where(c => c >= 0x20).Distinct();
            // One font of the language's set having the character is enough.
            var missing = chars.Where(c => !fonts.Any(f => f.Has(c))).ToArray();
            if (missing.Length > 0)
            {
                // Faults are gathered so one failure lists every language; a missing é would read
                // "é U+00E9".
                faults.Add($"{language}: " + string.Join(" ", missing.Select(c => $"{char.ConvertFromUtf32(c)} U+{c:X4}")));
            }
        }
        Assert.True(faults.Count == 0, "no glyph (run content/cjk-fonts.py): " + string.Join("\n", faults));
    }
}
