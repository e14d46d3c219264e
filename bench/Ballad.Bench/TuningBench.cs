/*
 * Times two ways of getting at tuning parameters: reading the fields directly, and reloading the
 * whole record from a preference store. Run parses the options, times field reads and lookups by
 * name, then starts a headless game twice, first over an in-memory store and then over a SQLite
 * file in a temporary folder, and times reloads on each. Every figure goes to the console as one
 * aligned line. The exit code is 0 after a full run and 2 for an unknown option; no measured
 * figure changes it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Bench;

/// <summary>Cost of reading a tuning parameter in game code and of loading the whole record from the cache.</summary>
public sealed class TuningBench : IBenchCommand
{
    /// <summary>
    /// Must equal the number of parameters that Frame adds up, because MeasureReads divides by it
    /// to get the cost of one read.
    /// </summary>
    const int ReadsPerFrame = 16;

    public string Name => "tuning";

    public string Summary => "tuning record: one parameter read (ns), loading 136 cached parameters (median µs); [--loads N]";

    /// <summary>
    /// Options are taken as name and value pairs. The load count must be at least 1, since
    /// MeasureLoads picks its median out of an array of that size.
    /// </summary>
    public int Run(string[] args)
    {
        var loads = 2000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--loads": loads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        MeasureReads();
        MeasureByName();

        // The tuning as the game has it: the root's, over the store the host hands in.
        using (var game = Start(new InMemoryPreferenceStore()))
        {
            // Saving first means the timed loads read a store that has been written.
            game.Tuning.SaveToPrefs();
            MeasureLoads(game.Tuning, $"load {RemoteCfg.Parameters.Count} cached (in-memory store)", loads);
        }

        var folder = Path.Combine(Path.GetTempPath(), "ballad-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Both using declarations end with the try block, the game before its store, so the
            // database is disposed before the finally block deletes its folder.
            using var sqlite = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName));
            using var game = Start(sqlite);
            var onDisk = game.Tuning;
            onDisk.SaveToPrefs();
            MeasureLoads(onDisk, $"load {RemoteCfg.Parameters.Count} cached (SQLite store, used)", loads);
            // This is the second save to the same store, so the cost of writing the record for the
            // first time is not in the figure.
            var t = Stopwatch.GetTimestamp();
            onDisk.SaveToPrefs();
            Console.WriteLine($"{"save 136 to the SQLite store (once)",-44} {Stopwatch.GetElapsedTime(t).TotalMilliseconds,10:F1} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static GameRoot Start(IPreferenceStore store) =>
        GameRoot.Start(HostServices.Headless(prefs: store), new StartOptions { LoadingScreen = false });

    // Sixteen reads of the kind input, physics and spawning do every frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float Frame() =>
        RemoteCfg.Block_Span + RemoteCfg.Gravity + RemoteCfg.Block_Total + RemoteCfg.FingerSpeed
        + RemoteCfg.FingerSensitivity + RemoteCfg.Midi_Speed + RemoteCfg.FixLatency + RemoteCfg.Block_SpanZ
        + (RemoteCfg.Enable_NewJump ? 1 : 0) + RemoteCfg.Askew_Radius + RemoteCfg.Askew_MoveAmount + RemoteCfg.BoosterInterval
        + RemoteCfg.MidiFilter_HardTime + RemoteCfg.Camera_PositionY + RemoteCfg.CammeraFollowSpeed + (RemoteCfg.PerfectMode_Enable ? 1 : 0);

    /// <summary>
    /// Kept out of line like Frame, so its loop costs the same call and addition, and subtracting
    /// it leaves the reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float Empty() => 1f;

    static void MeasureReads()
    {
        const int calls = 5_000_000;
        var samples = new double[15];
        float sink = 0;
        // Rounds -3 to -1 run the same code but are not recorded, which gives the JIT time to
        // settle before the 15 kept samples.
        for (var round = -3; round < samples.Length; round++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++)
            {
                sink += Frame();
            }
            var withReads = Stopwatch.GetElapsedTime(t).TotalNanoseconds;
            t = Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++)
            {
                sink += Empty();
            }
            var baseline = Stopwatch.GetElapsedTime(t).TotalNanoseconds;
            if (round >= 0)
            {
                // For example, 40 ms with reads and 8 ms without leave 32,000,000 ns; over
                // 5,000,000 calls that is 6.4 ns, and over 16 reads 0.4 ns. Timer noise can make
                // the difference negative, hence the floor at zero.
                samples[round] = Math.Max(0, withReads - baseline) / calls / ReadsPerFrame;
            }
        }
        Array.Sort(samples);
        // Printing the sink keeps the sums in use, so the JIT cannot drop the loops as dead code.
        Console.WriteLine($"{"parameter read (field, median of 15)",-44} {samples[samples.Length / 2],10:F2} ns   (sink {sink % 10:F0})");
    }

    static void MeasureByName()
    {
        // For comparison only: what a lookup by name would cost each time.
        const int reads = 2_000_000;
        var names = new[] { "Block_Span", "Gravity", "FingerSpeed", "Midi_Speed" };
        double sink = 0;
        var ns = 0.0;
        // Each round overwrites the figure, so only the third is printed; the earlier rounds and
        // the pauses let optimised code take over.
        for (var round = 0; round < 3; round++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < reads; i++)
            {
                // The mask cycles through indexes 0 to 3, which fits only while the array holds
                // exactly four names.
                sink += RemoteCfg.Find(names[i & 3])!.FloatValue;
            }
            ns = Stopwatch.GetElapsedTime(t).TotalNanoseconds / reads;
            Thread.Sleep(200);
        }
        Console.WriteLine($"{"lookup by name (not used in game code)",-44} {ns,10:F2} ns   (sink {sink % 10:F0})");
    }

    static void MeasureLoads(RemoteCfg cfg, string label, int loads)
    {
        // Long enough for the tiered JIT to replace the first-pass code.
        for (var warm = 0; warm < 2; warm++)
        {
            for (var i = 0; i < 300; i++)
            {
                cfg.LoadFromPrefs();
            }
            Thread.Sleep(300);
        }
        var us = new double[loads];
        for (var i = 0; i < loads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            cfg.LoadFromPrefs();
            us[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Array.Sort(us);
        // With 2000 loads the sorted samples at index 1000 and 1980 are printed.
        Console.WriteLine($"{label,-44} {us[loads / 2],10:F1} µs median   p99 {us[(int)(loads * 0.99)],8:F1} µs");
    }
}
