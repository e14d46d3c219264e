using System.Globalization;
using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>
/// The daily gift series: one claim per calendar day, three days in a row, the third giving a
/// ball (or 150 diamonds once every ball is owned) and repeating on every following day; a missed
/// day starts the series over. Kept as the pair "dailygift_number" and "dailygift_date".
/// </summary>
public sealed class DailyGiftRules(AtomicPreferenceStore prefs, TimeProvider clock, TuningValues tuning)
{
    public const int maxDays = 3;

    /// <summary>Diamonds of a day before the last one: the tuned "DailyGift_Day" + its number (20, 40).</summary>
    public static int DayDiamonds(TuningValues tuning, int day)
    {
        var text = day == 0 ? tuning.DailyGift_Day1 : tuning.DailyGift_Day2;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : (day + 1) * 20;
    }

    /// <summary>Diamonds of the last day when every ball is already owned.</summary>
    public const int AllBallsDiamonds = 150;

    public DateTimeOffset Now() => clock.GetLocalNow();

    public int LastClaimedDay() => prefs.GetInt(PrefKeys.DailyGiftNumber, -1);

    DateTimeOffset LastClaimDate()
    {
        var text = prefs.GetString(PrefKeys.DailyGiftDate, "");
        return DateText.Parse(text, Now().AddDays(-1));
    }

    /// <summary>
    /// The day that can be claimed now, or −1. Days are counted on the calendar of the device's
    /// zone, so a daylight-saving change does not swallow a day.
    /// </summary>
    public int GetActiveDay()
    {
        var now = Now();
        var last = LastClaimDate();
        if (last > now)
        {
            return -1;
        }
        var zone = clock.LocalTimeZone;
        var days = DateOnly.FromDateTime(now.DateTime).DayNumber
            - DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(last, zone).DateTime).DayNumber;
        switch (days)
        {
            case <= 0:
                return -1;
            case 1:
                return Math.Min(Math.Max(LastClaimedDay() + 1, 0), maxDays - 1);
            default:
                prefs.SetInt(PrefKeys.DailyGiftNumber, -2);
                prefs.SetString(PrefKeys.DailyGiftDate, DateText.Format(now.AddDays(-1)));
                return 0;
        }
    }

    /// <summary>Time left until midnight, when the next day can be claimed.</summary>
    public string CountDownText() => CountDownText(CountDownSeconds());

    /// <summary>Whole seconds left of today (local time), as the count-down shows them.</summary>
    public int CountDownSeconds()
    {
        var now = Now();
        return (23 - now.Hour) * 3600 + (59 - now.Minute) * 60 + (59 - now.Second);
    }

    /// <summary>Hours, minutes and seconds of <paramref name="seconds"/>, "{0:00} : {1:00} : {2:00}".</summary>
    public static string CountDownText(int seconds) => $"{seconds / 3600:00} : {seconds / 60 % 60:00} : {seconds % 60:00}";

    /// <summary>What a claim of <paramref name="day"/> gives.</summary>
    public readonly record struct Gift(int Diamonds, int Ball);

    /// <summary>
    /// Claims <paramref name="day"/> when it is still the active day: a ball picked by
    /// <paramref name="pickBall"/> among the balls not owned is given by <paramref name="giveBall"/>,
    /// diamonds by the wallet; the gift and the record of the claim land together.
    /// Null, giving nothing, when the day is not claimable now.
    /// </summary>
    public Gift? Claim(int day, IReadOnlyList<int> notOwnedBalls, Func<int, int> pickBall, Action<int> giveBall, Wallet wallet)
    {
        if (day < 0 || day != GetActiveDay())
        {
            return null;
        }
        Gift gift;
        if (day == maxDays - 1)
        {
            gift = notOwnedBalls.Count == 0
                ? new Gift(AllBallsDiamonds, -1)
                : new Gift(0, notOwnedBalls[pickBall(notOwnedBalls.Count)]);
        }
        else
        {
            gift = new Gift(DayDiamonds(tuning, day), -1);
        }
        wallet.Credit(gift.Diamonds, Income_Type.DAILY_GIFT, () =>
        {
            if (gift.Ball >= 0)
            {
                giveBall(gift.Ball);
            }
            prefs.SetInt(PrefKeys.DailyGiftNumber, day);
            prefs.SetString(PrefKeys.DailyGiftDate, DateText.Format(Now()));
        });
        return gift;
    }
}
