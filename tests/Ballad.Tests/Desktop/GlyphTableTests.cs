using System.Numerics;
using Ballad.Desktop;
using Raylib_cs;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The glyph table measures as Raylib's own text call does, on a real atlas baked from the
/// packaged font without a window (glyphs unordered, characters it lacks, one beyond the BMP).
/// </summary>
public sealed unsafe class GlyphTableTests
{
    static readonly string Latin = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontChoice.Latin);

    /// <summary>An atlas on the CPU only: glyph data and rectangles, no texture.</summary>
    sealed class CpuFont : IDisposable
    {
        public Font Font;

        public CpuFont(int[] codepoints)
        {
            var data = File.ReadAllBytes(Latin);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* list = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, 64, list, codepoints.Length, FontType.Default);
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 64, 4, 0);
            Raylib.UnloadImage(atlas);
            Font = new Font { BaseSize = 64, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        }

        public void Dispose()
        {
            Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            Raylib.MemFree(Font.Recs);
        }
    }

    static int[] Codepoints(bool withQuestionMark)
    {
        // Not in code point order, so a table that assumed the order would show it.
        var list = new List<int> { 'é', 'ü', 'Ж', 0x1F3B5 };
        list.AddRange(Enumerable.Range(' ', 95).Where(c => withQuestionMark || c != '?').Reverse());
        return [.. list];
    }

    public static TheoryData<bool, string> Texts => new()
    {
        { true, "Song number 1024" },
        { true, "Ünïcödé Жук" },
        // Characters the atlas lacks measure as its '?'.
        { true, "曲を追加 ✓" },
        // Without a '?', as the first glyph.
        { false, "曲を追加 ✓ ?" },
        { true, "two\nlines, the second longer" },
        { true, "\U0001F3B5 beyond the BMP \U0001F600" },
        { true, " " },
        { true, "bad \uD800 surrogate" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Measures_a_text_as_raylib_does(bool withQuestionMark, string text)
    {
        using var cpu = new CpuFont(Codepoints(withQuestionMark));
        var table = new GlyphTable(cpu.Font);

        foreach (var size in new[] { 12f, 24f, 37.5f })
        {
            var expected = Raylib.MeasureTextEx(cpu.Font, text, size, size / 32f);
            var actual = table.Measure(text, size, size / 32f);
            Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"'{text}' at {size}: raylib {expected}, table {actual}");
        }
    }

    [Fact]
    public void Finds_each_glyph_by_its_code_point_and_a_missing_one_as_the_question_mark()
    {
        var codepoints = Codepoints(withQuestionMark: true);
        using var cpu = new CpuFont(codepoints);
        var table = new GlyphTable(cpu.Font);

        for (var i = 0; i < codepoints.Length; i++)
        {
            Assert.Equal(i, table.IndexOf(codepoints[i]));
        }
        var question = Array.IndexOf(codepoints, '?');
        Assert.Equal(question, table.IndexOf('あ'));
        Assert.Equal(question, table.IndexOf(0x1F600));
        Assert.Equal(question, table.IndexOf(-5));
    }
}
