/*
 * Stages runs in a headless game scene and checks what the continue and result panels show, store
 * and ask of the navigation. Apart from the picture-name theory, a test builds its own
 * RunScreensWorld, passing catalog songs and tuning to the constructor. It reaches the result
 * through Play and Fall, through Complete, or straight through EndRun; Play has to precede Fall,
 * which steers a run that is already going. Press, Text and Showing then work the panels by
 * control name, while nav, progress, Prefs and achievements hold what the run left behind. Labels
 * count up and stars appear over game time, so such checks come after world.Seconds or
 * world.Frames.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>Whole flows of the continue and result screens on a headless game scene.</summary>
public sealed class RunScreensTests
{
    [Fact]
    public void Fall_continue_for_free_fall_again_result_then_replay()
    {
        // With these two values the first fall stops at the continue panel, and the second, with
        // continueCount already at 1, goes on to the result.
        using var w = new RunScreensWorld(tune: () =>
        {
            RemoteCfg.Reborn_MinScore = 1;
            RemoteCfg.Reborn_MaxReborn = 1;
        });
        w.Play(3f);
        w.Fall();

        Assert.True(w.ContinuePanel.ActiveSelf);
        Assert.False(w.ResultPanel.ActiveSelf);
        // Kept to show that a continue resumes with the score of the fall instead of starting from
        // 0.
        var scoreAtFall = w.gc.score;
        w.Press("FreeContinue");
        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.Equal((1, scoreAtFall), (w.gc.continueCount, w.gc.score));
        Assert.True(w.world.ui.gameui!.ActiveSelf);

        w.Play(2f);
        w.Fall();
        // The one continue allowed is used: straight to the result.
        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.True(w.ResultPanel.ActiveSelf);
        var final = w.gc.score;
        Assert.True(final > scoreAtFall);
        // The score label counts up for about a second, so 1.2 s leaves it standing on the final
        // value.
        w.world.Seconds(1.2f);
        Assert.Equal(Util.KiloFormat(final), w.Text("ResultScore"));
        Assert.Equal("Best: " + Util.KiloFormat(final), w.Text("BestScore"));
        Assert.Equal(final, w.progress.GetBestScore("test.mp3"));
        // The one continue is added to the stored total, and the run's own counter is back at 0
        // for the next run.
        Assert.Equal(1, w.world.kernel.Prefs.GetInt("revive", 0));
        Assert.Equal(0, w.gc.continueCount);
        // The run ended in a fall and the catalog holds just test.mp3, so there is no other song
        // for Next to lead to.
        Assert.True(w.Showing("Replay"));
        Assert.False(w.Showing("Next"));

        w.Press("Replay");
        Assert.False(w.ResultPanel.ActiveSelf);
        Assert.Equal(0, w.gc.score);
        Assert.True(w.world.ui.gameui.ActiveSelf);
        w.Play(2f);
        w.Fall();
        // A replay without continue: the continue screen, skipped, then the result counts a retry.
        Assert.True(w.ContinuePanel.ActiveSelf);
        w.world.Seconds(3.2f);
        w.Press("Skip");
        Assert.True(w.ResultPanel.ActiveSelf);
        // The second run used no continue, so revive stays at the 1 stored by the first run and
        // the replay is counted under retry instead.
        Assert.Equal((1, 1), (w.world.kernel.Prefs.GetInt("retry", 0), w.world.kernel.Prefs.GetInt("revive", 0)));
    }

    [Fact]
    public void Completed_song_counts_its_stars_in_and_the_next_button_plays_an_unplayed_open_song()
    {
        // Next has to pass over two songs to reach fresh.mp3: played.mp3 is open but gets a best
        // score below, and locked.mp3 is not open.
        using var w = new RunScreensWorld(songs: c =>
        {
            c.Add("played.mp3", SONGTYPE.OPEN);
            c.Add("locked.mp3", SONGTYPE.LOCK, diamonds: 500);
            c.Add("fresh.mp3", SONGTYPE.OPEN);
        });
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("played.mp3"), 10);
        w.Complete();
        var stars = w.gc.stars;
        Assert.InRange(stars, 1, 3);

        Assert.True(w.Showing("Next"));
        Assert.False(w.Showing("Replay"));
        Assert.True(w.Result.completed);
        // Ninety frames are 1.5 s at 60 a second, enough for three stars at 0.5, 0.8 and 1.1 s.
        // Index 25 is about 0.43 s in, just before the first one.
        var shownAt = new List<int>();
        for (var frame = 0; frame < 90; frame++)
        {
            w.world.Frames(1);
            shownAt.Add(new[] { "Star1", "Star2", "Star3" }.Count(w.Showing));
        }
        // 0.5 s before the first star, then one every 0.3 s.
        Assert.Equal(0, shownAt[25]);
        Assert.Equal(stars, shownAt[^1]);
        // The congratulation is played once per star earned, so its count has to match the stars
        // shown.
        Assert.Equal(stars, w.Result.congratPlays);
        Assert.Equal(stars, w.progress.GetBestStars("test.mp3"));

        w.Press("Next");
        // The navigation here records the request without loading a scene, so the list holds the
        // one song that Next chose.
        Assert.Equal(["play fresh.mp3"], w.nav.Calls);
    }

    [Theory]
    [InlineData(false, "A new song to try")]
    [InlineData(true, "Play it again for more stars")]
    public void A_suggested_song_never_played_is_offered_as_new_and_a_played_one_again(bool played, string text)
    {
        using var w = new RunScreensWorld(songs: c => c.Add("other.mp3", SONGTYPE.OPEN));
        // A stored best score is what marks a song as played; without one the same song is offered
        // as new.
        if (played)
        {
            w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("other.mp3"), 10);
        }
        w.Play(1f);
        w.Fall();
        // Depending on score and tuning, the fall may stop at the continue panel first. Back
        // declines it, so both ways end on the result.
        if (w.ContinuePanel.ActiveSelf)
        {
            w.kernel.Back();
        }

        Assert.Equal("other.mp3", w.Result.nextSong?.path);
        Assert.Equal(text, w.Text("UnlockSongDesc"));
        Assert.True(w.Showing("UnlockSongPlay"));
    }

    [Fact]
    public void A_completed_song_with_no_other_open_song_offers_its_replay()
    {
        // The only other song is locked, so it does not qualify for Next and the completed run
        // offers Replay in its place.
        using var w = new RunScreensWorld(noteCount: 30, songs: c => c.Add("locked.mp3", SONGTYPE.LOCK, diamonds: 500));
        w.Complete();

        Assert.True(w.Result.completed);
        Assert.False(w.Showing("Next"));
        w.Press("Replay");
        Assert.False(w.ResultPanel.ActiveSelf);
        Assert.Equal(0, w.gc.score);
    }

    /// <summary>
    /// The rows sit around the price limit: 30 diamonds buy a song for 30 and leave 0, 10 are
    /// refused, and a price of 0 goes through with an empty balance.
    /// </summary>
    [Theory]
    // balance, price, bought
    [InlineData(100, 30, true)]
    [InlineData(30, 30, true)]
    [InlineData(10, 30, false)]
    [InlineData(0, 0, true)]
    public void A_locked_suggestion_is_bought_with_enough_diamonds_and_not_with_too_few(int balance, int price, bool bought)
    {
        using var w = new RunScreensWorld(diamonds: balance, songs: c => c.Add("locked.mp3", SONGTYPE.LOCK, diamonds: price));
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 5);
        w.Play(1f);
        w.Fall();
        if (w.ContinuePanel.ActiveSelf)
        {
            w.kernel.Back();
        }

        Assert.Equal("locked.mp3", w.Result.nextSong?.path);
        // A price of 0 reads FREE, yet the song still counts as locked: the price group shows, and
        // the play button stays hidden until it is bought.
        Assert.Equal(price == 0 ? "FREE" : price.ToString(), w.Text("UnlockSongPrice"));
        Assert.True(w.Showing("PriceGroup"));
        Assert.False(w.Showing("UnlockSongPlay"));
        w.Press("BuySong");

        if (bought)
        {
            Assert.Equal(balance - price, w.progress.GetDiamonds());
            // LOCK is passed as the type in both branches, so the OPEN answer has to come from the
            // purchase and not from the argument.
            Assert.Equal(SONGTYPE.OPEN, w.progress.GetSongType("locked.mp3", "LOCK"));
            Assert.Equal(["play locked.mp3"], w.nav.Calls);
            Assert.Equal("Song unlocked!", w.Text("UnlockSongDesc"));
            Assert.Empty(w.nav.Messages);
        }
        else
        {
            Assert.Equal(balance, w.progress.GetDiamonds());
            Assert.Equal(SONGTYPE.LOCK, w.progress.GetSongType("locked.mp3", "LOCK"));
            Assert.Empty(w.nav.Calls);
            Assert.True(w.Showing("PriceGroup"));
            // The 30 in the text is the price of the single refused row. Another refused row with
            // a different price would need the text built from price.
            Assert.Equal("Not enough diamonds: this song costs 30.", Assert.Single(w.nav.Messages));
        }
    }

    [Fact]
    public void The_result_keeps_the_old_best_until_the_count_up_passes_it_and_says_the_perfect_landings()
    {
        // No continue offered: the fall goes straight to the result.
        using var w = new RunScreensWorld(tune: () => RemoteCfg.Reborn_MaxReborn = 0);
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 30);
        w.Play(6f);
        var landed = w.world.ball.hitCount;
        var perfect = w.world.ball.perfectLandings;
        // The accuracy below divides by landed, so a run without a landing must stop the test
        // here.
        Assert.True(landed > 0);
        // The score is overwritten to give the count-up a known target. Six frames are 0.1 s, when
        // the shown score has not yet passed the stored 30; after 0.6 s it lies between 30 and
        // 300, and after 1.4 s it is over.
        w.gc.score = 300;
        w.EndRun();

        w.world.Frames(6);
        Assert.Equal("Best: 30", w.Text("BestScore"));
        w.world.Seconds(0.5f);
        var counted = int.Parse(w.Text("ResultScore"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(counted, 31, 299);
        Assert.Equal("Best: " + counted, w.Text("BestScore"));
        w.world.Seconds(0.8f);
        Assert.Equal("Best: 300", w.Text("BestScore"));
        // Math.Round takes halves to the even number, so 1 of 8 (12.5%) is expected as 12%.
        var accuracy = (int)Math.Round(100.0 * perfect / landed);
        Assert.Equal($"Perfect landings: {perfect} of {landed} ({accuracy}%)", w.Text("PerfectLandings"));
    }


    /// <summary>
    /// An equal score does not count as above the best: 120 against 120 checks no score
    /// achievements. A run with continues adds them to revive and leaves retry alone, even after
    /// replays, as the last row shows with 3 replays, 1 continue and the totals 1 and 0.
    /// </summary>
    [Theory]
    // stored best, score, continues used, replays before, score achievements checked, revive, retry
    [InlineData(0, 120, 0, 0, true, 0, 0)]
    [InlineData(120, 120, 0, 0, false, 0, 0)]
    [InlineData(200, 120, 2, 0, false, 2, 0)]
    [InlineData(200, 120, 0, 1, false, 0, 1)]
    [InlineData(100, 120, 1, 3, true, 1, 0)]
    public void Result_checks_score_achievements_above_the_best_and_counts_revives_or_a_retry(
        int best, int score, int continues, int retry, bool scoreChecked, int revive, int retries)
    {
        using var w = new RunScreensWorld();
        var prefs = w.world.kernel.Prefs;
        prefs.SetInt(PrefKeys.BestScore("test.mp3"), best);
        for (var i = 0; i < retry; i++)
        {
            w.Flow.Replay();
        }
        // Set after the replays, because a replay puts the score back to 0.
        w.gc.score = score;
        w.gc.continueCount = continues;

        w.EndRun();

        // The call is compared as one string, so the ids and their order are both part of the
        // check.
        Assert.Equal(scoreChecked, w.achievements.Calls.Contains("check SCORE_100 SCORE_250 SCORE_500 SCORE_1000"));
        Assert.Equal((revive, retries), (prefs.GetInt("revive", 0), prefs.GetInt("retry", 0)));
        Assert.Equal(revive > 0, w.achievements.Calls.Contains("check REVIVE_20 REVIVE_50"));
        Assert.Equal(retries > 0, w.achievements.Calls.Contains("check RETRY_50 RETRY_100"));
        Assert.Equal(Math.Max(best, score), w.progress.GetBestScore("test.mp3"));
        // The screen's best follows the count-up: once it is over, the new best.
        w.world.Seconds(1.2f);
        Assert.Equal("Best: " + Util.KiloFormat(Math.Max(best, score)), w.Text("BestScore"));
        Assert.Equal("Rank ---", w.Text("RankText"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_result_reports_the_song_result_and_ends_the_tutorial_once_stars_were_earned(int totalStars, bool finished)
    {
        using var w = new RunScreensWorld();
        w.gc.bestTotalStars = totalStars;
        w.gc.score = 77;

        w.EndRun();

        // The song result has to be the last event logged, with the score as it stood when the run
        // ended.
        var result = w.gc.songEvents[^1];
        Assert.Equal((SONG_STATUS.song_result, 77), (result.status, result.score));
        Assert.Equal(finished, w.gc.tutorialSteps.Contains("tutorial_finish"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void The_song_title_shows_beside_the_suggestion_in_every_window_shape(int width, int height)
    {
        using var w = new RunScreensWorld(songs: c => c.Add("other.mp3", SONGTYPE.OPEN));
        // The size is set before the run ends, so the result panel comes up in the shape under
        // test.
        w.world.kernel.Input.SetScreenSize(width, height);

        w.EndRun();

        Assert.True(w.Showing("Song"));
        // A phone rule hid it whenever the window was wider than a tall phone's.
        Assert.True(w.Showing("SongName"));
    }

    [Fact]
    public void Count_up_reaches_the_score_in_a_second_and_never_passes_it()
    {
        using var w = new RunScreensWorld();
        // A score above 999 also brings the thousands separator into the label, which is why the
        // parsing below strips commas.
        w.gc.score = 1234;
        w.gc.diamond = 7;
        w.EndRun();
        var shown = new List<int>();
        // Seventy frames are about 1.17 s, a little longer than the count-up, so the last entry is
        // the final score.
        for (var i = 0; i < 70; i++)
        {
            w.world.Frames(1);
            shown.Add(int.Parse(w.Text("ResultScore").Replace(",", "")));
        }

        Assert.True(shown[30] is > 300 and < 1000, $"half way {shown[30]}");
        // Equal to its own sorted copy means that the shown score never drops; repeated values are
        // allowed.
        Assert.Equal(shown.Order().ToList(), shown);
        Assert.All(shown, s => Assert.InRange(s, 0, 1234));
        Assert.Equal("1,234", w.Text("ResultScore"));
        Assert.Equal("+7", w.Text("ResultDiamonds"));
    }

    [Fact]
    public void Share_waits_for_the_count_up_then_saves_the_picture_and_copies_the_text()
    {
        using var w = new RunScreensWorld();
        w.gc.score = 500;
        w.EndRun();
        // The screen takes the time from this delegate, which makes the picture name predictable:
        // 5:30:07 becomes 053007.
        w.Result.now = () => new DateTime(2026, 12, 24, 5, 30, 7);
        w.Press("Share");
        // A press during the count-up has no effect, so no capture was asked for yet.
        Assert.Null(w.nav.PictureName);

        w.world.Seconds(1.1f);
        w.Press("Share");

        Assert.Equal("Ballad-test-2026-12-24-053007.png", w.nav.PictureName);
        Assert.StartsWith("What an awesome trending music game! \n", w.nav.Clipboard);
        Assert.Contains("👉Ballad👈 \n#Ballad \n", w.nav.Clipboard);
        Assert.Contains("/pictures/Ballad-test-2026-12-24-053007.png", Assert.Single(w.nav.Messages));
        // The screen refreshes again the next time it comes up.
        Assert.True(w.Result.effect);
    }

    [Fact]
    public void A_failed_share_says_error_with_its_text()
    {
        using var w = new RunScreensWorld();
        w.nav.CaptureError = "disk full";
        w.EndRun();

        // No score was set, so unlike the run with 500 points this one takes the press at once.
        w.Press("Share");

        Assert.Equal(["Error: disk full"], w.nav.Messages);
        // The text is copied once a picture was saved, so a failed capture leaves the clipboard
        // untouched.
        Assert.Null(w.nav.Clipboard);
    }

    [Fact]
    public void Enter_replays_from_the_result_and_escape_goes_home()
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        w.Fall();
        // After one second of play under the default tuning, the fall is expected to reach the
        // result with no continue panel between.
        Assert.True(w.ResultPanel.ActiveSelf);

        w.kernel.Key(NavKey.Submit);
        Assert.False(w.ResultPanel.ActiveSelf);
        Assert.Equal(1, w.Result.retry);
        w.Play(1f);
        w.Fall();
        w.kernel.Back();

        Assert.Equal(["home"], w.nav.Calls);
        Assert.False(w.kernel.QuitRequested);
    }

    /// <summary>
    /// A run of other characters becomes a single dash and none is left at the ends, so
    /// "../../etc/passwd" gives etc-passwd and ": " gives one dash. Letters beyond ASCII such as ü
    /// stay, and an empty name drops its dash as well.
    /// </summary>
    [Theory]
    [InlineData("Ode to Joy", "Ballad-Ode-to-Joy-2026-01-02-030405.png")]
    [InlineData("../../etc/passwd", "Ballad-etc-passwd-2026-01-02-030405.png")]
    [InlineData("", "Ballad-2026-01-02-030405.png")]
    [InlineData("Für Elise: 2/3", "Ballad-Für-Elise-2-3-2026-01-02-030405.png")]
    public void Share_picture_names_keep_letters_and_digits_of_the_song(string song, string expected) =>
        Assert.Equal(expected, GameCompletedUI.ShareFileName(song, new DateTime(2026, 1, 2, 3, 4, 5)));
}
