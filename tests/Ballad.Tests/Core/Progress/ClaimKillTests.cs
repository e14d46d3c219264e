/*
 * Kills a claiming child process at random moments and checks that the database it leaves behind
 * adds up. The test draws a plan per round and runs the rounds in parallel, six at a time.
 * KillAndCheck starts the child, follows the claim numbers it prints, kills it, then reopens the
 * same file in this process and compares the balance with the stored claims. A round returns null
 * when it passes and a message when it fails, so one run reports every failing round together with
 * the seed.
 */
using System.Diagnostics;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.PrefsChild;
using Ballad.Tests.Platform;
using Xunit.Abstractions;

namespace Ballad.Tests.Core.Progress;

/// <summary>
/// A separate process claims gifts and achievement rewards and is killed with SIGKILL at a random
/// moment. Reopened, the store's balance must be exactly what its claim marks account for: no
/// reward paid without its mark (a second payout on the next claim), no mark without its reward.
/// </summary>
public class ClaimKillTests(ITestOutputHelper output) : IDisposable
{
    const int Rounds = 12;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task BalanceMatchesTheClaimsAfterAKill()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // Drawn up front on one thread, as Random is not thread-safe and the seed should give the
        // same plans however the rounds interleave. The moment of the kill within a claim still
        // varies from run to run.
        var plans = Enumerable.Range(0, Rounds).Select(n => (Round: n, KillAfter: random.Next(1, 60), SpinTicks: random.Next(0, 40_000))).ToList();
        using var slots = new SemaphoreSlim(6);
        var failures = await Task.WhenAll(plans.Select(async plan =>
        {
            await slots.WaitAsync();
            try
            {
                // KillAndCheck blocks on pipe reads and on the spin, so it is moved to a pool
                // thread to let the other rounds start.
                return await Task.Run(() => KillAndCheck(plan.Round, plan.KillAfter, plan.SpinTicks));
            }
            finally
            {
                slots.Release();
            }
        }));
        output.WriteLine($"seed {seed}: kills after {string.Join(", ", plans.Select(p => p.KillAfter))} claims");
        var failed = failures.Where(f => f is not null).ToList();
        Assert.True(failed.Count == 0, $"seed {seed}: " + string.Join("; ", failed));
    }

    string? KillAndCheck(int round, int killAfter, int spinTicks)
    {
        var path = dir.File($"claims{round}.db");
        // Holds the last zero-based claim number printed, so acked + 1 is the number of claims
        // reported, and -1 means none.
        var acked = -1;
        using (var child = Process.Start(ChildInfo(path))!)
        {
            try
            {
                if (child.StandardOutput.ReadLine() != "ready")
                {
                    return $"round {round}: child did not start: {child.StandardError.ReadToEnd()}";
                }
                string? line;
                var killed = false;
                // Reading goes on after the kill until the pipe closes, because lines printed
                // before the child died may still be buffered and must count as reported.
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    if (!int.TryParse(line, out var n))
                    {
                        break;
                    }
                    acked = n;
                    if (!killed && acked + 1 >= killAfter)
                    {
                        // spinTicks are 100 ns units converted to stopwatch ticks: 20,000 gives 2
                        // ms, and the largest plan stays under 4 ms. Busy waiting is used because
                        // a sleep is too coarse to spread kills across a single claim.
                        var until = Stopwatch.GetTimestamp() + spinTicks * Stopwatch.Frequency / 10_000_000;
                        while (Stopwatch.GetTimestamp() < until)
                        {
                        }
                        child.Kill();
                        killed = true;
                    }
                }
                child.WaitForExit();
                // 137 is 128 + 9, the code for a process ended by SIGKILL. Another code means the
                // child stopped by itself and the round proves nothing.
                if (child.ExitCode != 137)
                {
                    return $"round {round}: child ended with {child.ExitCode}: {child.StandardError.ReadToEnd()}";
                }
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }
        }

        using var raw = new SqlitePreferenceStore(path);
        // Opened before the counts are read, so a group the kill interrupted is settled first and
        // the marks and balance belong to the same state.
        var parts = ClaimWriter.Open(raw, TimeProvider.System);
        var hourly = ClaimWriter.HourlyClaims(raw);
        var rewards = parts.Book.All.Where(a => parts.Book.StoredStatus(a) == AchievementStatus.RECEIVED).Sum(a => a.diamonds);
        var expected = hourly * HourlyGiftRules.Diamonds + rewards;
        if (raw.HasKey(AtomicPreferenceStore.JournalKey))
        {
            return $"round {round}: pending writes left after reopening";
        }
        // The child may die after storing a claim and before printing it, so one extra is allowed.
        // If the last line was 7, eight were reported and 8 or 9 may be stored.
        if (hourly < acked + 1 || hourly > acked + 2)
        {
            return $"round {round}: {hourly} hourly claims stored, {acked + 1} reported";
        }
        var balance = raw.GetInt(PrefKeys.Diamonds, 0);
        return balance == expected ? null
            : $"round {round}: balance {balance}, claims account for {expected} ({hourly} hourly, {rewards} from achievements)";
    }

    static ProcessStartInfo ChildInfo(string path)
    {
        // The dotnet command line sets this variable to its own executable, which keeps the child
        // on the same host. Without it, dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll"));
        info.ArgumentList.Add("claims");
        info.ArgumentList.Add(path);
        info.ArgumentList.Add("1000000");
        return info;
    }
}
