using System.Diagnostics;
using System.Globalization;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Services;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Bench;

/// <summary>
/// What the frame that takes a catalog of N songs from the remote configuration costs, how long
/// the home screen takes to open (scene load and first frame) with that catalog,
/// how long a search rebuild takes and what the slowest frame costs while a search is typed a key a frame, what a frame of the song list costs while the wheel scrolls
/// it (the game's step headless, and with --window the drawing too, in a window on DISPLAY or a
/// private Xvfb), and what a reward claim costs on the real store (the claim and its mark written
/// together through the journal).
/// </summary>
public sealed class HomeBench : IBenchCommand
{
    public string Name => "home-open";

    public string Summary => "home screen: catalog arrival (longest frame), open, search (rebuild, typed), scrolling frames (work p50/p99 ms, bytes a frame) with N songs; claim on the SQLite store (ms); [--songs 500,2000,10000] [--runs N] [--frames N] [--window]";

    // The goals are for a catalog of 100,000 songs.
    const double OpenGoalMs = 100;
    const double SearchGoalMs = 20;
    const double FrameWorkGoalMs = 8;

    /// <summary>Imports go to the game's table in memory only: the bench writes no song file.</summary>
    sealed class LocalTable(RemoteFilesData files) : ILocalSongTable
    {
        public bool AddSongLocal(Item song) => files.localSongList.TryAdd(song.path!, song);
        public void RemoveSongLocal(string key) => files.localSongList.Remove(key);

        public void UpdateSongLocal(Item song) { }
    }

