/*
 * Runs the game against a live server in one scenario: a song put into the server's folder is
 * listed, downloaded, played and reported. Start builds a game root over a given folder and
 * preference store, Until steps its kernel until a condition holds, and InGame tells when that
 * root's run is up. The current root is process-wide, so one root is ended before the next starts.
 * The second start shares the first one's folder, preferences and server.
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
[Collection("Statics")]
public class GameAgainstServerTests
{
    static GameRoot Start(TempFolder folder, IPreferenceStore prefs, string url) =>
        GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs),
            new StartOptions { RemoteConfigUrl = url });

    /// <summary>Frames of game time with real time passing too: the server answers in real time.</summary>
    static bool Until(GameRoot root, Func<bool> done, double seconds = 90)
    {
        // The limit is wall-clock time: a pass advances the game by 1/60 s but sleeps only 2 ms,
        // so game time can run well ahead of the server's.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end)
        {
            root.Kernel.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // Asked once more, so a condition met by the last step counts even if the deadline passed
        // meanwhile.
        return done();
    }

    /// <summary>
    /// The kernels are compared so that a controller belonging to another root does not count.
    /// </summary>
    static bool InGame(GameRoot root) => GameController.c is { IsDestroyed: false } gc && gc.Kernel == root.Kernel;

    [Fact]
    public async Task ANewSongOnTheServerIsListedDownloadedPlayedAndReported()
    {
        GameRoot.EndCurrent();
        await using var server = await ServerFixture.StartAsync();
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", "songs");
        // Copies of a packaged song under a new name, so the download has real audio and notes to
        // play.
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
        // With the same folder and preferences this is no longer a first start, so it stops at the
        // home scene.
        using var root = Start(folder, prefs, url);
        Assert.True(Until(root, () => root.Kernel.Scenes.ActiveSceneName == Util.HomeSceneName));
        Assert.True(root.Songs.SongList.TryGetValue("night_train.mp3", out var song));
        Assert.Equal("night_train", song.tolva_id);

        using var log = Ballad.Engine.Log.Capture();
        Util.GoToGamePlay("night_train.mp3");
        Assert.True(Until(root, () => InGame(root)), string.Join("\n", log.Entries.Select(e => e.Message).Take(60)));
        Assert.Equal("night_train.mp3", Ballad.Chart.NotesManager.instance!.song!.path);
        Assert.True(Ballad.Chart.NotesManager.instance.noteCount > 0);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.SongsFolder, "night_train.mp3")), File.ReadAllBytes(Path.Combine(folder.Path, "night_train.mp3")));

        // A tap starts the run: its start report goes to the service too.
        var input = root.Kernel.Input;
        // The condition acts as well as asks: each check presses mid-screen, steps one frame and
        // releases, until a song event is recorded.
        Assert.True(Until(root, () =>
        {
            input.SetPointer(true, input.ScreenSize * 0.5f);
            root.Kernel.Step(1f / 60f);
            input.SetPointer(false, input.ScreenSize * 0.5f);
            return GameController.c!.songEvents.Count > 0;
        }));
        var queue = Ballad.Content.Service.InHouseTolvaHelper.instance!.Provider.Events.Repository;
        // The store is read only after the client's queue has emptied; earlier, some events could
        // still be waiting there.
        Assert.True(Until(root, () => queue.Count == 0));
        var names = (await server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("event_name").GetString()).ToList();
        foreach (var expected in new[] { "get_config_success", "song_request", "get_mp3_start", "get_mp3_success", "get_midi_success", "song_start" })
        {
            Assert.Contains(expected, names);
        }
    }
}
