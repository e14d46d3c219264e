/*
 * Starts the game through GameRoot on headless services and checks start-up, song preparation and
 * scene changes. ShellWorld owns the root and a data folder of its own, and steps the kernel frame
 * by frame until a condition holds. The game's current objects are reached through static
 * instances, so a world ends the current root before it starts its own. For song preparation the
 * fader gets a ScriptedCatalog, whose script moves on when a test calls Tick, usually from inside
 * an Until condition. Those tests set the download state, ask for a song through
 * Util.GoToGamePlay, and step until the fader is idle or the game scene runs.
 */
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Platform;
using Ballad.Tests.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>A game started through the root on a headless host with its own data folder.</summary>
sealed class ShellWorld : IDisposable
{
    public readonly TempFolder folder = new();
    /// <summary>
    /// Handed to the root at start. Two worlds given the same store act as two starts of one
    /// installation, although their data folders differ.
    /// </summary>
    public readonly IPreferenceStore prefs;
    public GameRoot root;
    /// <summary>
    /// Assigned by the factory in Start, so it is null until the game asks for its music backend.
    /// Tests use it to make chosen paths fail.
    /// </summary>
    public HeadlessMusicBackend music = null!;
    /// <summary>
    /// Names of the scenes loaded after Start returned, in order; the scene the root itself begins
    /// in is not among them.
    /// </summary>
    public readonly List<string> scenes = [];

    readonly IBeatTracker? tracker;

    /// <param name="prepare">Fills the data folder before the game first starts (a stored sign-in).</param>
    public ShellWorld(IPreferenceStore? prefs = null, StartOptions? options = null, IBeatTracker? tracker = null, Action<string>? prepare = null)
    {
        // A root left by an earlier test would still own the static instances, so it is ended
        // before anything here is built.
        GameRoot.EndCurrent();
        // The store, the tracker and the folder's contents must be in place before Start, which
        // reads them while the game comes up.
        this.prefs = prefs ?? new InMemoryPreferenceStore();
        this.tracker = tracker;
        prepare?.Invoke(folder.Path);
        root = Start(options ?? new StartOptions());
    }

    /// <summary>
    /// Builds the host from this world's folder, store and tracker, so a further call starts the
    /// game over the same data and points root at the new start. The assets come from the test's
    /// output directory, not from the data folder.
    /// </summary>
    public GameRoot Start(StartOptions options)
    {
        var host = new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs)
        {
            MusicBackend = clock => music = new HeadlessMusicBackend(clock, 60f),
            BeatTracker = tracker,
        };
        root = GameRoot.Start(host, options);
        // Subscribed once the root exists, which is why the scenes list begins with the first
        // change after start-up.
        root.Kernel.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        return root;
    }

    public Kernel kernel => root.Kernel;
    public SceneFader fader => root.Fader;

    /// <summary>This world's game scene runs (not a controller some other test left behind).</summary>
    public bool InGame => GameController.c is { IsDestroyed: false } gc && gc.Kernel == kernel;

    /// <summary>Steps until the condition holds; fails after the given seconds of game time.</summary>
    public void Until(Func<bool> condition, float seconds = 30f, string what = "condition")
    {
        // The condition is looked at before a step, so one that already holds costs no game time.
        // The default 30 s come to 1800 steps. A condition may do work of its own, such as ticking
        // a catalog, and then does it once per step.
        for (var i = 0; i < seconds * 60f; i++)
        {
            if (condition())
            {
                return;
            }
            kernel.Step(UiDriver.Frame);
        }
        Assert.Fail($"{what} not reached in {seconds} s (scene {kernel.Scenes.ActiveSceneName})");
    }

    /// <summary>Starts the prepared run as a player does, with a click in the middle.</summary>
    public void StartRun()
    {
        // The run counts as prepared when the controller exists, the game has not begun and the
        // game panel is up.
        Until(() => GameController.c is { game: false } && UIController.ui!.gameui!.ActiveSelf, what: "the prepared run");
        // The ball first has to drop onto the first tile; a click before that would not start the
        // run.
        kernel.Seconds(0.5f);
        var centre = kernel.Input.ScreenSize * 0.5f;
        // Press and release get a frame each, so that the input sees the pointer go down and come
        // up again.
        kernel.Input.SetPointer(true, centre);
        kernel.Frames(1);
        kernel.Input.SetPointer(false, centre);
        kernel.Frames(1);
        Assert.True(GameController.c!.game);
    }

    /// <summary>Starts the run, steers off the track and declines the continue: the result screen is up.</summary>
    public void FallToTheResult()
    {
        StartRun();
        FallFromTheRun();
    }

    /// <summary>Steers the running ball off the track and declines the continue: the result screen is up.</summary>
    public void FallFromTheRun()
    {
        // Holding the pointer at the left edge, at half height, steers the ball sideways until it
        // leaves the track.
        kernel.Input.SetPointer(true, new Vector2(0f, kernel.Input.ScreenSize.Y * 0.5f));
        Until(() => !GameController.c!.game, 15f, "the fall");
        kernel.Input.SetPointer(false, Vector2.Zero);
        kernel.Frames(1);
        // The first start's fall is explained first; passing over it goes on as any fall.
        if (UIController.ui!.fallhelp!.ActiveSelf)
        {
            kernel.Press("SkipHelp");
            kernel.Frames(1);
        }
        // The continue panel may or may not come up, depending on score and tuning; Back declines
        // it, so both ways lead to the result.
        if (UIController.ui.continueui!.ActiveSelf)
        {
            kernel.Back();
        }
        Assert.True(UIController.ui.gameover!.ActiveSelf);
    }

    public void Dispose()
    {
        // The root goes first, so the game is no longer running when its data folder is removed.
        root.Dispose();
        folder.Dispose();
    }
}

