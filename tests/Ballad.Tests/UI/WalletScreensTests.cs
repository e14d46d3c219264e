/*
 * Checks that diamonds and what they buy stay in step: a song bought from the result screen, a
 * paid continue, and the counter in the top bar. The tests drive the real screens through
 * RunScreensWorld by playing, falling and pressing named controls, then compare the stored balance
 * with the outcome. The song test also interrupts the purchase at different writes and reopens the
 * storage to see what survived.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Platform;
using Ballad.Tests.Core.Progress;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>The run screens spend and show diamonds only through the wallet.</summary>
public sealed class WalletScreensTests
{

    /// <summary>
    /// Plays, falls and gets to the result panel whether or not a continue is offered first; the
    /// back key declines the offer. It returns the world it was given, so the caller still owns and
    /// disposes it.
    /// </summary>
    static RunScreensWorld ResultAfterAFall(RunScreensWorld w)
    {
        w.Play(1f);
        w.Fall();
        if (w.ContinuePanel.ActiveSelf)
        {
            w.kernel.Back();
        }
        Assert.True(w.ResultPanel.ActiveSelf);
        return w;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_results_suggestion_is_paid_and_unlocked_together_even_when_killed_in_between(int writes)
    {
        // The disk outlives the store wrapped around it, so it can be read again after the cut as
        // a restart would do.
        var disk = new InMemoryPreferenceStore();
        var store = new CutStore(disk);
        using var world = new RunScreensWorld(diamonds: 300, store: store, songs: c => c.Add("locked.mp3", SONGTYPE.LOCK, diamonds: 120));
        world.kernel.Prefs.SetInt(PrefKeys.BestScore("test.mp3"), 5);
        var w = ResultAfterAFall(world);
        Assert.Equal("locked.mp3", w.Result.nextSong?.path);

        // Armed only now, so the writes made by the setup and the run do not count towards the
        // cut.
        store.Arm(writes);
        try
        {
            w.Press("BuySong");
        }
        catch (OperationCanceledException)
        {
        }

        // What the next start reads: a journal left behind is applied when the store opens.
        var reopened = new AtomicPreferenceStore(disk);
        var state = (reopened.GetInt(PrefKeys.Diamonds), reopened.GetString("locked.mp3"));
        // Either both old values or both new ones may survive, since 300 - 120 = 180. A balance of
        // 180 with the song still locked, or 300 with it open, would fail.
        Assert.True(state is (300, "") or (180, "OPEN"), $"killed after {writes} writes: balance {state.Item1}, song '{state.Item2}'");
        // When the purchase ended before the cut was reached, the old state is no longer
        // acceptable.
        if (!store.Cut)
        {
            Assert.Equal((180, "OPEN"), state);
        }
    }

    [Fact]
    public void A_diamond_continue_is_paid_before_the_run_goes_on()
    {
        using var w = new RunScreensWorld(diamonds: 60, tune: () => RemoteCfg.Reborn_MinScore = 1);
        var wallet = w.world.root.Wallet;
        // Starts at -1, so the test fails if the revival is never reported.
        var balanceAtRevival = -1;
        w.gc.SongReported += e =>
        {
            if (e.status == SONG_STATUS.song_revival)
            {
                // Reads the stored balance inside the event, which shows the payment was already
                // written when the run was revived; a check after the press could not tell the
                // order.
                balanceAtRevival = w.world.kernel.Prefs.GetInt(PrefKeys.Diamonds, -1);
            }
        };
        w.Play(2f);
        w.Fall();
        Assert.True(w.Showing("DiamondContinue"));

        w.Press("DiamondContinue");

        Assert.Equal(60 - ContinueUI.DiamondPrice, balanceAtRevival);
        // 60 less the price leaves 10, so a continue costs 50 here.
        Assert.Equal(10, wallet.Balance);
        Assert.Equal(1, w.gc.continueCount);
    }

    [Fact]
    public void A_diamond_continue_the_balance_no_longer_pays_does_not_go_on()
    {
        using var w = new RunScreensWorld(diamonds: 60, tune: () => RemoteCfg.Reborn_MinScore = 1);
        w.Play(2f);
        w.Fall();
        Assert.True(w.Showing("DiamondContinue"));
        // Spent elsewhere while the screen stands.
        Assert.True(w.world.root.Wallet.TrySpend(20, Income_Type.NONE, () => { }));

        w.Press("DiamondContinue");

        Assert.Equal(40, w.world.root.Wallet.Balance);
        Assert.Equal(0, w.gc.continueCount);
        Assert.True(w.ContinuePanel.ActiveSelf);
    }

    [Fact]
    public void The_top_bar_counts_what_the_wallet_reports_and_no_wallet_means_no_change()
    {
        using var w = new RunScreensWorld(diamonds: 100);
        var bar = TopBar.instance!;
        Assert.Equal("100", bar.diamiondText);

        // Picked up, paid elsewhere, gained: the counter follows each stored change.
        w.world.root.Wallet.Credit(25, Income_Type.COLLECT_DIAMOND);
        Assert.True(TopBar.UpdateDiamond(-5, Income_Type.NONE));
        // Gives the counter time to settle on 100 + 25 - 5 = 120 before its text is read.
        w.world.Seconds(2f);
        Assert.Equal("120", bar.diamiondText);
        Assert.Equal(120, w.progress.GetDiamonds());

        // With no wallet observed, UpdateDiamond returns false and the stored 120 must stay as it
        // is.
        bar.Observe(null);
        Assert.False(TopBar.UpdateDiamond(7, Income_Type.VIDEO));
        Assert.Equal(120, w.progress.GetDiamonds());
    }
}
