/*
 * Runs the last step of the tuning load on a small catalog and checks the state each song ends up
 * in. One LoadableCatalog serves RemoteCfg as loader and ProgressStore as catalog, so the store
 * resolves the very songs EndLoad fills in. The stored preferences and store.Start have to come
 * before EndLoad, because the states are worked out during that call.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Progress;

/// <summary>A catalog both the tuning load fills and progress reads.</summary>
sealed class LoadableCatalog : ISongCatalogLoader, IProgressCatalog
{
    /// <summary>
    /// Settable, so a load can swap in a whole new dictionary; SongList reads through this property
    /// and therefore never shows an old one.
    /// </summary>
    public OrderedDictionary<string, Item> songList { get; set; } = new(StringComparer.Ordinal);
    public OrderedDictionary<string, Item> SongList => songList;
    public OrderedDictionary<string, Item> LocalSongList { get; } = new(StringComparer.Ordinal);
    public event Action? SongListLoaded;

    /// <summary>
    /// Nothing to fetch here: the songs come from RemoteCfg.Songs_NoLevel.
    /// </summary>
    public void LoadSongConfig() { }
    public void LoadSongWithContentTool() { }
    public void TriggerEvent() => SongListLoaded?.Invoke();
}

/// <summary>The end of the tuning load resolving every song's state through the progress store.</summary>
public class CatalogLoadTests : ProgressTestBase
{
    const string Songs = """
        {"songs":[
          {"path":"bought.mp3","type":"LOCK","diamonds":50},
          {"path":"video.mp3","type":"VIDEO"},
          {"path":"locked.mp3","name":"Locked","type":"LOCK","diamonds":80},
          {"path":"far.mp3","type":"LOCK","unlockStars":3},
          {"path":"played.mp3","type":"LOCK","unlockStars":3},
          {"path":"vip.mp3","type":"VIP","unlockStars":9},
          {"path":"near.mp3","type":"PUSH","unlockStars":2}
        ]}
        """;

    [Fact]
    public void LoadedSongsTakeTheirStoredStatesAndRefreshAchievements()
    {
        var songs = new LoadableCatalog();
        var store = new ProgressStore(prefs, songs, achievements, analytics);
        var settings = new SettingsStore(prefs, store, analytics, new RecordingNotifications(), new FakeTexts(),
            new RecordingServices(), new RecordingServices());
        prefs.SetString("bought.mp3", "OPEN");
        prefs.SetString("video.mp3", "LOCK");
        // A stored best of 0 still marks the song as played. With 2 stars in total, far.mp3 and
        // played.mp3 both miss their 3, but the played one stays visible as LOCK while the other
        // is HIDDEN.
        prefs.SetInt("bestscore_newplayed.mp3", 0);
        prefs.SetInt("beststars_newTotal", 2);
        RemoteCfg.Songs_NoLevel = Songs;
        store.Start();
        var kernel = new Kernel(prefs);
        try
        {
            var cfg = kernel.Scenes.ActiveScene.CreateObject("RemoteCfg")
                .AddComponent(new RemoteCfg(catalog: songs, context: new ProgressTuningContext(settings, store)));
            cfg.EndLoad(false);
        }
        finally
        {
            kernel.Dispose();
        }

        Assert.Equal(
            [("bought.mp3", SONGTYPE.OPEN), ("video.mp3", SONGTYPE.OPEN), ("locked.mp3", SONGTYPE.LOCK),
             ("far.mp3", SONGTYPE.HIDDEN), ("played.mp3", SONGTYPE.LOCK), ("vip.mp3", SONGTYPE.OPEN),
             ("near.mp3", SONGTYPE.PUSH)],
            songs.songList.Values.Select(s => (s.path!, s.enumType)));
        // One forced refresh for the whole load, not one per song.
        Assert.Equal(["update True"], achievements.Calls);
        // The three open songs are bought.mp3, through its stored state, video.mp3, despite a
        // stored LOCK, and vip.mp3.
        Assert.Equal(3, store.SongUnlockCount());
        // No current song was stored, so the first song of the catalog, which is open, is
        // returned.
        Assert.Equal("bought.mp3", store.GetCurrentSong()?.path);

        // Buying the locked song reports its price and counts on from the recount.
        store.SetOpenSong("locked.mp3", achievement: false);
        Assert.Equal(4, store.SongUnlockCount());
        Assert.Equal(["buy SONG Locked 80"], analytics.Calls);
    }
}
