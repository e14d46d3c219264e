/*
 * Ends or interrupts runs in a RunScreensWorld and checks what the result screen then presents:
 * achievement notices to claim, or a suggested song to buy. Two helpers prepare the state, one
 * with real achievements already measured, the other with a single extra song that the result must
 * suggest. Wallet balance, stored song type and the recorded navigation calls show whether a
 * button press had its full effect.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>The run flow hands each result to the screens that show it: notices, suggestions.</summary>
public sealed class RunFlowFaultTests
{

    /// <summary>A world whose achievements stand as the catalog's load leaves them: each status measured and stored.</summary>
    static RunScreensWorld WithAchievements(int diamonds = 0)
    {
        var w = new RunScreensWorld(diamonds: diamonds, realAchievements: true);
        w.world.root.Achievements.UpdateAllStatuses(forceChange: true);
        return w;
    }

    /// <summary>
    /// The reward is read from the loaded achievements, so the expected balances follow a change of
    /// the amounts. First throws if the type is missing.
    /// </summary>
    static int Reward(RunScreensWorld w, AchievementType type) => w.world.root.Achievements.All.First(a => a.type == type).diamonds;

    [Fact]
    public void A_best_score_reached_in_a_run_opens_its_notices_over_the_result_and_each_pays_once()
    {
        using var w = WithAchievements(10);
        // A score of 300 passes both the 100 and the 250 mark, so two notices queue up and the
        // higher one is shown first.
        w.gc.score = 300;

        w.EndRun();
        w.world.Frames(1);

        var notice = w.world.kernel.Instances.Get<AchievementNotice>()!;
        Assert.True(notice.IsShown);
        Assert.Equal(AchievementType.SCORE_250, notice.Shown?.type);
        Assert.Equal("Reach a score of 250", w.Text("NoticeTitle"));
        w.Press("ClaimNotice");
        Assert.Equal(AchievementType.SCORE_100, notice.Shown?.type);
        w.Press("ClaimNotice");
        Assert.False(notice.IsShown);
        // Each reward is added exactly once to the starting 10.
        Assert.Equal(10 + Reward(w, AchievementType.SCORE_250) + Reward(w, AchievementType.SCORE_100), w.world.root.Wallet.Balance);
        Assert.True(w.Showing("Replay"));
    }

    [Fact]
    public void A_notice_raised_while_the_ball_flies_waits_for_the_run_to_stop()
    {
        using var w = WithAchievements();
        w.Play(1f);
        // A best score of 120 reaches the 100 mark but not 250, so a single notice is left
        // waiting.
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 120);

        w.world.root.Achievements.CheckTypes(AchievementType.SCORE_100);
        var notice = w.world.kernel.Instances.Get<AchievementNotice>()!;
        Assert.False(notice.IsShown);
        Assert.True(w.gc.game);

        Assert.Equal(1, notice.Waiting);
        w.Fall();
        w.world.Frames(1);
        Assert.True(notice.IsShown);
        Assert.Equal(AchievementType.SCORE_100, notice.Shown?.type);
    }

    /// <summary>
    /// Ends a run whose result suggests next.mp3, priced at 40. The stored total of 1 star meets
    /// its unlockStars of 1, and the score of 3 stays under the stored best of 5. The assertion
    /// here stops a test early if another song is suggested.
    /// </summary>
    static RunScreensWorld ResultSuggesting(int balance, SONGTYPE state, string type)
    {
        var w = new RunScreensWorld(diamonds: balance, songs: c => c.Add("next.mp3", state, type: type, diamonds: 40, unlockStars: 1));
        w.world.kernel.Prefs.SetInt(PrefKeys.BestStars(PrefKeys.Total), 1);
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 5);
        w.Result.offerUnlocks = false;
        w.gc.score = 3;
        w.EndRun();
        Assert.Equal("next.mp3", w.Result.nextSong?.path);
        return w;
    }

    [Theory]
    // the suggestion's state and published type: a song the stars reveal only now, one for sale
    [InlineData(SONGTYPE.HIDDEN, "LOCK")]
    [InlineData(SONGTYPE.PUSH, "PUSH")]
    [InlineData(SONGTYPE.LOCK, "LOCK")]
    public void A_suggested_song_that_is_not_open_shows_its_price_and_is_paid_for_before_it_plays(SONGTYPE state, string type)
    {
        using var w = ResultSuggesting(100, state, type);

        Assert.False(w.Showing("UnlockSongPlay"));
        Assert.True(w.Showing("BuySong"));
        Assert.Equal("40", w.Text("UnlockSongPrice"));
        w.Press("BuySong");

        // 100 - 40 = 60: the price is taken once, and the same press goes straight on to play the
        // song.
        Assert.Equal(60, w.world.root.Wallet.Balance);
        Assert.Equal(SONGTYPE.OPEN, w.progress.GetSongType("next.mp3", type));
        Assert.Equal(["play next.mp3"], w.nav.Calls);
    }

    [Fact]
    public void A_revealed_song_the_balance_cannot_pay_is_neither_played_nor_bought()
    {
        using var w = ResultSuggesting(10, SONGTYPE.HIDDEN, "LOCK");

        w.Press("BuySong");

        Assert.Equal(10, w.world.root.Wallet.Balance);
        // With 10 diamonds against a price of 40, the press leads only to one message, with no
        // navigation.
        Assert.Empty(w.nav.Calls);
        Assert.NotEqual(SONGTYPE.OPEN, w.progress.GetSongType("next.mp3", "LOCK"));
        Assert.Single(w.nav.Messages);
    }

    [Fact]
    public void A_song_opened_by_an_invitation_only_is_shown_locked_with_no_button()
    {
        // The balance of 100 would cover the price of 40, so the missing buy button is due to the
        // INVITE state and not to a lack of diamonds.
        using var w = ResultSuggesting(100, SONGTYPE.INVITE, "INVITE");

        Assert.False(w.Showing("UnlockSongPlay"));
        Assert.False(w.Showing("BuySong"));
        Assert.Equal(w.world.root.Texts.GetLocalizedValue("INVITE_TO_UNLOCK"), w.Text("UnlockSongDesc"));
    }
}
