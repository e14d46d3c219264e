using System.Diagnostics;
using System.Globalization;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Desktop.Audio;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Game.Track;
using Ballad.Platform;
using Ballad.SongMaker;

namespace Ballad.Bench;

/// <summary>
/// The game's own controller, spawner and physics (headless kernel) playing a packaged song on
/// the real audio back-end, in real time at a steady frame rate, with autoplay: how far the
/// music position the game reads is from each landing's note. Each song is played as a player
/// meets it: paused and resumed in the middle (the pause screen), the run ended (a miss on purpose
/// after --seconds, or the song's end), then replayed from the result screen; the landings of the
/// first second after each start count too. With --heard the sink is recorded and each landing
/// is also timed against its note as heard, both judged beside their goals.
/// Needs an audio device; on a machine without a sound card, source scripts/test-env.sh and run
/// start_test_env first (a paced PulseAudio null sink).
/// </summary>
public sealed class AudioSyncBench : IBenchCommand
{
    public string Name => "audio-sync";
    public string Summary => "|music position - note| at landings on the real audio back-end, through a pause and a replay (goal p99 10 ms); with --heard also as heard from the sink (goal median 5 ms after every start) [--song ID|all] [--seconds S] [--pause-at S] [--replay-seconds S] [--fps N] [--heard] [--trace FILE] [--backend engine|native]";

    public int Run(string[] args)
    {
        var song = PackagedContent.FirstSong.Replace(".mp3", "", StringComparison.Ordinal);
        var seconds = 40.0;
        var pauseAt = 12.0;
        var replaySeconds = 8.0;
        var fps = 60.0;
        string? trace = null;
        var heard = false;
        var kind = "engine";
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--song": song = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pause-at": pauseAt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--replay-seconds": replaySeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--fps": fps = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = Next(); break;
                case "--heard": heard = true; break;
                case "--backend": kind = Next(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var assets = FindAssets();
        var catalog = ItemContainer.JsonDecode(File.ReadAllText(PackagedContent.SongConfigPath(assets)));
        var songs = song == "all"
            ? catalog.Values.ToList()
            : catalog.Values.Where(s => s.path == song + ".mp3").ToList();
        if (songs.Count == 0)
        {
            Console.Error.WriteLine("no packaged song " + song + "; one of: all, " + string.Join(", ", catalog.Keys.Select(k => k.Replace(".mp3", "", StringComparison.Ordinal))));
            return 2;
        }

        Log.AddSink(new ConsoleWarnings());
        if (!AudioDevice.TryOpen())
        {
            Console.Error.WriteLine("no audio device: source scripts/test-env.sh && start_test_env (PulseAudio null sink), then run again");
            return 1;
        }
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"real audio back-end ({kind}), {fps:0} fps, autoplay; each song: paused 1 s at {pauseAt:0} s, ended at {seconds:0} s (or its end), replayed for {replaySeconds:0} s"));
            Console.WriteLine("music position - note at each landing (+ = the music is ahead); first s = landings in the first second after a (re)start");
            Console.WriteLine(heard
                ? "song                  part     landings first s  median ms  p99 ms   max ms   mean ms  | heard: matched median ms  p99 ms   max ms   mean ms"
                : "song                  part     landings first s  median ms  p99 ms   max ms   mean ms");
            var all = new List<Landing>();
            foreach (var item in songs)
            {
                var name = item.path!.Replace(".mp3", "", StringComparison.Ordinal);
                var run = PlayOne(assets, item, seconds, pauseAt, replaySeconds, fps, trace, heard, kind);
                all.AddRange(run);
                foreach (var part in Parts)
                {
                    Print(name, part, run.Where(l => l.Part == part).ToList(), heard);
                }
            }
            if (songs.Count > 1)
            {
                Print("all", "all", all, heard);
            }
            var missing = Parts.Where(part => all.Count(l => l.Part == part) < songs.Count).ToList();
            if (all.Count < 10 * songs.Count || missing.Count > 0)
            {
                // A run that never got going, or a part that never came, measures nothing.
                Console.WriteLine($"TOO FEW LANDINGS ({all.Count}{(missing.Count > 0 ? ", none after: " + string.Join(", ", missing) : "")}): the runs did not play");
                return 1;
            }
            var p99 = Percentile(all.Select(l => Math.Abs(l.Error)).ToList(), 0.99);
            var ok = p99 < PositionGoal;
            Console.WriteLine(ok ? "position: p99 under 10 ms" : "POSITION GOAL MISSED (p99 10 ms)");
            if (heard)
            {
                // Every start as close as the others: the first play, the resume and the replay each.
                var medians = Parts.Select(part => (part, Heard: all.Where(l => l.Part == part && l.Heard is not null).Select(l => Math.Abs(l.Heard!.Value)).ToList())).ToList();
                var few = medians.Where(m => m.Heard.Count < 5).Select(m => m.part).ToList();
                var worst = medians.Where(m => m.Heard.Count > 0).Select(m => (m.part, Median: Percentile(m.Heard, 0.5))).MaxBy(m => m.Median);
                var heardOk = few.Count == 0 && worst.Median < HeardGoal;
                Console.WriteLine(few.Count > 0 ? "HEARD NOT MEASURED (fewer than 5 landings matched to a recorded note after: " + string.Join(", ", few) + ")"
                    : heardOk ? string.Create(CultureInfo.InvariantCulture, $"heard: median under 5 ms after every start (worst {worst.part}, {worst.Median * 1000:0.0} ms)")
                    : string.Create(CultureInfo.InvariantCulture, $"HEARD GOAL MISSED (median 5 ms after every start; {worst.part}: {worst.Median * 1000:0.0} ms)"));
                ok &= heardOk;
            }
            return ok ? 0 : 1;
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    static readonly string[] Parts = ["start", "resume", "replay"];

