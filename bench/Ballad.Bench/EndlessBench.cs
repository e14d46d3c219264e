/*
 * Checks one music back-end at rising speeds in two ways. Run first plays a click track in the
 * host process and reads the landing log it leaves; the log is grouped by lap, and the lap gives
 * the speed at which each note was played. Pitch then plays a tone through the same kind of
 * back-end inside this process, records what the sink puts out and works out its frequency. Both
 * write into one temporary folder, and Pitch is reached only if the host run succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Desktop.Audio;

namespace Ballad.Bench;

/// <summary>
/// Endless play in the window on a music back-end: a 4 s click track with autoplay, 0.15 faster
/// each lap, the landings logged; |music position - note| per speed in real milliseconds. Then
/// the pitch of a 440 Hz tone played through the back-end at each speed, from the sink's monitor.
/// Needs the Release host and a PulseAudio sink (as audio-sync).
/// </summary>
public sealed class EndlessBench : IBenchCommand
{
    public string Name => "endless";
    public string Summary => "endless laps in the window: landing sync per speed 1.0-4.0 and the pitch of a tone at each speed [--backend native|engine] [--frames N]";

    public int Run(string[] args)
    {
        var kind = "native";
        var frames = 3600;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ goes on to the next option. A missing
            // value throws here and leaves i on the option that the message names.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--backend": kind = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var folder = WindowHost.TempDir("endless");
        var (display, server) = WindowHost.Display();
        try
        {
            var song = ClickTrack.Write(folder, "clicks", ClickTrack.Clicks(120, 4, 0));
            var landings = Path.Combine(folder, "landings.txt");
            // The time limit allows for a host drawing only 30 frames a second, plus a minute to
            // start: 3600 frames give 180 s.
            var code = WindowHost.Run(display, ["--song", song, "--autoplay", "--endless", "--music", kind, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--data-dir", folder, "--log-landings", landings], TimeSpan.FromSeconds(frames / 30.0 + 60));
            if (code != 0 || !File.Exists(landings))
            {
                Console.Error.WriteLine("the host failed (exit " + code + ")");
                return 1;
            }
            var perSpeed = new SortedDictionary<double, List<double>>();
            var lap = 0;
            // The largest int makes the first logged note count as a fall, so the laps start at 1.
            var previous = int.MaxValue;
            foreach (var line in File.ReadLines(landings).Skip(1))
            {
                var v = line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                var note = (int)v[0];
                // A note number lower than the one before means the track began again: notes 0 1 2
                // 0 1 belong to laps 1 1 1 2 2.
                lap += note < previous ? 1 : 0;
                previous = note;
                // Rebuilds the speed from the lap, as the log is not asked for it: lap 3 ran at
                // 1.3. For the engine back-end it is held at 3, which takes effect from lap 15.
                var speed = Math.Min(1 + 0.15 * (lap - 1), kind == "engine" ? 3 : double.MaxValue);
                // Rounds to the nearest half: 1.15 goes to 1.0 and 1.3 to 1.5, so one row covers a
                // few laps of nearby speeds.
                var bucket = Math.Round(speed * 2) / 2;
                // The first lap is left out, and so are speeds that round above 4. The logged
                // difference is in track time; dividing by speed makes it real time, so 0.026 s at
                // speed 1.3 counts as 20 ms.
                if (lap > 1 && bucket <= 4)
                {
                    (perSpeed.TryGetValue(bucket, out var l) ? l : perSpeed[bucket] = []).Add((v[2] - v[1]) / speed);
                }
            }
            Console.WriteLine($"{kind} back-end, endless on a 4 s click track, {lap} laps in {frames} frames");
            Console.WriteLine("speed  landings  median ms  p99 ms   max ms   mean ms  (|music position - note|, real time)");
            foreach (var (speed, errors) in perSpeed)
            {
                // Sorted sizes serve the percentiles and the maximum (the last item). The mean is
                // taken from the signed errors instead, so it shows a steady lead or lag.
                var abs = errors.Select(Math.Abs).Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{speed,-6:0.0} {errors.Count,-9} {WindowHost.Percentile(abs, 0.5) * 1000,-10:0.0} {WindowHost.Percentile(abs, 0.99) * 1000,-8:0.0} {abs[^1] * 1000,-8:0.0} {errors.Average() * 1000:+0.0;-0.0}"));
            }
            Pitch(kind, folder);
            return 0;
        }
        finally
        {
            WindowHost.Stop(server);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A 440 Hz tone at each speed through the back-end; the frequency heard on the monitor.</summary>
    static void Pitch(string kind, string folder)
    {
        if (!AudioDevice.TryOpen())
        {
            Console.Error.WriteLine("no audio device for the pitch check");
            return;
        }
        try
        {
            var tone = ClickTrack.Write(folder, "tone", ClickTrack.Tone(440, 30));
            var watch = Stopwatch.StartNew();
            // Declared inside the try, so the back-end is disposed before the finally block closes
            // the audio device.
            using var owner = MusicClockBench.Make(kind, () => watch.Elapsed.TotalSeconds) as IDisposable;
            if (owner is not Ballad.Audio.IMusicBackend music)
            {
                return;
            }
            music.Load(tone, true);
            // Loading may go on after Load returns, so readiness is polled, for 10 s at most.
            while (!music.IsReady && watch.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(5);
            }
            Console.WriteLine("speed  tone heard Hz (440 played; the pitch kept within 1 % is 435.6-444.4)");
            for (var speed = 1.0f; speed <= 4.0f; speed += 0.5f)
            {
                // A new recorder for each speed keeps the earlier tone out of the recording. It
                // starts before Play, so the recording can open with silence, which Frequency
                // trims.
                using var recorder = MonitorRecorder.Start(() => watch.Elapsed.TotalSeconds);
                if (recorder is null)
                {
                    Console.Error.WriteLine("parec is missing (Debian package pulseaudio-utils)");
                    return;
                }
                music.Speed = speed;
                music.Seek(1f);
                music.Play();
                var end = watch.Elapsed.TotalSeconds + 1.5;
                // No game loop runs here, so the back-end gets its updates by hand for 1.5 s of
                // real time.
                while (watch.Elapsed.TotalSeconds < end)
                {
                    music.Update(1 / 60f);
                    Thread.Sleep(10);
                }
                music.Pause();
                recorder.Stop();
                var wav = Path.Combine(folder, "heard.wav");
                recorder.WriteWav(wav);
                var heard = DecodedAudio.Load(wav);
                // NaN stands for a recording that could not be loaded or measured. It fails the 1
                // % comparison below, so its row is marked as pitch not kept.
                var hz = heard is null ? double.NaN : Frequency(heard);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{speed,-6:0.0} {hz:0.0}{(Math.Abs(hz / 440 - 1) <= 0.01 ? "" : "  (pitch not kept)")}"));
            }
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    /// <summary>Zero-crossing frequency over the loud middle of a recording.</summary>
    static double Frequency(DecodedAudio a)
    {
        var loud = Enumerable.Range(0, (int)a.Frames).Where(i => Math.Abs(a.Samples[i * a.Channels]) > 0.1).ToList();
        // Asks for loud samples worth half a second, 24,000 at 48 kHz, before trusting the result.
        if (loud.Count < a.SampleRate / 2)
        {
            return double.NaN;
        }
        // Drops 0.2 s at each end of the loud part, where the tone is starting or stopping.
        int from = loud[0] + a.SampleRate / 5, to = loud[^1] - a.SampleRate / 5;
        int first = -1, last = -1, crossings = 0;
        for (var i = from + 1; i < to; i++)
        {
            // Only a rise from below zero counts, which a steady tone has once per period.
            if (a.Samples[(i - 1) * a.Channels] < 0 && a.Samples[i * a.Channels] >= 0)
            {
                first = first < 0 ? i : first;
                last = i;
                crossings++;
            }
        }
        // The crossings enclose one period fewer than their count: 441 of them spread over 48,000
        // frames at 48 kHz give 440 Hz.
        return crossings < 2 ? double.NaN : (crossings - 1) * (double)a.SampleRate / (last - first);
    }
}
