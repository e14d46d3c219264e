/*
 * Prints three Markdown tables on the packaged songs and judges two of them. Run first lists
 * catalog data and note counts, then compares the Easy and Normal notes with detected onsets, then
 * plays the charts headlessly through SimRunner. Notes supplies the parsed chart for the first two
 * tables. The flags onsetsOk and autoOk gather failures along the way and together decide the exit
 * code; the human bot's runs do not count towards it.
 */
using System.Globalization;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Game.Simulation;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// The packaged songs in figures: catalog fields, length and tempo, notes per difficulty as the game
/// reads the charts, how the Easy and Normal notes sit on aubioonset's onsets, and whole headless runs
/// (autoplay on every difficulty, the human bot on Easy).
/// </summary>
public sealed class SongsBench : IBenchCommand
{
    public string Name => "songs";
    public string Summary => "packaged songs: catalog, notes per difficulty, onset agreement, autoplay and human runs [--fps N] [--seeds N]";

    /// <summary>
    /// Sets the order of the difficulty columns. The separator rows in Run are written out for five
    /// of them, so a change here needs those rows changed too.
    /// </summary>
    static readonly Difficulty[] Difficulties =
        [Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard];

    public int Run(string[] args)
    {
        var fps = 60f;
        var seeds = 3;
        (fps, seeds) = HumanRuns.Options(args, fps, seeds);
        var root = Checkout.Root();
        var assets = Path.Combine(root, "assets");
        var songs = SongLibrary.Load(Path.Combine(root, "content", "songs"));
        var catalog = ItemContainer.JsonDecode(File.ReadAllText(PackagedContent.SongConfigPath(assets)));
        var inv = CultureInfo.InvariantCulture;

        Console.WriteLine("| song | composer | length s | bpm | " + string.Join(" | ", Difficulties) + " | theme | type |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in songs)
        {
            var item = catalog[s.Path];
            var mp3 = Mp3Info.Read(PackagedContent.SongPath(assets, s.Path));
            // Lazy: the charts are parsed when the row below joins the counts.
            var counts = Difficulties.Select(d => Notes(assets, s, d).Count);
            // Only locked songs show a price in diamonds; other types appear as the catalog names
            // them.
            var type = item.type == nameof(SONGTYPE.LOCK) ? $"LOCK {item.diamonds} diamonds" : item.type;
            if (item.unlockStars > 0)
            {
                type += $", shown at {item.unlockStars} stars";
            }
            Console.WriteLine(string.Create(inv,
                $"| {s.Title} | {s.Composer} | {mp3.DurationSeconds:0.00} | {item.bmp:0} | {string.Join(" | ", counts)} | {item.theme} | {type} |"));
        }

        Console.WriteLine();
        Console.WriteLine($"Onsets by aubioonset within {OnsetCheck.WindowSeconds * 1000:0} ms of a note (median onset - note):");
        Console.WriteLine("| song | Easy | Normal |");
        Console.WriteLine("|---|---|---|");
        var onsetsOk = true;
        foreach (var s in songs)
        {
            var onsets = OnsetCheck.Onsets(PackagedContent.SongPath(assets, s.Path));
            // Null means the onset tool could not be used. The remaining songs would fare the
            // same, so the table ends here and the command fails, though the headless runs still
            // follow.
            if (onsets is null)
            {
                Console.WriteLine("aubioonset is not installed (Debian package aubio-tools)");
                onsetsOk = false;
                break;
            }
            // This query also updates onsetsOk, and does so only when the row below joins the
            // cells; it must be enumerated for the check to happen.
            var cells = new[] { Difficulty.Easy, Difficulty.Normal }.Select(d =>
            {
                // Note times are put in ascending order before they are matched with the onsets.
                var a = OnsetCheck.Agreement(Notes(assets, s, d).Select(n => (double)n.timeAppear).Order().ToList(), onsets);
                // A ratio of exactly 0.9 passes. One song below it on either difficulty clears the
                // flag for the whole run.
                onsetsOk &= a.Ratio >= 0.9;
                return string.Create(inv, $"{a.Matched}/{a.Total} = {a.Ratio * 100:0.0}%, {a.MedianOffsetMs:+0.0;-0.0} ms");
            });
            Console.WriteLine($"| {s.Title} | {string.Join(" | ", cells)} |");
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"Headless runs at {fps:0} fps: landed/notes and result; human bot on Easy with seeds 1-{seeds}:"));
        Console.WriteLine("| song | " + string.Join(" | ", Difficulties.Select(d => "auto " + d)) + " | human Easy |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var autoOk = true;
        foreach (var s in songs)
        {
            var chart = PackagedContent.ChartPath(assets, s.Path);
            // Lazy like the cells above: the simulations run, and autoOk is updated, while the row
            // is joined. Enumerating it twice would play everything twice.
            var auto = Difficulties.Select(d =>
            {
                var r = SimRunner.Run(new SimOptions { chart = chart, difficulty = d, fps = fps, steer = "auto" });
                // Completing is not enough here: a run that reaches the end with a single miss
                // also fails the check.
                autoOk &= r.completed && r.misses == 0;
                return $"{r.tilesLanded}/{r.notes} {r.Outcome}";
            });
            var human = Enumerable.Range(1, seeds).Select(seed =>
            {
                var r = SimRunner.Run(new SimOptions { chart = chart, difficulty = Difficulty.Easy, fps = fps, steer = "human", seed = seed });
                return r.completed ? "completed" : $"fell at {r.failedAtNote}/{r.notes}";
            });
            Console.WriteLine($"| {s.Title} | {string.Join(" | ", auto)} | {string.Join(", ", human)} |");
        }
        // Comes after the rows are printed, since the lazy queries above still start simulations
        // while printing.
        GameRoot.EndCurrent();
        Console.WriteLine();
        Console.WriteLine(autoOk ? "autoplay completes every song on every difficulty" : "AUTOPLAY MISSED A NOTE");
        Console.WriteLine(onsetsOk ? "every Easy and Normal chart has 90% of its notes on an onset" : "ONSET AGREEMENT BELOW 90% (or aubioonset missing)");
        return autoOk && onsetsOk ? 0 : 1;
    }

    /// <summary>One difficulty's notes as the game generates them from the packaged chart.</summary>
    static List<NoteData> Notes(string assets, SongSource s, Difficulty d)
    {
        List<NoteData> notes = [];
        // The notes come back through the callback, so the result holds them only if it is called
        // before LoadFileContent returns. Without a call the list stays empty and the song counts
        // 0 notes.
        NoteGeneration.LoadFileContent(File.ReadAllBytes(PackagedContent.ChartPath(assets, s.Path)), d, list => notes = list, null, ChartKey.Default);
        return notes;
    }
}