public sealed class StartUpTests
{
    [Fact]
    public void A_fresh_store_starts_straight_into_the_first_open_song_and_the_next_start_opens_home_without_a_fade_in()
    {
        // Shared by both worlds below, so the second start finds what the first one stored.
        var prefs = new InMemoryPreferenceStore();
        using (var first = new ShellWorld(prefs))
        {
            Assert.Equal(GameRoot.InitScene, first.kernel.Scenes.ActiveSceneName);
            Assert.True(Configuration.IntroIsOn());
            // The loading screen holds its short minimum, then goes on once everything is ready (it
            // used to hold 3 s): the tuning's fetch is let land first, without game time passing.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // This loop is bounded by real time, because a step of 0 does not move the game clock.
            // If the fetch has not landed after 10 s, the test goes on to the next check instead
            // of hanging.
            while (!RemoteCfg.loaded && waited.Elapsed.TotalSeconds < 10)
            {
                first.kernel.Step(0f);
                Thread.Sleep(5);
            }
            first.Until(() => first.root.Loading!.moved, what: "the loading screen's end");
            // Measured on the game clock, which the wait above left alone: not before the minimum
            // splash, and at most 1.5 s.
            Assert.InRange(first.kernel.Time.UnscaledTime, LoadingScript.MinimumSplash, 1.5);
            first.Until(() => first.InGame, what: "the game scene");
            Assert.Equal(["Theme1"], first.scenes);
            Assert.Equal("ode_to_joy.mp3", NotesManager.instance!.song!.path);
            Assert.True(NotesManager.instance.noteCount > 0);
            // The intro flag was on before the first song and is off now. It is kept in the shared
            // store, so the next start goes to the home scene.
            Assert.False(Configuration.IntroIsOn());
            Assert.Equal(RemoteCfg.Diamond_Init, CoreData.instance!.diamonds);
        }
        using var second = new ShellWorld(prefs);
        // Collected with |= in the condition, before each step, so that even a fade lasting a
        // single frame on the way to the home scene is noticed.
        var faded = false;
        second.Until(() =>
        {
            faded |= second.fader.canvas.ActiveSelf;
            return second.kernel.Scenes.ActiveSceneName == Util.HomeSceneName;
        }, what: "the home scene");
        // Home comes up in the frame it loads, with no fade over it, and lists the songs.
        second.kernel.Frames(30);
        Assert.False(faded || second.fader.canvas.ActiveSelf);
        Assert.Equal([Util.HomeSceneName], second.scenes);
        // The first day's gift greets the second start, over the song list.
        Assert.IsType<DailyGift>(ScreenManager.Of(second.kernel).Top);
        // Control lookups go to the screens that take input, so the gift has to be closed before a
        // row of the song list can be found.
        second.kernel.Press("Close");
        Assert.NotNull(second.kernel.Control("Row:greensleeves.mp3"));
        // A later change fades again.
        Assert.True(second.fader.allowFadeIn);
    }

