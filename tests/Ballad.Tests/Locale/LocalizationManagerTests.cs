/*
 * Tests how the table text becomes one language's map, and how that language is picked, stored and
 * announced. Most tests build a LocalizationManager from an inline table, a setting and a fixed
 * system language, then read texts through the instance or the static Localize. One manager is
 * current at a time, so the kernel is disposed after each test. The last two classes cover the
 * letter case of shown texts and the reading of locale names.
 */
using Ballad.Engine;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Locale;

/// <summary>A language choice kept in memory.</summary>
sealed class MemoryLanguage(string id = "") : ILanguageSetting
{
    /// <summary>
    /// The field takes its start value from the constructor parameter of the same name, and the
    /// methods work on the field. An empty id means that no language has been chosen.
    /// </summary>
    public string id = id;

    public string GetLanguageID() => id;

    public void SetLanguageID(string value) => id = value;
}

public sealed class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// The doubled backslash puts the two characters \ and n inside a cell, which the manager must
    /// turn into a line break; the single \n ends a row.
    /// </summary>
    const string Table = "Key,English,Vietnamese\nHELLO,Hello,Xin chào\nTWO_LINES,One\\nTwo,Một\\nHai\n";

    readonly Kernel kernel = new(new InMemoryPreferenceStore());

    public void Dispose() => kernel.Dispose();

    /// <summary>
    /// Adding the component already reads the table, so callers can check the language and texts at
    /// once. Without a setting, the system language decides.
    /// </summary>
    LocalizationManager Create(string table, ILanguageSetting? setting = null, string system = "English") =>
        new GameObject("Init", kernel.Scenes.ActiveScene)
            .AddComponent(new LocalizationManager(() => table, setting ?? new MemoryLanguage(), () => system));

    [Theory]
    [InlineData("Vietnamese", "HELLO", "Xin chào")]
    [InlineData("Vietnamese", "Key", "Vietnamese")]
    [InlineData("Vietnamese", "TWO_LINES", "Một\nHai")]
    [InlineData("English", "TWO_LINES", "One\nTwo")]
    // A language the table lacks reads as English.
    [InlineData("French", "HELLO", "Hello")]
    [InlineData("French", "Key", "English")]
    // A key the table lacks shows with spaces for its underscores.
    [InlineData("Vietnamese", "MISSING_SONG_FILE", "MISSING SONG FILE")]
    public void Texts_come_from_the_chosen_column_with_english_and_the_key_as_fallbacks(string language, string key, string text)
    {
        var m = Create(Table);

        // Create has already built the English map; this call replaces it. The header row is
        // looked up like any other, so "Key" returns the name of the column in use: for French,
        // which is missing here, that is "English".
        m.GetDictionary(Table, language);

        Assert.Equal(text, m.GetLocalizedValue(key));
    }

    [Theory]
    // stored choice, system language, language read
    [InlineData("Vietnamese", "English", "Vietnamese")]
    [InlineData("", "Vietnamese", "Vietnamese")]
    [InlineData("", "German", "English")]
    [InlineData("", "Chinese", "ChineseSimplified")]
    [InlineData("ChineseTraditional", "Chinese", "English")]
    public void Without_a_language_the_stored_choice_then_the_system_language_decides(string stored, string system, string read)
    {
        // A stored choice beats the system language even when the table lacks it:
        // ChineseTraditional falls to English, not to the system's Chinese. With nothing stored,
        // Chinese is read from the ChineseSimplified column.
        var m = Create("Key,English,Vietnamese,ChineseSimplified\nHELLO,Hello,Xin chào,你好\n", new MemoryLanguage(stored), system);

        Assert.Equal(read, m.language);
        Assert.Equal(read, m.GetLocalizedValue("Key"));
        Assert.Equal(["Key", "English", "Vietnamese", "ChineseSimplified"], m.supportedList);
    }

    [Fact]
    public void Before_any_table_is_read_a_key_reads_as_itself_and_a_table_without_english_as_spoken_keys()
    {
        // With no manager yet, the key comes back with its underscore. Once one exists, even with
        // an empty map, a missing key is shown with spaces.
        Assert.Equal("SONG_UNLOCKED", LocalizationManager.Localize("SONG_UNLOCKED"));

        var m = Create("Key,Japanese\nHELLO,こんにちは\n");

        Assert.Equal("", m.language);
        Assert.Empty(m.localizedText);
        Assert.Equal("HELLO", m.GetLocalizedValue("HELLO"));
        Assert.Equal("SONG UNLOCKED", LocalizationManager.Localize("SONG_UNLOCKED"));
    }

    [Fact]
    public void A_row_without_text_in_a_language_shows_the_english_text()
    {
        // Rows added in English only, a blank cell, a carriage-return line end and a repeated key.
        var m = Create("Key,English,French\r\nHELLO,Hello,Bonjour\r\nNEW,New\nBLANK,Blank,\nHELLO,Again,Encore\n", system: "French");

        // The first HELLO row wins over the later "Encore". NEW has no French cell and BLANK an
        // empty one, and both fall back to English.
        Assert.Equal("Bonjour", m.GetLocalizedValue("HELLO"));
        Assert.Equal("New", m.GetLocalizedValue("NEW"));
        Assert.Equal("Blank", m.GetLocalizedValue("BLANK"));
        Assert.Equal("French", m.language);
    }

    [Fact]
    public void Every_rebuild_tells_the_subscribers_once_and_the_map_holds_one_language()
    {
        var m = Create(Table);
        var heard = new List<string>();
        // The listener reads a text while it is being called, so the new map must be complete
        // before the event is raised. It subscribes after Create, so the first build is not heard.
        m.OnLanguageChange += () => heard.Add(m.GetLocalizedValue("HELLO"));

        m.GetDictionary(Table, "Vietnamese");
        m.GetDictionary(Table, "English");

        Assert.Equal(["Xin chào", "Hello"], heard);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_leaves_the_first_current()
    {
        var first = Create(Table);
        var second = Create("Key,English\nHELLO,Other\n");

        Assert.Same(first, LocalizationManager.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal("Hello", LocalizationManager.Localize("HELLO"));
    }

    [Fact]
    public void A_chosen_language_is_stored_and_read_again_after_a_restart()
    {
        using var folder = new TempFolder();
        var paths = new DataPaths(folder.Path, folder.Path);
        // The store is closed at the end of this block, so the choice read below has to come from
        // the file.
        using (var prefs = SqlitePreferenceStore.Open(paths))
        {
            var m = Create(Table, new StoredLanguage(prefs));
            Assert.Equal("Hello", m.GetLocalizedValue("HELLO"));
            m.ChooseLanguage("Vietnamese");
            Assert.Equal("Xin chào", m.GetLocalizedValue("HELLO"));
        }
        // A manager made while another is current destroys itself, so the first one must be gone
        // before the next is built.
        kernel.Dispose();

        using var reopened = SqlitePreferenceStore.Open(paths);
        var next = new Kernel(reopened);
        var again = new GameObject("Init", next.Scenes.ActiveScene)
            .AddComponent(new LocalizationManager(() => Table, new StoredLanguage(reopened), () => "English"));

        Assert.Equal("Vietnamese", reopened.GetString("language_id"));
        Assert.Equal("Xin chào", again.GetLocalizedValue("HELLO"));
    }
}

public sealed class LocalizedTextCaseTests
{
    /// <summary>
    /// Sentence_case raises every word just as Capitalized_Case does, and Capitalized_Case also
    /// lowers the remaining letters: "BEST SCORE" gives "Best Score". The fixed culture keeps the
    /// results the same on each machine.
    /// </summary>
    [Theory]
    [InlineData(TEXT_CASE.NONE, "best Score", "best Score")]
    [InlineData(TEXT_CASE.UPPER_CASE, "best score", "BEST SCORE")]
    [InlineData(TEXT_CASE.lower_case, "Best SCORE", "best score")]
    [InlineData(TEXT_CASE.Sentence_case, "best score", "Best Score")]
    [InlineData(TEXT_CASE.Capitalized_Case, "best score", "Best Score")]
    [InlineData(TEXT_CASE.Capitalized_Case, "BEST SCORE", "Best Score")]
    [InlineData(TEXT_CASE.UPPER_CASE, "Tiếng Việt", "TIẾNG VIỆT")]
    public void Texts_show_in_the_chosen_case(TEXT_CASE textCase, string text, string shown) =>
        Assert.Equal(shown, LocalizedText.ApplyCase(text, textCase, System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Encoding and region are ignored except for Chinese, where CN, TW or Hant picks the script. A
    /// bare "zh" stays "Chinese", which the manager resolves itself.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("vi_VN", "Vietnamese")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("", "Unknown")]
    public void Locales_name_their_language_as_the_table_headers_do(string locale, string name) =>
        Assert.Equal(name, SystemLanguage.Name(locale));

    [Fact]
    public void The_first_set_locale_variable_decides()
    {
        // LC_ALL is present but empty and must be skipped; LC_MESSAGES then comes before LANG,
        // giving Japanese and not French.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ja_JP.UTF-8", ["LANG"] = "fr_FR.UTF-8" };

        Assert.Equal("Japanese", SystemLanguage.Current(v => env.GetValueOrDefault(v)));
        Assert.Equal("Unknown", SystemLanguage.Current(_ => null));
    }
}
