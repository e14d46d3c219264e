using Ballad.Analytics;
using Ballad.Analytics.Delivery;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.Services;
using Ballad.Social;
using Ballad.UI;
using Ballad.UI.Home;

namespace Ballad;

/// <summary>How a process starts the game.</summary>
public sealed record StartOptions
{
    /// <summary>
    /// The start-up scene's loading screen runs (the window): the tuning is fetched and the
    /// loading screen opens the first run or the home scene. Off for headless runs: loading ends
    /// at once with the cached values and the caller opens the scene it wants.
    /// </summary>
    public bool LoadingScreen { get; init; } = true;

    /// <summary>A song to play at once (the command line's), as a device song, with its chart.</summary>
    public Item? Song { get; init; }
    public byte[]? Chart { get; init; }

    /// <summary>Why the command line's chart cannot be read; the song then fails to prepare.</summary>
    public string? ChartError { get; init; }

    /// <summary>The native back-end plays the music (true), the engine one (false), or the stored setting decides (null).</summary>
    public bool? NativeMusic { get; init; }

    /// <summary>Auto-play for this process (not stored).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>Every game scene in this theme (1..7) over the tuning's; 0 leaves it to the song.</summary>
    public int Theme { get; init; }

    /// <summary>Endless laps for this process, over the tuning.</summary>
    public bool Endless { get; init; }

    /// <summary>The game scene gets its screens (top bar, level panel, pause, run end); the simulator runs without.</summary>
    public bool GameScreens { get; init; } = true;

    /// <summary>The game scenes get their decorative scenery (the simulator runs without).</summary>
    public bool Scenery { get; init; } = true;

    /// <summary>Address of the remote configuration; null for none.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>A popup opened over the first scene, by its name ("LanguageSelection"); null for none.</summary>
    public string? OpenPopup { get; init; }

    /// <summary>The player's account as the leaderboards see it; the game's account when none is given.</summary>
    public IBoardAccount? BoardAccount { get; init; }

    /// <summary>How long the loading screen gives the tuning fetch (a test against a loaded server gives it longer).</summary>
    public TimeSpan LoadingTimeLimit { get; init; } = RemoteCfg.LoadingTimeLimit;

    /// <summary>How often a sign-in asks whether the page is done; null for the server's interval (tests ask faster).</summary>
    public TimeSpan? SignInPollInterval { get; init; }
}

/// <summary>
/// The composition root. Builds the kernel and, in the start-up scene "Init", every process-wide
/// instance from the host's services: tuning, progress and settings, localization, song catalog,
/// song player, sounds, notes, scene fader, back key, service clients. Registers the home scene
/// and the game scenes. The window, the simulator, the test worlds and the benches all start
/// here; disposing the root disposes the kernel, which forgets every current instance.
/// </summary>
public sealed class GameRoot : IDisposable
{
    public const string InitScene = "Init";

    readonly List<IDisposable> owned = [];

    public Kernel Kernel { get; }
    public HostServices Host { get; }
    public StartOptions Options { get; }

    readonly AutoPlayTap autoPlayTap = new();

    /// <summary>
    /// With auto-play, whether the host puts the pointer down this frame to start the waiting run
    /// (<paramref name="now"/> in real seconds); never without it.
    /// </summary>
    public bool AutoPlayPress(double now) => Options.AutoPlay && autoPlayTap.Tap(Kernel, now);

    public RemoteCfg Tuning { get; private set; } = null!;
    public LocalizationManager Texts { get; private set; } = null!;
    public CoreData Progress { get; private set; } = null!;
    public Configuration Settings { get; private set; } = null!;

    /// <summary>The difficulties each song's chart has, and the one the player chose per song.</summary>
    public SongDifficulties Difficulties { get; private set; } = null!;
    public DifficultyChoice DifficultyChoice { get; private set; } = null!;
    public RemoteFilesData Catalog { get; private set; } = null!;
    public CatalogLinks Songs { get; private set; } = null!;
    public SuperpoweredSDK Player { get; private set; } = null!;

    /// <summary>The player's audio offset for the current sound output.</summary>
    public AudioOffset Offset { get; private set; } = null!;
    public IMusicBackend Music { get; private set; } = null!;
    public AudioPlayer Effects { get; private set; } = null!;
    public SoundManager Sounds { get; private set; } = null!;
    public NotesManager Notes { get; private set; } = null!;
    public SceneFader Fader { get; private set; } = null!;
    public LoadingScript? Loading { get; private set; }

