using System.Numerics;
using Ballad.Audio;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Tests.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>
/// The run loop of the game scene with its screens attached: back key and pause screen, a fall
/// that comes back to the prepared run with the run's score on show.
/// </summary>
public sealed class RunFlowTests : IDisposable
{
    readonly GameWorld world;

    public RunFlowTests()
    {
        world = new GameWorld(noteCount: 60);
        GameScreens.Attach(world.kernel.Scenes.ActiveScene);
        // The auto-play switch steers, so a run lasts until the test lets it fall.
        world.settings.isAutoPlay = true;
        world.Seconds(0.5f);
    }

    public void Dispose() => world.root.Dispose();

    void Back()
    {
        world.kernel.Input.PressBack();
        world.Frames(1);
    }

    [Fact]
    public void Back_key_pauses_the_run_and_Resume_on_the_pause_screen_goes_on_after_its_count_down()
    {
        world.Tap();
        world.Seconds(2f);
        Assert.True(world.gc.game);

        Back();
        var pause = world.ui.pauseui!;
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, world.kernel.Time.TimeScale);
        var ballY = world.ball.Transform.Position.Y;
        // The overlay fades in on real time while the game stands still.
        world.Seconds(0.6f);
        Assert.Equal(1f, pause.GetComponent<PauseUI>()!.overlayAlpha);
        Assert.Equal(ballY, world.ball.Transform.Position.Y);
        Assert.False(world.kernel.QuitRequested);

        // A tap on the screen leaves the pause alone (it used to resume mid-jump); Resume counts down.
        world.Tap();
        world.Frames(1);
        Assert.True(pause.ActiveSelf);
        world.kernel.Press("CountDownResume");
        world.Seconds(3.2f);

        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, world.kernel.Time.TimeScale);
        Assert.True(world.gc.game);
        world.Seconds(0.5f);
        Assert.NotEqual(ballY, world.ball.Transform.Position.Y);
    }

    [Fact]
    public void Back_key_outside_a_run_asks_to_quit()
    {
        Assert.False(world.gc.game);
        Back();
        Assert.True(world.kernel.QuitRequested);
    }

    [Fact]
    public void App_to_the_background_pauses_a_running_run_only()
    {
        world.kernel.SetApplicationPaused(true);
        world.Frames(1);
        Assert.False(world.ui.pauseui!.ActiveSelf);
        world.kernel.SetApplicationPaused(false);

        world.Tap();
        world.Seconds(1f);
        world.kernel.SetApplicationPaused(true);
        world.Frames(1);
        Assert.True(world.ui.pauseui.ActiveSelf);
    }

    [Fact]
    public void A_low_scoring_fall_is_shown_falling_then_the_result_screen_stays_up()
    {
        world.Tap();
        world.Seconds(2f);
        Assert.InRange(world.gc.score, 1, 49);
        // Steer hard to the side: the ball leaves the track and falls.
        world.settings.isAutoPlay = false;
        world.kernel.Input.SetPointer(true, new Vector2(0f, world.kernel.Input.ScreenSize.Y * 0.5f));
        var frames = 0;
        var startY = world.ball.Transform.Position.Y;
        var lowest = startY;
        while (world.gc.game && frames < 600)
        {
            world.Frames(1);
            frames++;
            lowest = MathF.Min(lowest, world.ball.Transform.Position.Y);
        }
        world.kernel.Input.SetPointer(false, Vector2.Zero);
        Assert.False(world.gc.game, "the ball never fell");
        // The run ends once the ball has fallen well below the track, not at the miss.
        Assert.True(startY - lowest > 10f, $"fell {startY - lowest}");

        world.Seconds(5f);

        Assert.True(world.ui.gameover!.ActiveSelf);
        Assert.False(world.ui.continueui!.ActiveSelf);
        Assert.False(world.gc.game);
    }
}
