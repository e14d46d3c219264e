/*
 * Scores tempo detection on three groups of files and turns the result into an exit code. Run
 * passes each file with its known tempo to Row, which times our tracker, asks the aubio command
 * for its answer, has Judge rate both and prints one line. The Outcome that Row returns feeds the
 * totals at the end. Only our own results decide between exit codes 0 and 1; aubio's are printed
 * for comparison. Rendered and click files live in a temporary folder that is removed at the end,
 * while packaged songs are read from the checkout.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// GetBPM's tempo detection (aubio, refined) against known tempos, beside aubio's own tempo command
/// on the same files: the rendered tempo set (rendered here from its description, nothing
/// committed), the eight packaged songs (the tempo of their sources in content/songs) and click
/// tracks from 60 to 200 bpm. Octave errors (half, double, two thirds, three halves) are counted
/// apart from the tempo error.
/// </summary>
public sealed class TempoBench : IBenchCommand
{
    public string Name => "tempo";
    public string Summary => "GetBPM beside aubio's tempo command on the rendered tempo set, the packaged songs and click tracks: tempo, octave errors, first beat, confidence";

    /// <summary>
    /// Ratios of detected to true tempo that count as octave errors. Judge accepts 3 % around each,
    /// and these bands do not overlap, so their order does not matter. A ratio close to 1 must not
    /// be added, or correct tempos would be rated as octave errors.
    /// </summary>
    static readonly double[] Octaves = [0.5, 2.0, 2.0 / 3, 1.5, 1.0 / 3, 3.0];

    /// <summary>
    /// FirstBeatMs is signed, positive when our beat is late, and null when the row had no first
    /// beat to compare with.
    /// </summary>
    sealed record Outcome(bool Within, bool Octave, double? FirstBeatMs, bool Certain, bool AubioWithin, bool AubioOctave);

    public int Run(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (AubioBeatTracker.Missing is { } missing)
        {
            Console.Error.WriteLine("no tempo detection: " + missing);
            return 1;
        }
        var aubioCommand = TempoSet.Find("aubio");
        // A missing command does not stop the run: the null path reaches Row, where aubio's tempo
        // becomes NaN and counts as neither within tolerance nor an octave error.
        if (aubioCommand is null)
        {
            Console.Error.WriteLine("aubio's tempo command is missing (Debian aubio-tools): its column stays empty");
        }
        var root = Checkout.Root();
        var tracker = new AubioBeatTracker();
        var folder = Directory.CreateTempSubdirectory("ballad-tempo.").FullName;
        try
        {
            Header("rendered set");
            var set = new List<(TempoSong Song, Outcome Outcome)>();
            if (TempoSet.Missing() is { } cannot)
            {
                Console.WriteLine("cannot render the tempo set: " + cannot);
            }
            else
            {
                var files = TempoSet.Render(Path.Combine(folder, "set"));
                foreach (var song in TempoSet.Songs)
                {
                    var tag = song.Ambiguous ? " (ambiguous)" : song.ClearLow ? "" : " (no low end)";
                    // An ambiguous song gets no expected first beat, so its FirstBeatMs stays
                    // null.
                    set.Add((song, Row(song.Name + tag, song.Bpm, files[song], tracker, aubioCommand, song.Ambiguous ? null : song.FirstBeat)));
                }
            }

            Header("packaged songs");
            var songHits = 0;
            var songs = 0;
            var songAubio = 0;
            foreach (var source in Directory.GetFiles(Path.Combine(root, "content", "songs"), "*.song").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(source);
                var mp3 = Path.Combine(root, "assets", "songs", name + ".mp3");
                var tempoLine = File.ReadLines(source).FirstOrDefault(l => l.StartsWith("tempo:", StringComparison.Ordinal));
                // A song without a tempo line or an mp3 is left out of both the hits and the
                // total.
                if (tempoLine is null || !File.Exists(mp3))
                {
                    continue;
                }
                var truth = double.Parse(tempoLine["tempo:".Length..].Trim(), CultureInfo.InvariantCulture);
                songs++;
                var o = Row(name, truth, mp3, tracker, aubioCommand);
                songHits += o.Within ? 1 : 0;
                songAubio += o.AubioWithin ? 1 : 0;
            }

            Header("click tracks");
            var clickHits = 0;
            var clicks = 0;
            for (var bpm = 60; bpm <= 200; bpm += 10)
            {
                // Moves the first click from track to track, between 0.1 and 0.4 s: 60 % 7 is 4,
                // giving 0.3 s, and 70 % 7 is 0, giving 0.1 s.
                var first = 0.1 + bpm % 7 * 0.05;
                var file = ClickTrack.Write(folder, "clicks-" + bpm, ClickTrack.Clicks(bpm, 30, first));
                clicks++;
                // Click tracks are held to 1 % instead of Row's default 2 %. The label shows when
                // the track was written as something other than mp3.
                clickHits += Row("clicks " + bpm + (Path.GetExtension(file) == ".mp3" ? "" : " (wav)"), bpm, file, tracker, aubioCommand, first, 0.01).Within ? 1 : 0;
            }

            Console.WriteLine();
            var clear = set.Where(r => !r.Song.Ambiguous).ToList();
            var lowEnd = clear.Where(r => r.Song.ClearLow).ToList();
            // OfType drops the rows without a first beat, and Abs keeps early and late errors from
            // cancelling out. With an even count the median below is the upper of the two middle
            // values: index 2 of 4.
            var firstErrors = clear.Select(r => r.Outcome.FirstBeatMs).OfType<double>().Select(Math.Abs).Order().ToList();
            var median = firstErrors.Count == 0 ? double.NaN : firstErrors[firstErrors.Count / 2];
            var setWithin = clear.Count(r => r.Outcome.Within);
            // Octave errors are totalled only over songs with a clear low end, while the tempo
            // count above covers all songs that are not ambiguous.
            var setOctaves = lowEnd.Count(r => r.Outcome.Octave);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rendered set, {clear.Count} not ambiguous: within 2 %: ours {setWithin}, aubio {clear.Count(r => r.Outcome.AubioWithin)} (goal all)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"octave errors with a clear kick or bass ({lowEnd.Count} songs): ours {setOctaves}, aubio {lowEnd.Count(r => r.Outcome.AubioOctave)} (goal 0)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first beat: median error {median:0.0} ms, largest {(firstErrors.Count == 0 ? double.NaN : firstErrors[^1]):0.0} ms (goal median under 5 ms)"));
            var ambiguous = set.Where(r => r.Song.Ambiguous).ToList();
            Console.WriteLine($"marked uncertain: {ambiguous.Count(r => !r.Outcome.Certain)} of {ambiguous.Count} ambiguous songs, {clear.Count(r => !r.Outcome.Certain)} of {clear.Count} others");
            Console.WriteLine($"packaged songs within 2 %: ours {songHits} of {songs}, aubio {songAubio} (goal 8 of 8); click tracks within 1 %: {clickHits} of {clicks} (goal all)");
            // && binds tighter than ||, so an empty set passes as a whole and otherwise all three
            // conditions must hold. The empty case has to come first because the median is then
            // NaN, and NaN < 5 is false.
            var setOk = set.Count == 0 || setWithin == clear.Count && setOctaves == 0 && median < 5;
            return setOk && songHits == songs && clickHits == clicks ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static void Header(string what)
    {
        Console.WriteLine();
        Console.WriteLine($"{what,-32} true bpm  ours     error %  octave  first beat s (error)  certain  aubio    error %  octave  ms");
    }

    /// <summary>One file's row: ours and aubio's tempo against the truth, our first beat against the expected one.</summary>
    static Outcome Row(string name, double truth, string file, AubioBeatTracker tracker, string? aubioCommand, double? firstBeat = null, double tolerance = 0.02)
    {
        // The clock covers our analysis only; parsing the answer and running aubio fall outside
        // it.
        var watch = Stopwatch.StartNew();
        var answer = tracker.Analyse(file);
        var ms = watch.Elapsed.TotalMilliseconds;
        var (bpm, first) = SuperpoweredSDK.ParseBpm(answer);
        // The tracker marks a doubtful result at the end of its answer text, so certainty is read
        // from the suffix and not from the parsed numbers.
        var certain = !answer.EndsWith("|" + TempoRefiner.UncertainMark, StringComparison.Ordinal);
        var (within, octave, error) = Judge(bpm, truth, tolerance);
        var firstText = first.ToString("0.000", CultureInfo.InvariantCulture);
        double? firstMs = null;
        if (firstBeat is { } fb)
        {
            var beat = 60 / truth;
            // Compares the position within the beat, so being whole beats off is no error. The
            // remainder keeps its sign and is then folded into half a beat either way. At 120 bpm
            // a beat is 0.5 s: 0.58 s against 0.1 s leaves 0.48, which becomes -0.02, or 20 ms
            // early.
            var d = (first - fb) % beat;
            d = d > beat / 2 ? d - beat : d < -beat / 2 ? d + beat : d;
            firstMs = d * 1000;
            firstText += string.Create(CultureInfo.InvariantCulture, $" ({Math.Round(firstMs.Value),0:+0;-0;0} ms)");
        }
        var aubio = aubioCommand is null ? double.NaN : AubioTempo(aubioCommand, file);
        var (aubioWithin, aubioOctave, aubioError) = Judge(aubio, truth, tolerance);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-32} {truth,-9:0.0} {bpm,-8:0.0} {Math.Round(error, 2),-8:+0.00;-0.00;0.00} {OctaveText(octave),-7} {firstText,-21} {(certain ? "yes" : "NO"),-8} {aubio,-8:0.0} {Math.Round(aubioError, 2),-8:+0.00;-0.00;0.00} {OctaveText(aubioOctave),-7} {ms:0}"));
        return new Outcome(within, octave != 0, firstMs, certain, aubioWithin, aubioOctave != 0);
    }

    /// <summary>
    /// Rates a tempo by its ratio to the truth. 60 against 120 gives 0.5, an octave error of -50 %;
    /// 122 against 120 is 1.67 % off and within 2 %. Octave is 0 when no listed ratio fits, and a
    /// NaN tempo fails every comparison, so it ends with octave 0 and not within.
    /// </summary>
    static (bool Within, double Octave, double ErrorPercent) Judge(double bpm, double truth, double tolerance)
    {
        var ratio = bpm / truth;
        var octave = Octaves.FirstOrDefault(k => Math.Abs(ratio / k - 1) < 0.03);
        var error = (ratio - 1) * 100;
        return (octave == 0 && Math.Abs(error) <= tolerance * 100, octave, error);
    }

    static string OctaveText(double octave) => octave == 0 ? "-" : "x" + octave.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>What "aubio tempo FILE" prints ("NNN.NN bpm" on its last line); NaN when it says nothing.</summary>
    static double AubioTempo(string aubio, string file)
    {
        var info = new ProcessStartInfo(aubio) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("tempo");
        info.ArgumentList.Add(file);
        using var p = Process.Start(info);
        if (p is null)
        {
            return double.NaN;
        }
        // Standard error is drained while standard output is read to its end. If nobody read it, a
        // full pipe could block the child and this method would wait forever.
        var errors = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        _ = errors.Result;
        // Takes the first word of the last line, so "120.00 bpm" gives 120. With no output last is
        // null, the parse fails and the result is NaN.
        var last = lines.LastOrDefault()?.Split(' ')[0];
        return double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

}
