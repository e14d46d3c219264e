/*
 * Checks the shipped table, which is read once into a static grid and indexed by column first,
 * then row. Rows yields the rows that have a key, Headers the column names, and Cell turns an
 * absent cell into empty text, so the tests can compare strings without null checks. They cover
 * the columns, repeated keys, placeholders, device wording and the keys that the program looks up.
 * Those keys come from two sources, a list in the test and a pattern run over the source tree.
 */
using System.Text.RegularExpressions;
using Ballad.Core.Progress;
using Ballad.Locale;

namespace Ballad.Tests.Locale;

/// <summary>The shipped localization table: complete, consistent, and holding every key the code asks for.</summary>
public sealed partial class PackagedTableTests
{
    static readonly string?[,] Grid = CSVReader.SplitCsvGrid(File.ReadAllText(LocaleWorld.TablePath));

    /// <summary>
    /// Starts at 1 to pass over the header row. Blank lines still take a row in the grid, with
    /// absent cells, and are left out here.
    /// </summary>
    static IEnumerable<int> Rows => Enumerable.Range(1, Grid.GetLength(1) - 1).Where(r => !string.IsNullOrEmpty(Grid[0, r]));

    /// <summary>
    /// A data row longer than the header row would widen the grid and leave a null here, on which
    /// Trim throws, so the table must have no such row.
    /// </summary>
    static string[] Headers => [.. Enumerable.Range(0, Grid.GetLength(0)).Select(c => Grid[c, 0]!.Trim())];

    static string Cell(int column, int row) => Grid[column, row] ?? "";

    /// <summary>
    /// Built anew at each access. ToDictionary throws on a repeated key, so the tests that use it
    /// also depend on keys being unique.
    /// </summary>
    static Dictionary<string, int> KeyRows => Rows.ToDictionary(r => Cell(0, r), r => r);

    [Fact]
    public void The_table_offers_english_and_at_least_nine_more_languages_and_has_one_row_per_key()
    {
        Assert.Equal("Key", Headers[0]);
        Assert.Equal("English", Headers[1]);
        foreach (var language in new[] { "Spanish", "French", "German", "Portuguese", "Italian", "Russian", "Vietnamese", "Japanese", "ChineseSimplified" })
        {
            Assert.Contains(language, Headers);
        }
        var keys = Rows.Select(r => Cell(0, r)).ToList();
        // The manager keeps the first of two rows with the same key, so a repeat would hide the
        // later text without any error.
        Assert.Equal(keys.Distinct().Count(), keys.Count);
    }

