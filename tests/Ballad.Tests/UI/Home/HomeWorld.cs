using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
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
/// The home screen on a 480x720 kernel over an in-memory store, wired as the game wires it:
/// one grouped store under the progress, the achievement book and the gifts; runs go to a list.
/// </summary>
sealed class HomeWorld : IDisposable
{
    public static readonly DateTimeOffset Noon = new(2026, 5, 10, 12, 0, 0, TimeSpan.FromHours(2));

    public readonly InMemoryPreferenceStore raw = new();
    public readonly AtomicPreferenceStore prefs;
    public readonly FakeCatalog catalog = new();
    public readonly Kernel kernel;
    public readonly ProgressStore progress;
    public readonly AchievementBook book;
    public readonly FakeClock clock = new(Noon);
    public readonly List<Item> played = [];
    public readonly RecordingUrls urls = new();
    public readonly Ballad.Tests.Platform.TempFolder folder = new();
    public (float Bpm, float First) tempo = (128f, 0.25f);
    public bool quit;
    /// <summary>Developer mode as the rewarded videos see it.</summary>
    public bool debug;
    /// <summary>Set by a set-up: the settings component exists (music, sound, developer switches).</summary>
    public SettingsStore? settings;
    public readonly LocalizationManager texts;
    HomeServices? services;

    public HomeWorld(Action<HomeWorld>? setUp = null)
    {
        RemoteCfg.ResetToDefaults();
        CoreData.ResetInstance();
        Configuration.ResetInstance();
        LocalizationManager.ResetInstance();
        TopBar.instance = null;
        prefs = new AtomicPreferenceStore(raw);
        var table = LocalizationTable.Read(Path.Combine(AppContext.BaseDirectory, "assets", LocalizationManager.TableFile));
        texts = new LocalizationManager(() => table, new StoredLanguage(prefs), () => "English");
        texts.GetDictionary(table, "English");
        kernel = new Kernel(prefs);
        kernel.Input.SetScreenSize(480f, 720f);
        book = new AchievementBook(prefs, catalog, BallSkins.Count);
        progress = new ProgressStore(prefs, catalog, book, new RecordingAnalytics());
        // A player past the first start: no daily gift waiting unless a test asks for one.
        prefs.SetInt("dailygift_number", 0);
        prefs.SetString("dailygift_date", DateText.Format(Noon));
        setUp?.Invoke(this);
        kernel.Scenes.Register("Home-New", BuildHome);
        kernel.Scenes.LoadSceneNow("Home-New");
        kernel.Frames(2);
    }

    void BuildHome(Scene scene)
    {
        scene.CreateObject("CoreData").AddComponent(new CoreData(progress));
        if (LocalizationManager.instance is null)
        {
            scene.CreateObject("Texts").AddComponent(texts);
        }
        if (settings is not null && Configuration.instance is null)
        {
            scene.CreateObject("Configuration").AddComponent(new Configuration(settings));
        }
        scene.CreateObject("BackKey").AddComponent<BackKey>();
        var go = scene.CreateObject("HomeManager");
        go.SetActive(false);
        var home = go.AddComponent<HomeManager>();
        services ??= new HomeServices
        {
            Achievements = book,
            LocalSongs = new FakeLocalSongs(catalog),
            Ads = new AdsManager(new NoAdNetwork(), () => debug, key => HomeManager.instance?.ShowMessage(texts.GetLocalizedValue(key))),
            Play = played.Add,
            Text = texts.GetLocalizedValue,
            Clock = clock,
            Urls = urls,
            GetBPM = _ => tempo,
            MusicRoots = () => folder.Path,
            Quit = () => quit = true,
            Pick = _ => 0,
            StorePage = "https://ballad.example/rate",
            SupportMail = "help@ballad.example",
        };
        home.services = services;
        go.SetActive(true);
    }

    public HomeManager Home => HomeManager.instance!;

    /// <summary>Gives the world the settings component.</summary>
    public void WithSettings()
    {
        var services = new RecordingServices();
        settings = new SettingsStore(prefs, progress, new RecordingAnalytics(), new RecordingNotifications(), new FakeTexts(), services, services, clock);
    }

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
        kernel.Dispose();
        folder.Dispose();
        LocalizationManager.ResetInstance();
        CoreData.ResetInstance();
        Configuration.ResetInstance();
        TopBar.instance = null;
        RemoteCfg.ResetToDefaults();
    }
}
