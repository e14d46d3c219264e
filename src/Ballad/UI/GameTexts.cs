namespace Ballad.UI;

/// <summary>
/// English texts of the keys the game scene shows (the track's line-break texts, the level
/// panel's formats, the labels of the panels), used until the localization table is loaded. A key
/// it does not know reads as itself with spaces for underscores, as the table does.
/// </summary>
public static class GameTexts
{
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["NEW_HIGHSCORE"] = "New best!",
        ["ENDLESS_MODE"] = "Endless mode",
        ["SONG_X"] = "{0}",
        ["BEST_X"] = "Best: {0}",
        ["TAP_TO_PLAY"] = "TAP TO PLAY",
        ["PAUSED"] = "PAUSED",
        ["TOUCH_TO_RESUME"] = "Touch to resume",
        ["SCORE"] = "Score",
    };

    public static string Get(string key) => English.TryGetValue(key, out var text) ? text : key.Replace('_', ' ');

    /// <summary>Every text of the table, for the font's character list.</summary>
    public static IEnumerable<string> All => English.Values;
}
