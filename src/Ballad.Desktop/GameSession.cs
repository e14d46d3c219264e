using System.Globalization;
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Desktop.Audio;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Platform;
using Ballad.UI;

namespace Ballad.Desktop;

/// <summary>
/// One process's game in the window: the host's services (audio device, sound pool, frame
/// pacing) handed to the composition root, which starts "Init"; the command line's song when
/// there is one; the landing figures of the run for the test hooks.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly StreamWriter? landingLog;
    readonly DataPaths paths;
    readonly HttpClient previewFetch = new(new RedirectGuard(new SocketsHttpHandler { AllowAutoRedirect = false })) { Timeout = TimeSpan.FromSeconds(20) };
    Physics2? hooked;
    double firstLandingAt = double.NaN;
    double firstLandingNote;

    public GameRoot Root { get; }
    public Kernel Kernel => Root.Kernel;
    public SuperpoweredSDK Player => Root.Player;

    /// <summary>The game scene runs (its controller exists).</summary>
    public bool SceneStarted => Kernel.Instances.Get<GameController>() is not null;
    public bool QuitRequested => Kernel.QuitRequested;

    /// <summary>A song could not be prepared ("CANT_LOAD_SONG" was shown) during this process.</summary>
    public bool SongFailed => Root.Fader.failures > 0;

    /// <summary>The command line's song, or null.</summary>
    public Item? Song { get; }

    /// <summary>The window's share: picture into the pictures folder, text on the clipboard.</summary>
    public WindowShare Share { get; }

    /// <summary>The packaged songs other than the one playing (what the --show hook's new-song popup lists).</summary>
    public IReadOnlyList<Item> OtherPackagedSongs()
    {
        var config = PackagedContent.SongConfigPath(paths.AssetsFolder);
        if (!File.Exists(config))
        {
            return [];
        }
        var playing = Kernel.Instances.Get<NotesManager>()?.song?.path;
        return [.. ItemContainer.JsonDecode(File.ReadAllText(config)).Values.Where(i => i.path != playing).Take(3)];
    }

    /// <summary>Laps of the chart the run has begun (endless play starts it over from its first note).</summary>
    public int Laps { get; private set; }

    int lastNote = -1;

    /// <summary>Landing figures: music position minus note time, seconds, after the first second.</summary>
    public List<double> SyncErrors { get; } = [];

    public GameSession(HostOptions options, DataPaths paths, DeploymentSettings settings, IPreferenceStore prefs, IFrameRateControl frameRate, IWindowMode? window = null)
    {
        this.paths = paths;
        Share = new WindowShare(paths);
        var audio = AudioDevice.TryOpen(!options.NoAudio);
        string? why = "no sound output";
        // The native back-end runs on the kernel's real-time clock, which the root makes next.
        var native = audio ? NativeMusicBackend.TryCreate(out why, () => Root?.Kernel.Time.UnscaledTime ?? 0.0) : null;
        var host = new HostServices(paths, prefs)
        {
            MusicBackend = AudioDevice.CreateMusicBackend,
            SoundPool = audio ? new RaylibSoundPool() : null,
            NativeMusic = native,
            NativeMissing = "native back-end unavailable (" + why + ")",
            BeatTracker = new AubioBeatTracker(),
            Share = Share,
            FrameRate = frameRate,
            Settings = settings,
            Window = window,
            AudioOutput = AudioOutputName.Start(),
            ProgressNotSaved = prefs is SqlitePreferenceStore { IsPersistent: false },
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        var (song, chart, chartError) = options.Song is { } file
            ? CommandLineSong.Open(file, options.Chart, options.Theme, host.BeatTracker)
            : (null, null, null);
        Song = song;
        Root = GameRoot.Start(host, new StartOptions
        {
            Song = song,
            Chart = chart,
            ChartError = chartError,
            NativeMusic = options.Music is { } music ? music == "native" : null,
            AutoPlay = options.AutoPlay,
            Theme = options.Theme,
            Endless = options.Endless,
            OpenPopup = options.OpenPopup,
            RemoteConfigUrl = RemoteConfigService.ResolveUrl(settings, paths),
        });
        Player.previewSource = Root.Own(new MusicPreviewSource(AudioDevice.CreateMusicBackend(() => Kernel.Time.UnscaledTime), url => FileDownloader.FetchCappedAsync(previewFetch, url, FileDownloader.MaxPreviewBytes)));
        if (song is not null)
        {
            Log.Info($"song {song.name} ({song.path}), chart {(options.Chart ?? (chart is null ? "none: beat grid" : "beside it"))}");
        }
        if (options.LogLandings is { } path)
        {
            landingLog = new StreamWriter(path) { AutoFlush = true };
            landingLog.WriteLine("note_index note_time music_position ball_song_time");
        }
    }

    /// <summary>One frame: input into the kernel, then the step.</summary>
    public void Step(float dt, Vector2 screen, bool pointerHeld, Vector2 pointer, bool back)
    {
        var input = Kernel.Input;
        input.SetScreenSize(screen.X, screen.Y);
        input.SetPointer(pointerHeld, pointer);
        if (back)
        {
            input.PressBack();
        }
        Kernel.Step(dt);
        HookLandings();
    }

    void HookLandings()
    {
        var ph = Kernel.Instances.Get<Ball>()?.ph;
        if (ph is null || ph == hooked)
        {
            return;
        }
        hooked = ph;
        ph.Landed += OnLanded;
    }

    void OnLanded(ITile block, double at)
    {
        var nm = Kernel.Instances.Get<NotesManager>();
        if (nm is null || block.noteId < 0 || block.noteId >= nm.noteCount)
        {
            return;
        }
        // The chart starting over, not a continue going back a few notes.
        if (Laps == 0 || (block.noteId < lastNote && lastNote == nm.noteCount - 1))
        {
            Laps++;
        }
        lastNote = block.noteId;
        var noteTime = nm.noteDatas[block.noteId].timeAppear;
        var speed = Kernel.Instances.Get<Ball>()?.ph.timeScale ?? 1f;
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
        Root.Dispose();
        previewFetch.Dispose();
    }
}