    /// <summary>The position the game reads against each landing's note: p99 under this.</summary>
    const double PositionGoal = 0.010;

    /// <summary>A landing against its note as recorded from the sink (--heard): the median in each part under this.</summary>
    const double HeardGoal = 0.005;

    static void Print(string name, string part, List<Landing> landings, bool heard)
    {
        var abs = landings.Select(l => Math.Abs(l.Error)).ToList();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{name,-21} {part,-8} {landings.Count,-8} {landings.Count(l => l.FirstSecond),-8} {Percentile(abs, 0.5) * 1000,-10:0.0} {Percentile(abs, 0.99) * 1000,-8:0.0} {(abs.Count == 0 ? 0 : abs.Max()) * 1000,-8:0.0} {(landings.Count == 0 ? 0 : Math.Round(landings.Average(l => l.Error) * 1000, 1)) + 0.0,-8:+0.0;-0.0;0.0}");
        if (heard)
        {
            var signed = landings.Where(l => l.Heard is not null).Select(l => l.Heard!.Value).ToList();
            var h = signed.Select(Math.Abs).ToList();
            line += string.Create(CultureInfo.InvariantCulture,
                $" | {h.Count,-14} {Percentile(h, 0.5) * 1000,-10:0.0} {Percentile(h, 0.99) * 1000,-8:0.0} {(h.Count == 0 ? 0 : h.Max()) * 1000,-8:0.0} {(signed.Count == 0 ? 0 : Math.Round(signed.Average() * 1000, 1)) + 0.0:+0.0;-0.0;0.0}");
        }
        Console.WriteLine(line);
    }

    /// <summary>One landing: the part of the session, music position minus note time, whether it
    /// came in the first second after a start, and with a recording its real time minus the time
    /// its note was heard.</summary>
    sealed record Landing(string Part, double Error, bool FirstSecond, double At, double Note)
    {
        public double? Heard { get; set; }
    }