    /// <summary>The content service client of a game with the loading screen (the window); null for headless runs.</summary>
    public InHouseTolvaHelper? ContentClient { get; private set; }
    /// <summary>The rewarded videos' network: our server's house ads when a server is configured.</summary>
    public IRewardedVideo Videos { get; private set; } = new NoAdNetwork();

    /// <summary>The one ads manager: requests videos and grants their rewards.</summary>
    public AdsManager Ads { get; private set; } = null!;

    /// <summary>The full-screen house ad over the game.</summary>
    public HouseAdScreen AdScreen { get; private set; } = null!;

    /// <summary>The leaderboards of the server the remote configuration comes from (none without one).</summary>
    public Leaderboards Boards { get; private set; } = null!;
    public ILeaderboardRank Ranks => Boards;

    /// <summary>What the leaderboard popup works with, wherever it opens.</summary>
    public BoardServices BoardPopup => new(Boards, Texts.GetLocalizedValue, Achievements, Analytics, () => UI.Home.LeaderBoardUI.TotalScore(Progress.progress, RemoteCfg.Of(Kernel)));

    /// <summary>What the game reports, and the pipeline that takes it to our server once the player agreed.</summary>
    public AnalyticHelper Analytics { get; private set; } = null!;
    public AnalyticsDelivery AnalyticsDelivery { get; private set; } = null!;
    public AnalyticsConsent AnalyticsConsent { get; private set; } = null!;
    public AchievementBook Achievements { get; private set; } = null!;

    /// <summary>The diamonds: every gain, spending and reward of the game (also in the kernel's instances).</summary>
    public Wallet Wallet { get; private set; } = null!;

    /// <summary>The account server's services (FAILED without one) and the signed-in player.</summary>
    public CloudServices Cloud { get; private set; } = null!;
    public CoreUser Account { get; private set; } = null!;

    /// <summary>What the run screens reach outside the game scene.</summary>
    public RunScreenServices RunScreens => new()
    {
        Navigation = new FaderNavigation(Kernel),
        Catalog = Songs,
        Wallet = Wallet,
        Achievements = Achievements,
        Ads = Ads,
        Rank = Ranks,
        Boards = BoardPopup,
        Share = Host.Share,
        FirstSession = () => Settings.isTutorial,
        Localize = Texts.GetLocalizedValue,
    };

    GameRoot(HostServices host, StartOptions options)
    {
        Host = host;
        Options = options;
        if (host.OwnsDataFolder)
        {
            Directory.CreateDirectory(host.Paths.DataFolder);
        }
        // Grouped writes (a reward and its claim mark) land together through the journal.
        Kernel = new Kernel(new AtomicPreferenceStore(host.Prefs), host.Seed);
        Kernel.Input.SetScreenSize(host.ScreenWidth, host.ScreenHeight);
        Kernel.Instances.Set(this);
        Kernel.Scenes.Register(InitScene, BuildInit);
        Kernel.Scenes.Register(Util.HomeSceneName, BuildHome);
        GameScene.Register(Kernel, (scene, theme) => TrackContent.Build(scene, theme), options.Scenery ? (scene, theme) => SceneryBuilder.Decorate(scene, theme) : null);
        if (options.GameScreens)
        {
            Kernel.Scenes.SceneLoaded += scene => UI.GameScreens.Attach(scene, RunScreens);
        }
        Kernel.Scenes.SceneLoaded += _ => ForwardSongReports();
        Kernel.Scenes.SceneLoaded += _ => ReportRunsToBoards();
    }

    /// <summary>The game scene's song reports go to analytics, and those of content-service songs to the service.</summary>
    void ForwardSongReports()
    {
        if (Kernel.Instances.Get<GameController>() is not { IsDestroyed: false } gc)
        {
            return;
        }
        gc.SongReported += e =>
        {
            if (SongOf(e.song) is not { } song)
            {
                return;
            }
            Analytics.Song(e.status.ToString(), song, e.playTime, e.progress, e.score, e.stars, e.currency, e.challenge);
            if (Catalog.contentService is { } service && Catalog.songList.ContainsKey(song.path ?? ""))
            {
                service.ReportSong(e.status.ToString(), song, Kernel.Instances.Get<CoreData>()?.progress.GetGameLevel() ?? 0,
                    e.progress, e.score, e.playTime, e.currency, e.challenge);
            }
        };
    }

