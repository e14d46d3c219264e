using System.Diagnostics;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.PrefsChild;
using Ballad.Services;
using Ballad.Tests.Platform;
using Xunit.Abstractions;

namespace Ballad.Tests.Services;

/// <summary>
/// A separate process takes video rewards through the ads manager and the wallet and is killed
/// with SIGKILL at a random moment. Reopened, the balance must be exactly 20 for each view the
/// store marks rewarded (no reward without its mark, no mark without its reward), and the last
/// view reported again pays nothing.
/// </summary>
public class AdRewardKillTests(ITestOutputHelper output) : IDisposable
{
    const int Rounds = 10;
    const int Views = 14;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_kill_between_a_video_reward_and_its_mark_never_credits_twice()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var plans = Enumerable.Range(0, Rounds).Select(n => (Round: n, KillAfter: random.Next(1, Views), SpinTicks: random.Next(0, 40_000))).ToList();
        using var slots = new SemaphoreSlim(5);
        var failures = await Task.WhenAll(plans.Select(async plan =>
        {
            await slots.WaitAsync();
            try
            {
                return await Task.Run(() => KillAndCheck(plan.Round, plan.KillAfter, plan.SpinTicks));
            }
            finally
            {
                slots.Release();
            }
        }));
        output.WriteLine($"seed {seed}: kills after {string.Join(", ", plans.Select(p => p.KillAfter))} views");
        var failed = failures.Where(f => f is not null).ToList();
        Assert.True(failed.Count == 0, $"seed {seed}: " + string.Join("; ", failed));
    }

    string? KillAndCheck(int round, int killAfter, int spinTicks)
    {
        var path = dir.File($"ads{round}.db");
        var acked = -1;
        using (var child = Process.Start(ChildInfo(path, Views.ToString(System.Globalization.CultureInfo.InvariantCulture)))!)
        {
            try
            {
                if (child.StandardOutput.ReadLine() != "ready")
                {
                    return $"round {round}: child did not start: {child.StandardError.ReadToEnd()}";
                }
                string? line;
                var killed = false;
                while ((line = child.StandardOutput.ReadLine()) is not null && int.TryParse(line, out var n))
                {
                    acked = n;
                    if (!killed && acked + 1 >= killAfter)
                    {
                        var until = Stopwatch.GetTimestamp() + spinTicks * Stopwatch.Frequency / 10_000_000;
                        while (Stopwatch.GetTimestamp() < until)
                        {
                        }
                        child.Kill();
                        killed = true;
                    }
                }
                child.WaitForExit();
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

        string[] Claimed(IPreferenceStore store) => store.GetString(AdsManager.ClaimedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        int claimed, balance;
        using (var raw = new SqlitePreferenceStore(path))
        {
            // Opening the store applies a journal the kill left.
            using var reopened = AdRewardWriter.Open(raw).Kernel;
            if (raw.HasKey(AtomicPreferenceStore.JournalKey))
            {
                return $"round {round}: pending writes left after reopening";
            }
            claimed = Claimed(raw).Length;
            balance = raw.GetInt(PrefKeys.Diamonds, 0);
        }
        if (claimed < acked + 1 || claimed > acked + 2)
        {
            return $"round {round}: {claimed} views marked, {acked + 1} reported";
        }
        if (balance != claimed * AdRewardWriter.Diamonds)
        {
            return $"round {round}: balance {balance} for {claimed} rewarded views";
        }
        // The network reports the last rewarded view again (a retry after the kill): nothing more.
        using (var replay = Process.Start(ChildInfo(path, "1", "replay", "view-" + (claimed - 1)))!)
        {
            replay.StandardOutput.ReadToEnd();
            replay.WaitForExit();
        }
        using var after = new SqlitePreferenceStore(path);
        var again = after.GetInt(PrefKeys.Diamonds, 0);
        return again == balance ? null : $"round {round}: the view reported again paid {again - balance}";
    }

    static ProcessStartInfo ChildInfo(string path, params string[] rest)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll"));
        info.ArgumentList.Add("ads");
        info.ArgumentList.Add(path);
        foreach (var a in rest)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }
}
