namespace Ballad.Core.Progress;

/// <summary>
/// The hourly gift: 20 diamonds once more than 30 minutes have passed since the last claim,
/// measured on the real clock. A last claim in the future means the clock was set back: the wait
/// starts again from now, so turning the clock back and forth gives nothing extra and a clock set
/// far back does not lock the gift away.
/// </summary>
public sealed class HourlyGiftRules(AtomicPreferenceStore prefs, TimeProvider clock)
{
    public const int Diamonds = 20;
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(1800);

    public DateTimeOffset Now() => clock.GetUtcNow();

    DateTimeOffset LastClaim()
    {
        var now = Now();
        var last = DateText.Parse(prefs.GetString(PrefKeys.HourlyGiftTime, ""), now.AddDays(-1));
        if (last > now)
        {
            prefs.SetString(PrefKeys.HourlyGiftTime, DateText.Format(clock.GetLocalNow()));
            return now;
        }
        return last;
    }

    /// <summary>Time still to wait; zero when ready.</summary>
    public TimeSpan Remaining()
    {
        var left = Wait - (Now() - LastClaim());
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public bool IsReady() => Now() - LastClaim() > Wait;

    /// <summary>"FREE" text when ready is the caller's; otherwise minutes and seconds left, "{0:00} : {1:00}".</summary>
    public string RemainingText() => RemainingText(RemainingSeconds());

    /// <summary>Whole seconds still to wait (rounded up); zero when ready.</summary>
    public int RemainingSeconds() => (int)Math.Ceiling(Remaining().TotalSeconds);

    /// <summary>The text of <paramref name="seconds"/> left, "{0:00} : {1:00}".</summary>
    public static string RemainingText(int seconds) => $"{seconds / 60:00} : {seconds % 60:00}";

    /// <summary>Pays the gift and stores the claim time together; false and nothing paid when not ready.</summary>
    public bool TryClaim(Wallet wallet)
    {
        if (!IsReady())
        {
            return false;
        }
        wallet.Credit(Diamonds, Income_Type.HOURLY_GIFT, () => prefs.SetString(PrefKeys.HourlyGiftTime, DateText.Format(clock.GetLocalNow())));
        return true;
    }
}
