/*
 * Pauses and resumes a packaged song repeatedly, and checks both the frame times and the song's
 * place after each resume. Run opens the device and calls Measure for each back-end, whose
 * verdicts decide the exit code. Inside Measure, the local functions share the back-end, the clock
 * and one running deadline: Frame makes a single frame and waits it out, and PlayFor repeats it.
 * The figures of all rounds are pooled and judged once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Desktop.Audio;
using Ballad.Game.Simulation;

namespace Ballad.Bench;

/// <summary>
/// The pause screen's resume far into a song, on the real back-ends and sink, in a 60 fps frame
/// loop that makes the calls the game makes: paused, the fade-out's seek to the start, the seek
/// back to where it paused and the play. The longest frame around each resume (work and the
/// interval between frames) beside the goal, and where the song runs after it against the play
/// call. Needs the PulseAudio null sink (source scripts/test-env.sh && start_test_env).
/// </summary>
public sealed class MusicResumeBench : IBenchCommand
{
    /// <summary>No frame of a resume over this (the native back-end's worst was 21.5 ms when measured).</summary>
    public const double FrameGoal = 0.025;

    public string Name => "music-resume";
    public string Summary => "a resume at 100 s into a song: the longest frame on each back-end (goal 25 ms) and the song's place after it [--at S] [--rounds N] [--backend engine|native|both]";

    public int Run(string[] args)
    {
        var at = 100.0;
        var rounds = 5;
        var which = "both";
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--at": at = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--backend": which = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (!AudioDevice.TryOpen())
        {
            Console.Error.WriteLine("no audio device: source scripts/test-env.sh && start_test_env (PulseAudio null sink), then run again");
            return 1;
        }
        try
        {
            var song = PackagedContent.SongPath(AudioSyncBench.FindAssets(), "ode_to_joy.mp3");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(song)}: {rounds} resumes from {at:0} s at 60 fps; frames of the second after each play call"));
            Console.WriteLine("back-end  worst work ms  worst interval ms  p99 interval ms  place after ms (mean, worst)  goal: no frame over 25 ms");
            var ok = true;
            foreach (var kind in which == "both" ? new[] { "engine", "native" } : [which])
            {
                // The operator does not short-circuit, so the second back-end is measured even
                // when the first has missed the goal.
                ok &= Measure(kind, song, at, rounds);
            }
            Console.WriteLine(ok ? "every resume's frames under 25 ms" : "RESUME GOAL MISSED (a frame over 25 ms, or the song not where the run is)");
            return ok ? 0 : 1;
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    static bool Measure(string kind, string song, double at, int rounds)
    {
        var watch = Stopwatch.StartNew();
        double Clock() => watch.Elapsed.TotalSeconds;
        using var owned = MusicClockBench.Make(kind, Clock) as IDisposable;
        if (owned is not IMusicBackend music)
        {
            return false;
        }
        music.Load(song, false);
        while (!music.IsReady && !music.LoadFailed && Clock() < 30)
        {
            Thread.Sleep(5);
        }
        if (!music.IsReady)
        {
            Console.Error.WriteLine($"{kind}: the song did not load ({music.LoadError})");
            return false;
        }
        // Set only after the load, so the loading time does not make the first frames look late.
        var next = Clock();
        // One frame as the game makes it: the calls of the frame, then the wait to its deadline.
        (double Work, double Interval) Frame(Action? calls = null)
        {
            var began = Clock();
            calls?.Invoke();
            music.Update(1 / 60f);
            // Read for its cost alone, which belongs in the frame's work.
            _ = music.PrecisePosition;
            var work = Clock() - began;
            next += 1 / 60.0;
            // Sleeps until 2 ms before the deadline and spins the rest, since an overslept wait
            // would count in the interval that is held against the goal.
            while (Clock() < next - 0.002)
            {
                Thread.Sleep(1);
            }
            while (Clock() < next)
            {
                Thread.SpinWait(50);
            }
            var interval = Clock() - began;
            // After an overlong frame the schedule restarts from now, so the next frames are not
            // cut short to catch up. A frame begun at 1.000 that takes 40 ms sets the next
            // deadline to about 1.057.
            next = Math.Max(next, Clock());
            return (work, interval);
        }
        void PlayFor(double seconds)
        {
            var end = Clock() + seconds;
            while (Clock() < end)
            {
                Frame();
            }
        }
        // Starts one second early, so the song has really been playing when the first pause comes
        // at the requested place.
        music.SeekPrecise(at - 1);
        music.Play();
        PlayFor(1.0);
        var works = new List<double>();
        var intervals = new List<double>();
        var places = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            music.Pause();
            // This frame and the paused half second after it are not recorded; only frames from
            // the resume onwards count.
            Frame(() => music.Seek(0f));
            PlayFor(0.5);
            // Each round resumes half a second further on: 100.0, 100.5, 101.0 and so on.
            var resumeAt = at + round * 0.5;
            var played = 0.0;
            var frame = Frame(() =>
            {
                music.SeekPrecise(resumeAt);
                // Taken between the seek and the play, so the seek's cost shows in the frame's
                // work but not in the expected place.
                played = Clock();
                music.Play();
            });
            works.Add(frame.Work);
            intervals.Add(frame.Interval);
            var errors = new List<double>();
            while (Clock() < played + 1.0)
            {
                var f = Frame();
                works.Add(f.Work);
                intervals.Add(f.Interval);
                var since = Clock() - played;
                // The first 0.3 s are left out of the place errors, though their frame times still
                // count. At normal speed, 0.4 s after a resume at 100.5 the song should be at
                // 100.9; a read of 100.905 gives +5 ms.
                if (since >= 0.3)
                {
                    errors.Add(music.PrecisePosition - (resumeAt + since));
                }
            }
            // Two entries a round, the mean at even indexes and the worst at odd ones; the summary
            // below relies on that order. MaxBy keeps the sign of the worst error.
            places.Add(errors.Average());
            places.Add(errors.MaxBy(Math.Abs));
        }
        music.Pause();
        var worstInterval = intervals.Max();
        var meanPlace = places.Where((_, i) => i % 2 == 0).Average();
        var worstPlace = places.Where((_, i) => i % 2 == 1).MaxBy(Math.Abs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kind,-9} {works.Max() * 1000,-14:0.0} {worstInterval * 1000,-18:0.0} {SimResult.Percentile(intervals, 0.99) * 1000,-16:0.0} {meanPlace * 1000,+6:+0.0;-0.0}, {worstPlace * 1000:+0.0;-0.0}"));
        // Opposite offsets can cancel in the mean, so the worst single error has its own, wider
        // limit of 35 ms beside the mean's 10 ms. The work column is printed but not judged.
        return worstInterval <= FrameGoal && Math.Abs(meanPlace) < 0.010 && Math.Abs(worstPlace) < 0.035;
    }
}
