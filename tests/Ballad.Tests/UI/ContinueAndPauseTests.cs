/*
 * Plays short runs in a RunScreensWorld and checks the two screens that interrupt them: the
 * continue screen after a fall and the pause screen. FallenWorld brings a run to the continue
 * screen, and Watch records its count-down frame by frame. The world's nav stands in for scene
 * changes, messages and videos: it records what was asked, and the tests decide whether a video
 * exists, closes or fails. The waits are chosen around two lengths, five seconds for the continue
 * count-down and three for the resume one.
 */
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

public sealed class ContinueAndPauseTests
{
    /// <summary>
    /// Reborn_MinScore is tuned to 1 so that a two-second run is enough for the continue screen;
    /// the assert stops a test here if it did not open. The caller owns the world and must dispose
    /// it.
    /// </summary>
    static RunScreensWorld FallenWorld(int diamonds = 0)
    {
        var w = new RunScreensWorld(diamonds: diamonds, tune: () => RemoteCfg.Reborn_MinScore = 1);
        w.Play(2f);
        w.Fall();
        Assert.True(w.ContinuePanel.ActiveSelf);
        return w;
    }

    /// <summary>Each second's number, and the second at which the skip button came up.</summary>
    static (List<string> Numbers, float SkipAt) Watch(RunScreensWorld w, float seconds)
    {
        // A number is added only when the text differs from the last one, so a second of equal
        // frames gives one entry. Reading comes before stepping, which catches the first 5 at t =
        // 0. SkipAt stays -1 if the button never shows, and the loop ends early when the panel
        // closes.
        var numbers = new List<string>();
        var skipAt = -1f;
        for (var t = 0f; t < seconds && w.ContinuePanel.ActiveSelf; t += 1f / 60f)
        {
            var text = w.Text("CountDown");
            if (numbers.Count == 0 || numbers[^1] != text)
            {
                numbers.Add(text);
            }
            if (skipAt < 0 && w.Showing("Skip"))
            {
                skipAt = t;
            }
            w.world.Frames(1);
        }
        return (numbers, skipAt);
    }

    [Fact]
    public void Count_down_shows_five_to_zero_offers_skip_under_two_seconds_then_the_result()
    {
        using var w = FallenWorld();

        var (numbers, skipAt) = Watch(w, 6f);

        Assert.Equal(["5", "4", "3", "2", "1", "0"], numbers);
        // Two seconds are left of five when t reaches 3; the 0.1 on each side allows for frame
        // steps.
        Assert.InRange(skipAt, 2.9f, 3.1f);
        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.True(w.ResultPanel.ActiveSelf);
        // The number pulses at 5, 4, 3, 2 and 1; the final 0 just stands.
        Assert.Equal(5, w.Continue.animPlays);
    }

    [Fact]
    public void A_second_fall_starts_the_count_down_again_with_skip_hidden()
    {
        using var w = FallenWorld();
        // 3.5 s is past the moment skip appears, so the second fall has a shown button and a lower
        // number to reset.
        w.world.Seconds(3.5f);
        Assert.True(w.Showing("Skip"));
        w.Press("FreeContinue");
        w.Play(1f);
        w.Fall();

        Assert.True(w.ContinuePanel.ActiveSelf);
        Assert.Equal("5", w.Text("CountDown"));
        Assert.False(w.Showing("Skip"));
    }

    [Fact]
    public void A_continue_stops_the_count_down_for_good()
    {
        using var w = FallenWorld();
        // Stops 0.6 s before the end. The 3 s after the continue run well past it, so a count-down
        // still alive would open the result.
        w.world.Seconds(4.4f);

        w.Press("FreeContinue");
        w.world.Seconds(3f);

        Assert.False(w.ResultPanel.ActiveSelf);
        Assert.True(w.world.ui.gameui!.ActiveSelf);
    }

    /// <summary>
    /// The rows sit around the price: 49 is one short and stays 49, 50 pays exactly and leaves 0,
    /// 120 leaves 70.
    /// </summary>
    [Theory]
    // balance, diamond continue offered, balance after pressing it
    [InlineData(49, false, 49)]
    [InlineData(50, true, 0)]
    [InlineData(120, true, 70)]
    public void Diamond_continue_costs_fifty_and_is_offered_only_when_the_balance_pays(int balance, bool offered, int after)
    {
        using var w = FallenWorld(balance);

        Assert.Equal(offered, w.Showing("DiamondContinue"));
        // Pressed by the player when offered; a stale call without the balance spends nothing.
        if (offered)
        {
            w.Press("DiamondContinue");
        }
        else
        {
            // The button is not shown in this case, so the method is called directly to prove that
            // it checks the balance itself.
            w.Continue.PayDiamond();
        }

        Assert.Equal(after, w.progress.GetDiamonds());
        Assert.Equal(!offered, w.ContinuePanel.ActiveSelf);
        Assert.Equal(offered ? 1 : 0, w.gc.continueCount);
    }

