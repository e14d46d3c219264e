/*
 * Times the preference store on real database files in a temporary folder of its own. Run measures
 * sets at both durability levels, each in a separate file, then reopens the Full file for the
 * cached gets and for sets made under a foreign write lock. That order matters, because Measure
 * leaves behind the 200 keys that MeasureGets reads. Each measurement sorts its timings and reads
 * medians and percentiles through Pct.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ballad.Platform;

namespace Ballad.Bench;

/// <summary>Cost of one durable preference set and of a cached get.</summary>
public sealed class PrefsBench : IBenchCommand
{
    public string Name => "prefs";

    public string Summary => "preference store: durable set (median, p99 µs) and get (ns); [--sets N] [--dir FOLDER]";

    public int Run(string[] args)
    {
        var sets = 2000;
        string? folder = null;
        // Options are read as name and value pairs, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sets": sets = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--dir": folder = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        // A fresh subfolder even under a folder given with --dir, so the recursive delete at the
        // end removes just what this run made.
        var root = Path.Combine(folder ?? Path.GetTempPath(), "ballad-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine($"store in {root}, {sets} sets per kind");
            foreach (var durability in new[] { SqliteDurability.Full, SqliteDurability.Normal })
            {
                using var store = new SqlitePreferenceStore(Path.Combine(root, durability + ".db"), durability);
                Measure(store, durability == SqliteDurability.Full ? "set (synchronous=FULL, used)" : "set (synchronous=NORMAL, for comparison)", sets);
            }
            // Opened without naming a durability, on the file the Full pass filled. The block
            // closes the store before the folder is deleted.
            using (var store = new SqlitePreferenceStore(Path.Combine(root, "Full.db")))
            {
                MeasureGets(store);
                MeasureLocked(store, Math.Min(sets, 200));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    static void Measure(SqlitePreferenceStore store, string label, int sets)
    {
        // Warm-up also fills 200 keys, so most timed sets update an existing row.
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("key" + i, i);
        }
        var keys = Enumerable.Range(0, 200).Select(i => "key" + i).ToArray();
        var us = new double[sets];
        // Keys repeat every 200 sets and kinds every 3. As 200 is not a multiple of 3, a key
        // changes kind each round: key0 gets an int at 0, a string at 200 and a float at 400.
        for (var i = 0; i < sets; i++)
        {
            var key = keys[i % keys.Length];
            var t = Stopwatch.GetTimestamp();
            switch (i % 3)
            {
                case 0: store.SetInt(key, i); break;
                case 1: store.SetFloat(key, i * 0.5f); break;
                default: store.SetString(key, "value " + i); break;
            }
            us[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Array.Sort(us);
        Console.WriteLine($"{label,-42} median {Pct(us, 0.5),8:F1} µs   p99 {Pct(us, 0.99),8:F1} µs   max {us[^1],8:F1} µs");
    }

    /// <summary>Sets while another connection holds the write lock: they must not wait for it.</summary>
    static void MeasureLocked(SqlitePreferenceStore store, int sets)
    {
        // Without pooling, disposing the connection really closes it, so no handle on the file
        // lingers.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            // A transaction that is not deferred takes SQLite's write lock at once, before the
            // timed sets begin.
            using var tx = other.BeginTransaction(deferred: false);
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('locker', 0, 1)";
                cmd.ExecuteNonQuery();
            }
            var us = new double[sets];
            for (var i = 0; i < sets; i++)
            {
                var t = Stopwatch.GetTimestamp();
                store.SetInt("locked" + (i % 20), i);
                us[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            Array.Sort(us);
            // Printed before the commit, so the pending count shows what piled up while the lock
            // was still held.
            Console.WriteLine($"{"set while another process holds the lock",-42} median {Pct(us, 0.5),8:F1} µs   p99 {Pct(us, 0.99),8:F1} µs   max {us[^1],8:F1} µs   ({store.PendingCount} pending)");
            tx.Commit();
        }
        var watch = Stopwatch.StartNew();
        // Waits for the store to write its backlog now that the lock is gone, giving up after 10
        // s; the line below then shows how many are left.
        while (store.PendingCount > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        Console.WriteLine($"{"pending written after the lock went",-42} {watch.Elapsed.TotalMilliseconds,8:F0} ms   ({store.PendingCount} left)");
    }

    static void MeasureGets(SqlitePreferenceStore store)
    {
        var keys = Enumerable.Range(0, 200).Select(i => "key" + i).ToArray();
        const int perBatch = 100_000;
        // One get is too short to time alone, so each figure is the average over a batch of
        // 100,000. With 21 batches the median is the eleventh.
        var ns = new double[21];
        // The sum is printed at the end so that the gets have a visible use and cannot be
        // optimised away.
        long sink = 0;
        for (var b = 0; b < ns.Length; b++)
        {
            var t = Stopwatch.GetTimestamp();
            sink += GetBatch(store, keys, perBatch);
            ns[b] = Stopwatch.GetElapsedTime(t).TotalNanoseconds / perBatch;
        }
        Array.Sort(ns);
        Console.WriteLine($"{"get (from the in-memory cache)",-42} median {Pct(ns, 0.5),8:F1} ns   (checksum {sink % 10})");
    }

    /// <summary>
    /// Has the JIT optimise the method fully on its first call, so early batches do not run slower,
    /// unoptimised code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static long GetBatch(IPreferenceStore store, string[] keys, int count)
    {
        long sum = 0;
        for (var i = 0; i < count; i++)
        {
            sum += store.GetInt(keys[i % keys.Length], -1);
        }
        return sum;
    }

    /// <summary>
    /// Expects ascending order. With 2000 values, p = 0.99 picks index 1980; the Min keeps p = 1 on
    /// the last element.
    /// </summary>
    static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