    /// <summary>The record of a song being played: the catalog's, an imported one's, or the one the notes were made from.</summary>
    Item? SongOf(string? path)
    {
        if (path is null)
        {
            return null;
        }
        if (Catalog.songList.TryGetValue(path, out var song) || Catalog.localSongList.TryGetValue(path, out song))
        {
            return song;
        }
        return Notes.song is { } playing && playing.path == path ? playing : null;
    }

    /// <summary>A run's start asks the boards for its token; its result sends the score with it.</summary>
    void ReportRunsToBoards()
    {
        if (Kernel.Instances.Get<GameController>() is not { IsDestroyed: false } gc)
        {
            return;
        }
        gc.SongReported += e =>
        {
            if (e.status == SONG_STATUS.song_start)
            {
                Boards.RunStarted(e.song);
            }
            else if (e.status == SONG_STATUS.song_result)
            {
                Boards.RunEnded(e.song, e.score);
            }
        };
    }

    /// <summary>
    /// The game of this flow (the ambient kernel's root): one at a time, a new start here ends the
    /// one before. Games in other flows (parallel tests) are not touched.
    /// </summary>
    public static GameRoot? Current => Kernel.Ambient is { } kernel ? Of(kernel) : null;

    /// <summary>Ends the current game: its kernel is disposed and every current instance forgotten.</summary>
    public static void EndCurrent() => Current?.Dispose();

    /// <summary>Builds the kernel and opens "Init" (its instances exist when this returns).</summary>
    public static GameRoot Start(HostServices host, StartOptions? options = null)
    {
        EndCurrent();
        var root = new GameRoot(host, options ?? new StartOptions());
        // Compiled-in tuning first, then the cache: nothing set before this start is kept.
        RemoteCfg.ResetToDefaults();
        root.Kernel.Scenes.LoadSceneNow(InitScene);
        // A store that could not be read was kept aside and a fresh one started: the player is
        // told in the first scene after loading, with where the old copy is.
        if (host.Prefs is SqlitePreferenceStore { BrokenFileMovedTo: { } moved })
        {
            Util.ShowMessageInNextScene(root.Kernel, root.Texts.GetLocalizedValue("PROGRESS_UNREADABLE").Replace("{0}", moved, StringComparison.Ordinal));
        }
        if (!root.Options.LoadingScreen)
        {
            root.Tuning.EndLoad(false);
        }
        // The process's own choices hold over the cached tuning for this game.
        var tuning = RemoteCfg.Of(root.Kernel);
        if (root.Options.Theme > 0)
        {
            tuning.Force_Theme = root.Options.Theme;
        }
        if (root.Options.Endless)
        {
            tuning.Enable_Endless = true;
        }
        return root;
    }

    /// <summary>The root of a kernel started here, or null.</summary>
    public static GameRoot? Of(Kernel kernel) => kernel.Instances.Get<GameRoot>();

