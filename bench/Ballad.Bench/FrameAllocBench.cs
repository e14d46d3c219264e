using System.Diagnostics.Tracing;
using System.Globalization;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Game.Simulation;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Bench;

/// <summary>
/// What a frame allocates and how often the collector runs: a whole headless run as `ballad sim`
/// plays it and as the window's game has it (run screens and scenery), the home left open and
/// scrolled and its other pages open (the step, and with a window the widgets' drawing too),
/// and the window host itself (its own frame log) in a run and on the home. Bytes a frame on
/// the main thread and in the whole process, collections per generation, each beside its goal.
/// </summary>
public sealed class FrameAllocBench : IBenchCommand
{
    public string Name => "frame-alloc";

    public string Summary => "bytes a frame and collections: headless run (sim, with screens), home, window host's run and home [--minutes N] [--window-seconds N] [--frames N] [--no-window] [--types]";

    const long RunGoalBytes = 1024;

    /// <summary>Seconds of the window host's start-up left out: loading and the run's first moments.</summary>
    const double StartUpSeconds = 4;

    public int Run(string[] args)
    {
        var minutes = 4.0;
        var windowSeconds = 60.0;
        var frames = 600;
        var window = true;
        var types = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes" when i + 1 < args.Length: minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window-seconds" when i + 1 < args.Length: windowSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-window": window = false; break;
                case "--types": types = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        using var sampler = types ? new AllocationSampler() : null;
        Console.WriteLine($"goals: a run under {RunGoalBytes} B a frame on the main thread and no gen-0 collection in a {minutes:0.#}-minute run");
        Console.WriteLine($"{"",-44} {"main B/frame",12} {"all B/frame",12} {"gen0",5} {"gen1",5} {"gen2",5}  frames");
        var ok = true;
        ok &= SimRun(minutes, screens: false, sampler);
        ok &= SimRun(minutes, screens: true, sampler);
        if (!window)
        {
            Home(frames, draw: false, sampler);
        }
        else
        {
            var (display, server) = WindowHost.Display();
            // The bench's own window opens on the same display as the hosts.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            try
            {
                Home(frames, draw: true, sampler);
                ok &= WindowRun(display, windowSeconds, sampler);
                WindowScreens(display, frames, sampler);
                WindowHome(display, frames, sampler);
            }
            finally
            {
                WindowHost.Stop(server);
            }
        }
        Console.WriteLine(ok ? "goal met: every run under the bytes a frame, no gen-0 collection"
            : $"ALLOCATION GOAL MISSED (a run under {RunGoalBytes} B a frame on the main thread, no gen-0 collection)");
        return ok ? 0 : 1;
    }

    static bool SimRun(double minutes, bool screens, AllocationSampler? sampler)
    {
        var chart = Path.Combine(Path.GetTempPath(), $"ballad-bench-alloc-{Environment.ProcessId}.mid");
        File.WriteAllBytes(chart, GameRunBench.MakeChart(minutes * 60, GameRunBench.DefaultSeed));
        try
        {
            var options = new SimOptions { chart = chart, fps = 60f, steer = "perfect", difficulty = Difficulty.Normal, screens = screens };
            // A warm-up run so the measured one does not pay for the JIT's first calls.
            SimRunner.Run(options with { maxSeconds = 20f });
            sampler?.Reset();
            var r = SimRunner.Run(options);
            var label = screens ? "headless run, screens and scenery" : "headless run (ballad sim)";
            var met = Row(label + (r.completed ? "" : " NOT COMPLETED"), r.stepAllocatedBytes, r.totalAllocatedBytes, r.collections, r.frames, judge: true);
            sampler?.Print();
            return met && r.completed;
        }
        finally
        {
            File.Delete(chart);
        }
    }

