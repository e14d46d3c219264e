/*
 * Starts the whole game through a ShellWorld, brings a run to its result screen and presses the
 * buttons there, then waits for the scene or song they lead to. The constructor waits for the
 * first run, so each test begins inside the game scene. Scene changes take time, hence the waits
 * on a condition instead of fixed frame counts.
 */
using System.Numerics;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>The run screens in a game started through the root: their buttons change scenes for real.</summary>
public sealed class RunScreensShellTests : IDisposable
{
    readonly ShellWorld world = new();

    public RunScreensShellTests() => world.Until(() => world.InGame, what: "the first run");

    public void Dispose() => world.Dispose();

    UIController Ui => UIController.ui!;

    void StartRun() => world.StartRun();

    void FallToTheResult() => world.FallToTheResult();

    [Fact]
    public void Home_on_the_result_fades_to_the_home_scene()
    {
        FallToTheResult();

        world.kernel.Press("Menu");

        world.Until(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, 10f, "the home scene");
    }

    [Fact]
    public void The_suggested_song_plays_from_the_result()
    {
        FallToTheResult();
        var suggested = Ui.gameover!.GetComponent<GameCompletedUI>()!.nextSong;
        Assert.NotNull(suggested);
        Assert.NotEqual("ode_to_joy.mp3", suggested.path);

        // A locked suggestion offers the buy button, any other the play button; both must end in
        // that song's run.
        world.kernel.Press(suggested.enumType == Ballad.Content.SONGTYPE.LOCK ? "BuySong" : "UnlockSongPlay");

        world.Until(() => world.InGame && NotesManager.instance?.song?.path == suggested.path, 20f, "the suggested song's run");
        Assert.Equal(suggested.path, CoreData.GetCurrentSong()?.path);
    }

    [Fact]
    public void Next_after_a_completed_song_plays_an_open_song_not_played_yet()
    {
        // Waits for the run that is prepared but not started: the controller exists, game is false
        // and the game UI is up.
        world.Until(() => GameController.c is { game: false } && Ui.gameui!.ActiveSelf, what: "the prepared run");
        world.kernel.Seconds(0.5f);
        // The song played to its end, through the controller's own stop.
        Assert.True(RunScreenStates.Show(world.kernel, "result-complete", []));
        world.kernel.Frames(2);
        Assert.True(Ui.gameover!.ActiveSelf);
        // The score's achievements come up over the result first.
        while (world.kernel.Instances.Get<AchievementNotice>() is { IsShown: true })
        {
            // Claiming one notice can bring up the next, so this repeats until none is shown.
            world.kernel.Press("ClaimNotice");
            world.kernel.Frames(1);
        }

        world.kernel.Press("Next");

        // The path is checked as well because the finished song's scene could still satisfy InGame
        // before the change.
        world.Until(() => world.InGame && NotesManager.instance?.song?.path != "ode_to_joy.mp3", 20f, "the next song's run");
        // No stored best score means that the chosen song has not been played yet.
        Assert.False(world.kernel.Prefs.HasKey(PrefKeys.BestScore(NotesManager.instance!.song!.path!)));
    }
}
