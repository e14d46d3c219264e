using System.Globalization;
using Ballad.UI.Widgets;

namespace Ballad.Locale;

/// <summary>
/// Keeps one label showing the text of its key in the current language of the manager handed in,
/// in a chosen letter case, re-reading it whenever the language changes. Without a manager the
/// label keeps its own text.
/// Dispose it with the screen that owns the label.
/// </summary>
public sealed class LocalizedText : IDisposable
{
    readonly Action<string> text;
    readonly Func<string, string>? format;
    readonly LocalizationManager? manager;
    readonly LanguageChangeHandler? handler;
    string currentKey;

    public TEXT_CASE textCase;

    /// <param name="format">Fills the text's placeholders (such as {0}) after each lookup.</param>
    public LocalizedText(LocalizationManager? manager, Label label, string key, TEXT_CASE textCase = TEXT_CASE.NONE, Func<string, string>? format = null)
        : this(manager, value => label.Text = value, key, textCase, format)
    {
    }

    public LocalizedText(LocalizationManager? manager, Button button, string key, TEXT_CASE textCase = TEXT_CASE.NONE, Func<string, string>? format = null)
        : this(manager, value => button.Text = value, key, textCase, format)
    {
    }

    public LocalizedText(LocalizationManager? manager, Action<string> text, string key, TEXT_CASE textCase = TEXT_CASE.NONE, Func<string, string>? format = null)
    {
        this.text = text;
        this.format = format;
        this.textCase = textCase;
        currentKey = key;
        this.manager = manager;
        if (manager is null)
        {
            return;
        }
        handler = Refresh;
        manager.OnLanguageChange += handler;
        Refresh();
    }

    /// <summary>The key shown; setting it shows the new key's text at once.</summary>
    public string key
    {
        get => currentKey;
        set
        {
            currentKey = value;
            Refresh();
        }
    }

    public void Refresh()
    {
        if (manager is null)
        {
            return;
        }
        var value = ApplyCase(manager.GetLocalizedValue(currentKey), textCase, CultureInfo.CurrentCulture);
        text(format is null ? value : format(value));
    }

    public static string ApplyCase(string value, TEXT_CASE textCase, CultureInfo culture) => textCase switch
    {
        TEXT_CASE.UPPER_CASE => value.ToUpper(culture),
        TEXT_CASE.lower_case => value.ToLower(culture),
        TEXT_CASE.Sentence_case or TEXT_CASE.Capitalized_Case => culture.TextInfo.ToTitleCase(value.ToLower(culture)),
        _ => value,
    };

    public void Dispose()
    {
        if (manager is not null && handler is not null)
        {
            manager.OnLanguageChange -= handler;
        }
    }
}
