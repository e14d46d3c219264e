using Ballad.Content;

namespace Ballad.Analytics;

/// <summary>
/// What analytics reads of the rest of the game, handed in by the composition root (progress and
/// settings are made after analytics, which they report to, so these are read when needed).
/// </summary>
public sealed record AnalyticsContext
{
    /// <summary>Developer mode: nothing is sent, every event goes to the log.</summary>
    public Func<bool> IsAdmin { get; init; } = () => false;

    /// <summary>Distinct songs played.</summary>
    public Func<int> GameLevel { get; init; } = () => 0;

    public Func<int> Diamonds { get; init; } = () => 0;

    /// <summary>Best stars of all songs together.</summary>
    public Func<int> TotalStars { get; init; } = () => 0;

    /// <summary>Catalog songs the player bought or unlocked.</summary>
    public Func<int> SongsBought { get; init; } = () => 0;

    public Func<string, bool> IsLocalSong { get; init; } = _ => false;

    /// <summary>A song started: its first start raises the level and makes its best-score entry.</summary>
    public Action<string> RecordSongStart { get; init; } = _ => { };

    /// <summary>The content service reports the content events itself while it is on.</summary>
    public Func<bool> ContentServiceOn { get; init; } = () => false;

    /// <summary>Unlock text of a song: "Default", "Ad", "Currency" or empty.</summary>
    public static string UnlockText(Item song) => song.type switch
    {
        "OPEN" => "Default",
        "VIDEO" => "Ad",
        "LOCK" => "Currency",
        _ => "",
    };
}
