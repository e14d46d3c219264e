namespace Ballad.UI;

/// <summary>
/// English texts of the keys the game scene shows, used until the localization table is loaded:
/// a key it does not know comes back as itself.
/// </summary>
public static class GameTexts
{
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["NEW_HIGHSCORE"] = "New best!",
        ["ENDLESS_MODE"] = "Endless mode",
        ["SONG_X"] = "{0}",
        ["BEST_X"] = "Best: {0}",
    };

    public static string Get(string key) => English.GetValueOrDefault(key, key);
}