    void BuildInit(Scene scene)
    {
        var host = Host;
        var prefs = Kernel.Prefs;
        var paths = host.Paths;
        // Redirects are followed to http(s) only, whatever handler the host gives.
        var http = host.Http is null ? FileDownloader.CreateClient() : new HttpClient(new RedirectGuard(host.Http), disposeHandler: false);
        owned.Add(http);

        var managers = scene.CreateObject("Managers");
        // The catalog's table: a newer downloaded copy, else the packaged one (read at each language choice).
        Texts = new LocalizationManager(() => Catalog.GetLanguageData(), new StoredLanguage(prefs), host.SystemLanguage);

        var catalogServices = CatalogServices.ForFolders(paths, prefs, http) with
        {
            ShowMessage = msg => Util.ShowMessage(Kernel, msg, 0, true),
            LoadLocalization = csv => Texts.GetDictionary(csv, ""),
            ForgetMusic = path => Player?.RemoveMusic(path),
            EnableContentTool = () => Kernel.Instances.Get<Configuration>()?.enableContentTool ?? false,
            CurrentSong = () => Kernel.Instances.Get<CoreData>()?.progress.GetCurrentSong(),
            Analytics = (name, members) => Analytics?.LogEvent(name, members),
            ContentTool = ZelContentTool.FromSettings(host.Settings, http, Kernel.MainThread.Post, Options.RemoteConfigUrl),
        };
        Catalog = new RemoteFilesData(catalogServices);
        Songs = new CatalogLinks(Catalog);

        var atomic = (AtomicPreferenceStore)prefs;
        var achievements = Achievements = new AchievementBook(atomic, Songs, BallSkins.Count);
        ProgressStore? progressStore = null;
        SettingsStore? settingsStore = null;
        MakeAnalytics(http, new AnalyticsContext
        {
            IsAdmin = () => settingsStore?.isAdmin() ?? false,
            GameLevel = () => progressStore?.GetGameLevel() ?? 0,
            Diamonds = () => progressStore?.GetDiamonds() ?? 0,
            TotalStars = () => progressStore?.GetBestStars(PrefKeys.Total) ?? 0,
            SongsBought = () => Catalog.songList.Values.Count(s => s.type != nameof(SONGTYPE.OPEN) && s.enumType == SONGTYPE.OPEN),
            IsLocalSong = path => Songs.IsLocalSong(path),
            RecordSongStart = id => progressStore?.RecordSongStart(id),
            ContentServiceOn = () => RemoteCfg.Of(Kernel).Enable_TOLVA,
        });
        var progress = progressStore = new ProgressStore(prefs, Songs, achievements, Analytics) { TuningOf = () => RemoteCfg.Of(Kernel) };
        Wallet = progress.Wallet;
        Kernel.Instances.Set(Wallet);
        // The content service client runs in the window against a server; headless runs and a
        // game without a remote server (local play) have none, whatever an earlier session cached.
        InHouseTolvaHelper? tolva = null;
        IContentService contentStart = new UnconfiguredContentService();
        if (Options.LoadingScreen && FileDownloader.RemoteAddress(Options.RemoteConfigUrl, out _) is not null)
        {
            tolva = ContentClient = new InHouseTolvaHelper(TolvaServices.FromSettings(host.Settings, http, paths, prefs, Options.RemoteConfigUrl));
            contentStart = new ContentServiceStart(tolva);
            Catalog.contentService = tolva;
        }
        var settings = settingsStore = new SettingsStore(prefs, progress, Analytics, new StoredReminders(prefs, host.Clock), Texts,
            contentStart, host.FrameRate, host.Clock);
        var context = new ProgressTuningContext(settings, progress, showMessage: msg => Util.ShowMessage(Kernel, msg, 0, true));
        var remote = Options.RemoteConfigUrl is { } url ? new RemoteConfigService(url, http) : null;

        // The tuning record first: every later part reads its cached values as it wakes.
        Tuning = managers.AddComponent(new RemoteCfg(remote, catalog: Catalog, context: context));
        managers.AddComponent(Texts);
        Progress = managers.AddComponent(new CoreData(progress));
        Settings = managers.AddComponent(new Configuration(settings));
        managers.AddComponent(Analytics);
        if (Options.AutoPlay)
        {
            Settings.isAutoPlay = true;
        }
        managers.AddComponent(Catalog);
        if (tolva is not null)
        {
            managers.AddComponent(tolva);
            owned.Add(tolva);
        }

        MakeAccount(managers, http, progress, achievements);
        // The boards are the account server's, for the signed-in player of the account.
        var boardServer = AccountEndpoint.Resolve(host.Settings, Options.RemoteConfigUrl);
        IBoardAccount account = Options.BoardAccount ?? new CoreUserBoardAccount(Account, Cloud.Session);
        Boards = new Leaderboards(boardServer is null ? null : new BoardClient(http, boardServer, account.AccessTokenAsync), Cloud.Writes, account, Kernel.MainThread.Post);
        // Writes a last start left waiting are sent once the boards listen for their answers.
        Cloud.Writes?.Start();

        Music = host.MusicBackend(() => Kernel.Time.UnscaledTime);
        if (Music is IDisposable m)
        {
            owned.Add(m);
        }
        Player = managers.AddComponent<SuperpoweredSDK>();
        Player.backend = Music;
        Player.nativeBackend = host.NativeMusic;
        Player.nativeMissing = host.NativeMissing;
        Player.beatTracker = host.BeatTracker;
        if (host.NativeMusic is IDisposable native)
        {
            owned.Add(native);
        }
        if (Options.NativeMusic is { } wanted)
        {
            Player.isSuperpowered = () => wanted;
        }
        Kernel.Instances.Set<ISongLength>(Player);
        Player.MusicLevel = () => Settings.GetMusicVolume() / 100f;
        Offset = new AudioOffset(Kernel.Prefs, host.AudioOutput);
        Player.OutputOffset = () => Offset.Seconds;

        Effects = new AudioPlayer(host.SoundPool, Path.Combine(paths.AssetsFolder, PackagedContent.SoundsFolder));
        Kernel.Instances.Claim(Effects);
        Kernel.Instances.OnDispose(Effects.Destroy);
        Effects.SoundLevel = () => Settings.GetSoundVolume() / 100f;
        Sounds = managers.AddComponent<SoundManager>();
        Sounds.player = Effects;

        Notes = managers.AddComponent<NotesManager>();
        Notes.persistentDataPath = paths.DataFolder;
        Notes.packagedChart = name => Catalog.PackagedFile(name);
        Difficulties = new SongDifficulties(paths.DataFolder, paths.AssetsFolder, () => Notes.chartKey);
        DifficultyChoice = new DifficultyChoice(Kernel.Prefs);
        // The first run (the tutorial) plays the usual order, whatever was chosen.
        Notes.chosenDifficulty = song => Settings.isTutorial ? null : DifficultyChoice.Get(song.path);
        Kernel.Instances.Set<IPlayedChart>(Notes);
        // The tutorial's run is the easier one: its catalog song starts on the gentlest chart it has.
        // A song handed in on the command line, or a run the game plays by itself, teaches no one.
        Notes.gentlestFirst = song => Settings.isTutorial && !Settings.isAutoPlay && RemoteCfg.Of(Kernel).Enable_TutorialEasier && Catalog.IsOfficial(song.path ?? "");

        Fader = managers.AddComponent<SceneFader>();
        Fader.catalog = Songs;
        Fader.sceneExists = Kernel.Scenes.IsRegistered;
        managers.AddComponent<BackKey>();
        BuildAds(scene, managers, http);

        if (Options.LoadingScreen)
        {
            Loading = scene.CreateObject("Loading").AddComponent<LoadingScript>();
            Loading.catalogReady = () => Songs.IsReady;
            Loading.tuningReady = () => RemoteCfg.Of(Kernel).loaded;
            Loading.startSong = Options.Song;
            Loading.startChart = Options.Chart;
            Loading.startChartError = Options.ChartError;
            Loading.loadingTimeLimit = Options.LoadingTimeLimit;
            var picture = scene.CreateObject("LoadingScreen");
            picture.SetActive(false);
            picture.AddComponent<LoadingScreen>().localize = Texts.GetLocalizedValue;
            picture.SetActive(true);
            Tuning.BeginLoad(Options.LoadingTimeLimit);
        }
        if (Host.ProgressNotSaved)
        {
            var notice = Kernel.Scenes.Persistent.CreateObject("SaveNotice");
            notice.SetActive(false);
            notice.AddComponent<SaveNotice>().localize = Texts.GetLocalizedValue;
            notice.SetActive(true);
        }
        if (Options.OpenPopup == LanguageSelection.ScreenName)
        {
            Kernel.Scenes.Persistent.CreateObject(LanguageSelection.ScreenName).AddComponent<LanguageSelection>();
        }
    }