    [Fact]
    public void Headless_starts_end_loading_at_once_so_steering_reads_the_loaded_finger_speed()
    {
        // Without this, the default checked below could be the value that another test's root had
        // loaded.
        GameRoot.EndCurrent();
        // The compiled-in default before loading ends.
        Assert.Equal(40f, RemoteCfg.FingerSpeed);
        using var world = new ShellWorld(options: new StartOptions { LoadingScreen = false });
        // No frame has been stepped yet, so loading must have ended within the start itself.
        Assert.True(RemoteCfg.loaded);
        Assert.Equal(50f, RemoteCfg.FingerSpeed);
        // Gathers the distinct finger speeds seen by the simulation's callback. A set holding just
        // 50 shows that the compiled-in 40 was not in force at any of those calls.
        var speeds = new HashSet<float>();
        var run = SimRunner.Run(new SimOptions { bpm = 120f, length = 10f, steer = "human", seed = 2 }, k => speeds.Add(RemoteCfg.Of(k).FingerSpeed));
        Assert.Equal([50f], speeds);
        Assert.Equal("completed", run.Outcome);
    }

    [Fact]
    public void Disposing_the_root_clears_every_current_instance_it_made()
    {
        using var world = new ShellWorld(options: new StartOptions { LoadingScreen = false });
        Assert.Same(world.root, GameRoot.Current);
        // Checked before the disposal, since an instance that was never made would pass the null
        // check below without proving anything.
        var present = new object?[] { RemoteCfg.instance, CoreData.instance, Configuration.instance, SuperpoweredSDK.instance, NotesManager.instance, SceneFader.instance, SoundManager.instance, RemoteFilesData.instance, AudioPlayer.instance };
        Assert.All(present, Assert.NotNull);
        // The using statement disposes the world again at the end, so the root's Dispose has to
        // bear a second call.
        world.root.Dispose();
        // Read anew from the static properties; the first array still holds the old references and
        // would not turn null.
        var gone = new object?[] { RemoteCfg.instance, CoreData.instance, Configuration.instance, SuperpoweredSDK.instance, NotesManager.instance, SceneFader.instance, SoundManager.instance, RemoteFilesData.instance, AudioPlayer.instance, GameRoot.Current };
        Assert.All(gone, Assert.Null);
    }
}

/// <summary>A catalog the test steers: which songs it has, whether they need a download and how it goes.</summary>
sealed class ScriptedCatalog : ISongCatalog
{
    /// <summary>
    /// Keys are compared ordinally, so a path must match in case as well.
    /// </summary>
    public readonly Dictionary<string, Item> official = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Item> local = new(StringComparer.Ordinal);
    /// <summary>
    /// The answer of IsNewData for whatever path is asked, so it switches the download on or off
    /// for the whole catalog.
    /// </summary>
    public bool needsDownload;
    /// <summary>
    /// The script of a download: it receives the catalog and the number of earlier ticks, starting
    /// at 0, and sets the status, progress or error. Null leaves the state as the test put it.
    /// </summary>
    public Action<ScriptedCatalog, int>? everyFrame;
    public int prepared;
    /// <summary>
    /// Counts ticks over the catalog's whole life and is not reset between downloads, so a script's
    /// frame limits hold for the first ticks a test makes.
    /// </summary>
    public int frame;
    public readonly List<string> deleted = [];

    public bool IsReady => true;
    public Item? GetOfficial(string path) => official.GetValueOrDefault(path);
    public Item? GetLocal(string path) => local.GetValueOrDefault(path);
    public bool IsNewData(string path) => needsDownload;
    /// <summary>
    /// Merely counts the request. Nothing is fetched, so the status changes when a test or its
    /// script sets it, or when the fader does.
    /// </summary>
    public void PrepareRemoteData(string path) => prepared++;
    public FILE_DATA_STATUS CurrentFileStatus { get; set; }
    public float DownloadProgress { get; set; }
    public string? DownloadError { get; set; }
    /// <summary>
    /// Tests that make the player refuse a catalog song have to name this path, as in
    /// "/data/song.mp3".
    /// </summary>
    public string LocalPath(string fileName) => "/data/" + fileName;
    public void DeleteLocalFile(string fileName) => deleted.Add(fileName);
    /// <summary>
    /// Both fetches fail at once through their callback, without a result, so a catalog song gets
    /// through by way of the scripted status.
    /// </summary>
    public void GetFileMp3(Item song, Action<float> progress, Action<string> failed, Action<string> downloaded) => failed("no service");
    public void GetFileMidi(Item song, Action<string> failed, Action<byte[]> downloaded) => failed("no service");

