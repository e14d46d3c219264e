using Ballad.Chart;
using Ballad.Content;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Simulation;

namespace Ballad.Tests.Game;

/// <summary>Playing with the keyboard only: Space starts, the arrows and A/D steer, P pauses.</summary>
public class KeyboardPlayTests
{
    [Fact]
    public void Space_starts_the_run_held_keys_steer_at_a_steady_speed_and_P_pauses()
    {
        using var w = new GameWorld();
        w.Seconds(0.5f);
        Assert.False(w.gc.game);
        w.kernel.Input.PressKey(NavKey.Submit);
        w.Frames(1);
        Assert.True(w.gc.game);

        w.Seconds(0.3f);
        var x = w.ball.transCache.Position.X;
        w.kernel.Input.SetSteerKeys(1f);
        w.Frames(6);
        var right = w.ball.transCache.Position.X - x;
        // Six frames' worth of the steady speed (the first frame's input counts from the next step).
        Assert.InRange(right, GameController.KeySteerSpeed(w.ph.timeScale) * 5f / 60f, GameController.KeySteerSpeed(w.ph.timeScale) * 6.5f / 60f);
        w.kernel.Input.SetSteerKeys(0f);
        w.Frames(3);
        x = w.ball.transCache.Position.X;
        w.Frames(3);
        // Keys up: the ball stays where the keys left it, in the player's hands (no drift).
        Assert.Equal(x, w.ball.transCache.Position.X, 3);
        Assert.True(w.kernel.Input.KeySteering);
        w.kernel.Input.SetSteerKeys(-1f);
        w.Frames(6);
        Assert.True(w.ball.transCache.Position.X < x - 1f, "the left key did not steer left");
        w.kernel.Input.SetSteerKeys(0f);

        w.kernel.Input.PressKey(NavKey.Pause);
        w.Frames(1);
        Assert.Equal(0f, w.kernel.Time.TimeScale);
        Assert.True(w.ui.pauseui is { ActiveSelf: true });
    }

    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static TheoryData<string> PackagedSongs =>
        [.. Directory.GetFiles(Path.Combine(Assets, PackagedContent.SongsFolder), "*.mp3").Select(f => Path.GetFileName(f)).Order()];

    /// <summary>
    /// A fair player on the keys (the mouse player's eyes, the keys' one speed, a hand's timing)
    /// gets through each packaged song's Easy chart: at least one of a few tries completes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackagedSongs))]
    public void Every_packaged_songs_Easy_chart_can_be_completed_from_the_keyboard(string song)
    {
        var chart = PackagedContent.ChartPath(Assets, song);
        var tries = new List<string>();
        for (var seed = 1; seed <= 4; seed++)
        {
            var r = SimRunner.Run(new SimOptions { chart = chart, difficulty = Difficulty.Easy, fps = 60f, steer = "keys", seed = seed });
            if (r.completed)
            {
                return;
            }
            tries.Add(r.Outcome);
        }
        Assert.Fail(song + ": every try fell: " + string.Join(", ", tries));
    }
}