    /// <summary>The cloud services and the player account, against the account server when one is configured.</summary>
    void MakeAccount(GameObject managers, HttpClient http, ProgressStore progress, AchievementBook achievements)
    {
        AccountSession? session = null;
        CloudWriteQueue? writes = null;
        if (AccountEndpoint.Resolve(Host.Settings, Options.RemoteConfigUrl) is { } server)
        {
            var accountHttp = new AccountHttp(http, server);
            session = new AccountSession(accountHttp, new DeviceSignIn(accountHttp, Host.Clock) { IntervalOverride = Options.SignInPollInterval },
                new TokenFile(Host.Paths.DataFolder));
            // The root owns it: the account's last backup is stored while the kernel ends.
            writes = Own(new CloudWriteQueue(Host.Paths.DataFolder, session));
        }
        Cloud = managers.AddComponent(new CloudServices(session, writes));
        Account = managers.AddComponent(new CoreUser(new CoreUserServices
        {
            Cloud = Cloud,
            Progress = progress,
            Achievements = achievements,
            Text = Texts.GetLocalizedValue,
            ShowMessage = ShowHomeMessage,
            Urls = Host.Urls,
            Clock = Host.Clock,
            Language = () => Kernel.Prefs.GetString(PrefKeys.LanguageId, ""),
            AppVersion = AppVersion,
            LoginReward = () => RemoteCfg.Of(Kernel).Diamond_LOGIN_1ST,
        }));
    }