    /// <summary>Called by the test once per frame while a download runs.</summary>
    public void Tick() => everyFrame?.Invoke(this, frame++);
}

/// <summary>
/// xUnit creates a new instance for each test case, so every case gets a fresh world and catalog
/// and disposes them at the end.
/// </summary>
public sealed class SongPreparationTests : IDisposable
{
    readonly ShellWorld world = new(options: new StartOptions { LoadingScreen = false });
    readonly ScriptedCatalog catalog = new();

    public SongPreparationTests()
    {
        // Replaced before the first request, so the fader asks the script and not the root's own
        // catalog.
        world.fader.catalog = catalog;
        // Theme 2 is why a successful load of this song is expected to end in the scene Theme2.
        var song = new Item("song.mp3", "Song", 120f, 0f, 0, "OPEN", 1) { theme = 2 };
        catalog.official["song.mp3"] = song;
        // The progress store picks the theme and keeps the current song from the real catalog.
        world.root.Songs.SongList["song.mp3"] = song;
        // Loaded directly and not through the fader, so no fade is running when a test begins. The
        // load still puts the home scene first in world.scenes.
        world.kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        world.kernel.Frames(2);
    }

    public void Dispose() => world.Dispose();

    /// <summary>Steps with the catalog's script until the fader is idle again.</summary>
    void RunPreparation(float seconds = 12f)
    {
        // This step gives the request a frame to get going, so an idle fader afterwards means
        // finished and not yet-to-begin.
        world.kernel.Step(UiDriver.Frame);
        world.Until(() =>
        {
            catalog.Tick();
            return !world.fader.isAnimated;
        }, seconds, "the end of the preparation");
    }

    /// <summary>
    /// Empty when no message is on screen, so a missing popup shows up as a plain text mismatch.
    /// </summary>
    string Message => MessagePopup.instance is { IsShown: true } m ? m.message.Text : "";

