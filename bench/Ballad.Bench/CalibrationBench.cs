using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.Platform;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// The audio offset calibration on a real sound output (the PulseAudio null sink of the test
/// set-up): the click track plays through the real music back-end at 60 fps as in the window,
/// the sink is recorded, and a simulated player taps a known delay (with a hand's jitter) after
/// each click as recorded. Each tap is read as the calibration reads it: the position of the
/// first frame after the press, less half a frame. The offset found, against the delay put in.
/// </summary>
public sealed class CalibrationBench : IBenchCommand
{
    public string Name => "calibration";
    public string Summary => "the audio offset calibration on the real back-end and sink: a simulated tapper's known delay recovered (goal within 3 ms) [--delay MS] [--jitter MS] [--trials N] [--backend engine|native]";

    public int Run(string[] args)
    {
        var delayMs = 40.0;
        var jitterMs = 10.0;
        var trials = 20;
        var kind = "engine";
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--delay": delayMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jitter": jitterMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trials": trials = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--backend": kind = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (!AudioDevice.TryOpen())
        {
            Console.Error.WriteLine("no audio device: source scripts/test-env.sh && start_test_env (PulseAudio null sink), then run again");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("ballad-calibration");
        try
        {
            return Measure(folder.FullName, kind, delayMs / 1000, jitterMs / 1000, trials);
        }
        finally
        {
            AudioDevice.Close();
            folder.Delete(recursive: true);
        }
    }

    static int Measure(string folder, string kind, double delay, double jitter, int trials)
    {
        GameRoot.EndCurrent();
        using var root = GameRoot.Start(HostServices.Headless(1, new InMemoryPreferenceStore()) with
        {
            MusicBackend = clock => MusicClockBench.Make(kind, clock) ?? throw new InvalidOperationException(kind + " back-end unavailable"),
        }, new StartOptions { LoadingScreen = false, GameScreens = false, Scenery = false });
        var sdk = root.Player;
        var clicks = Path.Combine(folder, OffsetCalibrator.FileName);
        Ballad.Audio.ClickTrack.Write(clicks, OffsetCalibrator.Bpm, OffsetCalibrator.Clicks, OffsetCalibrator.FirstClick);
        sdk.LoadMusic(clicks, false, false);
        var waited = Stopwatch.StartNew();
        while (!sdk.IsReady())
        {
            if (waited.Elapsed.TotalSeconds > 10)
            {
                Console.Error.WriteLine("the click track did not load");
                return 1;
            }
            Thread.Sleep(5);
        }
        var clock = Stopwatch.StartNew();
        using var recorder = MonitorRecorder.Start(() => clock.Elapsed.TotalSeconds);
        if (recorder is null)
        {
            Console.Error.WriteLine("parec is missing (Debian package pulseaudio-utils): nothing to hear the clicks by");
            return 1;
        }
        Thread.Sleep(200);
        // The game's frames: real time and the position the calibration would read in each.
        var frames = new List<(double Real, double Position)>();
        const double frame = 1.0 / 60;
        var last = clock.Elapsed.TotalSeconds;
        var next = last;
        sdk.SetVolume(1f);
        sdk.SetPosition(0f, false);
        var end = OffsetCalibrator.FirstClick + OffsetCalibrator.Clicks * OffsetCalibrator.Beat + 0.3;
        while (sdk.GetPositionPrecise() < end && clock.Elapsed.TotalSeconds < end + 10)
        {
            var now = clock.Elapsed.TotalSeconds;
            root.Kernel.Step((float)(now - last));
            last = now;
            frames.Add((now, sdk.GetPositionPrecise()));
            next += frame;
            while (clock.Elapsed.TotalSeconds < next)
            {
                Thread.Sleep(1);
            }
        }
        sdk.PauseMusic();
        Thread.Sleep(300);
        recorder.Stop();
        var wav = Path.Combine(folder, "heard.wav");
        recorder.WriteWav(wav);
        var heardOnsets = OnsetCheck.Onsets(wav);
        var fileOnsets = OnsetCheck.Onsets(clicks);
        if (heardOnsets is null || fileOnsets is null)
        {
            Console.Error.WriteLine("aubioonset is missing (Debian package aubio-tools): the clicks cannot be heard");
            return 1;
        }
        var clickTimes = Enumerable.Range(0, OffsetCalibrator.Clicks).Select(i => OffsetCalibrator.FirstClick + i * OffsetCalibrator.Beat).ToList();
        // What the onset detector adds by itself, measured on the file against its own clicks.
        var bias = OnsetCheck.Agreement(clickTimes, fileOnsets).MedianOffsetMs / 1000;
        var heard = heardOnsets.Select(t => recorder.TimeAt(t) - bias).ToList();
        // The real time each click was heard: the recorded onset nearest to where the frames put it.
        var heardClicks = new List<double>();
        for (var i = OffsetCalibrator.CountIn; i < OffsetCalibrator.Clicks; i++)
        {
            var at = RealTimeOf(frames, clickTimes[i]);
            if (heard.Count > 0 && heard.MinBy(h => Math.Abs(h - at)) is var h && Math.Abs(h - at) < 0.1)
            {
                heardClicks.Add(h);
            }
        }
        var errors = new List<double>();
        var random = new Random(1);
        for (var trial = 0; trial < trials; trial++)
        {
            var taps = new List<double>();
            foreach (var h in heardClicks)
            {
                var pressed = h + delay + Gaussian(random) * jitter;
                // Read in the first frame after the press, less half a frame, as the calibration reads it.
                var read = frames.FirstOrDefault(f => f.Real >= pressed);
                if (read.Real > 0)
                {
                    taps.Add(read.Position - frame / 2);
                }
            }
            var found = OffsetCalibration.Offset(clickTimes[OffsetCalibrator.CountIn], OffsetCalibrator.Beat, OffsetCalibrator.Clicks - OffsetCalibrator.CountIn, taps);
            if (found is { } f)
            {
                errors.Add(f - delay);
            }
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{kind} back-end, {OffsetCalibrator.Clicks - OffsetCalibrator.CountIn} counted clicks at {OffsetCalibrator.Bpm:0} bpm, {heardClicks.Count} heard; tapper {delay * 1000:0} ms late, jitter {jitter * 1000:0} ms (one sigma), {trials} trials"));
        if (errors.Count == 0)
        {
            Console.WriteLine("NO TRIAL GAVE AN OFFSET");
            return 1;
        }
        var abs = errors.Select(Math.Abs).Order().ToList();
        var bias0 = errors.Order().ElementAt(errors.Count / 2);
        Console.WriteLine(string.Create(inv, $"offset found - delay: median {bias0 * 1000:+0.0;-0.0} ms, |error| median {abs[abs.Count / 2] * 1000:0.0} ms, p90 {abs[(int)(abs.Count * 0.9)] * 1000:0.0} ms, max {abs[^1] * 1000:0.0} ms"));
        var ok = abs[abs.Count / 2] < 0.003;
        Console.WriteLine(ok ? "within 3 ms (median trial)" : "CALIBRATION GOAL MISSED (3 ms)");
        return ok ? 0 : 1;
    }

    /// <summary>The real time the position passed a song time, between the frames around it.</summary>
    static double RealTimeOf(List<(double Real, double Position)> frames, double song)
    {
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].Position >= song)
            {
                var (r0, p0) = frames[i - 1];
                var (r1, p1) = frames[i];
                return p1 > p0 ? r0 + (song - p0) * (r1 - r0) / (p1 - p0) : r1;
            }
        }
        return frames[^1].Real;
    }

    static double Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
