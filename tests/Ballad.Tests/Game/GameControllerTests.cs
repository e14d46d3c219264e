/*
 * Checks the life of a run as the game controller handles it: start, fall, continue or result
 * screen, pause, song events, steering, and the track and flash that go with it. Tests drive a
 * GameWorld by taps and stepped frames, then read the controller, the screens and the song
 * position. A run has to be started by a tap after the panel has settled, and again after each
 * continue. Where a rule depends on score or continues, the test writes those fields itself just
 * before the stop.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.UI;

namespace Ballad.Tests.Game;

public class GameControllerTests
{
    /// <summary>
    /// The tuning callback runs before the game scene is built, so the controller sees the tuned
    /// limits from its start.
    /// </summary>
    static GameWorld Running(Action? tune = null)
    {
        var w = new GameWorld(tune: tune);
        w.Seconds(0.5f);
        w.Tap();
        return w;
    }

    /// <summary>
    /// The limits untuned: 50 is the lowest score offered a continue, and the fifth continue is the
    /// last. Completing the song leads to the result whatever the score.
    /// </summary>
    [Theory]
    // score, continues used, completed, result screen expected
    [InlineData(49, 0, false, true)]
    [InlineData(50, 0, false, false)]
    [InlineData(200, 4, false, false)]
    [InlineData(200, 5, false, true)]
    [InlineData(3, 0, true, true)]
    public void A_stop_shows_the_result_or_the_continue_screen(int score, int continues, bool completed, bool result)
    {
        using var w = Running();
        w.gc.score = score;
        w.gc.continueCount = continues;
        w.gc.GameStop(completed);
        Assert.False(w.gc.game);
        Assert.Equal(result, w.ui.gameover!.ActiveSelf);
        Assert.Equal(!result, w.ui.continueui!.ActiveSelf);
    }

    [Theory]
    [InlineData(10, 3, 40)]
    [InlineData(30, 2, 5)]
    public void The_tuned_reborn_limits_decide(int minScore, int maxReborn, int score)
    {
        using var w = Running(() =>
        {
            RemoteCfg.Reborn_MinScore = minScore;
            RemoteCfg.Reborn_MaxReborn = maxReborn;
        });
        w.gc.score = score;
        // One continue is still left, so the score alone decides: 40 against a minimum of 10 gets
        // the continue screen, 5 against 30 the result.
        w.gc.continueCount = maxReborn - 1;
        w.gc.GameStop(false);
        Assert.Equal(score < minScore, w.ui.gameover!.ActiveSelf);
    }

    [Fact]
    public void A_continue_keeps_score_stars_and_diamonds_and_a_new_preparation_clears_them()
    {
        using var w = new GameWorld();
        w.Seconds(0.5f);
        w.Tap();
        // No steering: the ball misses the tile off the axis and falls into the death zone.
        w.Seconds(3f);
        Assert.False(w.gc.game);
        Assert.True(w.ui.continueui!.ActiveSelf || w.ui.gameover!.ActiveSelf);
        // Set by hand after the fall, so the values checked later can't come from the run itself.
        w.gc.score = 120;
        w.gc.stars = 2;
        w.gc.diamond = 7;
        w.gc.GameContinue(SONG_PLAY_COST.Free);
        Assert.Equal(1, w.gc.continueCount);
        Assert.True(w.ui.gameui!.ActiveSelf);
        Assert.True(w.ball.GameObject.ActiveSelf);
        w.Seconds(0.5f);
        w.Tap();
        Assert.True(w.gc.game);
        Assert.Equal((120, 2, 7), (w.gc.score, w.gc.stars, w.gc.diamond));
        w.gc.GameStop(false);
        w.gc.GamePrepare();
        Assert.Equal((0, 0, 0), (w.gc.score, w.gc.stars, w.gc.diamond));
        // Preparation clears the run's totals but leaves the continue count, which would otherwise
        // lift the limit on continues.
        Assert.Equal(1, w.gc.continueCount);
    }

    /// <summary>
    /// The run starts twice, by the first tap and after the continue, yet the steps are listed
    /// once, or not at all outside the tutorial.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_steps_are_sent_once_per_controller(bool tutorial)
    {
        using var w = new GameWorld(tune: () => Configuration.instance!.isTutorial = tutorial);
        w.Seconds(0.5f);
        w.Tap();
        w.Seconds(3f);
        Assert.False(w.gc.game);
        w.gc.GameContinue(SONG_PLAY_COST.Free);
        w.Seconds(0.5f);
        w.Tap();
        Assert.Equal(tutorial ? ["tutorial", "tutorial_start"] : [], w.gc.tutorialSteps);
    }

    [Fact]
    public void A_touch_while_running_does_not_restart_the_run()
    {
        using var w = Running();
        w.Seconds(0.3f);
        // Counted before the extra taps, so a restart would show as one more start event.
        var starts = w.gc.songEvents.Count(e => e.status == SONG_STATUS.song_start);
        w.Tap();
        w.Tap();
        Assert.Equal(starts, w.gc.songEvents.Count(e => e.status == SONG_STATUS.song_start));
        Assert.True(w.gc.game);
    }

    [Fact]
    public void Pausing_twice_keeps_the_first_pause_time_and_resume_restores_it()
    {
        using var w = Running();
        w.Seconds(1.2f);
        w.gc.Pause();
        var first = w.gc.pauseTime;
        Assert.True(first > 0.5f);
        Assert.Equal(0f, w.kernel.Time.TimeScale);
        // Frames still step while the time scale is 0; the second Pause must not overwrite the
        // stored time.
        w.Seconds(1f);
        w.gc.Pause();
        Assert.Equal(first, w.gc.pauseTime);
        w.gc.Resume();
        Assert.Equal(1f, w.kernel.Time.TimeScale);
        w.Frames(1);
        // The song picks up at the stored time; the margin allows for the one frame played since.
        Assert.InRange(w.sdk.GetPosition(), first, first + 0.05f);
    }

    [Fact]
    public void Going_to_the_background_pauses_a_run_but_not_the_waiting_panel()
    {
        using var w = new GameWorld();
        w.Seconds(0.5f);
        // No run has started yet, so there is nothing to pause and the time scale stays 1.
        w.kernel.SetApplicationPaused(true);
        Assert.Equal(1f, w.kernel.Time.TimeScale);
        w.kernel.SetApplicationPaused(false);
        w.Tap();
        w.Seconds(1.2f);
        w.kernel.SetApplicationPaused(true);
        Assert.Equal(0f, w.kernel.Time.TimeScale);
        Assert.True(w.ui.pauseui!.ActiveSelf);
    }

    [Fact]
    public void Song_events_report_zero_at_the_start_and_the_share_reached_at_a_fall()
    {
        using var w = Running();
        w.Seconds(3f);
        var start = w.gc.songEvents.Single(e => e.status == SONG_STATUS.song_start);
        Assert.Equal((0, 0, 0), (start.progress, start.score, start.playTime));
        var fail = w.gc.songEvents.Single(e => e.status == SONG_STATUS.song_fail);
        var last = w.notes.noteDatas[^1].timeAppear;
        // Progress is the share of the last note's time, rounded half to even. With the last note
        // at 20 s, a fall at 2.5 s is 12.5 percent and reports 12.
        Assert.Equal((int)Math.Round(w.spawner.savedMusicTime * 100 / last, MidpointRounding.ToEven), fail.progress);
        Assert.True(fail.progress > 0);
    }

    [Fact]
    public void Steering_closes_a_fixed_share_of_the_gap_each_frame_whatever_the_frame_time()
    {
        // A short and a long frame must both move the ball by the same factor k.
        foreach (var dt in new[] { 1f / 30f, 1f / 144f })
        {
            using var w = Running();
            var k = w.gc.SteerFactor(w.ph.timeScale);
            var screen = w.kernel.Input.ScreenSize;
            // The touch-down frame fixes the point the finger is measured from, so x0 is read
            // after it.
            w.kernel.Input.SetPointer(true, screen * 0.5f);
            w.Frames(1, dt);
            var x0 = w.ball.Transform.Position.X;
            // A finger 54 px right of the touch-down aims 54 * FingerSpeed / 540 units right of it.
            w.kernel.Input.SetPointer(true, screen * 0.5f + new System.Numerics.Vector2(54f, 0f));
            w.Frames(1, dt);
            var target = w.gc.centerX + 54f * RemoteCfg.FingerSpeed / screen.X;
            // With k at 0.25 and a gap of 4, for example, the ball would move 1 in this frame.
            Assert.Equal(x0 + k * (target - x0), w.ball.Transform.Position.X, 0.0001f);
        }
    }

    [Fact]
    public void The_game_reaches_the_track_of_its_scene_and_none_once_the_scene_is_gone()
    {
        using var w = new GameWorld();
        Assert.Same(w.spawner, ITrack.Of(w.kernel));
        // The load is queued, so it takes the following frame to remove the old scene and its
        // track.
        w.kernel.Scenes.LoadScene(Util.HomeSceneName);
        w.Frames(1);
        Assert.Null(Spawner.s);
        Assert.Null(ITrack.Of(w.kernel));
        // A new game scene brings its own.
        w.kernel.Scenes.LoadScene(GameScene.SceneName(2));
        w.Frames(1);
        Assert.Same(Spawner.s, ITrack.Of(w.kernel));
        Assert.NotNull(Spawner.s);
    }

    [Fact]
    public void The_flash_brightens_with_the_perfect_chain_and_fades_on_real_time()
    {
        using var w = new GameWorld();
        w.Seconds(1f);
        // Prepared: faded in to the base tint (each bounce on the first tile fades to it again).
        Assert.Equal(0.3f, w.ui.flashAlpha, 0.001f);
        // Paused (time scale 0): the fades still run, on real time.
        w.kernel.Time.TimeScale = 0f;
        w.ui.FadeInFash(3);
        w.Frames(9);
        // Nine frames are 0.15 s, half of the fade, so the alpha is halfway from 0.3 to 0.51,
        // about 0.405. Twelve more frames carry it past the end.
        Assert.Equal(0.3f + 0.21f * 0.5f, w.ui.flashAlpha, 0.01f);
        w.Frames(12);
        Assert.Equal(0.51f, w.ui.flashAlpha, 0.0001f);
        w.ui.gameOver();
        w.Frames(15);
        // Fifteen frames are 0.25 s, half of this slower fade from 0.51 to 0; the next twenty
        // finish it.
        Assert.Equal(0.255f, w.ui.flashAlpha, 0.01f);
        w.Frames(20);
        Assert.Equal(0f, w.ui.flashAlpha, 0.0001f);
        // While running it leans toward the ball.
        w.ball.Transform.Position = w.ball.Transform.Position with { X = 2.5f };
        w.ui.onGame();
        // The lean is the sideways distance from the flash to the ball, so it turns negative when
        // the ball is on the left.
        Assert.Equal(2.5f - w.ui.flash!.Transform.Position.X, w.ui.flashAngle, 0.0001f);
    }
}
