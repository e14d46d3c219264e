/*
 * Imports each song as a player's own MP3 and judges the chart made from it. Songs come from a
 * rendered set, when it can be rendered, and from the packaged assets. Each goes through a timed
 * import and a second, untimed analysis, whose result supplies the length, the notes and a MIDI
 * file for the simulated players. Songs that get no chart are played on their beat grid instead.
 * Totals and pass flags build up across the loop and decide the exit code, and what the bench
 * writes lives in a temporary folder deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Desktop.Audio;
using Ballad.Game.Simulation;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// The import of a player's own MP3: analysis and its own chart (<see cref="OwnChart"/>) for the
/// rendered tempo set and the packaged songs. Import time per minute of audio, notes per
/// difficulty, onset agreement (the share of notes within 30 ms of an onset aubioonset hears with the import's window),
/// autoplay on every difficulty and the human bot on SuperEasy and Easy.
/// </summary>
public sealed class ImportBench : IBenchCommand
{
    public string Name => "import";
    public string Summary => "an imported MP3's own chart on the rendered tempo set and the packaged songs: import s per minute, notes, onset agreement, bots";

    static readonly Difficulty[] All = [Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard];

    public int Run(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var (fps, seeds) = HumanRuns.Options(args, 60f, 2);
        // Checked before the temporary folder is made, so this early exit leaves nothing to clean
        // up.
        if (AubioBeatTracker.Missing is { } missing)
        {
            Console.Error.WriteLine("no analysis: " + missing);
            return 1;
        }
        var root = Checkout.Root();
        var folder = Directory.CreateTempSubdirectory("ballad-import.").FullName;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var files = new List<(string Name, string Mp3)>();
            if (TempoSet.Missing() is { } cannot)
            {
                Console.WriteLine("cannot render the tempo set: " + cannot);
            }
            else
            {
                // Sorted by position in TempoSet.Songs, so the rows keep the same order from run
                // to run. The packaged songs follow in ordinal name order.
                files.AddRange(TempoSet.Render(Path.Combine(folder, "set")).OrderBy(p => Array.IndexOf(TempoSet.Songs, p.Key)).Select(p => (p.Key.Name, p.Value)));
            }
            files.AddRange(Directory.GetFiles(Path.Combine(root, "assets", "songs"), "*.mp3").Order(StringComparer.Ordinal)
                .Select(f => (Path.GetFileNameWithoutExtension(f), f)));

            var importer = new SongImporter(new AubioBeatTracker(), Path.Combine(folder, "data"), () => ChartKey.Default);
            Console.WriteLine($"{"song",-24} {"length",6} {"import s/min",12}  notes SE/E/N/A/SH        onsets SE/E/N/A/SH (%)        auto all  human SE, E (seeds 1-{seeds})");
            var seconds = 0.0;
            var importSeconds = 0.0;
            var worstAgreement = 1.0;
            var humanOk = true;
            var autoOk = true;
            foreach (var (name, mp3) in files)
            {
                var watch = Stopwatch.StartNew();
                var imported = importer.Import(mp3);
                var took = watch.Elapsed.TotalSeconds;
                // Analysed again outside the stopwatch, because the checks below need the raw
                // onsets and length. The import time is not inflated by it.
                var heard = new AubioBeatTracker().Hear(mp3);
                // Fails both bot goals, and so the bench, but adds nothing to the time totals.
                if (heard is null)
                {
                    Console.WriteLine($"{name,-24} not analysed");
                    humanOk = autoOk = false;
                    continue;
                }
                if (!imported.Charted)
                {
                    // Too few attacks: the song plays on its beat grid, as a song without chart does.
                    var grid = Enumerable.Range(1, seeds).Count(seed => SimRunner.Run(new SimOptions { bpm = imported.Tempo.Bpm, length = (float)heard.Seconds, fps = fps, steer = "human", seed = seed }).completed);
                    // Without a chart there is no autoplay or onset agreement to judge, so only
                    // the human bot counts, and it must finish with each seed.
                    humanOk &= grid == seeds;
                    Console.WriteLine(string.Create(inv, $"{name,-24} {heard.Seconds,5:0}s {took / heard.Seconds * 60,12:0.00}  no chart of its own ({heard.Onsets.Count} onsets): beat grid at {imported.Tempo.Bpm:0.0} bpm{(imported.Tempo.Certain ? "" : ", tempo uncertain")}, human {grid}/{seeds}"));
                    seconds += heard.Seconds;
                    importSeconds += took;
                    continue;
                }
                seconds += heard.Seconds;
                importSeconds += took;
                var notes = OwnChart.Notes(heard);
                // aubioonset with the import's own window and hop: its default hop of 256 places some
                // synthesizer and string attacks 35-45 ms early against their notes.
                var onsets = OnsetCheck.Onsets(mp3, Aubio.Window, Aubio.Hop);
                // One ratio per difficulty. If no onsets could be had the ratio is NaN, which Min
                // carries through to worstAgreement; NaN >= 0.9 is false, so the bench then fails.
                var agreements = notes.Select(n => onsets is null ? double.NaN : OnsetCheck.Agreement(n.Select(x => x.Start).ToList(), onsets).Ratio).ToList();
                worstAgreement = Math.Min(worstAgreement, agreements.Min());
                // The simulator takes a chart by path, so the chart is made from this analysis and
                // written out. Make is taken as non-null because the import reported a chart.
                var chart = Path.Combine(folder, name + ".mid");
                File.WriteAllBytes(chart, OwnChart.Make(heard)!);
                // Completing is not enough, a single miss fails it. All stops at the first
                // difficulty that fails.
                var auto = All.All(d =>
                {
                    var r = SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "auto" });
                    return r.completed && r.misses == 0;
                });
                autoOk &= auto;
                // This query is lazy: the bot plays, and humanOk is updated, only when string.Join
                // enumerates it in the row below. That must happen exactly once, since a second
                // pass would play the runs again and none would leave humanOk untouched.
                var human = new[] { Difficulty.SuperEasy, Difficulty.Easy }.Select(d =>
                {
                    // The list is materialised because it is read twice, for the count and for the
                    // falls; otherwise the simulations would run twice.
                    var runs = Enumerable.Range(1, seeds).Select(seed => SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "human", seed = seed })).ToList();
                    var done = runs.Count(r => r.completed);
                    humanOk &= done == seeds;
                    return $"{done}/{seeds}" + string.Concat(runs.Where(r => !r.completed).Select(r => $" (fell at {r.failedAtNote}/{r.notes})"));
                });
                Console.WriteLine(string.Create(inv,
                    $"{name,-24} {heard.Seconds,5:0}s {took / heard.Seconds * 60,12:0.00}  {string.Join('/', notes.Select(n => n.Count)),-24} {string.Join('/', agreements.Select(a => (a * 100).ToString("0", inv))),-29} {(auto ? "yes" : "NO"),-9} {string.Join(", ", human)}"));
            }
            Ballad.GameRoot.EndCurrent();
            Console.WriteLine();
            // Pooled over the songs, so long ones weigh more: 1.5 s of import for 180 s of audio
            // gives 0.50.
            Console.WriteLine(string.Create(inv, $"import time: {importSeconds / seconds * 60:0.00} s per minute of audio (goal under 1 s)"));
            Console.WriteLine(string.Create(inv, $"onset agreement: lowest {worstAgreement * 100:0.0} % of a difficulty's notes within 30 ms of an onset (goal at least 90 %)"));
            Console.WriteLine(humanOk ? "the human bot completes SuperEasy and Easy of every song" : "THE HUMAN BOT FELL on SuperEasy or Easy");
            Console.WriteLine(autoOk ? "autoplay completes every difficulty of every song" : "AUTOPLAY MISSED");
            // All four goals must hold. If no song was analysed the time ratio is 0/0, NaN, and
            // the comparison fails.
            return importSeconds / seconds * 60 < 1 && worstAgreement >= 0.9 && humanOk && autoOk ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
