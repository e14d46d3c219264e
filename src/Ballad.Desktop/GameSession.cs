using System.Globalization;
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Desktop.Audio;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.UI;

namespace Ballad.Desktop;

/// <summary>
/// One process's game: the kernel and its process-wide parts (tuning, song player, effects, note
/// list), the song picked from the command line or the first packaged one, and the game scene of
/// its theme once the music has loaded.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>A song whose music does not load in this time plays on the silent clock.</summary>
    public const double LoadTimeout = 10.0;

    readonly HostOptions options;
    readonly DataPaths paths;
    readonly StreamWriter? landingLog;
    readonly AudioPlayer effects;
    readonly HttpClient previewFetch = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly MusicPreviewSource preview;
    IMusicBackend backend;
    NativeMusicBackend? native;
    Physics2? hooked;
    double firstLandingAt = double.NaN;
    double firstLandingNote;
    Task<byte[]>? chartRead;
    bool fellBack;

    public Kernel Kernel { get; }
    public SuperpoweredSDK Player { get; }
    public NotesManager Notes { get; }
    public Item Song { get; }
    public string SongFile { get; }
    public string? ChartFile { get; }
    public int ThemeId { get; private set; }
    public bool SceneStarted { get; private set; }

    /// <summary>Why the song or its chart cannot be played (one line naming the file); null while all is well.</summary>
    public string? LoadError { get; private set; }
    public bool QuitRequested => BackKey.quitRequested;

    /// <summary>Landing figures: music position minus note time, seconds, after the first second.</summary>
    public List<double> SyncErrors { get; } = [];

    public GameSession(HostOptions options, DataPaths paths, IPreferenceStore prefs)
    {
        this.options = options;
        this.paths = paths;
        Share = new WindowShare(paths);
        Kernel = new Kernel(prefs);
        BackKey.quitRequested = false;

        var init = new GameObject("Init", Kernel.Scenes.ActiveScene);
        // The tuning record: the cached values of the last fetch over the compiled-in defaults.
        init.AddComponent(new RemoteCfg());
        if (options.Endless)
        {
            RemoteCfg.Enable_Endless = true;
        }
        var table = Path.Combine(paths.AssetsFolder, LocalizationManager.TableFile);
        init.AddComponent(new LocalizationManager(() => LocalizationTable.Read(table), new StoredLanguage(prefs)));

        var audio = AudioDevice.TryOpen(!options.NoAudio);
        backend = AudioDevice.CreateMusicBackend(() => Kernel.Time.UnscaledTime);
        Player = init.AddComponent<SuperpoweredSDK>();
        Player.backend = backend;
        string? why = "no sound output";
        native = audio ? NativeMusicBackend.TryCreate(out why, () => Kernel.Time.UnscaledTime) : null;
        Player.nativeBackend = native;
        Player.nativeMissing = "native back-end unavailable (" + why + ")";
        Player.beatTracker = new AubioBeatTracker();
        if (options.Music is { } music)
        {
            Player.isSuperpowered = () => music == "native";
        }
        Player.previewSource = preview = new MusicPreviewSource(AudioDevice.CreateMusicBackend(() => Kernel.Time.UnscaledTime), previewFetch.GetByteArrayAsync);

        effects = new AudioPlayer(audio ? new RaylibSoundPool() : null, Path.Combine(paths.AssetsFolder, PackagedContent.SoundsFolder));
        AudioPlayer.instance = effects;
        var sounds = init.AddComponent<SoundManager>();
        sounds.player = effects;

        Notes = init.AddComponent<NotesManager>();
        NotesManager.songPlayer = Player;
        init.AddComponent<BackKey>();

        if (options.AutoPlay)
        {
            PlaySettings.isAutoPlay = () => true;
        }
        (Song, SongFile, ChartFile) = PickSong(options, paths);
        ThemeId = options.Theme > 0 ? options.Theme : Math.Clamp(Song.theme, 1, GameScene.ThemeCount);
        // The track takes its theme from the song.
        Song.theme = ThemeId;
        GameScene.Register(Kernel, (scene, theme) => SceneryBuilder.Decorate(scene, theme));
        Kernel.Scenes.SceneLoaded += OnSceneLoaded;
        Log.Info($"song {Song.name} ({SongFile}), chart {(ChartFile ?? "none: beat grid")}, theme {ThemeId}");
        Player.LoadMusic(SongFile, false, false);
        // Read while the music loads, off the main thread.
        chartRead = ChartFile is null ? null : Ballad.Chart.ChartFile.ReadAsync(ChartFile);
        if (options.LogLandings is { } path)
        {
            landingLog = new StreamWriter(path) { AutoFlush = true };
            landingLog.WriteLine("note_index note_time music_position ball_song_time");
        }
    }

    /// <summary>The song of the command line, else the first packaged song.</summary>
    static (Item Song, string File, string? Chart) PickSong(HostOptions o, DataPaths paths)
    {
        if (o.Song is { } file)
        {
            var chart = o.Chart ?? SiblingChart(file);
            var name = Path.GetFileNameWithoutExtension(file);
            return (new Item(Path.GetFileName(file), name, 120f, 0f, 0, "OPEN", 1) { midi = chart is null ? 0 : 1, theme = 1 }, file, chart);
        }
        var config = PackagedContent.SongConfigPath(paths.AssetsFolder);
        Item? first = null;
        if (File.Exists(config))
        {
            var list = ItemContainer.JsonDecode(File.ReadAllText(config));
            first = list.Values.FirstOrDefault(i => i.path == PackagedContent.FirstSong) ?? list.Values.FirstOrDefault();
        }
        first ??= new Item(PackagedContent.FirstSong, "Ode to Joy", 120f, 0f, 0, "OPEN", 1) { theme = 1 };
        var mp3 = PackagedContent.SongPath(paths.AssetsFolder, first.path!);
        var bin = PackagedContent.ChartPath(paths.AssetsFolder, first.path!);
        return (first, mp3, File.Exists(bin) ? bin : null);
    }

    static string? SiblingChart(string mp3)
    {
        var bin = PackagedContent.ChartName(mp3);
        return bin != mp3 && File.Exists(bin) ? bin : null;
    }

    /// <summary>Seconds of loading so far (the kernel starts with the load), or -1 once the game scene runs.</summary>
    public double LoadingFor => SceneStarted ? -1 : Kernel.Time.UnscaledTime;

    /// <summary>One frame: input into the kernel, the scene opened once the music is ready, the step.</summary>
    public void Step(float dt, Vector2 screen, bool pointerHeld, Vector2 pointer, bool back)
    {
        var input = Kernel.Input;
        input.SetScreenSize(screen.X, screen.Y);
        input.SetPointer(pointerHeld, pointer);
        if (back)
        {
            input.PressBack();
        }
        if (!SceneStarted)
        {
            TryStartScene();
        }
        Kernel.Step(dt);
        HookLandings();
    }

    void TryStartScene()
    {
        if (LoadError is not null)
        {
            return;
        }
        var waited = Kernel.Time.UnscaledTime;
        if (Player.Current?.LoadError is { } refused)
        {
            FailLoad(refused);
            return;
        }
        if (!Player.IsReady())
        {
            if (fellBack || waited < LoadTimeout)
            {
                return;
            }
            Log.Warning("the song did not load in time; it runs silent on the virtual clock: " + SongFile);
            // The stalled back-end's feeder thread goes with it.
            (backend as IDisposable)?.Dispose();
            backend = new SilentMusicBackend(() => Kernel.Time.UnscaledTime);
            Player.backend = backend;
            native?.Dispose();
            native = null;
            Player.nativeBackend = null;
            Player.LoadMusic(SongFile, false, false);
            // The silent song is measured on a worker: its outcome comes on a later frame.
            fellBack = true;
            return;
        }
        if (chartRead is { IsCompleted: false })
        {
            return;
        }
        byte[]? chart = null;
        if (chartRead is not null)
        {
            if (!chartRead.IsCompletedSuccessfully)
            {
                FailLoad(chartRead.Exception?.InnerException?.Message ?? ChartFile + " could not be read");
                return;
            }
            chart = chartRead.Result;
            if (chart.Length > 4 && chart[0] == 'M' && chart[1] == 'T' && chart[2] == 'h' && chart[3] == 'd')
            {
                chart = CryptoHelper.EnCryptContentFile(chart, GlobalKey.Current);
            }
        }
        Player.UpdateMusicLength();
        Song.midi = chart is null ? 0 : 1;
        Notes.LoadNoteData(Song, false, chart);
        Kernel.Scenes.LoadScene(GameScene.SceneName(ThemeId));
        SceneStarted = true;
    }

    void FailLoad(string why)
    {
        LoadError = why;
        Log.Error("song could not be loaded: " + why);
    }

    /// <summary>The window's share: picture into the pictures folder, text on the clipboard.</summary>
    public WindowShare Share { get; }

    void OnSceneLoaded(Scene scene) => GameScreens.Attach(scene, new RunScreenServices { Share = Share });

    /// <summary>The packaged songs other than the one playing (what the --show hook's new-song popup lists).</summary>
    public IReadOnlyList<Item> OtherPackagedSongs()
    {
        var config = PackagedContent.SongConfigPath(paths.AssetsFolder);
        if (!File.Exists(config))
        {
            return [];
        }
        return [.. ItemContainer.JsonDecode(File.ReadAllText(config)).Values.Where(i => i.path != Song.path).Take(3)];
    }

    void HookLandings()
    {
        var ph = Ball.b?.ph;
        if (ph is null || ph == hooked)
        {
            return;
        }
        hooked = ph;
        ph.Landed += OnLanded;
    }

    void OnLanded(Block block, double at)
    {
        var nm = NotesManager.instance;
        if (nm is null || block.noteId < 0 || block.noteId >= nm.noteCount)
        {
            return;
        }
        var noteTime = nm.noteDatas[block.noteId].timeAppear;
        var speed = Ball.b?.ph.timeScale ?? 1f;
        // The position is read at the frame's end; bring it back to the landing instant.
        var music = Player.GetPosition() - (Kernel.Time.UnscaledTime - at) * speed;
        if (double.IsNaN(firstLandingAt) || block.noteId == 0)
        {
            firstLandingAt = at;
            firstLandingNote = noteTime;
        }
        var ballTime = firstLandingNote + (at - firstLandingAt) * speed;
        if (noteTime - firstLandingNote > 1.0)
        {
            SyncErrors.Add(music - noteTime);
        }
        landingLog?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{block.noteId} {noteTime:0.0000} {music:0.0000} {ballTime:0.0000}"));
    }

    public void Dispose()
    {
        landingLog?.Dispose();
        effects.Destroy();
        preview.Dispose();
        previewFetch.Dispose();
        native?.Dispose();
        (backend as IDisposable)?.Dispose();
    }
}
