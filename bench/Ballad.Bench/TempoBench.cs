/*
 * Checks the detected tempo and first beat of songs and click tracks whose true tempo is known.
 * Run goes through the packaged songs, then through generated click tracks, and passes each file
 * to Row, which analyses it, prints the figures and tells whether it counts as a hit. The hits are
 * totalled separately for the two groups, and both totals decide the exit code. One tracker serves
 * all files.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Desktop.Audio;

namespace Ballad.Bench;

/// <summary>
/// GetBPM's tempo detection (aubio, refined) against known tempos: the eight packaged songs (the
/// tempo of their sources in content/songs) and click tracks from 60 to 200 bpm. Octave errors
/// (half, double, two thirds, three halves) are counted apart from the tempo error.
/// </summary>
public sealed class TempoBench : IBenchCommand
{
    public string Name => "tempo";
    public string Summary => "GetBPM on the packaged songs and click tracks 60-200 bpm: tempo error, octave errors, first beat";

    public int Run(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (AubioBeatTracker.Missing is { } missing)
        {
            Console.Error.WriteLine("no tempo detection: " + missing);
            return 1;
        }
        var root = Checkout.Root();
        var tracker = new AubioBeatTracker();
        Console.WriteLine("file                     true bpm  detected  error %  octave  first beat s  ms");
        var songHits = 0;
        var songs = 0;
        foreach (var source in Directory.GetFiles(Path.Combine(root, "content", "songs"), "*.song").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(source);
            var mp3 = Path.Combine(root, "assets", "songs", name + ".mp3");
            var tempoLine = File.ReadLines(source).FirstOrDefault(l => l.StartsWith("tempo:", StringComparison.Ordinal));
            // A source without a tempo line or a built mp3 has nothing to compare, so it is left
            // out of the total too.
            if (tempoLine is null || !File.Exists(mp3))
            {
                continue;
            }
            var truth = double.Parse(tempoLine["tempo:".Length..].Trim(), CultureInfo.InvariantCulture);
            songs++;
            songHits += Row(name, truth, mp3, tracker) ? 1 : 0;
        }
        var folder = Directory.CreateTempSubdirectory("ballad-tempo.").FullName;
        var clickHits = 0;
        var clicks = 0;
        try
        {
            for (var bpm = 60; bpm <= 200; bpm += 10)
            {
                // Varies where the first click falls, between 0.1 and 0.4 s: 60 bpm starts at 0.3
                // s and 120 bpm at 0.15 s.
                var first = 0.1 + bpm % 7 * 0.05;
                var file = ClickTrack.Write(folder, "clicks-" + bpm, ClickTrack.Clicks(bpm, 30, first));
                clicks++;
                clickHits += Row("clicks " + bpm + (Path.GetExtension(file) == ".mp3" ? "" : " (wav)"), bpm, file, tracker, first, 0.01) ? 1 : 0;
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        Console.WriteLine($"songs within 2 %: {songHits} of {songs} (goal 7 of 8); click tracks within 1 %: {clickHits} of {clicks} (goal all)");
        // One song may miss, but every click track has to hit.
        return songHits >= songs - 1 && clickHits == clicks ? 0 : 1;
    }

    /// <summary>One file's row; true when within the tolerance and no octave error.</summary>
    static bool Row(string name, double truth, string file, AubioBeatTracker tracker, double? firstBeat = null, double tolerance = 0.02)
    {
        var watch = Stopwatch.StartNew();
        var (bpm, first) = SuperpoweredSDK.ParseBpm(tracker.Analyse(file));
        var ms = watch.Elapsed.TotalMilliseconds;
        var ratio = bpm / truth;
        // The first musical ratio the result lies within 3 % of, or 0 when there is none. For a
        // true 120 bpm, a detected 60 gives 0.5, and 178 gives 1.5.
        var octave = new[] { 0.5, 2.0, 2.0 / 3, 1.5, 1.0 / 3, 3.0 }.FirstOrDefault(k => Math.Abs(ratio / k - 1) < 0.03);
        var error = (ratio - 1) * 100;
        var firstText = first.ToString("0.000", CultureInfo.InvariantCulture);
        if (firstBeat is { } fb)
        {
            var beat = 60 / truth;
            // Any beat is as good as the first, so whole beats are taken off and the rest is
            // folded to within half a beat either way. At 120 bpm with the first click at 0.15 s,
            // a detected 0.63 s leaves 0.48 of a 0.5 s beat, shown as -20 ms. The offset is only
            // printed and does not affect the result.
            var d = (first - fb) % beat;
            d = d > beat / 2 ? d - beat : d < -beat / 2 ? d + beat : d;
            firstText += string.Create(CultureInfo.InvariantCulture, $" ({d * 1000:+0;-0} ms)");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {truth,-9:0.0} {bpm,-9:0.0} {error,-8:+0.00;-0.00} {(octave == 0 ? "-" : "x" + octave.ToString("0.##", CultureInfo.InvariantCulture)),-7} {firstText,-13} {ms:0}"));
        // The tolerance is a fraction and the error a percentage, hence the factor of 100.
        return octave == 0 && Math.Abs(error) <= tolerance * 100;
    }
}
