/*
 * Replaces the song catalog and the game context with in-memory fakes, so tuning tests can set
 * inputs and then read what was called. The catalog logs method names in call order; the context
 * collects banner switches and messages.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Tuning;

public sealed class RecordingCatalog : ISongCatalogLoader
{
    public OrderedDictionary<string, Item> songList { get; set; } = new(StringComparer.Ordinal);
    public List<string> Calls { get; } = [];

    /// <summary>What the packaged catalog file would give.</summary>
    public List<Item> PackagedSongs { get; } = [];

    public void LoadSongConfig()
    {
        Calls.Add(nameof(LoadSongConfig));
        // A new dictionary replaces the old one, so a reference taken before the load keeps the
        // earlier songs.
        songList = new(StringComparer.Ordinal);
        foreach (var s in PackagedSongs)
        {
            // Each packaged song needs a path; on a duplicate the later song wins but keeps the
            // first one's position.
            songList[s.path!] = s;
        }
    }

    public void LoadSongWithContentTool()
    {
        Calls.Add(nameof(LoadSongWithContentTool));
        songList = new(StringComparer.Ordinal);
    }

    public void TriggerEvent() => Calls.Add(nameof(TriggerEvent));
}

public sealed class FakeContext : ITuningContext
{
    public bool IsAdmin { get; set; }
    public bool IsTutorial { get; set; }
    public bool EnableContentTool { get; set; }
    public int TotalStars { get; set; }
    public List<bool> Banner { get; } = [];
    public List<string> Messages { get; } = [];

    /// <summary>
    /// The path is ignored; a null or unknown type gives OPEN.
    /// </summary>
    public SONGTYPE GetSongType(string path, string? type) =>
        Enum.TryParse<SONGTYPE>(type, out var t) ? t : SONGTYPE.OPEN;

    public int GetBestStars(string key) => key == "Total" ? TotalStars : 0;
    public void SetAllowBanner(bool allow) => Banner.Add(allow);
    public void ShowMessage(string text) => Messages.Add(text);
}