    /// <summary>
    /// The first column selects the setup in the switch below and has to match a case label
    /// exactly; an unknown name would set up nothing.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // case, mp3_error, midi_error
        { "download error", "HTTP 404", "" },
        { "catalog copy never ready", SceneFader.OverTime, "" },
        { "player never ready", SceneFader.CantImport, "" },
        { "player refuses the file", SceneFader.CantImport, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_shows_cant_load_song_logs_the_states_and_stays_in_the_scene(string failure, string mp3Error, string midiError)
    {
        switch (failure)
        {
            case "download error":
                // The error stays null for ticks 0 to 10 and arrives with tick 11, so the download
                // is seen running before it fails.
                catalog.needsDownload = true;
                catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
                catalog.everyFrame = (c, f) => c.DownloadError = f > 10 ? "HTTP 404" : null;
                break;
            case "catalog copy never ready":
                // No download is needed, yet the status never turns ready. The fader has to give
                // up by itself, within the 12 s that RunPreparation allows.
                catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
                break;
            case "player never ready":
                // The catalog's copy is ready here, so the failure comes from the player, whose
                // backend accepts the file but does not become ready.
                catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
                world.root.Player.backend = new NeverReady();
                break;
            case "player refuses the file":
                catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
                // This is what LocalPath returns for song.mp3; the backend refuses it on loading
                // instead of leaving the player waiting.
                world.music.FailingPaths.Add("/data/song.mp3");
                break;
        }
        // Capturing starts before the request, so the error lines written on the way are included.
        using var log = Log.Capture();
        Util.GoToGamePlay("song.mp3");
        RunPreparation();

        Assert.Equal(Util.HomeSceneName, world.kernel.Scenes.ActiveSceneName);
        // What failed follows the message.
        Assert.Equal("This song could not be loaded\n" + mp3Error, Message);
        Assert.Equal(mp3Error, world.fader.mp3_error);
        Assert.Equal(midiError, world.fader.midi_error);
        Assert.Contains(log.Messages(LogLevel.Error), m => m == $"midi_error:{midiError} mp3_error:{mp3Error}");
        // Just the two ends of the line are checked, which leaves the reported midi state open.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("midi_state:") && m.EndsWith("mp3_state:FAILED"));
        Assert.False(world.fader.canvas.ActiveSelf);
        // The downloaded copy goes when the player cannot import it.
        Assert.Equal(mp3Error == SceneFader.CantImport ? ["song.mp3"] : [], catalog.deleted);
        Assert.Equal(1, world.fader.failures);
    }

    [Fact]
    public void A_device_song_that_does_not_load_names_its_path_keeps_its_file_and_another_song_can_follow()
    {
        var file = world.folder.File("mine.mp3");
        // For a device song the path is the file itself, and it serves as the catalog key too. Its
        // failure message names that path after a colon, where a catalog song's message adds the
        // error on a second line.
        catalog.local[file] = new Item(file, "Mine", 120f, 0f, 0, "OPEN", 1) { mp3LocalPath = file };
        world.music.FailingPaths.Add(file);
        Util.GoToGamePlay(file);
        RunPreparation();
        Assert.Equal("This song could not be loaded: " + file, Message);
        // The user's own file must survive an import failure, unlike a downloaded copy, which is
        // deleted.
        Assert.Empty(catalog.deleted);
        // Once it has slid in, the message's OK closes it; the next song goes through.
        world.kernel.Seconds(PopupUI.MotionSeconds);
        world.kernel.Press("Close");
        world.kernel.Seconds(0.5f);
        Assert.Null(MessagePopup.instance);
        catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
        Util.GoToGamePlay("song.mp3");
        world.Until(() => world.InGame, what: "the game scene");
        Assert.Equal("Theme2", world.kernel.Scenes.ActiveSceneName);
        // The song that failed must not remain the current one.
        Assert.Equal("song.mp3", CoreData.GetCurrentSong()?.path);
    }

    [Fact]
    public void A_second_request_while_one_runs_is_dropped()
    {
        catalog.needsDownload = true;
        catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
        // The status turns ready at tick 21, which keeps the first request open while the others
        // arrive.
        catalog.everyFrame = (c, f) => c.CurrentFileStatus = f > 20 ? FILE_DATA_STATUS.READY : FILE_DATA_STATUS.NONE;
        Util.GoToGamePlay("song.mp3");
        // Three more requests compete with the first: the same song and the home scene before a
        // step has run, and the song again one frame later.
        Util.GoToGamePlay("song.mp3");
        Util.GoHome();
        world.kernel.Step(UiDriver.Frame);
        Util.GoToGamePlay("song.mp3");
        world.Until(() =>
        {
            catalog.Tick();
            return world.InGame;
        }, what: "the game scene");
        Assert.Equal(1, catalog.prepared);
        // The home scene in this list comes from the constructor's load, so the dropped GoHome
        // added no entry.
        Assert.Equal([Util.HomeSceneName, "Theme2"], world.scenes);
    }

    [Fact]
    public void The_back_key_does_nothing_while_a_scene_change_runs()
    {
        catalog.needsDownload = true;
        catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
        // Without a script the status stays as set, which holds the change open until the test
        // marks the copy ready.
        Util.GoToGamePlay("song.mp3");
        world.kernel.Frames(3);
        world.kernel.Back();
        Assert.False(world.kernel.QuitRequested);
        Assert.True(world.fader.isAnimated);
        // Once the change is over the key counts again (outside a run it asks to quit).
        catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
        world.Until(() => world.InGame, what: "the game scene");
        world.Until(() => !world.fader.canvas.ActiveSelf, what: "the fade-in's end");
        Assert.False(world.kernel.QuitRequested);
    }

    [Fact]
    public void A_download_from_a_game_scene_shows_the_tips_without_a_close_button_and_its_failure_message_closes_them()
    {
        catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
        Util.GoToGamePlay("song.mp3");
        world.Until(() => world.InGame && !world.fader.canvas.ActiveSelf, what: "the game scene");
        // The download is switched on after the game scene is up, so the second request starts
        // from inside a game. The catalog has not been ticked before, so its error still comes at
        // tick 21.
        catalog.needsDownload = true;
        catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
        catalog.everyFrame = (c, f) => c.DownloadError = f > 20 ? "HTTP 404" : null;

        Util.GoToGamePlay("song.mp3");
        world.kernel.Frames(2);

        var tips = ScreenManager.Of(world.kernel).FindScreen<Ballad.UI.Home.Tips>();
        Assert.NotNull(tips);
        Assert.True(tips.IsShown);
        Assert.Equal("How to play", tips.Title.Text);
        Assert.False(tips.Get<Button>("Close").Visible);
        RunPreparation();
        Assert.Equal("Theme2", world.kernel.Scenes.ActiveSceneName);
        Assert.Equal("This song could not be loaded\nHTTP 404", Message);
        // The tips stay up beneath the message. Close then reaches the message, which takes the
        // tips down with it.
        Assert.True(tips.IsShown);
        world.kernel.Seconds(PopupUI.MotionSeconds);
        world.kernel.Press("Close");
        Assert.False(tips.IsShown);
    }

    [Fact]
    public void The_download_bar_never_moves_back_and_an_older_copy_plays_when_the_update_fails()
    {
        catalog.needsDownload = true;
        catalog.CurrentFileStatus = FILE_DATA_STATUS.NONE;
        // Two values fall back, 0.2 after 0.3 and 0.445 after 0.5. The bar is to hold its place
        // there, reading 30% and 50%, until a higher value comes.
        var progress = new[] { 0.1f, 0.3f, 0.2f, 0.5f, 0.445f, 0.7f };
        var shown = new List<string>();
        catalog.everyFrame = (c, f) =>
        {
            if (f < progress.Length)
            {
                c.DownloadProgress = progress[f];
            }
            else if (f == progress.Length)
            {
                // An older copy exists: the failed update plays it.
                c.CurrentFileStatus = FILE_DATA_STATUS.NEED_UPDATE;
                c.DownloadError = "timeout";
            }
            // Read before the step that takes up this tick's value, so the 0.7 set in tick 5 can
            // be seen from tick 6 at the earliest.
            shown.Add(world.fader.percent.Text);
        };
        Util.GoToGamePlay("song.mp3");
        world.kernel.Step(UiDriver.Frame);
        world.Until(() =>
        {
            catalog.Tick();
            return world.InGame;
        }, what: "the game scene");
        // The label can be empty before progress is shown; such entries are skipped because they
        // would not parse.
        var values = shown.Where(t => t.Length > 0).Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        Assert.Equal(values.Order(), values);
        Assert.Contains(70, values);
        // The two dips would have read 20% and 44%, so neither number may turn up.
        Assert.DoesNotContain(20, values);
        Assert.DoesNotContain(44, values);
        // The script last set NEED_UPDATE, so the change to READY was made while the older copy
        // was being accepted.
        Assert.Equal(FILE_DATA_STATUS.READY, catalog.CurrentFileStatus);
    }

    [Fact]
    public void A_theme_without_a_game_scene_plays_in_theme1()
    {
        catalog.CurrentFileStatus = FILE_DATA_STATUS.READY;
        // A theme id the build has no scene for.
        RemoteCfg.Force_Theme = 9;
        // Force_Theme is set through a static member, so the finally block puts it back to 0 even
        // when a check fails.
        try
        {
            Util.GoToGamePlay("song.mp3");
            world.Until(() => world.InGame, what: "the game scene");
            // The song's own theme is 2, so arriving in Theme1 shows that the forced id was used
            // and then fell back.
            Assert.Equal("Theme1", world.kernel.Scenes.ActiveSceneName);
        }
        finally
        {
            RemoteCfg.Force_Theme = 0;
        }
    }

    /// <summary>
    /// Eighths are exact in binary, so these are true halves: 12.5 goes down to 12, 37.5 up to 38
    /// and 62.5 down to 62. Rounding halves upwards would give 13 and 63.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_percent_rounds_halves_to_even(float fill, string text) => Assert.Equal(text, SceneFader.Percent(fill));

    /// <summary>
    /// A music backend that takes a file without complaint but reports not ready for good, which
    /// forces the player's wait to run out. A path in FailingPaths covers the other case, an
    /// outright refusal.
    /// </summary>
    sealed class NeverReady : IMusicBackend
    {
        public void Load(string path, bool loop) { }
        public bool IsReady => false;
        public float Length => 0f;
        public void Play() { }
        public void Pause() { }
        public bool IsPlaying => false;
        public void Seek(float seconds) { }
        public float Position => 0f;
        public float Speed { get; set; } = 1f;
        public float Volume { get; set; } = 1f;
        public void Update(float unscaledDeltaSeconds) { }
    }
}
