using Ballad.Audio;
using Ballad.Engine;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>The process's audio output, opened once; without one the game runs on the virtual clock.</summary>
public static class AudioDevice
{
    static bool tried;
    // Streams still open on the device: closed before it, so no feeder touches a closed device.
    static readonly List<RaylibMusicBackend> streams = [];

    public static bool IsOpen { get; private set; }

    /// <summary>
    /// Raylib refills every music stream through one decode buffer of the process (UpdateMusicStream
    /// reads the decoder into it, and grows it for a wider stream): one refill at a time, whichever
    /// stream's thread makes it.
    /// </summary>
    internal static readonly Lock Refill = new();

    /// <summary>Opens the default output; logs one warning when there is none.</summary>
    public static bool TryOpen(bool wanted = true)
    {
        if (tried)
        {
            return IsOpen;
        }
        tried = true;
        if (!wanted)
        {
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(RaylibMusicBackend.StreamBufferFrames);
        // Without a device the library's own lines say what the one warning below says.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsOpen = Raylib.IsAudioDeviceReady();
        if (!IsOpen)
        {
            Log.Warning("no audio device: the song runs silent on the virtual clock");
        }
        return IsOpen;
    }

    /// <summary>The music back-end for this process: the streamed MP3, or the silent virtual song.</summary>
    public static IMusicBackend CreateMusicBackend(Func<double> realClock)
    {
        if (!IsOpen)
        {
            return new SilentMusicBackend(realClock);
        }
        var stream = new RaylibMusicBackend(realClock);
        lock (streams)
        {
            streams.Add(stream);
        }
        return stream;
    }

    internal static void Forget(RaylibMusicBackend stream)
    {
        lock (streams)
        {
            streams.Remove(stream);
        }
    }

    /// <summary>Closes the open streams, then the device. Sounds and streams left over are not unloaded after this.</summary>
    public static void Close()
    {
        RaylibMusicBackend[] open;
        lock (streams)
        {
            open = [.. streams];
        }
        foreach (var s in open)
        {
            s.Dispose();
        }
        if (IsOpen)
        {
            Raylib.CloseAudioDevice();
            IsOpen = false;
        }
    }
}

/// <summary>The headless virtual song, given each file's real length so a run ends where the music would.</summary>
public sealed class SilentMusicBackend : IMusicBackend
{
    readonly HeadlessMusicBackend inner;
    Task<(double? Seconds, string? Error)>? pending;
    string? loading;
    bool loop;

    public SilentMusicBackend(Func<double> realClock) => inner = new HeadlessMusicBackend(realClock, 0f);

    public void Load(string path, bool loop)
    {
        LoadError = null;
        this.loop = loop;
        // Until the file is measured the song is not there; a large MP3 is read on a worker.
        loading = path;
        inner.FailingPaths.Add(path);
        inner.Load(path, loop);
        pending = Task.Run(() => Measure(path));
    }

    static (double? Seconds, string? Error) Measure(string path)
    {
        // The reason goes to the loader as the load's error; it logs it once.
        if (SongFile.Check(path, out var problem) is not { } song)
        {
            return (null, problem);
        }
        if (song.Format != SongFormat.Mp3)
        {
            return song.Seconds is { } s ? (s, null) : (null, $"{path}: the length of the {song.Format} song is not in its header");
        }
        try
        {
            return Mp3Info.Read(path)?.SongSeconds is { } seconds ? (seconds, null) : (null, $"{path} holds no MP3 audio");
        }
        catch (IOException e)
        {
            return (null, $"{path} cannot be read: {e.Message}");
        }
    }

    /// <summary>Takes over a finished measurement (the caller's thread).</summary>
    void Poll()
    {
        if (pending is not { IsCompleted: true } done || loading is not { } path)
        {
            return;
        }
        pending = null;
        var (seconds, error) = done.IsCompletedSuccessfully ? done.Result : (null, path + " could not be measured");
        LoadError = error;
        if (seconds is { } s)
        {
            inner.FailingPaths.Remove(path);
            inner.SongLength = (float)s;
            inner.Load(path, loop);
        }
    }

    public string? LoadError
    {
        get
        {
            Poll();
            return field;
        }
        private set;
    }

    public bool LoadFailed => LoadError is not null;

    public bool IsReady
    {
        get
        {
            Poll();
            return inner.IsReady;
        }
    }

    public float Length
    {
        get
        {
            Poll();
            return inner.Length;
        }
    }

    public void Play() => inner.Play();
    public void Pause() => inner.Pause();
    public bool IsPlaying => inner.IsPlaying;
    public void Seek(float seconds) => inner.Seek(seconds);
    public float Position => inner.Position;
    public float Speed { get => inner.Speed; set => inner.Speed = Math.Min(value, RaylibMusicBackend.MaxSpeed); }
    public float Volume { get => inner.Volume; set => inner.Volume = value; }
    public void Update(float unscaledDeltaSeconds) => inner.Update(unscaledDeltaSeconds);
}