    [Fact]
    public void No_spending_takes_the_balance_below_zero()
    {
        using var w = new RunScreensWorld(diamonds: 10);

        // From 10, taking 11 would give -1 and is refused; taking 10 gives 0 and is allowed;
        // adding 3 gives 3. The final 3 also shows that the refused call took nothing.
        Assert.False(TopBar.UpdateDiamond(-11, Income_Type.NONE));
        Assert.True(TopBar.UpdateDiamond(-10, Income_Type.NONE));
        Assert.True(TopBar.UpdateDiamond(3, Income_Type.COLLECT_DIAMOND));

        Assert.Equal(3, w.progress.GetDiamonds());
    }

    [Fact]
    public void Without_a_video_the_player_is_told_a_fetch_starts_and_the_count_down_goes_on()
    {
        using var w = FallenWorld();

        w.Press("VideoContinue");

        Assert.Equal(["No video is available right now. Please try again later."], w.nav.Messages);
        Assert.Equal(1, w.nav.Fetches);
        // Longer than the five-second count-down, so the result can open only if the notice did
        // not stop it.
        w.world.Seconds(5.5f);
        Assert.True(w.ResultPanel.ActiveSelf);
    }

    [Fact]
    public void The_no_video_notice_closes_back_onto_the_continue_screen_a_function_one_message_cancels_it()
    {
        using var w = FallenWorld();
        // Gives the nav a kernel to show its popups in, so the notice has a Close button to press.
        w.nav.PopupsIn = w.kernel;

        w.Press("VideoContinue");
        w.world.Seconds(0.4f);
        w.Press("Close");
        w.world.Seconds(0.4f);
        Assert.True(w.ContinuePanel.ActiveSelf);
        Assert.False(w.ResultPanel.ActiveSelf);

        // The third argument is the message's function number: closing a message with 1 gives up
        // the continue and opens the result, while closing the notice above left the screen as it
        // was.
        Util.ShowMessage(w.kernel, "gone", 1, true);
        w.world.Seconds(0.4f);
        w.Press("Close");

        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.True(w.ResultPanel.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_continues_the_run_and_stops_the_count_down()
    {
        using var w = FallenWorld();
        w.nav.VideoAvailable = true;

        w.Press("VideoContinue");
        Assert.Equal(["reborn"], w.nav.Shown);
        // Six seconds would have used up the count-down, yet the panel is still open: it is held
        // while the video plays, and the run continues only when the video closes.
        w.world.Seconds(6f);
        Assert.True(w.ContinuePanel.ActiveSelf);
        w.nav.CloseVideo();

        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.False(w.ResultPanel.ActiveSelf);
        Assert.Equal(SONG_STATUS.song_revival, w.gc.songEvents[^1].status);
    }

    [Fact]
    public void Back_key_skips_the_continue_screen_and_goes_home_from_the_result()
    {
        using var w = FallenWorld();

        // The first key acts as skip and leads to the result, the second goes home; neither asks
        // to quit.
        w.kernel.Back();
        Assert.True(w.ResultPanel.ActiveSelf);
        w.kernel.Back();

        Assert.Equal(["home"], w.nav.Calls);
        Assert.False(w.kernel.QuitRequested);
    }

    [Fact]
    public void Space_continues_and_a_failed_video_counts_as_skipped()
    {
        using var w = FallenWorld();
        // The count of 1 proves that Space continued the run, so the later fall is a second one
        // and opens the screen anew.
        w.kernel.Key(NavKey.Submit);
        Assert.Equal(1, w.gc.continueCount);
        w.Play(1f);
        w.Fall();
        w.nav.VideoAvailable = true;

        w.Press("VideoContinue");
        w.nav.FailVideo("network gone");

        Assert.True(w.ResultPanel.ActiveSelf);
    }

    [Fact]
    public void A_click_on_empty_space_leaves_the_pause_alone_and_Space_or_P_resume_after_the_count_down()
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        w.kernel.Back();
        Assert.True(w.world.ui.pauseui!.ActiveSelf);

        // It used to resume at once, mid-jump.
        w.kernel.PressAt(new System.Numerics.Vector2(100f, 100f));
        Assert.True(w.world.ui.pauseui.ActiveSelf);
        Assert.Equal(0f, w.world.kernel.Time.TimeScale);

        // Each pass starts paused and ends by pausing again, so both keys meet the same screen.
        // The half second of play before that keeps the new pause apart from the resume just
        // checked.
        foreach (var key in new[] { Ballad.Engine.NavKey.Submit, Ballad.Engine.NavKey.Pause })
        {
            w.kernel.Key(key);
            // The count-down, not at once.
            Assert.True(w.world.ui.pauseui.ActiveSelf);
            // Just over the three seconds of the count-down, which runs although the time scale is
            // 0.
            w.world.Seconds(3.2f);
            Assert.False(w.world.ui.pauseui.ActiveSelf);
            Assert.Equal(1f, w.world.kernel.Time.TimeScale);
            w.world.Seconds(0.5f);
            w.gc.Pause();
            w.world.Frames(2);
        }
    }

    [Fact]
    public void Restart_on_the_pause_screen_keeps_the_score_and_plays_the_song_again_and_Home_goes_home()
    {
        using var w = new RunScreensWorld();
        w.Play(3f);
        // Read before leaving, because the score must then turn up as the song's best in the
        // progress store.
        var score = w.gc.score;
        w.gc.Pause();
        w.world.Frames(2);

        w.Press("Restart");

        Assert.Equal(["play test.mp3"], w.nav.Calls);
        Assert.Equal(score, w.progress.GetBestScore("test.mp3"));
        Assert.Equal(1f, w.kernel.Time.TimeScale);

        // Home gets a world of its own, as the first has already asked to play the song again.
        using var again = new RunScreensWorld();
        again.Play(2f);
        again.gc.Pause();
        again.world.Frames(2);
        again.Press("PauseHome");
        Assert.Equal(["home"], again.nav.Calls);
    }

    [Fact]
    public void Pause_count_down_shows_two_one_zero_on_real_time_then_resumes()
    {
        using var w = new RunScreensWorld();
        w.Play(2f);
        w.gc.Pause();
        var pause = w.world.ui.pauseui!.GetComponent<PauseUI>()!;
        w.world.Seconds(0.6f);
        Assert.Equal(0f, w.world.kernel.Time.TimeScale);
        Assert.Equal(1f, pause.overlayAlpha);

        w.Press("CountDownResume");
        var seen = new List<string>();
        // The 200 frames are about 3.3 s at 60 a second, a little more than the three numbers
        // need, and they end the loop if the screen never closes.
        for (var i = 0; i < 200 && w.world.ui.pauseui.ActiveSelf; i++)
        {
            if (seen.Count == 0 || seen[^1] != pause.countDownShownText)
            {
                seen.Add(pause.countDownShownText);
            }
            Assert.False(pause.pauseTextShown);
            w.world.Frames(1);
        }

        Assert.Equal(["2", "1", "0"], seen);
        Assert.False(w.world.ui.pauseui.ActiveSelf);
        Assert.Equal(1f, w.world.kernel.Time.TimeScale);
        Assert.True(w.gc.game);
        // The overlay fades out behind the running game in half a second.
        var fade = Ballad.UI.Widgets.ScreenManager.Of(w.kernel).FindScreen<PauseFade>();
        Assert.NotNull(fade);
        // The fade has only just begun when the screen closes, so it is still near full; 0.6 s
        // later its half second is over and it is destroyed.
        Assert.InRange(fade.Alpha, 0.8f, 1f);
        w.world.Seconds(0.6f);
        Assert.True(fade.IsDestroyed);
    }

    [Fact]
    public void Back_key_on_the_pause_screen_keeps_the_score_and_goes_home()
    {
        using var w = new RunScreensWorld();
        w.Play(3f);
        var score = w.gc.score;
        w.kernel.Back();
        Assert.True(w.world.ui.pauseui!.ActiveSelf);

        // The same key has two meanings here: the first press paused the run, this one leaves it
        // and must store the score as the Restart button does.
        w.kernel.Back();

        Assert.Equal(["home"], w.nav.Calls);
        Assert.Equal(score, w.progress.GetBestScore("test.mp3"));
        Assert.Equal(1f, w.kernel.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_title_shows_in_the_tutorial_run_only(bool tutorial)
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        // Set once the run is already going, so the title has to follow the setting as it stands
        // at the pause, not at the start.
        w.world.settings.isTutorial = tutorial;

        w.gc.Pause();

        Assert.Equal(tutorial, w.world.ui.pauseui!.GetComponent<PauseUI>()!.pauseTitleShown);
    }
}
