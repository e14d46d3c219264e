/*
 * Starts games one after another in one process and checks what crosses from one to the next. Much
 * of the state is reached through process-wide statics (RemoteCfg values, Configuration.instance,
 * Spawner.s), so a second GameRoot.Start has to end the running game, reset those values and
 * install its own instances. Two things may outlive a game: the preference store and a data folder
 * handed in by the caller. The tests set state in one game, start or end a game, then read the
 * statics, the roots and the disk.
 */
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Game.Track;
using Ballad.Platform;
using Ballad.Tests.Game;
using Ballad.Tests.Platform;

namespace Ballad.Tests;

/// <summary>One game at a time: a new start ends the last, and nothing of it reaches the next.</summary>
public sealed class CompositionRootTests
{
    [Fact]
    public void A_second_game_on_the_same_store_keeps_nothing_of_the_first()
    {
        // One store serves both games, so a leak could come through the store as well as through a
        // static.
        var prefs = new InMemoryPreferenceStore();
        using var first = new GameWorld(prefs: prefs, screens: true, tune: () =>
        {
            // Both values differ from the 0 and 7 expected after the second start, so a missed
            // reset shows.
            RemoteCfg.FS_Option = 2;
            RemoteCfg.Block_Total = 5;
        });
        first.settings.isAutoPlay = true;
        first.kernel.Quit();
        Assert.True(GameController.isShowedFSFirst);
        Assert.IsNotType<NoRunScreens>(IRunScreens.Of(first.kernel));

        // The first world is not disposed before this point: the start itself must end it. The
        // back-end is swapped for one with a 10 s song, which the note count at the end relies on.
        using var second = GameRoot.Start(HostServices.Headless(2, prefs) with { MusicBackend = clock => new HeadlessMusicBackend(clock, 10f) },
            new StartOptions { LoadingScreen = false });

        Assert.True(first.kernel.IsDisposed);
        Assert.False(second.Settings.isAutoPlay);
        Assert.False(second.Kernel.QuitRequested);
        Assert.False(GameController.isShowedFSFirst);
        Assert.Equal((0, 7), (RemoteCfg.FS_Option, RemoteCfg.Block_Total));
        Assert.IsType<NoRunScreens>(IRunScreens.Of(second.Kernel));
        Assert.Null(GameController.c);
        Assert.Null(Spawner.s);
        Assert.Same(second.Settings, Configuration.instance);
        Assert.Same(second.Progress, CoreData.instance);
        Assert.Same(second.Notes, NotesManager.instance);
        // The beat grid spans this game's song (10 s), not the first one's.
        second.Player.LoadMusic("grid.mp3", false, false);
        second.Player.UpdateMusicLength();
        second.Notes.BuidMidiNote(new Item { path = "grid.mp3", bmp = 120f });
        // 120 bpm is 2 beats a second, so 10 s give 20 notes.
        Assert.Equal(20, second.Notes.noteCount);
    }

    [Fact]
    public void A_file_one_headless_game_writes_is_not_seen_by_the_next()
    {
        var song = new Item { path = "/music/mine.mp3", name = "Mine" };
        var first = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });
        var firstFolder = first.Host.Paths.DataFolder;
        Assert.True(first.Catalog.AddSongLocal(song));
        Assert.True(File.Exists(Path.Combine(firstFolder, LocalSongsFile.FileName)));

        using var second = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });

        // Services made without a path get a folder of their own, and the next start removes it
        // although this test never disposes the first root.
        Assert.False(Directory.Exists(firstFolder));
        Assert.NotEqual(firstFolder, second.Host.Paths.DataFolder);
        second.Catalog.LoadSongLocal();
        Assert.Empty(second.Catalog.localSongList);
        Assert.True(second.Catalog.AddSongLocal(song));
    }

    [Fact]
    public void A_data_folder_the_caller_hands_in_outlives_the_game()
    {
        using var folder = new TempFolder();
        var root = GameRoot.Start(HostServices.Headless() with { Paths = new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")) },
            new StartOptions { LoadingScreen = false });
        Assert.True(root.Catalog.AddSongLocal(new Item { path = "/music/mine.mp3", name = "Mine" }));

        root.Dispose();

        Assert.True(File.Exists(Path.Combine(folder.Path, LocalSongsFile.FileName)));
    }

    [Fact]
    public void The_simulators_auto_play_holds_for_its_run_and_is_never_stored()
    {
        GameRoot? root = null;
        // The ??= keeps the root from the first callback and ignores later ones.
        var run = SimRunner.Run(new SimOptions { bpm = 120f, length = 6f, steer = "auto", seed = 1 }, kernel => root ??= GameRoot.Of(kernel));
        Assert.True(run.completed);
        Assert.NotNull(root);
        Assert.True(root.Kernel.IsDisposed);
        // The settings object can still be read after its kernel has ended: the flag is on there,
        // while the store has no key for it.
        Assert.True(root.Settings.isAutoPlay);
        Assert.False(root.Kernel.Prefs.HasKey(PrefKeys.IsAutoPlay));
    }
}
