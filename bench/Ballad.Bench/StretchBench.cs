/*
 * Measures decoding and time stretching on one synthetic four-minute song and prints the figures.
 * Run writes the sound made by Music to a temporary file, decodes that file three times, then
 * gives the last decoded song to a new stretcher for each speed. No goal is checked: Run returns 1
 * when the stretch library is missing and 0 once the report is printed. The temporary folder is
 * deleted even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Desktop.Audio;

namespace Ballad.Bench;

/// <summary>
/// What the native back-end costs: decoding a song to PCM once (time, memory held), and the
/// time stretch's CPU per second of audio made, as a fraction of real time, at several speeds.
/// </summary>
public sealed class StretchBench : IBenchCommand
{
    public string Name => "stretch";
    public string Summary => "native back-end cost: decode time and memory of a 4-minute song, stretch CPU at 1.25x/2x/3x/4x";

    /// <summary>Music-like sound: clicks over a chord, stereo 44.1 kHz.</summary>
    public static float[] Music(double seconds)
    {
        var pcm = ClickTrack.Clicks(120, seconds);
        // The buffer interleaves left and right, so i counts frames and the chord goes to samples
        // 2i and 2i + 1. Three sines at 0.15 add at most 0.45 to the clicks.
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var t = (double)i / ClickTrack.Rate;
            var chord = (float)(0.15 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277.2 * t) + Math.Sin(2 * Math.PI * 329.6 * t)));
            pcm[2 * i] += chord;
            pcm[2 * i + 1] += chord;
        }
        return pcm;
    }

    public int Run(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (SoundTouch.Missing is { } missing)
        {
            Console.Error.WriteLine("no time stretch: " + missing);
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("ballad-stretch.").FullName;
        try
        {
            var pcm = Music(240);
            var file = ClickTrack.Write(folder, "four-minutes", pcm);
            // Dropped before the baseline is taken; otherwise the source samples would count in it
            // and distort the memory put down to the decoded song.
            pcm = null;
            GC.Collect();
            var before = GC.GetTotalMemory(true);
            var decodes = new List<double>();
            SongPcm? song = null;
            for (var i = 0; i < 3; i++)
            {
                // Lets the previous decode be collected before the clock starts, so two songs are
                // not held at once.
                song = null;
                GC.Collect();
                var w = Stopwatch.StartNew();
                song = SongPcm.Decode(file);
                decodes.Add(w.Elapsed.TotalMilliseconds);
            }
            var held = GC.GetTotalMemory(true) - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"decode {Path.GetExtension(file)} of {song!.Seconds:0.0} s: median {decodes.Order().ElementAt(1):0} ms (runs {string.Join(", ", decodes.Select(d => d.ToString("0", CultureInfo.InvariantCulture)))}); held {held / 1048576.0:0.0} MiB ({song.Bytes / 1048576.0:0.0} MiB of 16-bit samples)"));
            Console.WriteLine("speed  stretch CPU per second of audio (fraction of real time)");
            foreach (var speed in new[] { 1f, 1.25f, 2f, 3f, 4f })
            {
                using var stretcher = new SongStretcher(song, loop: true);
                stretcher.Restart(0, speed);
                var audio = new float[512 * 2];
                var positions = new double[512];
                var seconds = 30.0;
                // Counts frames of output, not of song: each speed makes 30 s of sound, which at
                // 4x uses up about 120 s of the song.
                var frames = 0L;
                var w = Stopwatch.StartNew();
                while (frames < seconds * song.SampleRate)
                {
                    frames += stretcher.Produce(audio, positions);
                }
                // Elapsed time per second of audio made: 0.3 s spent on 30 s gives 0.0100, printed
                // as 1.00 %.
                var cpu = w.Elapsed.TotalSeconds / seconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{speed,-6:0.00} {cpu:0.0000} ({cpu * 100:0.00} % of one core)"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
