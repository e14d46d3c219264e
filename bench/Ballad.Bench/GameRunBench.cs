using System.Globalization;
using Ballad.Chart;
using Ballad.Game.Simulation;

namespace Ballad.Bench;

/// <summary>
/// Headless whole runs: landing sync against the music at 30/60/144 fps with frame-time noise
/// over a generated chart, on a virtual music device that starts late and reads with jitter as
/// the real one does; the cost of one frame of the game core; simulated seconds per wall second.
/// Every run has a seed of its own, from a fixed default (printed, so a row can be played again).
/// The first landings take the device's start latency while the clock settles: they are shown
/// apart, and the goal judges the steady state after them.
/// </summary>
public sealed class GameRunBench : IBenchCommand
{
    public string Name => "game-run";
    public string Summary => "landing sync at 30/60/144 fps, core frame cost, simulation speed [--minutes N] [--jitter F] [--latency S] [--reading-jitter S] [--runs N] [--seed N]";

    /// <summary>What the real stream shows (audio-sync): the first mixer period before it is heard,
    /// and the eased clock's reading within a couple of milliseconds.</summary>
    public const float DeviceStartLatency = 0.03f;
    public const float DeviceReadingJitter = 0.002f;

    /// <summary>The same chart and noise every time unless asked otherwise.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Landings counted as the start: the device's start latency falls on the first few.</summary>
    public const int StartLandings = 8;

    public int Run(string[] args)
    {
        var minutes = 4.0;
        var jitter = 0.3f;
        var latency = DeviceStartLatency;
        var reading = DeviceReadingJitter;
        var runs = 3;
        var seed = DefaultSeed;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--jitter": jitter = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--latency": latency = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--reading-jitter": reading = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--runs": runs = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var chart = Path.Combine(Path.GetTempPath(), $"ballad-bench-{Environment.ProcessId}.mid");
        File.WriteAllBytes(chart, MakeChart(minutes * 60, seed));
        try
        {
            // One warm-up so the first row does not pay for the JIT.
            SimRunner.Run(new SimOptions { chart = chart, fps = 60f, steer = "perfect", difficulty = Difficulty.Normal });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"chart: {minutes:0.#} min (seed {seed}), Normal, perfect bot, frame-time jitter {jitter:0.##}; music device: start latency {latency * 1000:0.#} ms, reading jitter ±{reading * 1000:0.#} ms"));
            Console.WriteLine($"landing error: the first {StartLandings} landings (start) apart from the rest (steady)");
            Console.WriteLine("fps   seed    notes  landed  result      start max ms  steady median ms  p99 ms   max ms   frame median ms  p99 ms   sim s / wall s");
            var ok = true;
            foreach (var fps in new[] { 30f, 60f, 144f })
            {
                for (var run = 0; run < runs; run++)
                {
                    var runSeed = seed + run * 7919 + (int)fps;
                    var r = SimRunner.Run(new SimOptions
                    {
                        chart = chart,
                        fps = fps,
                        jitter = jitter,
                        steer = "perfect",
                        difficulty = Difficulty.Normal,
                        seed = runSeed,
                        startLatency = latency,
                        positionJitter = reading,
                    });
                    var start = r.landingErrors.Take(StartLandings).Select(Math.Abs).ToList();
                    var abs = r.landingErrors.Skip(StartLandings).Select(Math.Abs).ToList();
                    var startMax = start.Count == 0 ? 0 : start.Max();
                    var max = abs.Count == 0 ? 0 : abs.Max();
                    var p99 = SimResult.Percentile(abs, 0.99);
                    var speed = r.simulatedSeconds / r.wallSeconds;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{fps,-5} {runSeed,-7} {r.notes,-6} {r.tilesLanded,-7} {r.Outcome,-11} {startMax * 1000,-13:0.0000} {SimResult.Percentile(abs, 0.5) * 1000,-17:0.0000} {p99 * 1000,-8:0.0000} {max * 1000,-8:0.0000} {SimResult.Percentile(r.frameCosts, 0.5) * 1000,-16:0.0000} {SimResult.Percentile(r.frameCosts, 0.99) * 1000,-8:0.0000} {speed:0}"));
                    ok &= r.completed && p99 < 0.010 && SimResult.Percentile(r.frameCosts, 0.5) < 0.0002 && speed > 100;
                }
            }
            Console.WriteLine(ok ? "every run completed; steady landing p99 under 10 ms, frame median under 0.2 ms, over 100 simulated s per s"
                : "GOAL MISSED (completed, steady landing p99 < 10 ms, frame median < 0.2 ms, > 100 simulated s per s)");
            return ok ? 0 : 1;
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>A chart of varied gaps (0.25 to 1 s) on the Normal keys.</summary>
    internal static byte[] MakeChart(double seconds, int seed)
    {
        var rng = new Random(seed);
        double[] gaps = [0.25, 0.375, 0.5, 0.5, 0.75, 1.0];
        var keys = ChartMaker.KeysOf(Difficulty.Normal);
        var notes = new List<TimedNote>();
        for (var t = 1.0; t < seconds; t += gaps[rng.Next(gaps.Length)])
        {
            notes.Add(new TimedNote(t, 0.1, keys[rng.Next(keys.Length)]));
        }
        return ChartMaker.Write(ChartMaker.DefaultTempo, notes);
    }
}
