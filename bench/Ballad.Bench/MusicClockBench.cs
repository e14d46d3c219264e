/*
 * Plays a click track through each requested back-end and speed, and reports how far the read
 * position lies from the click being heard. Run writes the track to a temporary folder and calls
 * Measure for each combination. Measure stamps position reads and the recording with one
 * stopwatch, so an onset in the recording can be placed among the reads; At interpolates there,
 * and the nearest beat gives the error. Print turns the errors, in seconds of song, into a table
 * row in milliseconds. The audio device has to be open before Make is called and is closed only
 * after Measure has disposed its back-end.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.Game.Simulation;

namespace Ballad.Bench;

/// <summary>
/// The music clock of both back-ends against what is heard: a click track plays while the
/// position is read every frame (60 fps) and the sink's monitor is recorded; at each click heard,
/// the position read then is compared with the click's place in the song. Needs the PulseAudio
/// null sink (source scripts/test-env.sh && start_test_env) or another PulseAudio server.
/// </summary>
public sealed class MusicClockBench : IBenchCommand
{
    public string Name => "music-clock";
    public string Summary => "reported position vs the click being heard, native vs engine back-end [--seconds S] [--speeds 1,1.5,..] [--backend native|engine|both]";

    public int Run(string[] args)
    {
        var seconds = 12.0;
        var speeds = new List<float> { 1f };
        var which = "both";
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read again as an option. With no
            // value left the index stays put and the exception names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--speeds": speeds = [.. Next().Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture))]; break;
                case "--backend": which = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (!AudioDevice.TryOpen())
        {
            Console.Error.WriteLine("no audio device: source scripts/test-env.sh && start_test_env (PulseAudio null sink), then run again");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("ballad-clock.").FullName;
        try
        {
            const double bpm = 150;
            // The track has to outlast the fastest run: 12 s at speed 1.5 uses 18 s of song, so 20
            // s are written.
            var length = Math.Max(seconds * speeds.Max() + 2, 10);
            var song = ClickTrack.Write(folder, "clicks", ClickTrack.Clicks(bpm, length));
            var beats = ClickTrack.Beats(bpm, length);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"click track {bpm} bpm ({Path.GetExtension(song)}), {seconds:0} s per run, position read at 60 fps"));
            Console.WriteLine("back-end  speed  clicks  median ms  p99 ms   max ms   mean ms  p99 real ms (song ms / speed; mean + = position ahead of the sound)");
            var ok = true;
            foreach (var backend in which == "both" ? new[] { "engine", "native" } : [which])
            {
                foreach (var speed in speeds)
                {
                    var errors = Measure(backend, song, beats, speed, seconds);
                    // A null list is a run that could not be measured: the others still run and
                    // the exit code becomes 1. The size of the errors does not affect the exit
                    // code.
                    if (errors is null)
                    {
                        ok = false;
                        continue;
                    }
                    Print(backend, speed, errors);
                }
            }
            return ok ? 0 : 1;
        }
        finally
        {
            AudioDevice.Close();
            Directory.Delete(folder, true);
        }
    }

    public static void Print(string backend, float speed, List<double> errors)
    {
        // Magnitudes keep early and late reads from cancelling: +10 ms and -10 ms have a mean of 0
        // but a worst of 10. The mean column keeps the sign to show a steady offset.
        var abs = errors.Select(Math.Abs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{backend,-9} {speed,-6:0.00} {errors.Count,-7} {SimResult.Percentile(abs, 0.5) * 1000,-10:0.00} {SimResult.Percentile(abs, 0.99) * 1000,-8:0.00} {(abs.Count == 0 ? 0 : abs.Max()) * 1000,-8:0.00} {(errors.Count == 0 ? 0 : errors.Average()) * 1000,-8:+0.00;-0.00} {SimResult.Percentile(abs, 0.99) * 1000 / speed:0.00}"));
    }

    /// <summary>A back-end of the kind named, on the bench's stopwatch; null (with a message) when it cannot be made.</summary>
    public static IMusicBackend? Make(string kind, Func<double> clock)
    {
        if (kind == "engine")
        {
            return AudioDevice.CreateMusicBackend(clock);
        }
        var native = NativeMusicBackend.TryCreate(out var why, clock);
        if (native is null)
        {
            Console.Error.WriteLine("native back-end unavailable: " + why);
        }
        return native;
    }

    /// <summary>Plays <paramref name="song"/> at a speed; for every click heard, the position read then minus the click's song time.</summary>
    static List<double>? Measure(string kind, string song, List<double> beats, float speed, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double Clock() => watch.Elapsed.TotalSeconds;
        // The cast lets using dispose the back-end. A null from Make stays null through it and is
        // caught by the test below.
        using var backend = Make(kind, Clock) as IDisposable;
        if (backend is not IMusicBackend music)
        {
            return null;
        }
        music.Load(song, false);
        while (!music.IsReady && Clock() < 15)
        {
            Thread.Sleep(5);
        }
        if (!music.IsReady)
        {
            Console.Error.WriteLine(kind + ": the click track did not load");
            return null;
        }
        var reads = new List<(double Real, double Position)>();
        using var recorder = MonitorRecorder.Start(Clock);
        if (recorder is null)
        {
            Console.Error.WriteLine("parec is missing (Debian package pulseaudio-utils)");
            return null;
        }
        // The recorder is running before the song starts and goes on for 300 ms after the pause,
        // so the clicks at both ends are inside the recording.
        Thread.Sleep(300);
        music.Speed = speed;
        music.Seek(0.1f);
        music.Play();
        var end = Clock() + seconds;
        var next = Clock();
        while (Clock() < end && music.IsPlaying)
        {
            music.Update(1 / 60f);
            var p = music.Position;
            reads.Add((Clock(), p));
            // The deadline moves by a fixed step, not from the current time, so one late frame
            // does not shift the ones after it.
            next += 1 / 60.0;
            while (Clock() < next)
            {
                Thread.Sleep(1);
            }
        }
        music.Pause();
        Thread.Sleep(300);
        recorder.Stop();
        var wav = Path.Combine(Path.GetTempPath(), $"ballad-clock-{Environment.ProcessId}.wav");
        try
        {
            recorder.WriteWav(wav);
            var heard = DecodedAudio.Load(wav)?.Onsets(0.05f, 0.05) ?? [];
            var errors = new List<double>();
            foreach (var h in heard)
            {
                // Turns an offset in the recording into a time on the shared clock. Onsets after
                // the last read are dropped too, as no later read exists to interpolate towards.
                var real = recorder.TimeAt(h);
                // Skip the first half second: both back-ends hold their start position until the sound comes.
                if (real < reads[0].Real + 0.5 || real > reads[^1].Real)
                {
                    continue;
                }
                var position = At(reads, real);
                var beat = beats.MinBy(b => Math.Abs(b - position));
                // At 150 bpm beats are 0.4 s apart, so a window of 0.1 s accepts only onsets
                // clearly belonging to one beat; it widens with speed because song time runs
                // faster. A position of 4.03 at the beat at 4.00 gives +0.03, ahead of the sound.
                if (Math.Abs(beat - position) < 0.1 * Math.Max(1, speed))
                {
                    errors.Add(position - beat);
                }
            }
            return errors;
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>The position read at a real time, between the reads around it.</summary>
    static double At(List<(double Real, double Position)> reads, double real)
    {
        // Needs a non-empty list in time order. Index 0 means the time is at or before the first
        // read, -1 that it is past the last; both take the end value.
        var i = reads.FindIndex(r => r.Real >= real);
        if (i <= 0)
        {
            return i == 0 ? reads[0].Position : reads[^1].Position;
        }
        var (t0, p0) = reads[i - 1];
        var (t1, p1) = reads[i];
        // Linear between neighbours: reads (1.000, 0.900) and (1.020, 0.920) give 0.905 at 1.005.
        // Equal times would divide by zero, so the later position is taken.
        return t1 > t0 ? p0 + (real - t0) * (p1 - p0) / (t1 - t0) : p1;
    }
}
