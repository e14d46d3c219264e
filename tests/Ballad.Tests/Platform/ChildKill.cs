using System.Diagnostics;

namespace Ballad.Tests.Platform;

/// <summary>
/// Kill tests over the prefs child: a process that prints "ready", then the number of each step
/// once it has returned, is killed with SIGKILL a random moment after a given step; rounds run a
/// few at a time, each with its own plan drawn from a logged seed.
/// </summary>
public static class ChildKill
{
    public sealed record Plan(int Round, int KillAfter, int SpinTicks);

    /// <summary>How a child ended: the last step it reported, its exit code, or why it never ran.</summary>
    public sealed record Outcome(int Acked, int ExitCode, string? Error);

    /// <summary>Runs <paramref name="rounds"/> plans (kill after 1 to <paramref name="maxKillAfter"/> steps); the failures, with the seed and plans.</summary>
    public static async Task<(string Log, List<string> Failures)> Rounds(int rounds, int maxKillAfter, int parallel, Func<Plan, string?> check)
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var plans = Enumerable.Range(0, rounds).Select(n => new Plan(n, random.Next(1, maxKillAfter), random.Next(0, 40_000))).ToList();
        using var slots = new SemaphoreSlim(parallel);
        var failures = await Task.WhenAll(plans.Select(async plan =>
        {
            await slots.WaitAsync();
            try
            {
                return await Task.Run(() => check(plan));
            }
            finally
            {
                slots.Release();
            }
        }));
        return ($"seed {seed}: kills after {string.Join(", ", plans.Select(p => p.KillAfter))} steps",
            failures.OfType<string>().Select(f => $"seed {seed}: {f}").ToList());
    }

    /// <summary>Starts the child and kills it once <paramref name="plan"/>'s step was reported, after its spin.</summary>
    public static Outcome Run(ProcessStartInfo info, Plan plan)
    {
        var acked = -1;
        using var child = Process.Start(info)!;
        try
        {
            if (child.StandardOutput.ReadLine() != "ready")
            {
                return new Outcome(-1, -1, "child did not start: " + child.StandardError.ReadToEnd());
            }
            string? line;
            var killed = false;
            while ((line = child.StandardOutput.ReadLine()) is not null && int.TryParse(line, out var n))
            {
                acked = n;
                if (!killed && acked + 1 >= plan.KillAfter)
                {
                    var until = Stopwatch.GetTimestamp() + plan.SpinTicks * Stopwatch.Frequency / 10_000_000;
                    while (Stopwatch.GetTimestamp() < until)
                    {
                    }
                    child.Kill();
                    killed = true;
                }
            }
            child.WaitForExit();
            return new Outcome(acked, child.ExitCode, child.ExitCode is 0 or 137 ? null : $"child ended with {child.ExitCode}: {child.StandardError.ReadToEnd()}");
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

    /// <summary>The prefs child with these arguments.</summary>
    public static ProcessStartInfo PrefsChild(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }
}
