using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.Services;
using Ballad.Tests.Core.Progress;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

/// <summary>The imported songs kept in the fake catalog's local table, newest first as the real table does.</summary>
sealed class FakeLocalSongs(FakeCatalog catalog) : ILocalSongTable
{
    public bool AddSongLocal(Item song)
    {
        if (catalog.LocalSongList.ContainsKey(song.path!))
        {
            return false;
        }
        catalog.LocalSongList.Insert(0, song.path!, song);
        return true;
    }

    public void RemoveSongLocal(string key) => catalog.LocalSongList.Remove(key);

    public List<Item> Updated { get; } = [];

    public void UpdateSongLocal(Item song) => Updated.Add(song);
}

/// <summary>Opens the addresses it is given into a list.</summary>
sealed class RecordingUrls : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// The home screen of a game started through the root on a 480x720 screen over an in-memory
/// store and a data folder of its own; the catalog holds only the songs a test adds; runs,
/// addresses and the quit go to lists.
/// </summary>
sealed class HomeWorld : IDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 5, 10, 12, 0, 0, TimeSpan.FromHours(2));

    public readonly InMemoryPreferenceStore raw = new();
    public readonly AtomicPreferenceStore prefs;
    public readonly FakeCatalog catalog;
    public readonly GameRoot root;
    public readonly Kernel kernel;
    public readonly ProgressStore progress;
    public readonly AchievementBook book;
    public readonly FakeClock clock = new(Noon);
    public readonly List<Item> played = [];
    /// <summary>The files the import analysed, in order.</summary>
    public readonly List<string> imported = [];
    public readonly RecordingUrls urls = new();
    public readonly Ballad.Tests.Platform.TempFolder folder = new();
    public SongTempo tempo = new(128f, 0.25f, true);
    /// <summary>When set, an import's analysis ends when the test says.</summary>
    public TaskCompletionSource<ImportedSong>? analysis;

    /// <summary>Where the home music is in the song it plays, by song id (the tap tempo's clock); absent: not heard.</summary>
    public readonly Dictionary<string, double> heard = [];
    public bool quit;
    /// <summary>Developer mode as the rewarded videos see it.</summary>
    public bool debug
    {
        get => root.Settings.isDebug;
        set => root.Settings.isDebug = value;
    }
    public readonly LocalizationManager texts;

    public HomeWorld(Action<HomeWorld>? setUp = null, DeploymentSettings? settings = null)
    {
        root = GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), raw)
        {
            Clock = clock,
            SystemLanguage = () => "English",
            ScreenWidth = 480f,
            ScreenHeight = 720f,
            Settings = settings!,
        }, new StartOptions { LoadingScreen = false });
        kernel = root.Kernel;
        prefs = (AtomicPreferenceStore)kernel.Prefs;
        texts = root.Texts;
        // The root's catalog, emptied: the songs are the test's.
        root.Catalog.songList.Clear();
        root.Catalog.localSongList.Clear();
        catalog = new FakeCatalog(root.Catalog.songList, root.Catalog.localSongList);
        book = root.Achievements;
        progress = root.Progress.progress;
        // A player past the first start: no daily gift waiting unless a test asks for one.
        prefs.SetInt("dailygift_number", 0);
        prefs.SetString("dailygift_date", DateText.Format(Noon));
        setUp?.Invoke(this);
        root.HomeServices = new HomeServices
        {
            Progress = root.Progress.progress,
            Achievements = book,
            LocalSongs = new FakeLocalSongs(catalog),
            Ads = root.Ads,
            Play = played.Add,
            Text = texts.GetLocalizedValue,
            Clock = clock,
            Urls = urls,
            Import = path =>
            {
                imported.Add(path);
                return analysis?.Task ?? Task.FromResult(new ImportedSong(tempo, false));
            },
            HeardAt = id => heard.TryGetValue(id, out var at) ? at : null,
            MusicRoots = () => folder.Path,
            Quit = () => quit = true,
            Pick = _ => 0,
            StorePage = "https://ballad.example/rate",
            SupportMail = "help@ballad.example",
        };
        kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        kernel.Frames(2);
    }

    /// <summary>The settings component of this game (music, sound, developer switches).</summary>
    public SettingsStore settings => root.Settings.settings;

    public HomeManager Home => HomeManager.instance!;

    public int Balance => raw.GetInt("diamonds");

    /// <summary>Leaves the home and comes back, as a run in between would.</summary>
    public void Reopen()
    {
        kernel.Scenes.LoadSceneNow("Home-New");
        kernel.Frames(2);
    }

    public T Top<T>() where T : Screen => ScreenManager.Of(kernel).Top as T
        ?? throw new InvalidOperationException("top screen is " + ScreenManager.Of(kernel).Top?.Name);

    public string Message => Top<MessageBox>().Text;

    public string Text(string key) => texts.GetLocalizedValue(key);

    public void Dispose()
    {
        root.Dispose();
        folder.Dispose();
    }
}
