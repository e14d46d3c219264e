/*
 * Checks buying balls through BallShop and songs through ProgressStore against the balance left in
 * the raw store. The inherited fixture wires the pieces together and gathers wallet changes that
 * are not resets in payments, so tests can tell a charge from a balance that was merely set.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Progress;

public class ShopTests : RewardsTestBase
{
    readonly List<int> videos = [];

    /// <summary>
    /// Ball 3 costs 200 under the default tuning: 350 leaves 150, and 199 is refused and kept
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(200, BallClickResult.Bought, 0, true)]
    [InlineData(350, BallClickResult.Bought, 150, true)]
    [InlineData(199, BallClickResult.TooFewDiamonds, 199, false)]
    [InlineData(0, BallClickResult.TooFewDiamonds, 0, false)]
    public void BuyingABallNeedsItsPriceAndPutsItInUse(int balance, BallClickResult result, int left, bool owned)
    {
        progress.SetDiamonds(balance);
        var shop = new BallShop(progress);

        Assert.Equal(result, shop.Click(3, videos.Add));

        Assert.Equal((left, owned, owned ? 3 : 0), (raw.GetInt("diamonds"), progress.IsOpenBall(3), progress.GetSelectedBall()));
        // The shop's own selection moves even on a refusal, while the ball in use stays 0.
        Assert.Equal(3, shop.selectedid);
    }

    [Fact]
    public void OwnedBallsAreSelectedAndTheSelectedOneTouchedAgainPlays()
    {
        var shop = new BallShop(progress);

        Assert.Equal(BallClickResult.Selected, shop.Click(6, videos.Add));
        Assert.Equal(6, progress.GetSelectedBall());
        Assert.Equal(BallClickResult.PlaySong, shop.Click(6, videos.Add));
        Assert.Empty(payments);
        Assert.Empty(videos);
    }

    /// <summary>
    /// The list holds the one charge of 500: neither the refused click nor the SetDiamonds calls
    /// add an entry.
    /// </summary>
    [Fact]
    public void APriceRaisedByTuningIsWhatIsCharged()
    {
        RemoteCfg.Price_Ball = 500;
        progress.SetDiamonds(400);
        var shop = new BallShop(progress);

        Assert.Equal(BallClickResult.TooFewDiamonds, shop.Click(4, videos.Add));
        progress.SetDiamonds(500);
        Assert.Equal(BallClickResult.Bought, shop.Click(4, videos.Add));
        Assert.Equal([(-500, Income_Type.NONE)], payments);
    }

    /// <summary>
    /// LOCK and PUSH songs are for sale, even at price 0. HIDDEN and OPEN ones are refused whatever
    /// the balance.
    /// </summary>
    [Theory]
    [InlineData(SONGTYPE.LOCK, 50, 60, true, 10)]
    [InlineData(SONGTYPE.LOCK, 50, 50, true, 0)]
    [InlineData(SONGTYPE.LOCK, 50, 49, false, 49)]
    [InlineData(SONGTYPE.LOCK, 0, 0, true, 0)]
    [InlineData(SONGTYPE.PUSH, 30, 40, true, 10)]
    [InlineData(SONGTYPE.HIDDEN, 0, 100, false, 100)]
    [InlineData(SONGTYPE.OPEN, 50, 100, false, 100)]
    public void ASongIsBoughtOnlyWhenForSaleAndPaidFor(SONGTYPE state, int price, int balance, bool bought, int left)
    {
        catalog.Add("song", state, diamonds: price);
        progress.SetDiamonds(balance);

        Assert.Equal(bought, progress.TryBuySong("song"));

        Assert.Equal(left, raw.GetInt("diamonds"));
        Assert.Equal(bought || state == SONGTYPE.OPEN, catalog.SongList["song"].enumType == SONGTYPE.OPEN);
        Assert.Equal(bought ? "OPEN" : "", raw.GetString("song"));
        // A free song must open without reporting a change of zero.
        Assert.DoesNotContain(payments, p => p.Change == 0);
    }
}
