/*
 * Ends a run in a RunScreensWorld and then acts out the video by hand. Pressing an offer button
 * records the request in nav.Shown, and the test decides with SkipVideo or CloseVideo how the
 * video ends. The outcome is read twice, from the stored progress and from what the result screen
 * shows.
 */
using Ballad.Content;
using Ballad.Core.Progress;

namespace Ballad.Tests.UI;

/// <summary>The result screen's rewarded videos: the run's diamonds doubled once, a locked suggestion unlocked.</summary>
public sealed class ResultVideoTests
{
    [Fact]
    public void A_watched_video_doubles_the_runs_diamonds_once_a_skipped_one_does_not()
    {
        using var w = new RunScreensWorld(diamonds: 100);
        w.gc.diamond = 7;
        w.EndRun();
        w.nav.VideoAvailable = true;
        var before = w.progress.GetDiamonds();

        w.Press("X2Diamonds");
        w.nav.SkipVideo();
        Assert.Equal(before, w.progress.GetDiamonds());
        // A skipped video leaves the offer standing, so the same button can be pressed again.
        Assert.True(w.Showing("X2Diamonds"));

        w.Press("X2Diamonds");
        Assert.Equal(["x2diamond", "x2diamond"], w.nav.Shown);
        w.nav.CloseVideo();
        // A second close report for the same video must not pay again: the balance gains 7, not
        // 14.
        w.nav.CloseVideo();
        Assert.Equal(before + 7, w.progress.GetDiamonds());
        Assert.False(w.Showing("X2Diamonds"));
        w.world.Seconds(1.2f);
        // The label shows the doubled total, 7 + 7, while the balance gained only the extra 7.
        Assert.Equal("+14", w.Text("ResultDiamonds"));
    }

    [Fact]
    public void A_run_without_diamonds_offers_no_doubling()
    {
        using var w = new RunScreensWorld();
        w.gc.diamond = 0;
        w.EndRun();
        Assert.False(w.Showing("X2Diamonds"));
    }

    [Theory]
    // balance, price, offered
    [InlineData(10, 30, true)]
    [InlineData(100, 30, false)]
    public void A_locked_suggestion_the_balance_cannot_pay_is_unlocked_by_a_video_without_a_song_row(int balance, int price, bool offered)
    {
        using var w = new RunScreensWorld(diamonds: balance, songs: c => c.Add("locked.mp3", SONGTYPE.LOCK, diamonds: price));
        w.world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 5);
        w.Play(1f);
        w.Fall();
        // The fall may bring up the continue panel first; the back key dismisses it so that the
        // result can show.
        if (w.ContinuePanel.ActiveSelf)
        {
            w.kernel.Back();
        }
        Assert.Equal("locked.mp3", w.Result.nextSong?.path);
        Assert.Equal(offered, w.Showing("UnlockVideo"));
        if (!offered)
        {
            return;
        }
        w.nav.VideoAvailable = true;

        w.Press("UnlockVideo");
        Assert.Equal(["unlock_song"], w.nav.Shown);
        w.nav.CloseVideo();

        Assert.Equal(SONGTYPE.OPEN, w.progress.GetSongType("locked.mp3", "LOCK"));
        // The video pays for the song, so the 10 diamonds stay untouched although the price is 30.
        Assert.Equal(balance, w.progress.GetDiamonds());
        Assert.True(w.Showing("UnlockSongPlay"));
        Assert.False(w.Showing("UnlockVideo"));
        Assert.Equal("Song unlocked!", w.Text("UnlockSongDesc"));
    }
}
