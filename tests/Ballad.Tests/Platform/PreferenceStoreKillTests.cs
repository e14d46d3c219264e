/*
 * Runs preference writers in separate processes and checks what the database file holds
 * afterwards, once after killing the writer and once after two processes wrote side by side.
 * StartChild launches the writer, which prints "ready" and then, in the kill test, the number of
 * each set. The set number determines the key, so LastWriteOf can compute what every key must hold
 * without keeping a record. The kill rounds run concurrently but share only the temp folder, each
 * with a database of its own.
 */
using System.Diagnostics;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.PrefsChild;
using Xunit.Abstractions;

namespace Ballad.Tests.Platform;

/// <summary>
/// A separate process sets preferences and reports each set once it has returned; it is killed
/// with SIGKILL at a random moment, and every reported set must be there when the store reopens.
/// </summary>
public class PreferenceStoreKillTests(ITestOutputHelper output) : IDisposable
{
    const int Rounds = 20;
    /// <summary>
    /// Sets go round the keys in turn, so a kill before set 300 leaves some keys unwritten, which
    /// LastWriteOf gives as -1, and a later kill hits keys that are being overwritten.
    /// </summary>
    const int Keys = 300;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task EveryReportedSetSurvivesAKill()
    {
        // The seed appears in the output and in the failure message, so the same kill plan can be
        // drawn again, though process timing will still differ.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // ToList draws every random number here, on one thread, because Random is not thread-safe
        // and the rounds below overlap. The upper bounds are exclusive: 1 to 3999 sets, then up to
        // 19,999 ticks.
        var plans = Enumerable.Range(0, Rounds)
            .Select(n => (Round: n, KillAfter: random.Next(1, 4000), ExtraTicks: random.Next(0, 20_000)))
            .ToList();
        // A few at a time: the kills stay random, the test stays short.
        using var slots = new SemaphoreSlim(10);
        var results = await Task.WhenAll(plans.Select(async plan =>
        {
            await slots.WaitAsync();
            try
            {
                // KillOnce blocks on the child's output. Without Task.Run the rounds that get a
                // slot at once would run one after another on the calling thread.
                return await Task.Run(() => KillOnce(plan.Round, plan.KillAfter, plan.ExtraTicks));
            }
            finally
            {
                slots.Release();
            }
        }));

        // Set numbers start at 0 and Acked is -1 when nothing was reported, so Acked + 1 is the
        // number of returned sets.
        output.WriteLine($"seed {seed}: {Rounds} kills after {string.Join(", ", results.Select(r => r.Acked + 1))} returned sets");
        var failures = results.Where(r => r.Failure is not null).Select(r => r.Failure).ToList();
        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join("; ", failures));
    }

    [Fact]
    public void AnotherProcessWritingTheSameFileLosesNothing()
    {
        var path = dir.File("shared.db");
        // Different prefixes give each writer its own keys, so each key has a single right final
        // value whatever the interleaving.
        var mine = new WriteScheme(Keys, "p");
        var theirs = new WriteScheme(Keys, "c");
        const int count = 600;
        using (var store = new SqlitePreferenceStore(path))
        {
            using var child = StartChild(path, count, theirs.KeyCount, "c");
            // Waiting for "ready" makes the two writers overlap; otherwise this loop could be over
            // before the child has opened the file.
            Assert.Equal("ready", child.Process.StandardOutput.ReadLine());
            for (var i = 0; i < count; i++)
            {
                mine.Write(store, i);
            }
            // Reading to the end before waiting for the exit keeps the child from blocking on a
            // full pipe.
            var rest = child.Process.StandardOutput.ReadToEnd();
            Assert.True(child.Process.WaitForExit(30_000));
            Assert.True(child.Process.ExitCode == 0, child.Process.StandardError.ReadToEnd());
            Assert.EndsWith("done", rest.TrimEnd());
        }
        using var reopened = new SqlitePreferenceStore(path);
        for (var k = 0; k < Keys; k++)
        {
            // With 600 sets over 300 keys the last write of key k is set 300 + k: key 0 holds 300
            // and key 299 holds 599.
            Assert.Equal(LastWriteOf(k, count - 1), mine.ReadIndex(reopened, k));
            Assert.Equal(LastWriteOf(k, count - 1), theirs.ReadIndex(reopened, k));
        }
        Assert.Equal("ok", SqlitePreferenceStoreTests.QuickCheck(path));
    }

    (string? Failure, int Acked) KillOnce(int round, int killAfter, int extraTicks) =>
        (KillAndCheck(round, killAfter, extraTicks, out var acked), acked);

    /// <summary>
    /// Returns null when the round passed, else the reason. Failures are returned, not thrown, so
    /// the other rounds finish and the test reports them together with the seed.
    /// </summary>
    string? KillAndCheck(int round, int killAfter, int extraTicks, out int acked)
    {
        var path = dir.File($"round{round}.db");
        acked = -1;
        // A million sets is far more than the latest kill point, so the child is still writing
        // when the kill comes.
        using (var child = StartChild(path, 1_000_000, Keys, "k"))
        {
            if (child.Process.StandardOutput.ReadLine() != "ready")
            {
                return $"round {round}: child did not start: {child.Process.StandardError.ReadToEnd()}";
            }
            string? line;
            var killed = false;
            // The loop goes on after the kill until the pipe is empty. Reports that were still in
            // the pipe belong to sets that had returned, so they must survive too and have to
            // raise acked.
            while ((line = child.Process.StandardOutput.ReadLine()) is not null)
            {
                if (!int.TryParse(line, out var n) || n != acked + 1)
                {
                    return $"round {round}: unexpected report '{line}' after {acked}";
                }
                acked = n;
                if (!killed && acked + 1 >= killAfter)
                {
                    // Spins for extraTicks units of 100 ns, under 2 ms in all, so that kills land
                    // at varied points within a set. Thread.Sleep is too coarse for such short
                    // waits.
                    var until = Stopwatch.GetTimestamp() + extraTicks * Stopwatch.Frequency / 10_000_000;
                    while (Stopwatch.GetTimestamp() < until)
                    {
                    }
                    child.Process.Kill();
                    killed = true;
                }
            }
            child.Process.WaitForExit();
            // 137 is 128 + 9, the number of SIGKILL. Any other code means the child ended by
            // itself and the round proved nothing.
            if (child.Process.ExitCode != 137)
            {
                return $"round {round}: child ended with {child.Process.ExitCode}, not by SIGKILL: {child.Process.StandardError.ReadToEnd()}";
            }
        }

        using var log = Log.Capture();
        using var store = new SqlitePreferenceStore(path);
        // A store that fell back to memory or moved the file aside also opens without throwing, so
        // this is checked before any values are compared.
        if (!store.IsPersistent || store.BrokenFileMovedTo is not null || log.Messages(LogLevel.Error).Any())
        {
            return $"round {round}: store did not reopen cleanly: {string.Join(", ", log.Messages(LogLevel.Error))}";
        }
        var scheme = new WriteScheme(Keys, "k");
        // If 299 was the last report, set 300 may have landed: key 0 may then hold 0 or 300, while
        // key 5 must hold 5. Only the key of that one set gets this allowance.
        var inFlight = acked + 1;
        for (var k = 0; k < Keys; k++)
        {
            var held = scheme.ReadIndex(store, k);
            var expected = LastWriteOf(k, acked);
            // The set that was running when the kill came may or may not have landed.
            if (held != expected && !(held == inFlight && scheme.KeyIndex(inFlight) == k))
            {
                return $"round {round}: key {k} holds set {held}, expected {expected} (last reported {acked})";
            }
        }
        var check = SqlitePreferenceStoreTests.QuickCheck(path);
        return check == "ok" ? null : $"round {round}: integrity check says {check}";
    }

    // The last set number up to `last` that wrote key k, or -1.
    static int LastWriteOf(int k, int last) => last < k ? -1 : k + (last - k) / Keys * Keys;

    static Child StartChild(string path, int count, int keys, string prefix)
    {
        // The dotnet command line sets this variable to the host it runs on, so the child uses the
        // same installation; without it, dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll"));
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(count.ToString());
        info.ArgumentList.Add(keys.ToString());
        info.ArgumentList.Add(prefix);
        return new Child(Process.Start(info)!);
    }

    // A failing check must not leave a writer running behind the test.
    sealed class Child(Process process) : IDisposable
    {
        public Process Process { get; } = process;

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill();
                    // Waits until the process is really gone, so it no longer has the database
                    // open when the temp folder is removed.
                    Process.WaitForExit();
                }
            }
            catch (InvalidOperationException)
            {
            }
            Process.Dispose();
        }
    }
}
