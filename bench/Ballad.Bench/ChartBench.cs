/*
 * Measures the chart code in three ways: mutated MIDI files for failures, chart load times, and
 * MIDI parse times against NAudio. The commands share a static helper that finds the corpus,
 * builds a repeatable made chart, reads option pairs and takes medians. The load command also
 * starts its own program again: the parent leaves an encrypted chart in a temporary file, each
 * child loads it once and prints one number, and the parent parses that number. So the child's
 * arguments and its single line of output form a contract between the two sides.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Chart;
using Ballad.Content;

namespace Ballad.Bench;

/// <summary>Charts the figures use: the abc2midi corpus of the tests and a made 4-minute chart.</summary>
static class ChartCorpus
{
    /// <summary>
    /// Joined to each folder on the way up, so a bench started anywhere inside the checkout finds
    /// it.
    /// </summary>
    const string Relative = "tests/Ballad.Tests/Fixtures/Chart/corpus";

    /// <summary>
    /// A given folder is returned unchecked. Otherwise the current folder and its parents are tried
    /// first, then the program's own folder and its parents, and the nearest match wins.
    /// </summary>
    public static string Folder(string? given)
    {
        if (given is not null)
        {
            return given;
        }
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, Relative);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new DirectoryNotFoundException("corpus folder not found; pass --corpus DIR");
    }

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort keeps the list, and the fuzzer's seed list
    /// built from it, the same on every file system. All files are read into memory here, which
    /// keeps disk time out of the later timings.
    /// </summary>
    public static List<(string Name, byte[] Data)> Files(string folder) =>
        Directory.GetFiles(folder, "*.mid").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();

    /// <summary>A busy 4-minute melody (eighths and sixteenths at 120 bpm) made into a chart of every difficulty.</summary>
    public static byte[] FourMinuteChart(out int melodyNotes) => MadeChart(240, out melodyNotes);

    /// <summary>
    /// The fixed random seed gives the same melody for the same length, so figures from different
    /// runs compare. melodyNotes counts the melody before ChartMaker.Make turns it into a chart, so
    /// it is not the chart's own note count.
    /// </summary>
    public static byte[] MadeChart(double seconds, out int melodyNotes)
    {
        var random = new Random(7);
        var notes = new List<TimedNote>();
        var t = 0.0;
        byte key = 67;
        while (t < seconds)
        {
            // One draw in three gives 0.25 s, the others 0.125 s. That averages about 0.167 s a
            // note, so 240 s holds roughly 1440 notes.
            var length = random.Next(3) == 0 ? 0.25 : 0.125;
            // The upper bound of Next is exclusive, so the key moves by -4 to 4. The sum is an int
            // and is clamped to 55..84 before the cast, so it cannot wrap round.
            key = (byte)Math.Clamp(key + random.Next(-4, 5), 55, 84);
            // A note sounds for 90% of its step: one of 0.125 s ends after 0.1125 s and leaves a
            // gap before the next.
            notes.Add(new TimedNote(t, length * 0.9, key));
            t += length;
        }
        melodyNotes = notes.Count;
        var melody = ChartMaker.Write(ChartMaker.DefaultTempo, notes);
        return ChartMaker.Make(melody, Ballad.Core.Tuning.RemoteCfg.MidiFilter_MinTime).Midi;
    }

    /// <summary>
    /// Reads strict pairs of option and value, so a flag without a value cannot be passed through
    /// here. A repeated option keeps its last value, and anything not in known throws.
    /// </summary>
    public static Dictionary<string, string> Options(string[] args, params string[] known)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // The second test catches an option that stands last with no value after it.
            if (!known.Contains(args[i]) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"unknown option or missing value: {args[i]} (known: {string.Join(" ", known)})");
            }
            // The index on the left is evaluated before ++i, so the key is the option and the
            // value is the argument after it. The loop's own i++ then steps past the value.
            o[args[i]] = args[++i];
        }
        return o;
    }

    /// <summary>
    /// Sorts the caller's list in place, which the p95 lookup in ChartLoadCommand relies on. An
    /// even count gives the mean of the middle two: 1, 2, 4, 9 gives 3. The list must not be empty.
    /// </summary>
    public static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}

/// <summary>Mutated MIDI files through the reader and the generator; reports speed and every failure.</summary>
public sealed class FuzzMidiCommand : IBenchCommand
{
    public string Name => "fuzz-midi";

    public string Summary => "fuzz the MIDI reader and note generator: --iterations N --seed S [--corpus DIR] [--out DIR] [--limit-ms MS]";

    /// <summary>
    /// Returns 0 with no failures and 1 with some; the watchdog ends the process with 3 instead.
    /// </summary>
    public int Run(string[] args)
    {
        var o = ChartCorpus.Options(args, "--iterations", "--seed", "--corpus", "--out", "--limit-ms");
        var iterations = long.Parse(o.GetValueOrDefault("--iterations", "100000"), CultureInfo.InvariantCulture);
        var seed = int.Parse(o.GetValueOrDefault("--seed", "1"), CultureInfo.InvariantCulture);
        var limit = TimeSpan.FromMilliseconds(double.Parse(o.GetValueOrDefault("--limit-ms", "1000"), CultureInfo.InvariantCulture));
        var outDir = o.GetValueOrDefault("--out", "fuzz-failures");
        var files = ChartCorpus.Files(ChartCorpus.Folder(o.GetValueOrDefault("--corpus")));
        var seeds = files.Select(f => f.Data).ToList();
        // Chart-shaped inputs too: what the tool makes of each tune.
        seeds.AddRange(files.Select(f => ChartMaker.Make(f.Data, 0.15).Midi));
        Console.WriteLine($"fuzz-midi: {iterations} iterations, seed {seed}, {seeds.Count} seed files, limit {limit.TotalMilliseconds} ms per input");

        var fuzzer = new MidiFuzzer(seeds, seed, limit);
        // Ticks every second on a pool thread, because fuzzer.Run occupies this one. With the
        // default limit of 1000 ms an input counts as hung after 10 s, ten times the limit at
        // which it would merely be slow.
        using var watchdog = new Timer(_ =>
        {
            // A real hang never returns to the loop: save it from here and stop.
            if (fuzzer.Current is { } c && c.Running > limit * 10)
            {
                // The iteration is given as -1 here, so the saved file is named hang--1.mid.
                Save(outDir, new MidiFuzzer.Failure("hang", -1, c.Input, $"still running after {c.Running.TotalSeconds:0.0} s"));
                Console.WriteLine("HANG: input saved; stopping");
                // The stuck call cannot be made to return, so the whole process ends here and the
                // closing report is not printed.
                Environment.Exit(3);
            }
        }, null, 1000, 1000);
        // Failures are written from the callback, not after Run returns, so those already handed
        // over stay on disk if the watchdog ends the process.
        var report = fuzzer.Run(
            iterations,
            f =>
            {
                var path = Save(outDir, f);
                Console.WriteLine($"FAIL {f.Kind} at {f.Iteration}: {f.Detail.Split('\n')[0]} -> {path}");
            },
            r => Console.WriteLine($"  {r.Iterations} inputs, {r.PerSecond:0} per second, {r.Failures.Count} failures"));

        Console.WriteLine($"inputs: {report.Iterations}, {report.PerSecond:0} per second, {report.Seconds:0.0} s");
        Console.WriteLine($"parsed: {report.Parsed}; load errors: {report.LoadErrors}; chart errors: {report.ChartErrors}; notes generated: {report.Notes}");
        // MaxTicks is converted as Stopwatch ticks, whose length depends on the machine's
        // Frequency.
        Console.WriteLine($"slowest input: {report.MaxTicks * 1000.0 / Stopwatch.Frequency:0.00} ms");
        Console.WriteLine($"failures: {report.Failures.Count} ({string.Join(", ", report.Failures.GroupBy(f => f.Kind).Select(g => g.Key + " " + g.Count()))})");
        return report.Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Puts the input and its detail text side by side and returns the path of the MIDI file. A
    /// later failure with the same kind and iteration overwrites the pair.
    /// </summary>
    static string Save(string dir, MidiFuzzer.Failure f)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{f.Kind}-{f.Iteration}.mid");
        File.WriteAllBytes(path, f.Input);
        File.WriteAllText(path + ".txt", f.Detail);
        return path;
    }
}

/// <summary>Chart load as the game does it for a 4-minute song: decrypt, parse, difficulty tries, filter, prepare.</summary>
public sealed class ChartLoadCommand : IBenchCommand
{
    public string Name => "chart-load";

    public string Summary => "a 4-minute chart's load as the game does it: the first of a process (cold) and later ones (warm), goal < 15 ms [--runs N] [--cold-runs N]";

    /// <summary>
    /// Marks a run as the child of another. It is checked before the options are parsed, so it is
    /// absent from the known options and the summary.
    /// </summary>
    const string ColdChild = "--cold-child";

    public int Run(string[] args)
    {
        // The child gets the marker, the file and perhaps a third argument, whose presence alone
        // asks for the warm-up.
        if (args.Length >= 2 && args[0] == ColdChild)
        {
            return ColdLoad(args[1], warmUp: args.Length > 2);
        }
        var o = ChartCorpus.Options(args, "--runs", "--cold-runs");
        var coldRuns = int.Parse(o.GetValueOrDefault("--cold-runs", "7"), CultureInfo.InvariantCulture);
        var runs = int.Parse(o.GetValueOrDefault("--runs", "200"), CultureInfo.InvariantCulture);
        var chart = ChartCorpus.FourMinuteChart(out var melodyNotes);
        var key = ChartKey.Default;
        var encrypted = CryptoHelper.EnCryptContentFile(chart, key);

        // Worst case: the same notes all in the last range tried, so all six tries run on a full-size file.
        var allNotes = ChartMaker.ReadNotes(new BinaryContentFile(chart), out _);
        // Times stay as they are and keys fold into 120..123: 67 % 4 is 3, so key 67 becomes 123.
        var superHardOnly = CryptoHelper.EnCryptContentFile(
            ChartMaker.Write(ChartMaker.DefaultTempo, allNotes.Select(n => n with { Key = (byte)(120 + n.Key % 4) })), key);

        // A 16-minute song of the same kind, all six tries: the filter's cost shows with length.
        var longNotes = ChartMaker.ReadNotes(new BinaryContentFile(MadeLong()), out _);
        var longSuperHard = CryptoHelper.EnCryptContentFile(
            ChartMaker.Write(ChartMaker.DefaultTempo, longNotes.Select(n => n with { Key = (byte)(120 + n.Key % 4) })), key);

        Console.WriteLine($"4-minute chart: {melodyNotes} melody notes, {chart.Length} bytes of MIDI, {encrypted.Length} encrypted");
        var song = new Item { path = "bench.mp3", bmp = 120, midi = 1 };
        foreach (var (name, data) in new[] { ("first try wins (Easy)", encrypted), ("all six tries (SuperHard only)", superHardOnly), ("16 min, all six tries", longSuperHard) })
        {
            var times = new List<double>();
            var count = 0;
            // The first 20 loads are run but not recorded, so JIT work stays out of the warm
            // figures and exactly runs timings remain.
            for (var i = 0; i < runs + 20; i++)
            {
                // A new manager for each load, made before the clock starts, so no load begins
                // with notes from the one before.
                var m = new NotesManager { chartKey = key };
                var sw = Stopwatch.StartNew();
                m.LoadNoteData(song, false, data);
                sw.Stop();
                count = m.noteCount;
                if (i >= 20)
                {
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
            // Must come before the p95 below, which indexes the list as sorted: 200 timings give
            // index 190.
            var median = ChartCorpus.Median(times);
            Console.WriteLine($"{name,-32} {count,5} notes  warm: median {median:0.00} ms  p95 {times[(int)(times.Count * 0.95)]:0.00} ms  (goal < 15 ms)");
        }

        // The first load of a fresh process, each in its own: what the game pays at every start.
        var file = Path.Combine(Path.GetTempPath(), $"ballad-cold-{Environment.ProcessId}.bin");
        // The children read the chart from disk; the process id in the name keeps two benches
        // running at once apart.
        File.WriteAllBytes(file, encrypted);
        try
        {
            var ok = true;
            foreach (var (name, warmUp) in new[] { ("cold, as the game starts", true), ("cold, nothing paid before", false) })
            {
                var cold = new List<double>();
                for (var i = 0; i < coldRuns; i++)
                {
                    cold.Add(RunChild(file, warmUp));
                }
                var median = ChartCorpus.Median(cold);
                Console.WriteLine($"{name,-32}        first load: median {median:0.00} ms  max {cold.Max():0.00} ms over {coldRuns} processes{(warmUp ? "  (goal < 15 ms)" : "")}");
                // Only the warmed-up case decides the exit code, and a median of exactly 15 ms
                // fails. The other cold case and the warm loads are just printed.
                ok &= !warmUp || median < 15;
            }
            Console.WriteLine("(as the game starts: the chart warm-up the game starts with has run on its worker, as it has behind the loading screen)");
            return ok ? 0 : 1;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Builds a 960 s chart, reads its notes back and feeds them to ChartMaker.Make as the melody
    /// of a second chart.
    /// </summary>
    static byte[] MadeLong() => ChartMaker.Make(ChartMaker.Write(ChartMaker.DefaultTempo,
        ChartMaker.ReadNotes(new BinaryContentFile(ChartCorpus.MadeChart(16 * 60, out _)), out _)), Ballad.Core.Tuning.RemoteCfg.MidiFilter_MinTime).Midi;

    /// <summary>
    /// Starts one child and returns the milliseconds it printed. The child's standard output must
    /// hold that number alone, or the parse throws.
    /// </summary>
    static double RunChild(string file, bool warmUp)
    {
        var self = Environment.ProcessPath!;
        // Redirecting output requires UseShellExecute to be false.
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as `dotnet Ballad.Bench.dll` or as the apphost, whichever this is.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ChartLoadCommand).Assembly.Location);
        }
        // The command name comes first to select this command again; Run then finds the marker at
        // args[0] and the file at args[1].
        foreach (var a in new[] { "chart-load", ColdChild, file })
        {
            start.ArgumentList.Add(a);
        }
        if (warmUp)
        {
            start.ArgumentList.Add("warm-up");
        }
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would otherwise never
        // exit.
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(line.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>In a fresh process: the chart's first load, after the start-up warm-up when asked.</summary>
    static int ColdLoad(string file, bool warmUp)
    {
        // The file read, the warm-up and the manager's construction all come before the stopwatch,
        // so only LoadNoteData is timed.
        var data = File.ReadAllBytes(file);
        if (warmUp)
        {
            // Waits for the warm-up to finish, so it neither overlaps the timed load nor competes
            // with it.
            ChartWarmUp.Start(ChartKey.Default).Wait();
        }
        var m = new NotesManager { chartKey = ChartKey.Default };
        var sw = Stopwatch.StartNew();
        m.LoadNoteData(new Item { path = "bench.mp3", bmp = 120, midi = 1 }, false, data);
        sw.Stop();
        // Invariant format, because the parent parses it with the invariant culture.
        Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture));
        return m.noteCount > 0 ? 0 : 1;
    }
}

/// <summary>MIDI parse time of our reader and of NAudio.Midi on the same files in one run.</summary>
public sealed class MidiParseCommand : IBenchCommand
{
    public string Name => "midi-parse";

    public string Summary => "parse time ours vs NAudio.Midi on the corpus and a 4-minute chart, as a ratio (goal <= 0.5) [--rounds N]";

    /// <summary>
    /// The goal is only printed: the exit code is 0 whatever the ratio.
    /// </summary>
    public int Run(string[] args)
    {
        var o = ChartCorpus.Options(args, "--rounds", "--corpus");
        var rounds = int.Parse(o.GetValueOrDefault("--rounds", "15"), CultureInfo.InvariantCulture);
        var files = ChartCorpus.Files(ChartCorpus.Folder(o.GetValueOrDefault("--corpus")));
        files.Add(("4-minute chart", ChartCorpus.FourMinuteChart(out _)));

        // Both readers reach their optimised code before anything is timed.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000)
        {
            foreach (var (_, data) in files)
            {
                _ = new BinaryContentFile(data);
                // The last argument turns off NAudio's strict checking.
                _ = new NAudio.Midi.MidiFile(new MemoryStream(data, false), false);
            }
        }
        double oursTotal = 0, theirsTotal = 0;
        Console.WriteLine($"{"file",-24} {"bytes",7} {"ours µs",9} {"NAudio µs",10} {"ratio",6}");
        foreach (var (name, data) in files)
        {
            // Parses about 2 MB per measurement so that small files still run long enough to time,
            // with a floor of 20: 10,000 bytes gives 200 repetitions, 500,000 bytes gives 20
            // rather than 4.
            var reps = Math.Max(20, 2_000_000 / data.Length);
            var ours = new List<double>();
            var theirs = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                // Interleaved so drift in the machine's speed hits both alike.
                ours.Add(Time(reps, () => _ = new BinaryContentFile(data)));
                theirs.Add(Time(reps, () => _ = new NAudio.Midi.MidiFile(new MemoryStream(data, false), false)));
            }
            var a = ChartCorpus.Median(ours);
            var b = ChartCorpus.Median(theirs);
            // Sums the medians rather than averaging the ratios, so files that take longer to
            // parse weigh more in the overall figure.
            oursTotal += a;
            theirsTotal += b;
            Console.WriteLine($"{name,-24} {data.Length,7} {a,9:0.0} {b,10:0.0} {a / b,6:0.00}");
        }
        Console.WriteLine($"ratio ours/NAudio over all files: {oursTotal / theirsTotal:0.00} (goal <= 0.5)");
        return 0;
    }

    /// <summary>
    /// Returns microseconds per parse, after one untimed call: 30 ms over 200 repetitions gives
    /// 150.
    /// </summary>
    static double Time(int reps, Action parse)
    {
        parse();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < reps; i++)
        {
            parse();
        }
        return sw.Elapsed.TotalMilliseconds * 1000 / reps;
    }
}
