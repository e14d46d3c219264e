/*
 * Checks the daily and hourly gift rules against a fake clock, so that "today", midnight and
 * waiting times are exact. A test moves the clock with At, claims through ClaimToday or TryClaim,
 * and then compares the gift, the balance and the recorded payments. The rules, the player's
 * progress and the wallet work on the same preferences, so a claim changes what the next call
 * sees. Some tests write the gift's stored keys directly instead of playing through earlier days.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Progress;

public class GiftRulesTests : RewardsTestBase
{
    // The fake clock's zone is UTC+2: local midnight is 22:00 UTC.
    static DateTimeOffset Local(int day, int hour, int minute = 0) => new(2026, 5, day, hour, minute, 0, TimeSpan.FromHours(2));

    readonly FakeClock clock = new(Local(10, 12));
    readonly DailyGiftRules daily;
    readonly HourlyGiftRules hourly;

    /// <summary>
    /// The rules are built here and not in field initializers because they need prefs, which the
    /// base class supplies and an initializer cannot refer to.
    /// </summary>
    public GiftRulesTests()
    {
        daily = new DailyGiftRules(prefs, clock, RemoteCfg.Current);
        hourly = new HourlyGiftRules(prefs, clock);
    }

    void At(DateTimeOffset t) => clock.UtcNow = t.ToUniversalTime();

    /// <summary>
    /// Claims whatever day is active now. With no active day (-1) the result is null. The pick is
    /// an index into the unowned balls, so 0 takes the lowest unowned id, and the callback opens
    /// that ball in the real progress store.
    /// </summary>
    DailyGiftRules.Gift? ClaimToday(int pick = 0) =>
        daily.Claim(daily.GetActiveDay(), NotOwnedBalls(), _ => pick, id => progress.SetOpenBall(id, true), Wallet);

    List<int> NotOwnedBalls() => [.. Enumerable.Range(1, BallSkins.Count - 1).Where(id => !progress.IsOpenBall(id))];

    /// <summary>
    /// Day 10 gives 20, day 11 gives 40, and days 12 and 13 each give a ball: the series stays on
    /// its third step instead of wrapping round. Ball 1 is owned by day 13, so the same pick of 0
    /// then yields ball 2.
    /// </summary>
    [Fact]
    public void ThreeDaysInARowGiveTheDayAmountsThenABallAndTheThirdDayRepeats()
    {
        var got = new List<DailyGiftRules.Gift?>();
        for (var day = 10; day <= 13; day++)
        {
            At(Local(day, 9));
            got.Add(ClaimToday());
            Assert.Equal(-1, daily.GetActiveDay());
            Assert.Null(ClaimToday());
        }

        Assert.Equal(new DailyGiftRules.Gift(20, -1), got[0]);
        Assert.Equal(new DailyGiftRules.Gift(40, -1), got[1]);
        Assert.Equal(new DailyGiftRules.Gift(0, 1), got[2]);
        Assert.Equal(new DailyGiftRules.Gift(0, 2), got[3]);
        Assert.True(progress.IsOpenBall(1) && progress.IsOpenBall(2));
        Assert.Equal(2, progress.GetSelectedBall());
        // The two ball days must add no payment.
        Assert.Equal([(20, Income_Type.DAILY_GIFT), (40, Income_Type.DAILY_GIFT)], payments);
    }

    [Theory]
    // Claimed yesterday late: claimable again just after midnight.
    [InlineData(9, 23, 50, 10, 0, 5, 1)]
    // Claimed earlier today: nothing.
    [InlineData(10, 0, 10, 10, 23, 0, -1)]
    // A day missed: the series starts over.
    [InlineData(7, 12, 0, 10, 12, 0, 0)]
    // A claim date in the future (clock set back): nothing.
    [InlineData(11, 8, 0, 10, 12, 0, -1)]
    public void ActiveDayFollowsTheCalendar(int lastDay, int lastHour, int lastMinute, int nowDay, int nowHour, int nowMinute, int expected)
    {
        // The stored number is the index of the last gift claimed. With 0 stored, a claim on the
        // following calendar day gives 1, however few hours have passed.
        prefs.SetInt("dailygift_number", 0);
        prefs.SetString("dailygift_date", DateText.Format(Local(lastDay, lastHour, lastMinute)));
        At(Local(nowDay, nowHour, nowMinute));

        Assert.Equal(expected, daily.GetActiveDay());
    }

    [Fact]
    public void AfterAMissedDayTheSeriesRestartsAtTheFirstDay()
    {
        At(Local(10, 9));
        ClaimToday();
        At(Local(11, 9));
        ClaimToday();
        At(Local(13, 9));

        Assert.Equal(new DailyGiftRules.Gift(20, -1), ClaimToday());
        At(Local(14, 9));
        Assert.Equal(1, daily.GetActiveDay());
    }

    [Fact]
    public void TheThirdDayGives150DiamondsOnceEveryBallIsOwned()
    {
        foreach (var id in NotOwnedBalls())
        {
            progress.SetOpenBall(id, false);
        }
        // Index 1 claimed on the 9th makes the third gift active on the 10th, where the clock
        // starts. With no ball left to pick, diamonds are paid instead.
        prefs.SetInt("dailygift_number", 1);
        prefs.SetString("dailygift_date", DateText.Format(Local(9, 20)));

        Assert.Equal(new DailyGiftRules.Gift(150, -1), ClaimToday());
        Assert.Equal(150, progress.GetDiamonds());
    }

    [Theory]
    [InlineData(29 * 60, false, 20)]
    [InlineData(1799, false, 20)]
    [InlineData(1801, true, 40)]
    [InlineData(31 * 60, true, 40)]
    public void HourlyGiftIsReadyAfterHalfAnHour(int secondsLater, bool ready, int balance)
    {
        At(Local(10, 12));
        Assert.True(hourly.TryClaim(Wallet));
        At(Local(10, 12).AddSeconds(secondsLater));

        // IsReady has to be asked before TryClaim, since a successful claim starts a new wait.
        Assert.Equal(ready, hourly.IsReady());
        Assert.Equal(ready, hourly.TryClaim(Wallet));
        Assert.Equal(balance, progress.GetDiamonds());
    }

    /// <summary>
    /// The text counts to 23:59:59, one second short of midnight: 10:12:05 leaves 13:47:54, and the
    /// last second of the day shows zeros.
    /// </summary>
    [Theory]
    // local time, the daily gift's count-down to local midnight
    [InlineData(12, 0, 0, "11 : 59 : 59")]
    [InlineData(10, 12, 5, "13 : 47 : 54")]
    [InlineData(0, 0, 0, "23 : 59 : 59")]
    [InlineData(23, 59, 59, "00 : 00 : 00")]
    [InlineData(22, 0, 30, "01 : 59 : 29")]
    public void DailyGiftCountsDownToLocalMidnight(int hour, int minute, int second, string shown)
    {
        At(Local(10, hour, minute).AddSeconds(second));
        Assert.Equal(shown, daily.CountDownText());
    }

    [Fact]
    public void HourlyGiftCountsDownAndAClockSetBackRestartsTheWaitFromNow()
    {
        At(Local(10, 12));
        hourly.TryClaim(Wallet);
        At(Local(10, 12, 5).AddSeconds(30));
        Assert.Equal("24 : 30", hourly.RemainingText());

        // Four hours before the recorded claim. Measured from that claim the wait would be four
        // and a half hours; it is cut to a full 30 minutes from 8:00, so 8:31 can claim.
        At(Local(10, 8));
        Assert.False(hourly.TryClaim(Wallet));
        Assert.Equal("30 : 00", hourly.RemainingText());
        At(Local(10, 8, 31));
        Assert.True(hourly.TryClaim(Wallet));
        At(Local(10, 12, 10));
        Assert.True(hourly.TryClaim(Wallet));
        Assert.Equal([20, 20, 20], payments.Select(p => p.Change));
    }

    [Fact]
    public void ANewPlayerCanTakeTheHourlyGiftAtOnce()
    {
        Assert.True(hourly.TryClaim(Wallet));
        Assert.Equal(20, progress.GetDiamonds());
    }
}
