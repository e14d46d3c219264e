/*
 * Simulates every packaged song on each difficulty and prints the results as a Markdown table.
 * Each row takes one run of the perfect bot and one run per seed for the mouse and the keys, with
 * Fell listing where the incomplete ones ended. Only the perfect bot decides the exit code; the
 * human totals are there to be read.
 */
using System.Globalization;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Game.Simulation;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// Every packaged song on every difficulty as a player meets it: the perfect bot's result and how
/// many of the human bot's runs complete, with the mouse and with the keys, with the notes the others fell at.
/// </summary>
public sealed class PlayabilityBench : IBenchCommand
{
    public string Name => "playability";
    public string Summary => "packaged songs x difficulties: perfect bot's result, human bot's completed runs with the mouse and with the keys, and the notes it fell at [--seeds N] [--fps N]";

    public int Run(string[] args)
    {
        var seeds = 10;
        var fps = 60f;
        (fps, seeds) = HumanRuns.Options(args, fps, seeds);
        var root = Checkout.Root();
        var assets = Path.Combine(root, "assets");
        var songs = SongLibrary.Load(Path.Combine(root, "content", "songs"));
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"At {fps:0} fps; human bot with seeds 1-{seeds}: completed runs, then the notes the others fell at."));
        Console.WriteLine("| song | difficulty | perfect | human | fell at | keys | fell at |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var perfectOk = true;
        int runs = 0, completed = 0, keyRuns = 0, keyCompleted = 0;
        foreach (var s in songs)
        {
            var chart = PackagedContent.ChartPath(assets, s.Path);
            // Steps through the enum by value, so the difficulties have to stay consecutive and in
            // order between these two ends.
            for (var d = Difficulty.SuperEasy; d <= Difficulty.SuperHard; d++)
            {
                var perfect = SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "perfect" });
                perfectOk &= perfect.completed;
                // ToList runs the simulations once; left lazy, each count and the Fell call below
                // would run them all again. The keys use the same seeds, 1 up to the number asked
                // for.
                var human = Enumerable.Range(1, seeds)
                    .Select(seed => SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "human", seed = seed }))
                    .ToList();
                var keys = Enumerable.Range(1, seeds)
                    .Select(seed => SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "keys", seed = seed }))
                    .ToList();
                runs += human.Count;
                completed += human.Count(r => r.completed);
                keyRuns += keys.Count;
                keyCompleted += keys.Count(r => r.completed);
                Console.WriteLine(string.Create(inv,
                    $"| {s.Title} | {d} | {perfect.Outcome} | {human.Count(r => r.completed)}/{human.Count} | {Fell(human)} | {keys.Count(r => r.completed)}/{keys.Count} | {Fell(keys)} |"));
            }
        }
        GameRoot.EndCurrent();
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"human runs completed: {completed} of {runs} with the mouse, {keyCompleted} of {keyRuns} with the keys"));
        Console.WriteLine(perfectOk ? "the perfect bot completes every song on every difficulty" : "THE PERFECT BOT FELL");
        // One incomplete perfect run on any song and difficulty is enough for exit code 1.
        return perfectOk ? 0 : 1;
    }

    /// <summary>
    /// Gives one entry per incomplete run, in seed order, and an empty cell when all completed.
    /// Note 0 is a valid place to fall; a negative number means no note was recorded, so the
    /// outcome is shown instead.
    /// </summary>
    static string Fell(IEnumerable<SimResult> runs) =>
        string.Join(" ", runs.Where(r => !r.completed).Select(r => r.failedAtNote >= 0 ? r.failedAtNote.ToString(CultureInfo.InvariantCulture) : r.Outcome));
}