    static List<Landing> PlayOne(string assets, Item item, double seconds, double pauseAt, double replaySeconds, double fps, string? tracePath, bool heard, string kind)
    {
        GameRoot.EndCurrent();
        // The game as the window starts it, on the chosen real back-end, without its loading screen.
        using var root = GameRoot.Start(HostServices.Headless(1) with
        {
            MusicBackend = clock => MusicClockBench.Make(kind, clock) ?? throw new InvalidOperationException(kind + " back-end unavailable"),
            ScreenWidth = SimRunner.ScreenWidth,
            ScreenHeight = SimRunner.ScreenHeight,
        }, new StartOptions { LoadingScreen = false, GameScreens = false, Scenery = false });
        var kernel = root.Kernel;
        root.Settings.isAutoPlay = true;
        var sdk = root.Player;
        sdk.LoadMusic(PackagedContent.SongPath(assets, item.path!), false, false);
        var waited = Stopwatch.StartNew();
        while (!sdk.IsReady())
        {
            if (waited.Elapsed.TotalSeconds > 10)
            {
                throw new InvalidOperationException("the song did not load: " + item.path);
            }
            Thread.Sleep(5);
        }
        sdk.UpdateMusicLength();
        var notes = root.Notes;
        item.midi = 1;
        notes.LoadNoteData(item, false, File.ReadAllBytes(PackagedContent.ChartPath(assets, item.path!)));
        kernel.Scenes.LoadScene(GameScene.SceneName(Math.Clamp(item.theme, 1, GameScene.ThemeCount)));

        using var trace = tracePath is null ? null : new StreamWriter(tracePath + "." + item.path!.Replace(".mp3", ".txt", StringComparison.Ordinal));
        trace?.WriteLine("kernel_time real_time raw_file_time position");
        var landings = new List<Landing>();
        var frames = new List<(double Kernel, double Real)>();
        var bot = SteeringBot.Create("auto", 1)!;
        // The first run ends with a miss on purpose at the note after --seconds, unless the song ends first.
        var endNote = notes.noteDatas.FindIndex(n => n.timeAppear > seconds);
        if (endNote > 2 && endNote < notes.noteCount - 3)
        {
            bot.PlanMisses([endNote]);
        }
        Physics2? hooked = null;
        var part = "start";
        var partFirstNote = double.NaN;
        var frame = 1.0 / fps;
        var clock = Stopwatch.StartNew();
        using var recorder = heard ? MonitorRecorder.Start(() => clock.Elapsed.TotalSeconds) : null;
        if (heard && recorder is null)
        {
            Console.Error.WriteLine("parec is missing (Debian package pulseaudio-utils): no recording");
        }
        var last = 0.0;
        var next = frame;
        double firstLandingAt = double.NaN, pausedAt = double.NaN, replayedAt = double.NaN;
        var deadline = seconds + replaySeconds + 60;
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            bot.BeforeFrame(kernel, dt);
            kernel.Step(dt);
            frames.Add((kernel.Time.UnscaledTime, now));
            var ph = Ball.b?.ph;
            if (ph is not null && ph != hooked)
            {
                hooked = ph;
                ph.Landed += (block, at) =>
                {
                    var nm = NotesManager.instance;
                    if (nm is null || block.noteId < 0 || block.noteId >= nm.noteCount)
                    {
                        return;
                    }
                    var note = nm.noteDatas[block.noteId].timeAppear + RemoteCfg.FixLatency;
                    if (double.IsNaN(partFirstNote))
                    {
                        partFirstNote = note;
                        firstLandingAt = double.IsNaN(firstLandingAt) ? clock.Elapsed.TotalSeconds : firstLandingAt;
                    }
                    // The position belongs to the frame's end; carried back to the landing instant.
                    var music = sdk.GetPosition() - (kernel.Time.UnscaledTime - at) * ph.timeScale;
                    landings.Add(new Landing(part, music - note, note - partFirstNote <= 1.0, at, note));
                };
            }
            trace?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kernel.Time.UnscaledTime:0.00000} {clock.Elapsed.TotalSeconds:0.00000} {(root.Music as RaylibMusicBackend)?.RawPosition() ?? double.NaN:0.00000} {sdk.GetPosition():0.00000}"));
            var gc = GameController.c;
            var ui = UIController.ui;
            if (gc is not null && ui is not null)
            {
                if (part == "start" && gc.game && double.IsNaN(pausedAt) && now - firstLandingAt >= pauseAt)
                {
                    // The back key: the pause screen, then a touch on it a second later.
                    gc.Pause();
                    pausedAt = now;
                }
                else if (part == "start" && !double.IsNaN(pausedAt) && now - pausedAt >= 1.0)
                {
                    gc.Resume();
                    part = "resume";
                    partFirstNote = double.NaN;
                }
                var ended = ui.gameover is { ActiveSelf: true } && !gc.isEnding || ui.continueui is { ActiveSelf: true };
                if (ended && part != "replay")
                {
                    // What the player does on the result screen: replay the song.
                    gc.DeclineContinue();
                    gc.ResultShown();
                    gc.Replay();
                    part = "replay";
                    partFirstNote = double.NaN;
                    replayedAt = now;
                }
                else if (part == "replay" && (ended || now - replayedAt >= replaySeconds))
                {
                    break;
                }
            }
            // A steady frame rate: sleep most of the wait, spin the rest.
            while (clock.Elapsed.TotalSeconds < next - 0.002)
            {
                Thread.Sleep(1);
            }
            while (clock.Elapsed.TotalSeconds < next)
            {
                Thread.SpinWait(50);
            }
            next = Math.Max(next + frame, clock.Elapsed.TotalSeconds);
        }
        sdk.PauseMusic();
        if (recorder is null)
        {
            return landings;
        }
        Thread.Sleep(300);
        recorder.Stop();
        MatchHeard(recorder, PackagedContent.SongPath(assets, item.path!), landings, frames);
        return landings;
    }

    /// <summary>
    /// Each landing's real time minus the real time its note's attack was recorded, less what
    /// aubioonset adds by itself (its median lateness on the song file against the same notes).
    /// </summary>
    static void MatchHeard(MonitorRecorder recorder, string mp3, List<Landing> landings, List<(double Kernel, double Real)> frames)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"ballad-heard-{Environment.ProcessId}.wav");
        try
        {
            recorder.WriteWav(wav);
            var recorded = OnsetCheck.Onsets(wav);
            var inFile = OnsetCheck.Onsets(mp3);
            if (recorded is null || inFile is null)
            {
                Console.Error.WriteLine("aubioonset is missing (Debian package aubio-tools): heard times not measured");
                return;
            }
            var bias = OnsetCheck.Agreement(landings.Select(l => l.Note).Distinct().ToList(), inFile).MedianOffsetMs / 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(the sink's pace, from the recording: {recorder.DriftPpm:+0;-0} ppm against the stopwatch)"));
            var onsets = recorded.Select(t => recorder.TimeAt(t) - bias).ToList();
            foreach (var l in landings)
            {
                var real = RealTime(frames, l.At);
                var nearest = onsets.MinBy(o => Math.Abs(o - real));
                if (Math.Abs(nearest - real) < 0.08)
                {
                    l.Heard = real - nearest;
                }
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>The stopwatch time of a kernel instant, between the frames around it.</summary>
    static double RealTime(List<(double Kernel, double Real)> frames, double kernel)
    {
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].Kernel >= kernel)
            {
                var (k0, r0) = frames[i - 1];
                var (k1, r1) = frames[i];
                return k1 > k0 ? r0 + (kernel - k0) * (r1 - r0) / (k1 - k0) : r1;
            }
        }
        return frames[^1].Real + (kernel - frames[^1].Kernel);
    }

    static double Percentile(List<double> values, double q) => SimResult.Percentile(values, q);

    internal static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (File.Exists(PackagedContent.SongConfigPath(assets)))
            {
                return assets;
            }
        }
        throw new DirectoryNotFoundException("no assets folder with the packaged songs above " + AppContext.BaseDirectory);
    }

    /// <summary>Warnings and errors of the game to the console; the information lines are left out.</summary>
    sealed class ConsoleWarnings : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Info)
            {
                Console.Error.WriteLine(entry.Level + ": " + entry.Message);
            }
        }
    }
}
