using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.PrefsChild;
using Ballad.Tests.Platform;
using Xunit.Abstractions;

namespace Ballad.Tests.Core.Progress;

/// <summary>
/// A separate process claims gifts and achievement rewards and buys balls, and is killed with
/// SIGKILL at a random moment. Reopened, the store's balance must be exactly what its claim marks
/// and owned balls account for: no reward paid without its mark (a second payout on the next
/// claim), no mark without its reward, no price paid without its ball nor a ball without its price.
/// </summary>
public class ClaimKillTests(ITestOutputHelper output) : IDisposable
{
    const int Rounds = 12;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task BalanceMatchesTheClaimsAfterAKill()
    {
        var (log, failures) = await ChildKill.Rounds(Rounds, 60, 6, KillAndCheck);
        output.WriteLine(log);
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public async Task A_kill_loses_at_most_the_pickups_of_the_run_not_yet_stored()
    {
        var (log, failures) = await ChildKill.Rounds(Rounds, 60, 6, plan =>
        {
            var path = dir.File($"pickups{plan.Round}.db");
            var run = ChildKill.Run(ChildKill.PrefsChild("pickups", path, "1000000"), plan);
            if (run.Error is not null || run.ExitCode != 137)
            {
                return $"round {plan.Round}: child ended with {run.ExitCode}: {run.Error}";
            }
            using var raw = new SqlitePreferenceStore(path);
            var stored = ClaimWriter.Open(raw, TimeProvider.System).Progress.Wallet.Balance;
            // The runs reported stored, or the one after it whose store had just landed.
            var (reported, next) = ((run.Acked + 1) * PickupWriter.PerRun, (run.Acked + 2) * PickupWriter.PerRun);
            if (raw.HasKey(AtomicPreferenceStore.JournalKey))
            {
                return $"round {plan.Round}: pending writes left after reopening";
            }
            return stored == reported || stored == next ? null
                : $"round {plan.Round}: balance {stored}, {run.Acked + 1} runs of {PickupWriter.PerRun} reported stored";
        });
        output.WriteLine(log);
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    string? KillAndCheck(ChildKill.Plan plan)
    {
        var round = plan.Round;
        var path = dir.File($"claims{round}.db");
        var run = ChildKill.Run(ChildKill.PrefsChild("claims", path, "1000000"), plan);
        if (run.Error is not null || run.ExitCode != 137)
        {
            return $"round {round}: child ended with {run.ExitCode}: {run.Error}";
        }
        var acked = run.Acked;

        using var raw = new SqlitePreferenceStore(path);
        var parts = ClaimWriter.Open(raw, TimeProvider.System);
        var hourly = ClaimWriter.HourlyClaims(raw);
        var rewards = parts.Book.All.Where(a => parts.Book.StoredStatus(a) == AchievementStatus.RECEIVED).Sum(a => a.diamonds);
        var balls = ClaimWriter.BallsForSale.Count(parts.Progress.IsOpenBall);
        var expected = hourly * HourlyGiftRules.Diamonds + rewards - balls * ClaimWriter.BallPrice;
        if (raw.HasKey(AtomicPreferenceStore.JournalKey))
        {
            return $"round {round}: pending writes left after reopening";
        }
        if (hourly < acked + 1 || hourly > acked + 2)
        {
            return $"round {round}: {hourly} hourly claims stored, {acked + 1} reported";
        }
        var balance = raw.GetInt(PrefKeys.Diamonds, 0);
        return balance == expected ? null
            : $"round {round}: balance {balance}, claims and buys account for {expected} ({hourly} hourly, {rewards} from achievements, {balls} balls bought)";
    }
}
