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
/// music position the game reads is from each landing's note.
/// Needs an audio device; on a machine without a sound card, source scripts/test-env.sh and run
/// start_test_env first (a paced PulseAudio null sink).
/// </summary>
public sealed class AudioSyncBench : IBenchCommand
{
    public string Name => "audio-sync";
    public string Summary => "|music position - note| at landings on the real audio back-end [--song ID|all] [--seconds S] [--fps N] [--heard] [--trace FILE]";

    public int Run(string[] args)
    {
        var song = PackagedContent.FirstSong.Replace(".mp3", "", StringComparison.Ordinal);
        var seconds = 40.0;
        var fps = 60.0;
        string? trace = null;
        var heard = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--song": song = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--fps": fps = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = Next(); break;
                case "--heard": heard = true; break;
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"real audio back-end, {fps:0} fps, autoplay, {seconds:0} s of each song; errors after the song's first second"));
            Console.WriteLine("song                  landings  median ms  p99 ms   max ms   mean ms");
            var all = new List<double>();
            var allHeard = new List<double>();
            var heardRows = new List<(string, List<double>)>();
            foreach (var item in songs)
            {
                var name = item.path!.Replace(".mp3", "", StringComparison.Ordinal);
                var run = PlayOne(assets, item, seconds, fps, trace, heard);
                all.AddRange(run.Errors);
                Print(name, run.Errors);
                if (run.Heard is { } h)
                {
                    allHeard.AddRange(h);
                    heardRows.Add((name, h));
                }
            }
            if (songs.Count > 1)
            {
                Print("all", all);
            }
            if (heard)
            {
                Console.WriteLine();
                Console.WriteLine("landing - heard note (the sink's monitor recorded; aubioonset's own lateness taken out; + = the ball lands after the note sounds)");
                Console.WriteLine("song                  matched   median ms  p99 ms   max ms   mean ms");
                foreach (var (name, h) in heardRows)
                {
                    Print(name, h);
                }
                if (heardRows.Count > 1)
                {
                    Print("all", allHeard);
                }
            }
            if (all.Count < 10 * songs.Count)
            {
                // A run that never got going measures nothing.
                Console.WriteLine($"TOO FEW LANDINGS ({all.Count}): the runs did not play");
                return 1;
            }
            var p99 = Percentile(all.Select(Math.Abs).ToList(), 0.99);
            Console.WriteLine(p99 < 0.010 ? "p99 under 10 ms" : "SYNC GOAL MISSED (p99 10 ms)");
            return p99 < 0.010 ? 0 : 1;
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    static void Print(string name, List<double> errors)
    {
        var abs = errors.Select(Math.Abs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-21} {errors.Count,-9} {Percentile(abs, 0.5) * 1000,-10:0.0} {Percentile(abs, 0.99) * 1000,-8:0.0} {(abs.Count == 0 ? 0 : abs.Max()) * 1000,-8:0.0} {(errors.Count == 0 ? 0 : errors.Average()) * 1000:+0.0;-0.0}"));
    }

    /// <summary>Music position minus note time at each landing after the first second; with a recording,
    /// each such landing's real time minus the time its note was heard.</summary>
    sealed record Played(List<double> Errors, List<double>? Heard);

    static Played PlayOne(string assets, Item item, double seconds, double fps, string? tracePath, bool heard)
    {
        SimRunner.ResetStatics();
        var kernel = new Kernel(new InMemoryPreferenceStore(), 1);
        kernel.Input.SetScreenSize(SimRunner.ScreenWidth, SimRunner.ScreenHeight);
        PlaySettings.isAutoPlay = () => true;
        var host = new GameObject("Init", kernel.Scenes.ActiveScene);
        var sdk = host.AddComponent<SuperpoweredSDK>();
        var backend = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => kernel.Time.UnscaledTime);
        using var _ = backend;
        sdk.backend = backend;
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
        var notes = host.AddComponent<NotesManager>();
        NotesManager.songPlayer = sdk;
        item.midi = 1;
        notes.LoadNoteData(item, false, File.ReadAllBytes(PackagedContent.ChartPath(assets, item.path!)));
        GameScene.Register(kernel);
        kernel.Scenes.LoadScene(GameScene.SceneName(Math.Clamp(item.theme, 1, GameScene.ThemeCount)));

        using var trace = tracePath is null ? null : new StreamWriter(tracePath + "." + item.path!.Replace(".mp3", ".txt", StringComparison.Ordinal));
        trace?.WriteLine("kernel_time real_time raw_file_time position");
        var errors = new List<double>();
        var landings = new List<(double At, double Note)>();
        var frames = new List<(double Kernel, double Real)>();
        var bot = SteeringBot.Create("auto", 1)!;
        Physics2? hooked = null;
        var firstNote = double.NaN;
        var frame = 1.0 / fps;
        var clock = Stopwatch.StartNew();
        using var recorder = heard ? MonitorRecorder.Start(() => clock.Elapsed.TotalSeconds) : null;
        if (heard && recorder is null)
        {
            Console.Error.WriteLine("parec is missing (Debian package pulseaudio-utils): no recording");
        }
        var last = 0.0;
        var next = frame;
        while (clock.Elapsed.TotalSeconds < seconds)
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
                    if (double.IsNaN(firstNote))
                    {
                        firstNote = note;
                    }
                    // The position belongs to the frame's end; carried back to the landing instant.
                    var music = sdk.GetPosition() - (kernel.Time.UnscaledTime - at) * ph.timeScale;
                    if (note - firstNote > 1.0)
                    {
                        errors.Add(music - note);
                        landings.Add((at, note));
                    }
                };
            }
            trace?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kernel.Time.UnscaledTime:0.00000} {clock.Elapsed.TotalSeconds:0.00000} {backend.RawPosition():0.00000} {sdk.GetPosition():0.00000}"));
            var ui = UIController.ui;
            if (ui?.gameover is { ActiveSelf: true } || ui?.continueui is { ActiveSelf: true })
            {
                break;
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
            return new Played(errors, null);
        }
        Thread.Sleep(300);
        var start = recorder.Stop();
        return new Played(errors, HeardErrors(recorder, start, PackagedContent.SongPath(assets, item.path!), landings, frames));
    }

    /// <summary>
    /// Each landing's real time minus the real time its note's attack was recorded, less what
    /// aubioonset adds by itself (its median lateness on the song file against the same notes).
    /// </summary>
    static List<double> HeardErrors(MonitorRecorder recorder, double start, string mp3, List<(double At, double Note)> landings, List<(double Kernel, double Real)> frames)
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
                return [];
            }
            var bias = OnsetCheck.Agreement(landings.Select(l => l.Note).ToList(), inFile).MedianOffsetMs / 1000;
            var onsets = recorded.Select(t => start + t - bias).ToList();
            var result = new List<double>();
            foreach (var (at, _) in landings)
            {
                var real = RealTime(frames, at);
                var nearest = onsets.MinBy(o => Math.Abs(o - real));
                if (Math.Abs(nearest - real) < 0.08)
                {
                    result.Add(real - nearest);
                }
            }
            return result;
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

    static string FindAssets()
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
