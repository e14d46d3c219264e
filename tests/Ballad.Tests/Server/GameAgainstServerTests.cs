/*
 * Runs the complete game from its root against a server started inside the test, and checks what
 * comes out: the song list, the downloaded files, the running scene and the events the server
 * received. A test puts songs or a configuration into the server's folders, starts the game on a
 * temporary data folder and steps frames until a condition holds. Starting again with the same
 * folder and preferences stands for the same player coming back, and only then does loading end on
 * the home screen. The game controller, the chart manager, the content client and the current root
 * are reached through statics, so a root is ended before the next one starts.
 */
using System.Text.Json;
using Ballad.Content;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Platform;
using Ballad.Tests.Platform;
using Ballad.UI;

namespace Ballad.Tests.Server;

/// <summary>The whole game, started through its root as the window does, pointed at our server.</summary>
[RunsLong(30)]
public class GameAgainstServerTests
{
    /// <summary>
    /// Assets come from the test's output directory, while the data folder and preferences belong
    /// to the caller. Passing the same pair again gives a restart that remembers; a new pair gives
    /// a first start.
    /// </summary>
    static GameRoot Start(TempFolder folder, IPreferenceStore prefs, string url) =>
        GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs),
            new StartOptions { RemoteConfigUrl = url });

    /// <summary>Frames on the wall clock: the server answers in real time, and the game's own time limits run no faster.</summary>
    static bool Until(GameRoot root, Func<bool> done, double seconds = 90) => root.Kernel.StepUntil(done, seconds);

    /// <summary>
    /// The controller is a static that can outlast its game, so being non-null is not enough.
    /// Comparing kernels keeps a controller left by an earlier root from counting as this one's
    /// run.
    /// </summary>
    static bool InGame(GameRoot root) => GameController.c is { IsDestroyed: false } gc && gc.Kernel == root.Kernel;

    static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "assets", "songs");

    /// <summary>A packaged song and its chart on the server as "night_train".</summary>
    static void Publish(ServerFixture server, string packagedSong)
    {
        // Overwriting lets a test call this twice: the second call puts other bytes under the same
        // song name, which is how a replaced song is made. Audio and chart must change together,
        // as they are fetched as a pair.
        File.Copy(Path.Combine(Packaged, packagedSong + ".mp3"), Path.Combine(server.SongsFolder, "night_train.mp3"), overwrite: true);
        File.Copy(Path.Combine(Packaged, packagedSong + ".bin"), Path.Combine(server.SongsFolder, "night_train.bin"), overwrite: true);
    }

    /// <summary>The first start of a data folder goes straight into the first song; it also fetches and keeps the tuning.</summary>
    static void FirstStart(TempFolder folder, IPreferenceStore prefs, string url)
    {
        // Ends a root that an earlier test may have left current.
        GameRoot.EndCurrent();
        using (var first = Start(folder, prefs, url))
        {
            // Being in the game is the end of a first start; waiting for the home screen here
            // would run into the time limit.
            Assert.True(Until(first, () => InGame(first)));
        }
        GameRoot.EndCurrent();
    }

    /// <summary>
    /// Two starts share one folder and one preference store: the first uses up the first-run song,
    /// the second reaches the home screen, from where the new song is opened by its list key.
    /// </summary>
    [Fact]
    public async Task ANewSongOnTheServerIsListedDownloadedPlayedAndReported()
    {
        GameRoot.EndCurrent();
        await using var server = await ServerFixture.StartAsync();
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", "songs");
        File.Copy(Path.Combine(packaged, "greensleeves.mp3"), Path.Combine(server.SongsFolder, "night_train.mp3"));
        File.Copy(Path.Combine(packaged, "greensleeves.bin"), Path.Combine(server.SongsFolder, "night_train.bin"));
        using var folder = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        var url = server.Url("/remote-config.json");

        // The first start goes straight into the first song; it also fetches and keeps the tuning.
        using (var first = Start(folder, prefs, url))
        {
            Assert.True(Until(first, () => InGame(first)));
        }
        GameRoot.EndCurrent();
        using var root = Start(folder, prefs, url);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        Assert.True(root.Songs.SongList.TryGetValue("night_train.mp3", out var song));
        Assert.Equal("night_train", song.tolva_id);

        // Capture begins before the song is opened so that a failed wait can show why. The message
        // argument is evaluated after the wait has returned, so it holds what was logged during
        // it, cut to 60 entries.
        using var log = Ballad.Engine.Log.Capture();
        Util.GoToGamePlay("night_train.mp3");
        Assert.True(Until(root, () => InGame(root)), string.Join("\n", log.Entries.Select(e => e.Message).Take(60)));
        Assert.Equal("night_train.mp3", Ballad.Chart.NotesManager.instance!.song!.path);
        Assert.True(Ballad.Chart.NotesManager.instance.noteCount > 0);
        // Kept under the name of its version.
        Assert.Matches("night_train~[0-9a-f]{16}\\.mp3$", song.mp3LocalPath);
        // The local copy must equal the server's file byte for byte; a truncated download would
        // fail here even if the game had started.
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.SongsFolder, "night_train.mp3")), File.ReadAllBytes(song.mp3LocalPath!));

        // A tap starts the run: its start report goes to the service too.
        var input = root.Kernel.Input;
        // The condition does work of its own: each check makes one tap in the middle of the
        // screen, and the taps repeat until the run has recorded a song event. A single tap could
        // fall before the game takes input.
        Assert.True(Until(root, () =>
        {
            // The frame stepped between press and release is what lets the game see the pointer
            // down. Without it both changes would fall between two frames and leave no tap.
            input.SetPointer(true, input.ScreenSize * 0.5f);
            root.Kernel.Step(1f / 60f);
            input.SetPointer(false, input.ScreenSize * 0.5f);
            return GameController.c!.songEvents.Count > 0;
        }));
        var queue = Ballad.Content.Service.InHouseTolvaHelper.instance!.Provider.Events.Repository;
        // The queue must drain before the server is asked, or events still waiting on the client
        // would be missing from its list.
        Assert.True(Until(root, () => queue.Count == 0));
        var names = (await server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("event_name").GetString()).ToList();
        foreach (var expected in new[] { "get_config_success", "song_request", "get_mp3_start", "get_mp3_success", "get_midi_success", "song_start" })
        {
            Assert.Contains(expected, names);
        }
    }

    /// <summary>Plays a song from the home screen of a fresh start; the path of the file it played and its note count.</summary>
    static (string File, int Notes) PlayFromHome(TempFolder folder, IPreferenceStore prefs, string url, string song)
    {
        // The folder must have had its first start already, or the home screen is not where
        // loading ends. The root is disposed on return, but the returned path stays readable
        // because the file lies in the caller's folder.
        GameRoot.EndCurrent();
        using var root = Start(folder, prefs, url);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        // The configuration download of this start has ended (the local copy answered first).
        var client = Ballad.Content.Service.InHouseTolvaHelper.instance!;
        // Until that download ends, the song list may still come from the kept copy, and a
        // replaced song could be opened in its old version.
        Assert.True(Until(root, () => !client.Provider.IsGettingConfig()));
        using var log = Ballad.Engine.Log.Capture();
        Util.GoToGamePlay(song);
        Assert.True(Until(root, () => InGame(root)), string.Join("\n", log.Entries.Select(e => e.Message).Take(60)));
        var played = root.Songs.SongList[song].mp3LocalPath!;
        return (played, Ballad.Chart.NotesManager.instance!.noteCount);
    }

    /// <summary>
    /// The song keeps its name while its content changes from one packaged song to another. The
    /// player's second visit must therefore produce a different local file with the new bytes, not
    /// reuse the first one.
    /// </summary>
    [Fact]
    public async Task ASongReplacedOnTheServerReachesAPlayerWhoHasTheOldOne()
    {
        await using var server = await ServerFixture.StartAsync();
        Publish(server, "greensleeves");
        using var folder = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        var url = server.Url("/remote-config.json");
        FirstStart(folder, prefs, url);

        var (oldFile, _) = PlayFromHome(folder, prefs, url, "night_train.mp3");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "greensleeves.mp3")), File.ReadAllBytes(oldFile));

        Publish(server, "can_can");
        var (newFile, newNotes) = PlayFromHome(folder, prefs, url, "night_train.mp3");
        Assert.NotEqual(oldFile, newFile);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "can_can.mp3")), File.ReadAllBytes(newFile));
        Assert.True(newNotes > 0);
        // The chart of the new version was fetched and kept beside it.
        var charts = Directory.GetFiles(folder.Path, "night_train~*.bin").Select(File.ReadAllBytes).ToList();
        // One chart for each version played: greensleeves from the first visit, can_can from the
        // second. The new one does not displace the old.
        Assert.Equal(2, charts.Count);
        Assert.Contains(File.ReadAllBytes(Path.Combine(Packaged, "can_can.bin")), charts);
        Assert.Contains(File.ReadAllBytes(Path.Combine(Packaged, "greensleeves.bin")), charts);
        GameRoot.EndCurrent();
    }

    /// <summary>
    /// With the switch on, the list is made from the files in the server's storage folder instead
    /// of the published songs, and its entries are keyed by number.
    /// </summary>
    [Fact]
    public async Task TheContentToolListsAndPlaysTheServersStorageFolderThroughTheRoot()
    {
        await using var server = await ServerFixture.StartAsync();
        // Files under objects/ballad-songs in the server's content are served below
        // /storage/ballad-songs, the address checked further down.
        var storage = Path.Combine(server.Content, "objects", "ballad-songs");
        Directory.CreateDirectory(storage);
        File.Copy(Path.Combine(Packaged, "greensleeves.mp3"), Path.Combine(storage, "Greensleeves-96BPM.mp3"));
        File.Copy(Path.Combine(Packaged, "greensleeves.bin"), Path.Combine(storage, "Greensleeves-96BPM.bin"));
        using var folder = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        var url = server.Url("/remote-config.json");
        // Done before the switch is set, so that the start with the tool on ends on the home
        // screen.
        FirstStart(folder, prefs, url);
        // The developer switch, as the developer screen sets it.
        prefs.SetInt(Ballad.Core.Progress.PrefKeys.IsContentTool, 1);
        using var root = Start(folder, prefs, url);
        Assert.True(Until(root, () => root.Songs.SongList.ContainsKey("1.mp3")));
        var song = root.Songs.SongList["1.mp3"];
        // The name is built from the file name: "Greensleeves-96BPM" gives the title
        // "Greensleeves" and the tempo 96, shown as "Greensleeves -bpm96".
        Assert.Equal("Greensleeves -bpm96", song.name);
        Assert.Equal(server.Url("/storage/ballad-songs/Greensleeves-96BPM.mp3"), song.fullPath);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        using var log = Ballad.Engine.Log.Capture();
        Util.GoToGamePlay("1.mp3");
        Assert.True(Until(root, () => InGame(root)), string.Join("\n", log.Entries.Select(e => e.Message).Take(60)));
        // A song of this list is kept under its key, "1.mp3", with no version mark in the name.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "greensleeves.mp3")), File.ReadAllBytes(Path.Combine(folder.Path, "1.mp3")));
        GameRoot.EndCurrent();
    }

    [Fact]
    public async Task WithoutTheServersAddressTheGameIsBackToLocalPlayAndReportsNothing()
    {
        GameRoot.EndCurrent();
        await using var server = await ServerFixture.StartAsync();
        Publish(server, "greensleeves");
        using var folder = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        var url = server.Url("/remote-config.json");
        // Started by hand rather than through FirstStart, because the checks below need this root
        // alive.
        using (var first = Start(folder, prefs, url))
        {
            Assert.True(Until(first, () => InGame(first)));
            Assert.True(first.Songs.SongList.ContainsKey("night_train.mp3"));
            // The server's preview of its song is where the game asks for it.
            using var http = new HttpClient();
            Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "greensleeves.mp3")), await http.GetByteArrayAsync(first.Catalog.RemotePath("Preview/night_train.mp3")));
            var queue = Ballad.Content.Service.InHouseTolvaHelper.instance!.Provider.Events.Repository;
            Assert.True(Until(first, () => queue.Count == 0));
        }
        GameRoot.EndCurrent();
        // Counted only after the queue has emptied and the root has ended, so no late event can
        // raise the number that the last check compares with.
        var reported = (await server.Events.ListAsync()).Count;
        Assert.True(reported > 0);

        // A plain start: the remote configuration is the packaged file, as with no remote_config_url.
        var local = new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "remote-config.json")).AbsoluteUri;
        // The data folder is the one the server's tuning was kept in, so this start also shows
        // that the packaged configuration wins over what was kept.
        using var root = Start(folder, prefs, local);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        Assert.Null(root.ContentClient);
        Assert.False(Ballad.Core.Tuning.RemoteCfg.Enable_TOLVA);
        Assert.False(root.Songs.SongList.ContainsKey("night_train.mp3"));
        Assert.All(root.Songs.SongList.Values, s => Assert.True(string.IsNullOrEmpty(s.tolva_id)));
        // The condition cannot come true, so this just runs frames for three seconds and the
        // result is ignored. An unwanted report gets that time to reach the server.
        Until(root, () => false, seconds: 3);
        Assert.Equal(reported, (await server.Events.ListAsync()).Count);
        GameRoot.EndCurrent();
    }

    [Fact]
    public async Task TheBarOfADownloadCutHalfwayOnlyGrows()
    {
        await using var server = await ServerFixture.StartAsync();
        Publish(server, "greensleeves");
        var half = new FileInfo(Path.Combine(server.SongsFolder, "night_train.mp3")).Length / 2;
        // Counts requests for the song's audio; incremented atomically because the proxy serves
        // connections concurrently. Request 1 is reset at the halfway byte, later ones run
        // through. Both are sent in 64 KiB pieces 15 ms apart, so 1 MiB takes 16 pieces and at
        // least 240 ms, which leaves frames in which the bar can be seen moving.
        var cut = 0;
        // Every address the server hands out names the proxy; the song's first answer breaks halfway.
        using var proxy = new FaultProxy(server.BaseUri, r => r.Path.StartsWith("/Songs/night_train~", StringComparison.Ordinal) && r.Path.EndsWith(".mp3", StringComparison.Ordinal)
            ? Interlocked.Increment(ref cut) == 1
                ? new Fault { CutAfter = half, Reset = true, DripBytes = 64 << 10, DripDelay = TimeSpan.FromMilliseconds(15) }
                : new Fault { DripBytes = 64 << 10, DripDelay = TimeSpan.FromMilliseconds(15) }
            : Fault.None)
        { KeepHost = true };
        using var folder = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        var url = proxy.BaseUrl + "/remote-config.json";
        FirstStart(folder, prefs, url);
        using var root = Start(folder, prefs, url);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        Util.GoToGamePlay("night_train.mp3");
        var bar = new List<(float Fill, string Text)>();
        Assert.True(Until(root, () =>
        {
            // Sampled at each check of the wait, so the list follows the bar through the break and
            // the retry.
            bar.Add((root.Fader.loadingProgress.Value, root.Fader.percent.Text));
            return InGame(root);
        }));
        Assert.True(cut >= 2, "the cut was not retried");
        // Samples without a percentage text are taken while no progress is shown, and are left
        // out.
        var shown = bar.Where(b => b.Text.Length > 0).ToList();
        // Without a sample from the middle, a bar that jumped from empty to full would pass the
        // growth check below.
        Assert.Contains(shown, b => b.Fill is > 0.2f and < 0.8f);
        // Pairs each sample with the next: 0.1, 0.3, 0.3 gives (0.1, 0.3) and (0.3, 0.3), and
        // standing still is allowed. A retry that started the bar over, say 0.5 then 0.1, fails.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second.Fill >= p.First.Fill, $"{p.First} then {p.Second}"));
        Assert.All(shown, b => Assert.Equal(SceneFader.Percent(b.Fill), b.Text));
        GameRoot.EndCurrent();
    }

    [Fact]
    public async Task ASongListNamingLocalFilesMakesTheGameReadNoneAndSayWhy()
    {
        GameRoot.EndCurrent();
        await using var server = await ServerFixture.StartAsync();
        var songs = new
        {
            songs = new object[]
            {
                new { path = "passwd.mp3", name = "Passwd", type = "OPEN", version = 1, fullPath = "file:///etc/passwd", mp3LocalPath = "/etc/passwd" },
                new { path = "zero.mp3", name = "Zero", type = "OPEN", version = 1, fullPath = "file:///dev/zero" },
            },
        };
        // The song list is serialized twice because the configuration carries it as a string
        // holding JSON. The content service is off, so the songs go through the plain download
        // path.
        File.WriteAllText(Path.Combine(server.Content, "remote-config.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Enable_TOLVA"] = false,
            ["Songs_NoLevel"] = JsonSerializer.Serialize(songs),
        }));
        using var folder = new TempFolder();
        using var root = Start(folder, new InMemoryPreferenceStore(), server.Url("/remote-config.json"));
        var failures = new List<string>();
        root.Fader.SongFailed += failures.Add;
        // The first start plays the list's first song: it is fetched from the mirrors, never read from this machine.
        Assert.True(Until(root, () => failures.Count > 0));
        // Both entries stay in the list, in their order; only their local addresses are dropped,
        // as the next two checks show.
        Assert.Equal(["passwd.mp3", "zero.mp3"], root.Songs.SongList.Keys);
        Assert.All(root.Songs.SongList.Values, s => Assert.Null(s.fullPath));
        Assert.All(root.Songs.SongList.Values, s => Assert.Null(s.mp3LocalPath));
        // No such song was published, so the server's 404 proves the game asked over HTTP.
        Assert.Contains("mp3_error:HTTP 404", failures[0], StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder.Path, "passwd.mp3")));
        // A copy of /dev/zero would have no end, so a file above 64 MiB under whatever name would
        // give it away.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => new FileInfo(f).Length > 64L << 20);
        GameRoot.EndCurrent();
    }
}
