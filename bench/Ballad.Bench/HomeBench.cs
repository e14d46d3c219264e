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

    sealed class Catalog : IProgressCatalog, ILocalSongTable
    {
        public OrderedDictionary<string, Item> SongList { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, Item> LocalSongList { get; } = new(StringComparer.Ordinal);
        public event Action? SongListLoaded { add { } remove { } }
        public bool AddSongLocal(Item song) => LocalSongList.TryAdd(song.path!, song);
        public void RemoveSongLocal(string key) => LocalSongList.Remove(key);
    }

    sealed class NoAnalytics : IAnalytics
    {
        public void SetUserProperty(string name, string value) { }
        public void Item_Buy(string itemType, string itemName, int itemValue) { }
        public void Item_Usage(string itemType, string itemName) { }
        public void ChangeBall(int ballNumber) { }
        public void FireString(string name) { }
        public void GameLoaded(bool isFirstGame) { }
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
            var prefs = new AtomicPreferenceStore(raw);
            var catalog = new Catalog();
            var types = new[] { SONGTYPE.OPEN, SONGTYPE.LOCK, SONGTYPE.HIDDEN };
            for (var i = 0; i < songs; i++)
            {
                var type = types[i % 3];
                catalog.SongList.Add("s" + i + ".mp3", new Item("s" + i + ".mp3", "Song number " + i, 120f, 0f, 50, type.ToString(), 0)
                { enumType = type, unlockStars = i % 3 == 2 ? i / 10 : 0, stt = i + 1 });
            }
            var book = new AchievementBook(prefs, catalog, BallSkins.Count);
            var progress = new ProgressStore(prefs, catalog, book, new NoAnalytics());
            var services = new HomeServices
            {
                Achievements = book,
                LocalSongs = catalog,
                Ads = new AdsManager(new NoAdNetwork(), () => false, _ => { }),
                Play = _ => { },
            };
            using var kernel = new Kernel(prefs);
            kernel.Input.SetScreenSize(480f, 720f);
            kernel.Scenes.Register("Home-New", scene =>
            {
                scene.CreateObject("CoreData").AddComponent(new CoreData(progress));
                var go = scene.CreateObject("HomeManager");
                go.SetActive(false);
                go.AddComponent<HomeManager>().services = services;
                go.SetActive(true);
            });
            var open = new double[runs];
            var search = new double[runs];
            for (var r = 0; r < runs; r++)
            {
                var t = Stopwatch.GetTimestamp();
                kernel.Scenes.LoadSceneNow("Home-New");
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
                hourly.TryClaim((change, _) => progress.IncreaseDiamonds(change));
                claims[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Report("hourly gift claim (journal + 2 writes)", claims);
        }
        finally
        {
            CoreData.ResetInstance();
            TopBar.instance = null;
            RemoteCfg.ResetToDefaults();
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
