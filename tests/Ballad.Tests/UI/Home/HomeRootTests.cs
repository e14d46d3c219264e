/*
 * Plays the game through its composition root the way a player would, by pressing named controls
 * and stepping frames. SecondStart builds a world on seeded preferences and hands it over on the
 * home screen; each test then acts on it and compares what the controls show with the root's
 * services, the preference store, files on disk and the static NotesManager.instance. Scene
 * changes take frames, so a press that leads to another scene is followed by a wait before the
 * next check. RecordingPreview replaces the audio source where only the requested address matters.
 */
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Desktop.Audio;
using Ballad.Game;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

/// <summary>The home screen as the game starts it, through the composition root, on a second start.</summary>
public sealed class HomeRootTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Preferences are complete before the
    /// world is constructed, so the start itself already sees what setUp wrote; since setUp runs
    /// after the "intro" entry, it can also override that.
    /// </summary>
    static ShellWorld SecondStart(Action<IPreferenceStore>? setUp = null, IBeatTracker? tracker = null)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("intro", 0);
        setUp?.Invoke(prefs);
        var world = new ShellWorld(prefs, tracker: tracker);
        world.Until(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, what: "the home scene");
        world.kernel.Frames(5);
        // The gift popup is closed only if it is on top, so the helper serves starts with and
        // without it and tests begin with the home's own controls in reach.
        if (ScreenManager.Of(world.kernel).Top is DailyGift)
        {
            world.kernel.Press("Close");
        }
        return world;
    }

    [Fact]
    public void PickingASongOnTheHomeScreenPlaysIt()
    {
        using var w = SecondStart();

        w.kernel.Press("Row:greensleeves.mp3");
        w.Until(() => w.InGame, what: "the game scene");

        // The choice is checked in both places that hold it: the running scene's manager and the
        // shared current song.
        Assert.Equal("greensleeves.mp3", NotesManager.instance!.song!.path);
        Assert.Equal("greensleeves.mp3", CoreData.GetCurrentSong()!.path);
    }

    [Fact]
    public void EveryPackagedSongStartsOnEveryDifficultyChosenInTheSongListWhichIsRememberedAndNamedOnTheResult()
    {
        using var w = SecondStart();
        var catalog = w.root.Catalog;
        foreach (var id in catalog.songList.Keys.ToList())
        {
            // Progress is changed before home is entered again, so the rows pressed below are
            // tried with the songs already open.
            w.root.Progress.progress.SetOpenSong(id, false);
        }
        Util.GoHome();
        // The scene name alone is not enough: the wait also needs the home's manager to exist and
        // the fader's canvas to be inactive before controls are pressed.
        w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && HomeManager.instance is not null && !w.fader.canvas.ActiveSelf, what: "home");
        string Name(Difficulty d) => w.root.Texts.GetLocalizedValue(d.TextKey());
        void Press(string control)
        {
            // A row further down the list is scrolled to first, as a player would.
            w.kernel.ScrollTo(control);
            w.kernel.Press(control);
        }
        var started = 0;
        foreach (var id in catalog.songList.Keys.ToList())
        {
            var has = w.root.Difficulties.Of(catalog.songList[id]);
            Assert.Equal([Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard], has);
            // Before any choice the list shows what the usual order plays.
            w.kernel.ScrollTo("Difficulty:" + id);
            Assert.Equal(Name(Difficulty.Easy), w.kernel.Control<Button>("Difficulty:" + id).Text);
            foreach (var d in has)
            {
                // Each press moves the button to another difficulty. In a cycle of five, any one
                // is at most four presses away, so has.Count presses suffice; a name that never
                // appears ends the loop and fails the assertion below instead of hanging.
                for (var i = 0; i < has.Count && w.kernel.Control<Button>("Difficulty:" + id).Text != Name(d); i++)
                {
                    Press("Difficulty:" + id);
                }
                Assert.Equal(Name(d), w.kernel.Control<Button>("Difficulty:" + id).Text);
                Press("Row:" + id);
                w.Until(() => w.InGame && !w.fader.canvas.ActiveSelf, what: id + " on " + d);

                Assert.Equal(id, NotesManager.instance!.song!.path);
                Assert.Equal(d, NotesManager.instance.loadedDifficulty);
                // A chart that loads but is nearly empty would pass the two checks above, so a
                // minimum of notes is asked for too.
                Assert.True(NotesManager.instance.noteCount > 10);
                started++;
                Util.GoHome();
                w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && HomeManager.instance is not null && !w.fader.canvas.ActiveSelf, what: "home after " + id);
                w.kernel.Frames(2);
                // The choice stays with the song across the runs; the best results keep their keys.
                w.kernel.ScrollTo("Difficulty:" + id);
                Assert.Equal(Name(d), w.kernel.Control<Button>("Difficulty:" + id).Text);
                // The choice is stored as the enum's number under the prefix plus song id. The
                // fallback of -1 keeps a missing entry from passing as a difficulty numbered 0.
                Assert.Equal((int)d, w.kernel.Prefs.GetInt(DifficultyChoice.Prefix + id, -1));
            }
        }
        Assert.Equal(catalog.songList.Count * 5, started);

        // A run that ends says on its result which difficulty was played.
        var last = catalog.songList.Keys.First();
        // The loop left this song on SuperHard, its last difficulty. One more press moves it on,
        // and the new value is read back rather than assumed.
        Press("Difficulty:" + last);
        var chosen = w.root.DifficultyChoice.Get(last)!.Value;
        Press("Row:" + last);
        w.Until(() => w.InGame && !w.fader.canvas.ActiveSelf, what: "the last run");
        w.FallToTheResult();
        w.kernel.Frames(2);
        Assert.Equal(Name(chosen), w.kernel.Control<Label>("Difficulty").Text);
    }

    [Fact]
    public void TheTutorialRunStartsOnTheGentlestChartWhateverWasChosen()
    {
        using var w = SecondStart();
        var song = w.root.Catalog.songList.Values.First();
        w.root.DifficultyChoice.Set(song.path!, Difficulty.SuperHard);
        // Shows first that the stored choice does lead the order; without this, the tutorial check
        // could pass merely because the choice was ignored.
        Assert.Equal(Difficulty.SuperHard, w.root.Notes.OrderFor(song).First());

        w.root.Settings.isTutorial = true;
        Assert.Equal(NotesManager.GentlestOrder, w.root.Notes.OrderFor(song));
    }

    /// <summary>Takes the addresses the home music asks it to load and plays nothing.</summary>
    sealed class RecordingPreview : IPreviewSource
    {
        public List<string> Loaded { get; } = [];
        public void Load(string address) => Loaded.Add(address);
        /// <summary>
        /// Never loading and never in error, the source looks ready as soon as Load returns, so no
        /// test waits for audio.
        /// </summary>
        public bool IsLoading => false;
        public string? Error => null;
        public float Length => 30f;
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; }
    }

    [Fact]
    public void ARowsDiskPreviewsThePackagedSongFromItsFileAndAgainStopsIt()
    {
        using var w = SecondStart();
        var preview = new RecordingPreview();
        // The recorder must be in place before the first press, or the address would go to the
        // real source.
        HomeManager.instance!.GetComponent<GroundMusic>()!.audioSource = preview;

        w.kernel.Press("Preview:greensleeves.mp3");
        w.kernel.Frames(10);
        Assert.Equal("■", w.kernel.Control<Button>("Preview:greensleeves.mp3").Text);
        w.kernel.Press("Preview:greensleeves.mp3");

        // Exactly one load is expected over both presses: the second must stop the preview, not
        // request it again.
        var address = Assert.Single(preview.Loaded);
        Assert.StartsWith("file://", address);
        Assert.EndsWith("greensleeves.mp3", address);
        Assert.True(File.Exists(address["file://".Length..]));
        Assert.Equal("▶", w.kernel.Control<Button>("Preview:greensleeves.mp3").Text);
    }

    [Fact]
    public void AnImportedMp3JoinsTheLocalSongFilePlaysItsOwnChartAndIsRemovedAgain()
    {
        // Missing is both condition and message: null passes, and any other text is shown as the
        // reason for the failure.
        Assert.True(AubioBeatTracker.Missing is null, AubioBeatTracker.Missing);
        using var w = SecondStart(tracker: new AubioBeatTracker());
        var music = Directory.CreateDirectory(Path.Combine(w.folder.Path, "Music")).FullName;
        // The underscore and hyphen are deliberate input: the saved name is expected as "My Own
        // Song".
        var mp3 = Path.Combine(music, "My_Own-Song.mp3");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "songs", PackagedContent.FirstSong), mp3);
        // Points the import browser at the test's folder; it has to be set before the browser is
        // opened.
        SuperpoweredSDK.instance!.storageRoots = () => music;

        w.kernel.Press("ImportButton");
        w.kernel.Press("Entry:My_Own-Song.mp3");
        w.kernel.Press("Yes");
        // The song is heard on a worker, in real time; the frames go on meanwhile.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Each turn steps one frame and then sleeps 5 ms, giving the worker real time. After 60
        // seconds the loop simply ends, leaving the wait below to report the failure.
        while (!w.root.Catalog.localSongList.ContainsKey(mp3) && waited.Elapsed.TotalSeconds < 60)
        {
            w.kernel.Step(UiDriver.Frame);
            Thread.Sleep(5);
        }
        w.Until(() => w.InGame, what: "the imported song's run");

        Assert.Equal(mp3, NotesManager.instance!.song!.path);
        // Read from disk rather than from the catalog, which proves the import was saved.
        var table = File.ReadAllText(Path.Combine(w.folder.Path, LocalSongsFile.FileName));
        var saved = LocalSongsFile.Read(table);
        Assert.Equal("My Own Song", saved[mp3].name);
        // The audio is a copy of a packaged song, so its tempo is known; 115.5 to 116.5 is
        // accepted.
        Assert.Equal(116f, saved[mp3].bmp, 0.5f);
        // Its own chart, made from what is heard, sits in the data folder and the run plays it.
        Assert.Equal(1, saved[mp3].midi);
        var chart = NotesManager.LocalChartPath(w.folder.Path, mp3)!;
        Assert.True(File.Exists(chart), chart);
        Assert.False(NotesManager.instance.isBpm);
        Assert.InRange(NotesManager.instance.noteCount, 50, 400);

        Util.GoHome();
        w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && HomeManager.instance is not null && !w.fader.canvas.ActiveSelf, what: "home again");
        w.kernel.Frames(5);
        // Its own chart has every difficulty: the hardest plays when chosen.
        Assert.Equal(5, w.root.Difficulties.Of(w.root.Catalog.localSongList[mp3]).Count);
        var hardest = w.root.Texts.GetLocalizedValue(Difficulty.SuperHard.TextKey());
        for (var i = 0; i < 5 && w.kernel.Control<Button>("Difficulty:" + mp3).Text != hardest; i++)
        {
            w.kernel.Press("Difficulty:" + mp3);
        }
        w.kernel.Press("Row:" + mp3);
        w.Until(() => w.InGame && !w.fader.canvas.ActiveSelf, what: "the imported song on SuperHard");
        Assert.Equal(Difficulty.SuperHard, NotesManager.instance.loadedDifficulty);
        Assert.False(NotesManager.instance.isBpm);
        Util.GoHome();
        w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && HomeManager.instance is not null && !w.fader.canvas.ActiveSelf, what: "home once more");
        w.kernel.Frames(5);
        w.kernel.Press("Details:" + mp3);
        w.kernel.Press("RemoveSong");

        // The table must still exist, since reading a missing file would throw, but hold no songs.
        Assert.Empty(LocalSongsFile.Read(File.ReadAllText(Path.Combine(w.folder.Path, LocalSongsFile.FileName))));
        Assert.True(File.Exists(mp3), "the player's own file stays where it was");
        Assert.False(File.Exists(chart), "the chart the import made goes with the song");
    }
}