    public int Run(string[] args)
    {
        int[] counts = [500, 2000, 10000];
        var runs = 10;
        var frames = 300;
        var window = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--songs" when i + 1 < args.Length:
                    counts = [.. args[++i].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
                    break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        using var screen = window ? BenchWindow.Open() : null;
        Console.WriteLine($"goals at 100,000 songs: open < {OpenGoalMs} ms, search < {SearchGoalMs} ms, scrolling at 60 fps with work p99 < {FrameWorkGoalMs} ms");
        foreach (var songs in counts)
        {
            Measure(songs, runs, frames, screen);
        }
        return 0;
    }

    static void Measure(int songs, int runs, int frames, BenchWindow? screen)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ballad-bench-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine($"--- {songs} songs");
            // A game of its own, ended before the home's starts.
            CatalogArrival(songs, dir);
            using var raw = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
            // The game as the window starts it (headless), on the real store, with a catalog of N songs.
            using var root = GameRoot.Start(new HostServices(new DataPaths(dir, Path.Combine(AppContext.BaseDirectory, "assets")), raw)
            {
                ScreenWidth = 480f,
                ScreenHeight = 720f,
            }, new StartOptions { LoadingScreen = false });
            var kernel = root.Kernel;
            var prefs = (AtomicPreferenceStore)kernel.Prefs;
            var list = root.Catalog.songList;
            list.Clear();
            var types = new[] { SONGTYPE.OPEN, SONGTYPE.LOCK, SONGTYPE.HIDDEN };
            for (var i = 0; i < songs; i++)
            {
                var type = types[i % 3];
                list.Add("s" + i + ".mp3", new Item("s" + i + ".mp3", "Song number " + i, 120f, 0f, 50, type.ToString(), 0)
                { enumType = type, unlockStars = i % 3 == 2 ? i / 10 : 0, stt = i + 1 });
            }
            var progress = root.Progress.progress;
            root.HomeServices = new HomeServices
            {
                Progress = root.Progress.progress,
                Achievements = root.Achievements,
                LocalSongs = new LocalTable(root.Catalog),
                Ads = root.Ads,
                Play = _ => { },
            };

            var open = new double[runs];
            var search = new double[runs];
            var typed = new double[runs];
            for (var r = 0; r < runs; r++)
            {
                var t = Stopwatch.GetTimestamp();
                kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
                kernel.Step(1f / 60f);
                open[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                t = Stopwatch.GetTimestamp();
                HomeManager.instance!.songList.BuidList("number 1");
                kernel.Step(1f / 60f);
                search[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                HomeManager.instance!.songList.BuidList("");
                typed[r] = TypeSearch(kernel, "number 1");
            }
            Report("open", open);
            Report("search rebuild", search);
            Report("search typed, slowest key's frame", typed);
            HomeManager.instance!.songList.BuidList("");
            kernel.Step(1f / 60f);
            Scroll(kernel, frames, null, "scrolling, step headless");
            if (screen is not null)
            {
                Scroll(kernel, frames, screen, "scrolling, step and drawing");
            }

            var claims = new double[runs];
            var hourly = new HourlyGiftRules(prefs, TimeProvider.System);
            for (var r = 0; r < runs; r++)
            {
                raw.DeleteKey(PrefKeys.HourlyGiftTime);
                var t = Stopwatch.GetTimestamp();
                hourly.TryClaim(progress.Wallet);
                claims[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Report("hourly gift claim (journal + 2 writes)", claims);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The window's start against a remote configuration holding the song list (a file, on the
    /// SQLite store): frames stepped until loading ends; the longest, and the one that took the list.
    /// </summary>
    static void CatalogArrival(int songs, string dir)
    {
        var folder = Path.Combine(dir, "arrival");
        Directory.CreateDirectory(folder);
        // As a catalog publishes its songs: the members it sets (every field would pass the size cap at 100,000).
        var list = "{\"songs\": [" + string.Join(",", Enumerable.Range(0, songs).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"path\": \"s{i}.mp3\", \"name\": \"Song number {i}\", \"bmp\": 120, \"type\": \"OPEN\"}}"))) + "]}";
        var config = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(config, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["Songs_NoLevel"] = list }));
        // The first start writes the configuration to the cache; the next finds it there.
        foreach (var start in (string[])["first start", "next start"])
        {
            using var store = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"));
            using var root = GameRoot.Start(new HostServices(new DataPaths(folder, Path.Combine(AppContext.BaseDirectory, "assets")), store),
                new StartOptions { RemoteConfigUrl = new Uri(config).AbsoluteUri, LoadingTimeLimit = TimeSpan.FromMinutes(5) });
            var tuning = RemoteCfg.Of(root.Kernel);
            var frames = new List<double>();
            var started = Stopwatch.GetTimestamp();
            while (!tuning.loaded && Stopwatch.GetElapsedTime(started) < TimeSpan.FromMinutes(2))
            {
                var t = Stopwatch.GetTimestamp();
                root.Kernel.Step(1f / 60f);
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                Thread.Sleep(1);
            }
            if (root.Catalog.songList.Count != songs || !tuning.loaded)
            {
                throw new InvalidOperationException($"the catalog has {root.Catalog.songList.Count} songs, not {songs}");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"catalog arrival, " + start + " (" + (new FileInfo(config).Length >> 10) + " KiB)",-40} longest frame {frames.Max(),7:F2} ms, the list's frame {frames[^1],7:F2} ms, loaded after {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms ({frames.Count} frames)"));
        }
    }

    /// <summary>The first open greets with the daily gift: closed as a player would.</summary>
    static void CloseGreetings(Kernel kernel)
    {
        var screens = ScreenManager.Of(kernel);
        for (var i = 0; i < 10 && screens.Receiving.Any(s => s.Modal); i++)
        {
            kernel.Input.PressBack();
            kernel.Step(1f / 60f);
        }
    }

    /// <summary>Types into the search field a key a frame, as a player does; the slowest key's frame (ms). The field is emptied after.</summary>
    static double TypeSearch(Kernel kernel, string text)
    {
        CloseGreetings(kernel);
        var field = ScreenManager.Of(kernel).FindControl("Search") as TextField ?? throw new InvalidOperationException("no search field");
        field.Click();
        var slowest = 0.0;
        foreach (var c in text)
        {
            kernel.Input.TypeText(c.ToString());
            var t = Stopwatch.GetTimestamp();
            kernel.Step(1f / 60f);
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        if (HomeManager.instance!.songList.Rows.Count(r => r.Kind == SongRowKind.Song) == 0)
        {
            throw new InvalidOperationException("the typed search found nothing");
        }
        kernel.Input.Erase(text.Length);
        kernel.Step(1f / 60f);
        return slowest;
    }

    /// <summary>
    /// Frames with the wheel turning over the song list a notch a frame, down and back up: the
    /// work of a frame (the step, and the drawing when there is a window, the present apart) and
    /// what it allocates on the main thread.
    /// </summary>
    static void Scroll(Kernel kernel, int frames, BenchWindow? screen, string label)
    {
        var view = HomeManager.instance!.songList.Scroll;
        var screens = ScreenManager.Of(kernel);
        CloseGreetings(kernel);
        var canvas = screens.Canvas;
        kernel.Input.SetPointer(false, canvas.ToScreen(view.Rect.Center));
        var work = new double[frames];
        var present = new double[frames];
        long bytes = 0;
        var furthest = 0f;
        var gen0 = GC.CollectionCount(0);
        for (var f = 0; f < frames; f++)
        {
            kernel.Input.Scroll(f / 100 % 2 == 0 ? -1f : 1f);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            kernel.Step(1f / 60f);
            screen?.Draw(kernel);
            work[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            furthest = MathF.Max(furthest, view.ScrollY);
            if (screen is not null)
            {
                t = Stopwatch.GetTimestamp();
                screen.Present();
                present[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }
        if (furthest <= 0f)
        {
            throw new InvalidOperationException("the wheel did not scroll the song list (covered by " + string.Join(", ", screens.Receiving.Select(s => s.Name)) + ")");
        }
        var sorted = work.Order().ToArray();
        var p99 = WindowHost.Percentile(sorted, 0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-40} work p50 {WindowHost.Percentile(sorted, 0.5),7:F2} ms  p99 {p99,7:F2} ms (goal < {FrameWorkGoalMs} ms)  {bytes / frames,8} B a frame  {GC.CollectionCount(0) - gen0} gen-0 GCs, {furthest:0} units down"));
        if (screen is not null)
        {
            var shown = present.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"  present (software GL)",-40} p50 {WindowHost.Percentile(shown, 0.5),7:F2} ms  p99 {WindowHost.Percentile(shown, 0.99),7:F2} ms"));
        }
    }

    static void Report(string label, double[] ms)
    {
        // Sorting makes a copy, so ms keeps the order of the runs and ms[0] is still the first
        // one, which bears the one-time costs. At least one value is needed.
        var sorted = ms.Order().ToArray();
        Console.WriteLine($"{label,-40} median {sorted[sorted.Length / 2],8:F2} ms   max {sorted[^1],8:F2} ms   (first {ms[0]:F2} ms)");
    }
}
