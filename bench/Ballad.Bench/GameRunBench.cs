using System.Globalization;
using Ballad.Chart;
using Ballad.Game.Simulation;

namespace Ballad.Bench;

/// <summary>
/// Headless whole runs: landing sync against the music at 30/60/144 fps with frame-time noise
/// over a 4-minute chart, the cost of one frame of the game core, and simulated seconds per
/// wall second.
/// </summary>
public sealed class GameRunBench : IBenchCommand
{
    public string Name => "game-run";
    public string Summary => "landing sync at 30/60/144 fps, core frame cost, simulation speed [--minutes N] [--jitter F]";

    public int Run(string[] args)
    {
        var minutes = 4.0;
        var jitter = 0.3f;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--minutes")
            {
                minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--jitter")
            {
                jitter = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var chart = Path.Combine(Path.GetTempPath(), $"ballad-bench-{Environment.ProcessId}.mid");
        File.WriteAllBytes(chart, MakeChart(minutes * 60, seed: 5));
        try
        {
            // One warm-up so the first row does not pay for the JIT.
            SimRunner.Run(new SimOptions { chart = chart, fps = 60f, steer = "perfect", difficulty = Difficulty.Normal });
            Console.WriteLine($"chart: {minutes:0.#} min, Normal, perfect bot, frame-time jitter {jitter:0.##}");
            Console.WriteLine("fps   notes  landed  result      err median ms  p99 ms   max ms   frame median ms  p99 ms   sim s / wall s");
            var ok = true;
            foreach (var fps in new[] { 30f, 60f, 144f })
            {
                var r = SimRunner.Run(new SimOptions { chart = chart, fps = fps, jitter = jitter, steer = "perfect", difficulty = Difficulty.Normal, seed = (int)fps });
                var abs = r.landingErrors.Select(Math.Abs).ToList();
                var max = abs.Count == 0 ? 0 : abs.Max();
                var speed = r.simulatedSeconds / r.wallSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{fps,-5} {r.notes,-6} {r.tilesLanded,-7} {r.Outcome,-11} {SimResult.Percentile(abs, 0.5) * 1000,-14:0.0000} {SimResult.Percentile(abs, 0.99) * 1000,-8:0.0000} {max * 1000,-8:0.0000} {SimResult.Percentile(r.frameCosts, 0.5) * 1000,-16:0.0000} {SimResult.Percentile(r.frameCosts, 0.99) * 1000,-8:0.0000} {speed:0}"));
                ok &= r.completed && max < 0.001;
            }
            Console.WriteLine(ok ? "every landing within 1 ms of its note" : "SYNC GOAL MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>A chart of varied gaps (0.25 to 1 s) on the Normal keys.</summary>
    static byte[] MakeChart(double seconds, int seed)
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