    static string AppVersion => typeof(GameRoot).Assembly.GetName().Version?.ToString(3) ?? "1.0";

    void MakeAnalytics(HttpClient http, AnalyticsContext context)
    {
        var prefs = Kernel.Prefs;
        var endpoint = AnalyticsEndpoint.Resolve(Host.Settings, Options.RemoteConfigUrl);
        var consent = new AnalyticsConsent(prefs, state => AnalyticsDelivery.SetConsent(state), hasServer: endpoint is not null);
        AnalyticsDelivery = Own(new AnalyticsDelivery(Host.Paths.DataFolder, AnalyticsEndpoint.InstallId(prefs), endpoint, http, consent.State));
        AnalyticsConsent = consent;
        Analytics = new AnalyticHelper(AnalyticsDelivery, prefs, Host.Clock, context);
        Kernel.Instances.Set(Analytics);
        Kernel.Instances.Set(consent);
    }

    /// <summary>Key of this installation's random id, by which the ad server counts its daily rewards.</summary>
    public const string InstallKey = "ads_install";

    /// <summary>
    /// The rewarded videos: the house ads of the server (the "house_ads_url" setting, else the
    /// server of the remote configuration), the full-screen player they show in (kept across
    /// scenes, with a music back-end of its own) and the ads manager.
    /// </summary>
    void BuildAds(Scene scene, GameObject managers, HttpClient http)
    {
        var adObject = new GameObject("HouseAd", scene);
        adObject.Transform.SetParent(managers.Transform, worldPositionStays: false);
        adObject.SetActive(false);
        AdScreen = adObject.AddComponent<HouseAdScreen>();
        AdScreen.music = Player;
        AdScreen.text = key => Texts.GetLocalizedValue(key);
        AdScreen.soundOn = () => Kernel.Instances.Get<Configuration>()?.MusicIsOn() ?? true;
        // The ad's music gets a back-end of its own when the first ad plays.
        AdScreen.makeClip = () =>
        {
            var adMusic = Host.MusicBackend(() => Kernel.Time.UnscaledTime);
            if (adMusic is IDisposable d)
            {
                owned.Add(d);
            }
            return adMusic;
        };

        var configured = Host.Settings.Get("house_ads_url", "");
        var server = configured.Length > 0 ? HouseAdNetwork.BaseFor(configured) is null ? null : new Uri(configured) : HouseAdNetwork.BaseFor(Options.RemoteConfigUrl);
        if (server is not null)
        {
            var prefs = Kernel.Prefs;
            var network = Own(new HouseAdNetwork(server, http, Host.Paths.DataFolder, () =>
            {
                if (prefs.GetString(InstallKey, "") is not { Length: >= 8 } id)
                {
                    id = Guid.NewGuid().ToString("N");
                    prefs.SetString(InstallKey, id);
                }
                return id;
            }, AdScreen, Kernel.MainThread, Host.Clock));
            network.PlaySong = path => Fader.GoToGamePlay(path);
            network.Text = key => Texts.GetLocalizedValue(key);
            Videos = network;
        }
        Ads = managers.AddComponent(new AdsManager(Videos, new AdsContext
        {
            IsDebug = () => Kernel.Instances.Get<Configuration>()?.isDebug ?? false,
            ShowMessage = key => ShowHomeMessage(Texts.GetLocalizedValue(key)),
            Overlay = new FaderWait(Fader),
            Reports = new AnalyticsAdReports(Analytics),
            Credit = (amount, type) =>
            {
                Wallet.Credit(Math.Max(0, amount), type);
                return true;
            },
            Prefs = (AtomicPreferenceStore)Kernel.Prefs,
        }));
        Kernel.ApplicationPause += Ads.AppPause;
        Videos.Init();
    }

    /// <summary>The fader's blocking overlay as the ads manager's wait.</summary>
    sealed class FaderWait(SceneFader fader) : IWaitOverlay
    {
        public void Show() => fader.ShowOverlay(fade: true, showText: true);

        public void Hide() => fader.HideOverlay();
    }

