/*
 * Checks the code point list that Codepoints builds: its base ranges must cover the shipped
 * languages, and extra texts must add their own characters. The list has to be sorted and free of
 * duplicates. The last test runs the whole path, from asset files through AssetTexts into Build.
 */
using Ballad.Desktop;

namespace Ballad.Tests.Desktop;

public sealed class CodepointsTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "Vietnamese", "Tiếng Việt: Hoàn thành! Điểm cao nhất" },
        { "Greek", "Ολοκληρώθηκε! Καλύτερο σκορ" },
        { "Cyrillic", "Завершено! Лучший счёт: Ёё Її Ґґ" },
        { "punctuation", "“Best” — 1,000… ★ ♪ €" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_character_of_shipped_languages_is_in_the_base_list(string language, string text)
    {
        var list = Codepoints.Build([]);

        // Binary search relies on the list being in ascending order; a negative result means the
        // character is absent.
        var missing = text.EnumerateRunes().Select(r => r.Value).Where(c => Array.BinarySearch(list, c) < 0).ToArray();

        Assert.True(missing.Length == 0, $"{language}: missing {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}");
    }

    [Fact]
    public void Texts_add_their_characters_once_in_order_and_leave_out_controls()
    {
        // CJK and an emoji (a surrogate pair) lie outside the base ranges.
        var list = Codepoints.Build(["曲名 🎵\t", "曲\u0007", "\uD83C"]);

        Assert.Equal(list.OrderBy(c => c).Distinct(), list);
        Assert.Contains(0x66F2, list);
        Assert.Contains(0x540D, list);
        // The surrogate pair must arrive as one code point, U+1F3B5, while the lone half in the
        // third text is dropped.
        Assert.Contains(0x1F3B5, list);
        Assert.DoesNotContain('\t', list);
        Assert.DoesNotContain(7, list);
        Assert.DoesNotContain(0xD83C, list);
        // This character occurs in two of the texts but may be listed only once.
        Assert.Single(list, c => c == 0x66F2);
    }

    [Fact]
    public void Asset_texts_come_from_every_csv_and_json_below_the_assets_folder()
    {
        var dir = DesktopProcess.TempDir("assets");
        Directory.CreateDirectory(Path.Combine(dir, "songs"));
        File.WriteAllText(Path.Combine(dir, "localization.csv"), "KEY,ja\nSONG_X,曲 {0}\n");
        File.WriteAllText(Path.Combine(dir, "songs", "songconfig.csv"), "name\n세레나데\n");
        File.WriteAllText(Path.Combine(dir, "songconfig.json"), "{\"songs\":[{\"name\":\"Ωδή στη χαρά ✓\"}]}");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "ignored 漢");

        var list = Codepoints.Build(Codepoints.AssetTexts(dir));

        // One character per source: the CSV at the root, the CSV in the subfolder, then the JSON.
        // The last check shows that the .txt file was not read.
        Assert.Contains(0x66F2, list);
        Assert.Contains(0xC138, list);
        Assert.Contains(0x2713, list);
        Assert.DoesNotContain(0x6F22, list);
    }
}
