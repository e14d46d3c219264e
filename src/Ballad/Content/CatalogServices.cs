using Ballad.Platform;

namespace Ballad.Content;

/// <summary>
/// What the song catalog needs from the rest of the game; the composition root fills it.
/// Left-out hooks fall back to the debug log (messages, analytics) or do nothing.
/// </summary>
public sealed record CatalogServices(
    ContentFiles Files,
    string AssetsFolder,
    IPreferenceStore Prefs,
    FileDownloader Downloader)
{
    /// <summary>The message popup.</summary>
    public Action<string>? ShowMessage { get; init; }

    /// <summary>An analytics event with its members.</summary>
    public Action<string, IReadOnlyList<KeyValuePair<string, object>>>? Analytics { get; init; }

    /// <summary>Loads a downloaded localization table at once.</summary>
    public Action<string>? LoadLocalization { get; init; }

    /// <summary>Tells the song player to forget a device song's file.</summary>
    public Action<string>? ForgetMusic { get; init; }

    /// <summary>The developer switch that takes songs from the content tool.</summary>
    public Func<bool>? EnableContentTool { get; init; }

    /// <summary>The content tool that lists songs when the switch is on.</summary>
    public ZelContentTool? ContentTool { get; init; }

    /// <summary>The current song (progress store).</summary>
    public Func<Item?>? CurrentSong { get; init; }

    public static CatalogServices ForFolders(DataPaths paths, IPreferenceStore prefs, HttpClient? http = null) =>
        new(new ContentFiles(paths.DataFolder), paths.AssetsFolder, prefs,
            new FileDownloader(http ?? FileDownloader.CreateClient(), TimeSpan.FromSeconds(10)));
}
