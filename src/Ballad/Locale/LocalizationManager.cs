using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Locale;

public delegate void LanguageChangeHandler();

/// <summary>
/// The localized texts of one language, read from the localization table: the first column
/// holds the keys, every other column is a language named by its header. Lookups of unknown keys
/// never fail; subscribers hear of every rebuild through <see cref="OnLanguageChange"/>.
/// </summary>
public sealed class LocalizationManager : PersistentSingleton<LocalizationManager>, ILocalizedTexts
{
    /// <summary>File name of the table among the packaged assets.</summary>
    public const string TableFile = "localization.csv";

    public string defaultLanguage = "English";
    public string defaultKey = "Key";

    /// <summary>Key to text of the current language.</summary>
    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    /// <summary>The non-empty headers in column order, the key column's first.</summary>
    public List<string> supportedList = [];

    readonly Func<string> tableText;
    readonly ILanguageSetting setting;
    readonly Func<string> systemLanguage;
    bool built;

    /// <summary>Raised after every rebuild of the texts.</summary>
    public event LanguageChangeHandler? OnLanguageChange;

    /// <param name="tableText">Text of the current table (the packaged one, or a newer download).</param>
    /// <param name="setting">The stored choice of language.</param>
    /// <param name="systemLanguage">The system language's English name; <see cref="SystemLanguage.Current"/> by default.</param>
    public LocalizationManager(Func<string> tableText, ILanguageSetting setting, Func<string>? systemLanguage = null)
    {
        this.tableText = tableText;
        this.setting = setting;
        this.systemLanguage = systemLanguage ?? (() => SystemLanguage.Current());
    }

    /// <summary>Header of the language whose texts are loaded; empty before the first rebuild or without one.</summary>
    public string language { get; private set; } = "";

    /// <summary>The stored choice, else the system language (without the rule for plain Chinese).</summary>
    public string ChosenLanguage()
    {
        var id = setting.GetLanguageID();
        return string.IsNullOrEmpty(id) ? systemLanguage() : id;
    }

    protected override void OnBecameInstance() => GetDictionary(TableText(), "");

    /// <summary>
    /// Rebuilds the texts from <paramref name="csvText"/> for <paramref name="langID"/>; an
    /// empty id takes the stored choice, else the system language. A language the table lacks
    /// reads as <see cref="defaultLanguage"/>, and so does each of its empty or missing cells.
    /// </summary>
    public bool GetDictionary(string csvText, string langID)
    {
        var grid = CSVReader.SplitCsvGrid(csvText);
        if (string.IsNullOrEmpty(langID))
        {
            langID = ChosenLanguage();
            if (langID == "Chinese")
            {
                langID = "ChineseSimplified";
            }
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var supported = new List<string>();
        var columns = new List<int>();
        var keyColumn = -1;
        for (var col = 0; col < grid.GetLength(0); col++)
        {
            var header = grid[col, 0]?.Trim() ?? "";
            if (header.Length == 0)
            {
                continue;
            }
            supported.Add(header);
            columns.Add(col);
            if (header == defaultKey && keyColumn < 0)
            {
                keyColumn = col;
            }
        }
        var wanted = supported.IndexOf(langID);
        var fallback = supported.IndexOf(defaultLanguage);
        if (wanted < 0)
        {
            wanted = fallback;
        }
        if (wanted >= 0 && keyColumn >= 0)
        {
            var langColumn = columns[wanted];
            var fallbackColumn = fallback >= 0 ? columns[fallback] : -1;
            for (var row = 0; row < grid.GetLength(1); row++)
            {
                var key = grid[keyColumn, row];
                if (string.IsNullOrEmpty(key))
                {
                    continue;
                }
                var text = grid[langColumn, row];
                // A row that has no text yet in this language shows the default language's.
                if (string.IsNullOrEmpty(text) && fallbackColumn >= 0)
                {
                    text = grid[fallbackColumn, row];
                }
                if (string.IsNullOrEmpty(text) && row > 0)
                {
                    continue;
                }
                if (!map.TryAdd(key, (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal)))
                {
                    Log.Warning("localization: repeated key " + key + " keeps its first text");
                }
            }
            language = supported[wanted];
        }
        else
        {
            language = "";
        }
        localizedText = map;
        supportedList = supported;
        built = true;
        OnLanguageChange?.Invoke();
        return true;
    }

    /// <summary>Text of the current table.</summary>
    public string TableText() => tableText();

    /// <summary>Rebuilds with the current table for a language and stores it as the player's choice.</summary>
    public void ChooseLanguage(string langID)
    {
        setting.SetLanguageID(langID);
        GetDictionary(TableText(), langID);
    }

    /// <summary>The text of a key: the key itself before any table is read, its spoken form when the table lacks it.</summary>
    public string GetLocalizedValue(string key)
    {
        if (!built)
        {
            return key;
        }
        return localizedText.TryGetValue(key, out var text) ? text : SpokenForm(key);
    }

    /// <summary>A key as a missing text shows: underscores read as spaces.</summary>
    public static string SpokenForm(string key) => key.Replace('_', ' ');

    /// <summary>The text of a key from the current manager; without one, as before any table is read, the key itself.</summary>
    public static string Localize(string key) => instance is { } m ? m.GetLocalizedValue(key) : key;

    /// <summary>The text of a key in that game; without its manager, the key itself.</summary>
    public static string TextIn(Kernel kernel, string key) => kernel.Instances.Get<LocalizationManager>() is { } m ? m.GetLocalizedValue(key) : key;
}
