/*
 * Checks what RemoteCfg.EndLoad does with the tuned values: which song list it picks, how it keys
 * and marks the songs, and that it acts once. A test creates the instance, sets the static
 * RemoteCfg fields, calls EndLoad and then reads the recording catalog and the fake context. The
 * tuned values live on the type, not on the instance, so they are shared by whatever runs in the
 * same process.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Tuning;

/// <summary>Ending the load: overrides, the song list source, song annotation, once per run.</summary>
public sealed class RemoteCfgEndLoadTests : TuningTestBase
{
    readonly RecordingCatalog catalog = new();
    readonly FakeContext context = new();

    RemoteCfg Create() => Attach(new RemoteCfg(catalog: catalog, context: context));

    /// <summary>
    /// The name is the path in capitals, so when two entries end up under one key the name still
    /// tells which of them was kept.
    /// </summary>
    static Item Song(string path, string type = "OPEN", int unlockStars = 0, string? tolva = null) =>
        new(path, path.ToUpperInvariant(), 120, 0, 0, type, 1) { unlockStars = unlockStars, tolva_id = tolva };

    static string List(params Item[] songs) => ItemContainer.JsonEncode(songs);

    // tolva, Songs_TOLVA has songs, Songs_NoLevel has songs, content tool, expected source, first song
    [Theory]
    [InlineData(true, true, true, false, "tuned", "t1")]
    [InlineData(false, true, true, false, "tuned", "n1")]
    [InlineData(true, false, true, false, "LoadSongConfig", "p1")]
    [InlineData(false, true, false, false, "LoadSongConfig", "p1")]
    [InlineData(false, true, true, true, "LoadSongWithContentTool", null)]
    public void Song_list_comes_from_the_tuned_list_the_packaged_file_or_the_content_tool(
        bool tolva, bool tolvaSongs, bool noLevelSongs, bool contentTool, string source, string? first)
    {
        var cfg = Create();
        RemoteCfg.Enable_TOLVA = tolva;
        RemoteCfg.Songs_TOLVA = tolvaSongs ? List(Song("t1"), Song("t2")) : "";
        RemoteCfg.Songs_NoLevel = noLevelSongs ? List(Song("n1")) : "";
        context.EnableContentTool = contentTool;
        catalog.PackagedSongs.Add(Song("p1"));

        cfg.EndLoad(false);

        // A tuned list needs no load call at all. With tolva on and its list empty, the packaged
        // file is used even though Songs_NoLevel has songs, and the content tool wins over a
        // filled list.
        var loads = catalog.Calls.Where(c => c != "TriggerEvent").ToList();
        Assert.Equal(source == "tuned" ? [] : [source], loads);
        Assert.Equal("TriggerEvent", catalog.Calls[^1]);
        Assert.Equal(first, catalog.songList.Keys.FirstOrDefault()?.Replace(".mp3", ""));
        Assert.Empty(context.Messages);
        Assert.True(RemoteCfg.loaded);
    }

    /// <summary>
    /// No packaged songs are added, so every source is empty. The load still counts as finished,
    /// with or without the popup.
    /// </summary>
    [Theory]
    [InlineData(false, "Can't load song list")]
    [InlineData(true, null)]
    public void An_empty_list_everywhere_shows_the_popup_unless_the_content_tool_fills_it_later(bool contentTool, string? message)
    {
        var cfg = Create();
        context.EnableContentTool = contentTool;
        RemoteCfg.Songs_NoLevel = "{\"songs\": []}";

        cfg.EndLoad(false);

        Assert.Equal(message is null ? [] : [message], context.Messages);
        Assert.True(RemoteCfg.loaded);
    }

    // played before, catalog type, stars needed, total stars, expected state
    [Theory]
    [InlineData(false, "OPEN", 5, 4, SONGTYPE.HIDDEN)]
    [InlineData(false, "OPEN", 5, 5, SONGTYPE.OPEN)]
    [InlineData(true, "OPEN", 5, 0, SONGTYPE.OPEN)]
    [InlineData(false, "VIP", 5, 0, SONGTYPE.VIP)]
    [InlineData(false, "LOCK", 0, 0, SONGTYPE.LOCK)]
    [InlineData(true, "LOCK", 9, 0, SONGTYPE.LOCK)]
    public void Songs_not_yet_played_hide_until_the_player_has_the_stars(
        bool played, string type, int unlockStars, int totalStars, SONGTYPE expected)
    {
        var cfg = Create();
        context.TotalStars = totalStars;
        if (played)
        {
            store.SetInt("bestscore_newb", 10);
        }
        RemoteCfg.Songs_NoLevel = List(Song("a"), Song("b", type, unlockStars));

        // Only an OPEN song can be hidden, and only while it is unplayed and the total is below
        // its need: 4 of 5 hides it, 5 of 5 does not. A LOCK or VIP song keeps its state whatever
        // the stars.
        cfg.EndLoad(false);

        Assert.Equal(SONGTYPE.OPEN, catalog.songList["a"].enumType);
        Assert.Equal(expected, catalog.songList["b"].enumType);
    }

    /// <summary>
    /// With tolva on, a song that has a tolva id gets .mp3 added to its path unless it is already
    /// there. With it off, the path stays and the id is emptied.
    /// </summary>
    [Theory]
    [InlineData(true, "x", "x.mp3", "77")]
    [InlineData(true, "x.mp3", "x.mp3", "77")]
    [InlineData(false, "x", "x", "")]
    public void Content_service_songs_are_keyed_by_their_mp3_name(bool tolva, string path, string key, string tolvaId)
    {
        var cfg = Create();
        RemoteCfg.Enable_TOLVA = tolva;
        // The neighbours have no id and keep their paths, which shows that the key change is per
        // song and leaves the order and the numbering from 1 intact.
        var list = List(Song("first"), Song(path, tolva: "77"), Song("plain"));
        RemoteCfg.Songs_TOLVA = list;
        RemoteCfg.Songs_NoLevel = list;

        cfg.EndLoad(false);

        Assert.Equal(["first", key, "plain"], catalog.songList.Keys);
        Assert.Equal([1, 2, 3], catalog.songList.Values.Select(s => s.stt));
        var song = catalog.songList[key];
        Assert.Equal(key, song.path);
        Assert.Equal(tolvaId, song.tolva_id ?? "");
    }

    /// <summary>
    /// Extending x gives x.mp3, which is already taken, so the later entry is dropped and the name
    /// X.MP3 remains.
    /// </summary>
    [Fact]
    public void A_path_extended_onto_a_listed_song_keeps_the_first()
    {
        var cfg = Create();
        RemoteCfg.Enable_TOLVA = true;
        RemoteCfg.Songs_TOLVA = List(Song("x.mp3"), Song("x", tolva: "5"));

        cfg.EndLoad(false);

        var only = Assert.Single(catalog.songList);
        Assert.Equal("X.MP3", only.Value.name);
    }

    /// <summary>
    /// The reverse order: x claims x.mp3 first, so the entry that really has that path is dropped
    /// and logged as an error. The song after it must still load.
    /// </summary>
    [Fact]
    public void A_song_listed_under_a_path_already_extended_is_the_one_left_out()
    {
        var cfg = Create();
        RemoteCfg.Enable_TOLVA = true;
        RemoteCfg.Songs_TOLVA = List(Song("a.mp3"), Song("x", tolva: "5"), Song("x.mp3"), Song("b.mp3"));
        // Opened before EndLoad, since the duplicate is logged while the list is being built.
        using var log = Ballad.Engine.Log.Capture();

        cfg.EndLoad(false);

        Assert.Equal(["a.mp3", "x.mp3", "b.mp3"], catalog.songList.Keys);
        Assert.Equal(("X", "5"), (catalog.songList["x.mp3"].name, catalog.songList["x.mp3"].tolva_id));
        Assert.Contains(log.Messages(Ballad.Engine.LogLevel.Error), m => m == "song listed twice: x.mp3");
    }

    /// <summary>
    /// The stored theme 4 applies only to an admin; others get 0. The banner setting is passed on
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void Admin_mode_takes_the_stored_theme(bool admin, int theme)
    {
        store.SetInt("ForceTheme", 4);
        var cfg = Create();
        context.IsAdmin = admin;
        RemoteCfg.ActiveBanner = true;
        RemoteCfg.Songs_NoLevel = List(Song("a"));

        cfg.EndLoad(false);

        Assert.Equal(theme, RemoteCfg.Force_Theme);
        Assert.Equal([true], context.Banner);
    }

    /// <summary>
    /// Changes the tuning after the first call, so a second pass would show: it would load song b,
    /// add catalog calls or report the banner again.
    /// </summary>
    [Fact]
    public void Only_the_first_end_load_does_anything()
    {
        var cfg = Create();
        RemoteCfg.Songs_NoLevel = List(Song("a"));
        cfg.EndLoad(false);
        var calls = catalog.Calls.Count;
        var list = catalog.songList;

        RemoteCfg.FingerSpeed = 7f;
        RemoteCfg.PerfectMode_Enable = false;
        RemoteCfg.Songs_NoLevel = List(Song("b"));
        cfg.EndLoad(true);

        Assert.Equal(7f, RemoteCfg.FingerSpeed);
        Assert.False(RemoteCfg.PerfectMode_Enable);
        Assert.Equal(calls, catalog.Calls.Count);
        // Compares the reference, so even a rebuilt list with equal songs would fail.
        Assert.Same(list, catalog.songList);
        Assert.Single(context.Banner);
    }
}