    // A new key may come in English alone (it shows in English everywhere until it is translated);
    // once translated, it has every language.
    [Fact]
    public void A_translated_key_has_a_text_in_every_language_with_the_same_placeholders()
    {
        // Faults are gathered and reported together, so one run shows every row that needs work.
        var faults = new List<string>();
        foreach (var row in Rows)
        {
            var key = Cell(0, row);
            var english = Cell(1, row);
            if (english.Trim().Length == 0)
            {
                faults.Add($"{key}: no English text");
                continue;
            }
            // Sorted, because a translation may reorder its placeholders: {1} before {0} still
            // matches. Repeats count, so a text with {0} twice needs it twice in each language.
            var holes = Placeholder().Matches(english).Select(m => m.Value).Order().ToArray();
            // Only truly empty cells count as untranslated. A cell holding just spaces makes the
            // row a translated one, and the loop below then reports that cell as missing its text.
            var englishOnly = Enumerable.Range(2, Headers.Length - 2).All(col => Cell(col, row).Length == 0);
            for (var col = 2; col < Headers.Length && !englishOnly; col++)
            {
                var text = Cell(col, row);
                if (text.Trim().Length == 0)
                {
                    faults.Add($"{key}: no {Headers[col]} text");
                }
                else if (!Placeholder().Matches(text).Select(m => m.Value).Order().SequenceEqual(holes))
                {
                    faults.Add($"{key}: {Headers[col]} \"{text}\" does not hold {string.Join(" ", holes)}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The code replaces the number "10" in these texts with the real count.
    [Theory]
    [InlineData("X_DIAMONDS")]
    [InlineData("GET_FREE_X_DIAMONDS")]
    public void Diamond_counts_keep_the_number_the_code_replaces(string key)
    {
        var row = KeyRows[key];
        for (var col = 1; col < Headers.Length; col++)
        {
            // An empty translation is checked through its English text, since that is what the
            // manager shows in its place.
            Assert.Contains("10", Cell(col, row) is { Length: > 0 } text ? text : Cell(1, row));
        }
    }

    [Fact]
    public void Keys_the_code_asks_for_are_all_in_the_table()
    {
        // The source scan in the next test matches literal arguments only, so a key that reaches
        // the lookup through a variable has to be listed here to be checked.
        string[] asked =
        [
            "SONG_X", "ON", "OFF", "BEST_X", "NEW_HIGHSCORE", "ENDLESS_MODE", "SCORE_X", "LEADERBOARD", "LOGIN_DESC",
            "GET_FREE_X_DIAMONDS", "X_DIAMONDS", "WATCH_A_VIDEO", "THEME", "THEME2_NAME", "SCORE_REACH_X", "FREE",
            "SONG_NEED_IMPROVE", "SONG_UNLOCKED", "UNLOCK_WITH", "MISSING_SONG_FILE", "FAILED_LOAD_FOLDER", "ASK_IMPORT",
            "IMPORTING", "SUCCESSFULLY", "CANT_LOAD_SONG", "PUSH_1", "PUSH_2", "PUSH_3", "REWARD_VIDEO_UNAVAILABLE",
            "SHARE_YOUR_FRIENDS", "NEW_CHALLENGE_DESC", "SCORE", "COMPLETED", "CLICK_TO_PLAY", "PAUSED", "CLICK_TO_RESUME",
            "LOADING", "LANGUAGE", "CLOSE", "SONG_TRY_NEW", .. Ballad.UI.CONFIG_STRING.PerfectKeys,
        ];
        // Each language header is also a key in upper case: ChineseSimplified needs a row named
        // CHINESESIMPLIFIED. Achievement names are looked for exactly as the enum spells them.
        var languageNames = Headers.Skip(1).Select(h => h.ToUpperInvariant());
        var achievements = Enum.GetNames<AchievementType>();

        var missing = asked.Concat(languageNames).Concat(achievements).Where(k => !KeyRows.ContainsKey(k)).ToArray();

        Assert.True(missing.Length == 0, "not in the table: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_key_the_source_looks_up_by_name_is_in_the_table()
    {
        var source = Path.Combine(Ballad.Tests.Content.Packaged.PackagedFiles.Root, "src");
        // Build output under obj is left out, so that only the sources themselves are scanned.
        var used = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => Lookup().Matches(File.ReadAllText(f)).Select(m => (Key: m.Groups[1].Value, File: Path.GetFileName(f))))
            .ToList();

        var missing = used.Where(u => !KeyRows.ContainsKey(u.Key)).Select(u => $"{u.Key} ({u.File})").Distinct().ToArray();

        // If the pattern stopped matching the way lookups are written, nothing would be missing
        // and the next assertion would pass on an empty list.
        Assert.NotEmpty(used);
        Assert.True(missing.Length == 0, "looked up but not in the table: " + string.Join(", ", missing));
    }

    [Fact]
    public void English_texts_speak_of_clicks_and_keys_not_touches()
    {
        var phone = Rows.Select(r => Cell(1, r)).Where(t => PhoneWords().IsMatch(t)).ToArray();

        Assert.True(phone.Length == 0, "phone wording: " + string.Join(" | ", phone));
    }

    /// <summary>
    /// Russian entries are mostly stems, so that different endings match. Japanese and Chinese put
    /// no spaces between words, so a word boundary would miss words inside a sentence, and their
    /// patterns have none.
    /// </summary>
    public static TheoryData<string, string> PhoneWordsByLanguage => new()
    {
        // Tapping, touching, swiping, fingers; "click", "press" and "drag" are the desktop's words.
        // (French "touche" is a keyboard key; Portuguese "tocar" plays music.)
        { "Spanish", @"\b(toca|tocar|toque|desliza|deslizar|dedo)\b" },
        { "French", @"\b(touchez|toucher|balayez|doigt)\b" },
        { "German", @"\b(tippe|tippen|tippt|berühre|berühren|wische|wischen|finger)\b" },
        { "Portuguese", @"\b(toque|deslize|deslizar|dedo)\b" },
        { "Italian", @"\b(tocca|toccare|tocco|scorri|dito)\b" },
        { "Russian", @"(коснит|касани|проведит|пальц|палец|тапн)" },
        { "Vietnamese", @"(chạm|vuốt|ngón tay)" },
        { "Japanese", @"(タップ|タッチ|スワイプ|指で)" },
        { "ChineseSimplified", @"(轻触|触摸|轻点|滑动|手指)" },
    };

    [Theory]
    [MemberData(nameof(PhoneWordsByLanguage))]
    public void Every_language_speaks_of_clicks_and_keys_not_touches(string language, string words)
    {
        var column = Array.IndexOf(Headers, language);
        // IndexOf gives -1 for an absent language, and 0 is the Key column, so a language has to
        // be above 0.
        Assert.True(column > 0, language + " is not a column");
        var phone = Rows.Select(r => Cell(column, r)).Where(t => Regex.IsMatch(t, words, RegexOptions.IgnoreCase)).ToArray();

        Assert.True(phone.Length == 0, language + " phone wording: " + string.Join(" | ", phone));
    }

    // Localize("KEY"), GetLocalizedValue("KEY"), the screens' Text("KEY") and T("KEY") helpers.
    [GeneratedRegex(@"(?:Localize|GetLocalizedValue|\bText|\bT)\(\s*""([A-Z][A-Z0-9_]+)""\s*[,)]")]
    private static partial Regex Lookup();

    /// <summary>
    /// Matches bare indexes such as {0}; one with a format, such as {0:N0}, is not seen.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The word boundaries let "tape" pass while "Tap" is caught.
    /// </summary>
    [GeneratedRegex(@"\b(tap|taps|tapping|touch|touches|swipe|finger)\b", RegexOptions.IgnoreCase)]
    private static partial Regex PhoneWords();
}