    /// <summary>The home as the window starts it (headless, the packaged catalog), left open, then scrolled a notch a frame.</summary>
    static void Home(int frames, bool draw, AllocationSampler? sampler)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ballad-bench-alloc-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var raw = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
            using var root = GameRoot.Start(new HostServices(new DataPaths(dir, Path.Combine(AppContext.BaseDirectory, "assets")), raw)
            {
                ScreenWidth = 480f,
                ScreenHeight = 720f,
            }, new StartOptions { LoadingScreen = false });
            var kernel = root.Kernel;
            // The hourly gift taken: the home counts its wait down, as it mostly does.
            new HourlyGiftRules((AtomicPreferenceStore)kernel.Prefs, TimeProvider.System).TryClaim(root.Progress.progress.Wallet);
            kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
            var screens = ScreenManager.Of(kernel);
            for (var i = 0; i < 120; i++)
            {
                // The first open greets with the daily gift and the like: closed as a player would.
                if (screens.Receiving.Any(s => s.Modal))
                {
                    kernel.Input.PressBack();
                }
                kernel.Step(1f / 60f);
            }
            var view = HomeManager.instance!.songList.Scroll;
            kernel.Input.SetPointer(false, screens.Canvas.ToScreen(view.Rect.Center));
            using var screen = draw ? BenchWindow.Open() : null;
            foreach (var scrolling in new[] { false, true })
            {
                sampler?.Reset();
                var m = Measure.Start();
                for (var f = 0; f < frames; f++)
                {
                    if (scrolling)
                    {
                        kernel.Input.Scroll(f / 100 % 2 == 0 ? -1f : 1f);
                    }
                    m.Step(kernel, screen);
                }
                Row((scrolling ? "home scrolled" : "home open") + (screen is null ? ", step" : ", step and widgets drawn"), m.ThreadBytes, m.TotalBytes, m.Collections, frames, judge: false);
                sampler?.Print();
            }
            // The other pages, each left open after its tab is pressed.
            foreach (var tab in HomeManager.TabNames.Skip(1))
            {
                Press(kernel, screens, tab);
                for (var i = 0; i < 60; i++)
                {
                    kernel.Step(1f / 60f);
                }
                sampler?.Reset();
                var m = Measure.Start();
                for (var f = 0; f < frames; f++)
                {
                    m.Step(kernel, screen);
                }
                Row("home, " + tab + (screen is null ? ", step" : ", step and widgets drawn"), m.ThreadBytes, m.TotalBytes, m.Collections, frames, judge: false);
                sampler?.Print();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A click on a control by name, as the pointer gives it: over it, down, up.</summary>
    static void Press(Kernel kernel, ScreenManager screens, string name)
    {
        var control = screens.FindControl(name) ?? throw new InvalidOperationException("no control " + name + " on the home");
        var at = screens.Canvas.ToScreen(control.Rect.Center);
        foreach (var held in new[] { false, true, false })
        {
            kernel.Input.SetPointer(held, at);
            kernel.Step(1f / 60f);
        }
    }

    /// <summary>The window host on a fresh data folder plays the first song at once (autoplay); the stretch after start-up.</summary>
    static bool WindowRun(string display, double seconds, AllocationSampler? sampler)
    {
        var rows = HostFrames(display, "run", (int)((seconds + StartUpSeconds) * 60), prepared: false, ["--autoplay"], sampler);
        var met = rows is not null && Window("window host, run (autoplay)", rows, judge: true);
        sampler?.Print();
        return met;
    }

    /// <summary>The window host's run held on its pause and result screens.</summary>
    static void WindowScreens(string display, int frames, AllocationSampler? sampler)
    {
        foreach (var shown in new[] { "pause", "result" })
        {
            var rows = HostFrames(display, shown, (int)(StartUpSeconds * 60) + frames, prepared: false, ["--autoplay", "--show", shown], sampler);
            if (rows is not null)
            {
                Window("window host, run on its " + shown + " screen", rows, judge: false);
            }
            sampler?.Print();
        }
    }

    /// <summary>The window host's home, past the first start and today's gift: nothing open over it.</summary>
    static void WindowHome(string display, int frames, AllocationSampler? sampler)
    {
        var rows = HostFrames(display, "home", (int)(StartUpSeconds * 60) + frames, prepared: true, [], sampler);
        if (rows is not null)
        {
            Window("window host, home open", rows, judge: false);
        }
        sampler?.Print();
    }

    /// <summary>
    /// The host's frame log over its frames: a process of its own, or with the sampler in this
    /// process (its ticks then cover the host's every thread, start-up included).
    /// </summary>
    static List<double[]>? HostFrames(string display, string name, int frames, bool prepared, string[] extra, AllocationSampler? sampler)
    {
        var dir = WindowHost.TempDir("alloc-" + name);
        try
        {
            if (prepared)
            {
                using var prefs = SqlitePreferenceStore.Open(new DataPaths(dir, dir));
                prefs.SetInt(PrefKeys.Intro, 0);
                prefs.SetString("dailygift_date", DateText.Format(DateTimeOffset.Now));
                prefs.SetString(PrefKeys.HourlyGiftTime, DateText.Format(DateTimeOffset.Now));
            }
            var log = Path.Combine(dir, "frames.txt");
            string[] args = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--log-frames", log, "--width", "540", "--height", "960", .. extra];
            sampler?.Reset();
            var code = sampler is null ? WindowHost.Run(display, args, TimeSpan.FromSeconds(frames / 60.0 * 3 + 60)) : Desktop.Program.Main(args);
            if (code != 0 || !File.Exists(log))
            {
                Console.WriteLine($"window host, {name}: the host did not finish its frames");
                return null;
            }
            return [.. File.ReadAllLines(log).Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())];
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The frame log's columns: interval ms, work ms, main-thread bytes, process bytes, gen-0/1/2 collections so far.</summary>
    static bool Window(string label, List<double[]> rows, bool judge)
    {
        var skip = 0;
        for (var t = 0.0; skip < rows.Count && t < StartUpSeconds * 1000; skip++)
        {
            t += rows[skip][0];
        }
        var kept = rows.Skip(skip).ToList();
        if (kept.Count < 2)
        {
            Console.WriteLine($"{label}: too few frames after start-up");
            return false;
        }
        int[] collections = [.. Enumerable.Range(0, 3).Select(g => (int)(kept[^1][4 + g] - rows[skip - 1][4 + g]))];
        return Row(label, (long)kept.Sum(r => r[2]), (long)kept.Sum(r => r[3]), collections, kept.Count, judge);
    }

    static bool Row(string label, long threadBytes, long totalBytes, int[] collections, int frames, bool judge)
    {
        var perFrame = threadBytes / Math.Max(1, frames);
        var met = perFrame < RunGoalBytes && collections[0] == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-44} {perFrame,12} {totalBytes / Math.Max(1, frames),12} {collections[0],5} {collections[1],5} {collections[2],5}  {frames}{(judge ? met ? "  (goal met)" : "  MISSED" : "")}"));
        return met;
    }

    /// <summary>Bytes and collections over a stretch of frames: the step, and the drawing when there is a window.</summary>
    sealed class Measure
    {
        long threadAtStart;
        long totalAtStart;
        readonly int[] collectionsAtStart = new int[3];
        public long ThreadBytes { get; private set; }
        public long TotalBytes => GC.GetTotalAllocatedBytes() - totalAtStart;
        public int[] Collections => [.. Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collectionsAtStart[g])];

        public static Measure Start()
        {
            var m = new Measure { totalAtStart = GC.GetTotalAllocatedBytes() };
            for (var g = 0; g < 3; g++)
            {
                m.collectionsAtStart[g] = GC.CollectionCount(g);
            }
            return m;
        }

        public void Step(Kernel kernel, BenchWindow? screen)
        {
            threadAtStart = GC.GetAllocatedBytesForCurrentThread();
            kernel.Step(1f / 60f);
            screen?.Draw(kernel);
            ThreadBytes += GC.GetAllocatedBytesForCurrentThread() - threadAtStart;
            screen?.Present();
        }
    }

    /// <summary>
    /// The runtime's allocation ticks (one about every 100 KB allocated, naming the type that
    /// crossed it): which types a stretch allocates most, to find where the bytes come from.
    /// </summary>
    sealed class AllocationSampler : EventListener
    {
        readonly Dictionary<string, int> counts = [];
        readonly Lock gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation ticks.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null)
            {
                return;
            }
            var name = e.Payload?[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            lock (gate)
            {
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
        }

        public void Reset()
        {
            lock (gate)
            {
                counts.Clear();
            }
        }

        public void Print()
        {
            lock (gate)
            {
                foreach (var (name, n) in counts.OrderByDescending(c => c.Value).Take(12))
                {
                    Console.WriteLine($"    {n,6} ticks  {name}");
                }
            }
        }
    }
}