    void BuildHome(Scene scene)
    {
        scene.CreateObject("HomeSky").AddComponent<HomeSky>();
        var home = scene.CreateObject("HomeManager");
        home.SetActive(false);
        var ground = home.AddComponent<GroundMusic>();
        ground.catalog = Songs;
        ground.MusicLevel = () => Settings.GetMusicVolume() / 100f;
        ground.previewTapped = Analytics.PreviewSong;
        home.AddComponent<HomeManager>().services = HomeServices ??= MakeHomeServices();
        home.SetActive(true);
    }

    /// <summary>
    /// What the home screen works with; made at its first opening and kept, so it keeps the list's
    /// scroll between visits. A headless caller may give its own before the home opens.
    /// </summary>
    public HomeServices? HomeServices { get; set; }

    HomeServices MakeHomeServices()
    {
        var settings = Host.Settings;
        return new HomeServices
        {
            Progress = Progress.progress,
            Achievements = Achievements,
            Account = Account,
            Boards = BoardPopup,
            LocalSongs = new LocalSongs(Catalog),
            Ads = Ads,
            Play = song => SceneFader.Of(Kernel).GoToGamePlay(song.path),
            Text = Texts.GetLocalizedValue,
            Clock = Host.Clock,
            Import = path =>
            {
                // Decoding and hearing a song takes seconds: a worker does it, with the key of now.
                var key = Notes.chartKey ?? GlobalKey.Current;
                var importer = new SongImporter(Player.beatTracker, Host.Paths.DataFolder, () => key);
                return Task.Run(() => importer.Import(path));
            },
            Difficulties = Difficulties.Of,
            HeardAt = id => Player.homeMusic.songID == id && Player.IsPlaying() ? Player.GetPosition() : null,
            Offset = Offset,
            Calibrator = new OffsetCalibrator(Player, Offset, Host.Paths.DataFolder),
            ApplyMusicLevel = Player.ApplyMusicLevel,
            Window = Host.Window,
            DifficultyChoice = DifficultyChoice,
            MusicRoots = () => Player.AndroidSdCardPath(),
            PreviewFile = PreviewFile,
            Quit = Kernel.Quit,
            Restart = () => Kernel.Scenes.LoadScene(Util.HomeSceneName),
            StorePage = settings.Get("store_page_url", ""),
            PrivacyPage = settings.Get("privacy_url", ""),
            SupportMail = settings.Get("support_mail", ""),
            AppVersion = AppVersion,
            Urls = Host.Urls,
        };
    }

    /// <summary>A song's MP3 on this machine: imported, downloaded into the data folder, or packaged.</summary>
    string? PreviewFile(Item song)
    {
        if (song.path is not { } path)
        {
            return null;
        }
        if (Songs.IsLocalSong(path))
        {
            return path;
        }
        string[] places = [Catalog.LocalPath(path) ?? "", PackagedContent.SongPath(Host.Paths.AssetsFolder, path)];
        return places.FirstOrDefault(p => p.Length > 0 && File.Exists(p));
    }

    void ShowHomeMessage(string text)
    {
        if (Kernel.Instances.Get<HomeManager>() is { } home)
        {
            home.ShowMessage(text);
        }
        else
        {
            Util.ShowMessage(Kernel, text, 0, true);
        }
    }

    /// <summary>The imported songs of the catalog as the home screen changes them.</summary>
    sealed class LocalSongs(RemoteFilesData files) : ILocalSongTable
    {
        public bool AddSongLocal(Item song) => files.AddSongLocal(song);

        public void RemoveSongLocal(string key) => files.RemoveSongLocal(key);

        public void UpdateSongLocal(Item song) => files.UpdateSongLocal(song);
    }

    /// <summary>The settings start the content service through this when the tuning turns it on.</summary>
    sealed class ContentServiceStart(InHouseTolvaHelper client) : IContentService
    {
        public void Initialize(Action<string> onFail, Action<string> onSuccess) =>
            client.Initialize(onFail, config => onSuccess(config.url_api));
    }

    /// <summary>Owns a host resource that goes when the game does.</summary>
    public T Own<T>(T disposable) where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    public void Dispose()
    {
        Kernel.Dispose();
        foreach (var d in Enumerable.Reverse(owned))
        {
            d.Dispose();
        }
        owned.Clear();
        if (Host.OwnsDataFolder)
        {
            RemoveDataFolder(Host.Paths.DataFolder);
        }
    }

    static void RemoveDataFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the game's temporary data folder {folder}: {e.Message}");
        }
    }
}
