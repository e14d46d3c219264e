namespace Ballad.Locale;

/// <summary>Where the player's chosen language is kept; empty until a language is chosen.</summary>
public interface ILanguageSetting
{
    string GetLanguageID();

    void SetLanguageID(string id);
}
