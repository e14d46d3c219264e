using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.Locale;

/// <summary>The chosen language under the settings' "language_id" key of the preference store.</summary>
public sealed class StoredLanguage(IPreferenceStore prefs) : ILanguageSetting
{
    public string GetLanguageID() => prefs.GetString(PrefKeys.LanguageId, "");

    public void SetLanguageID(string id) => prefs.SetString(PrefKeys.LanguageId, id);
}
