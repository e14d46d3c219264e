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

namespace Ballad.Bench;

/// <summary>
/// How long the home screen takes to open (scene load and first frame) with a catalog of N songs,
/// how long a search rebuild takes, and what a reward claim costs on the real store (the claim
/// and its mark written together through the journal).
/// </summary>
public sealed class HomeBench : IBenchCommand
{
    public string Name => "home-open";

    public string Summary => "home screen: open with N songs, search rebuild (ms); claim on the SQLite store (ms); [--songs N] [--runs N]";

    /// <summary>Imports go to the game's table in memory only: the bench writes no song file.</summary>
    sealed class LocalTable(RemoteFilesData files) : ILocalSongTable
    {
        public bool AddSongLocal(Item song) => files.localSongList.TryAdd(song.path!, song);
        public void RemoveSongLocal(string key) => files.localSongList.Remove(key);

        public void UpdateSongLocal(Item song) { }
    }

    public int Run(string[] args)
    {
        var songs = 500;
        var runs = 20;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--songs": songs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var dir = Path.Combine(Path.GetTempPath(), "ballad-bench-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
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
                Achievements = root.Achievements,
                LocalSongs = new LocalTable(root.Catalog),
                Ads = root.Ads,
                Play = _ => { },
            };
            var open = new double[runs];
            var search = new double[runs];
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
            }
            Report($"open with {songs} songs", open);
            Report("search rebuild", search);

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
        return 0;
    }

    static void Report(string label, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        Console.WriteLine($"{label,-40} median {sorted[sorted.Length / 2],8:F2} ms   max {sorted[^1],8:F2} ms   (first {ms[0]:F2} ms)");
    }
}
