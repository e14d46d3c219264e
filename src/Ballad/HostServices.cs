using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad;

/// <summary>
/// What the host hands the game at start: its folders and preference store, the music back-end
/// factory, the sound pool, frame-rate control, the file dialog, the HTTP handler and the clock.
/// A headless host (tests, the simulator, benches) leaves the defaults: the virtual song, no
/// sounds, no pacing, no dialog, the shared HTTP stack, the system clock.
/// </summary>
public sealed record HostServices(DataPaths Paths, IPreferenceStore Prefs)
{
    /// <summary>Makes the music back-end, given the real-time clock it may run on.</summary>
    public Func<Func<double>, IMusicBackend> MusicBackend { get; init; } = clock => new HeadlessMusicBackend(clock, 240f);

    public ISoundPool? SoundPool { get; init; }

    /// <summary>The native music back-end when this machine has one, and why not otherwise.</summary>
    public IMusicBackend? NativeMusic { get; init; }
    public string NativeMissing { get; init; } = "no native player here";

    /// <summary>The sound output's name (the audio offset is kept per output); "default" where the host cannot tell.</summary>
    public Func<string> AudioOutput { get; init; } = () => "default";

    /// <summary>The window's full screen switch; null where there is no window.</summary>
    public Platform.IWindowMode? Window { get; init; }

    /// <summary>The beat tracker of song imports; null for the fixed fallback tempo.</summary>
    public IBeatTracker? BeatTracker { get; init; }

    /// <summary>The host's share (a picture of the window, the clipboard); null where there is none.</summary>
    public UI.IShareTarget? Share { get; init; }

    public IFrameRateControl FrameRate { get; init; } = new NoFramePacing();

    public IFilePicker FilePicker { get; init; } = new NoFilePicker();

    /// <summary>Opens web pages (the sign-in page, the store) in the system browser.</summary>
    public IUrlOpener Urls { get; init; } = new SystemUrlOpener();

    /// <summary>The HTTP stack for the remote configuration and downloads; null for the default one.</summary>
    public HttpMessageHandler? Http { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The system language's English name, for a player who chose none; the locale's by default.</summary>
    public Func<string>? SystemLanguage { get; init; }

    DeploymentSettings? settings;

    /// <summary>The deployment settings, read once: the host's own copy, else settings.json of the data folder when first asked.</summary>
    public DeploymentSettings Settings
    {
        get => settings ??= DeploymentSettings.Load(Paths.DataFolder);
        init => settings = value;
    }

    /// <summary>The preference store cannot keep what the game writes (a read-only data folder, a full disk): the game says so.</summary>
    public bool ProgressNotSaved { get; init; }

    /// <summary>Seed of the game's random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>Screen size the input starts with (the window reports its own every frame).</summary>
    public float ScreenWidth { get; init; } = 540f;
    public float ScreenHeight { get; init; } = 960f;

    /// <summary>
    /// The data folder <see cref="Headless"/> made for this host, which the game removes when it
    /// ends; null for a folder the caller chose (a host given other paths keeps its own).
    /// </summary>
    public string? TemporaryDataFolder { get; init; }

    /// <summary>The data folder is the temporary one made for this host.</summary>
    internal bool OwnsDataFolder => TemporaryDataFolder is { } temp && Paths.DataFolder == temp;

    /// <summary>
    /// A headless host: an in-memory store, the packaged assets beside the program, and a data
    /// folder of its own under the temporary folder (one per call, made when its game starts and
    /// removed when it ends), so nothing one game writes reaches the next.
    /// </summary>
    public static HostServices Headless(int seed = 0, IPreferenceStore? prefs = null)
    {
        var data = Path.Combine(Path.GetTempPath(), $"ballad-headless-{Environment.ProcessId}-{Guid.NewGuid():N}");
        return new(new DataPaths(data, Path.Combine(AppContext.BaseDirectory, "assets")), prefs ?? new InMemoryPreferenceStore())
        {
            Seed = seed,
            TemporaryDataFolder = data,
        };
    }

    sealed class NoFramePacing : IFrameRateControl
    {
        public void SetFrameRate(int targetFrameRate, bool vSync) { }
    }
}
