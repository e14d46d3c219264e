using System.Diagnostics;
using Ballad.Audio;
using Ballad.Engine;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// The song streamed from its MP3 by Raylib. Loads on a worker thread; positions, lengths and
/// seeks are in song time (the MP3's encoder delay and padding taken out); the position read by
/// the game is <see cref="InterpolatingClock"/>'s, not the device's coarse one.
/// Needs an open audio device (<see cref="AudioDevice"/>).
/// </summary>
public sealed class RaylibMusicBackend : IMusicBackend, IDisposable
{
    /// <summary>Stream buffer in frames: the default one underruns at speed 1.5.</summary>
    public const int StreamBufferFrames = 4096;

    public const float MaxSpeed = 3f;

    readonly Stopwatch realTime = Stopwatch.StartNew();
    readonly InterpolatingClock clock = new();
    Task<Loaded?>? pending;
    Music music;
    bool hasMusic;
    Mp3Info? info;
    double leadIn;
    float length;
    bool loop;
    bool playing;
    // The stream must be (re)started with a seek before it plays: at load and after a seek while paused.
    bool stopped = true;
    double resumeAt;
    float speed = 1f;
    float volume = 1f;

    sealed record Loaded(Music Music, Mp3Info? Info, string Path);

    public string? LoadedPath { get; private set; }

    public void Load(string path, bool loop)
    {
        Release();
        this.loop = loop;
        LoadedPath = path;
        var full = System.IO.Path.GetFullPath(path);
        pending = Task.Run(() => LoadOnWorker(full));
    }

    static Loaded? LoadOnWorker(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("song file not found: " + path);
            return null;
        }
        Mp3Info? info = null;
        try
        {
            info = Mp3Info.Read(path);
        }
        catch (IOException e)
        {
            Log.Warning("song header unreadable: " + e.Message);
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning("song could not be decoded: " + path);
            return null;
        }
        return new Loaded(music, info, path);
    }

    /// <summary>Takes over a finished background load.</summary>
    void Poll()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }
        pending = null;
        var loaded = done.IsCompletedSuccessfully ? done.Result : null;
        if (loaded is null)
        {
            return;
        }
        music = loaded.Music;
        music.Looping = loop;
        hasMusic = true;
        info = loaded.Info;
        var decoded = Raylib.GetMusicTimeLength(music);
        if (info is { SampleRate: > 0 } && info.SongSeconds > 0)
        {
            leadIn = info.LeadInSeconds;
            length = (float)Math.Min(info.SongSeconds, Math.Max(0, decoded - leadIn));
        }
        else
        {
            leadIn = 0;
            length = decoded;
        }
        Raylib.SetMusicPitch(music, speed);
        Raylib.SetMusicVolume(music, volume);
        clock.Reset(0);
    }

    public bool IsReady
    {
        get
        {
            Poll();
            return hasMusic;
        }
    }

    public float Length
    {
        get
        {
            Poll();
            return hasMusic ? length : 0f;
        }
    }

    public bool IsPlaying => hasMusic && playing;

    public void Play()
    {
        Poll();
        if (!hasMusic || playing)
        {
            return;
        }
        if (stopped)
        {
            StartStreamAt(resumeAt);
            stopped = false;
        }
        else
        {
            Raylib.ResumeMusicStream(music);
        }
        playing = true;
        clock.Reset(resumeAt);
    }

    /// <summary>
    /// Restarts the stream from a song time. Stopping first drops the audio already buffered, so
    /// what is heard next is the new spot and not up to a buffer of the old one.
    /// </summary>
    void StartStreamAt(double songTime)
    {
        Raylib.StopMusicStream(music);
        var filePosition = songTime + leadIn;
        if (filePosition > 0)
        {
            Raylib.SeekMusicStream(music, (float)filePosition);
        }
        Raylib.PlayMusicStream(music);
    }

    public void Pause()
    {
        if (!hasMusic || !playing)
        {
            return;
        }
        resumeAt = Position;
        Raylib.PauseMusicStream(music);
        playing = false;
        clock.Reset(resumeAt);
    }

    public void Seek(float seconds)
    {
        Poll();
        if (!hasMusic)
        {
            return;
        }
        resumeAt = Math.Clamp(seconds, 0f, length);
        if (playing)
        {
            StartStreamAt(resumeAt);
        }
        else
        {
            stopped = true;
        }
        clock.Reset(resumeAt);
    }

    public float Position
    {
        get
        {
            if (!hasMusic)
            {
                return 0f;
            }
            if (!playing)
            {
                return (float)resumeAt;
            }
            var raw = Math.Clamp(RawPosition() - leadIn, 0, length);
            return (float)Math.Clamp(clock.Sample(realTime.Elapsed.TotalSeconds, raw, playing, speed), 0, length);
        }
    }

    /// <summary>The device's own reading in decoded-file time, in 15 to 28 ms steps.</summary>
    public double RawPosition() => hasMusic ? Raylib.GetMusicTimePlayed(music) : 0;

    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                return;
            }
            var at = Position;
            speed = Math.Min(value, MaxSpeed);
            if (hasMusic)
            {
                Raylib.SetMusicPitch(music, speed);
                clock.Reset(at);
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (hasMusic)
            {
                Raylib.SetMusicVolume(music, volume);
            }
        }
    }

    public void Update(float unscaledDeltaSeconds)
    {
        Poll();
        if (!hasMusic || !playing)
        {
            return;
        }
        Raylib.UpdateMusicStream(music);
        if (loop)
        {
            // The decoder wraps through the padding and lead-in; the clock snaps across the seam.
            return;
        }
        if (!Raylib.IsMusicStreamPlaying(music) || RawPosition() - leadIn >= length)
        {
            // The end: hold the last position.
            Raylib.StopMusicStream(music);
            playing = false;
            stopped = true;
            resumeAt = length;
            clock.Reset(length);
        }
    }

    void Release()
    {
        if (pending is { } p)
        {
            // A load still running is adopted and dropped when it ends.
            pending = null;
            p.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.Result is { } l)
                {
                    Raylib.UnloadMusicStream(l.Music);
                }
            }, TaskScheduler.Default);
        }
        if (hasMusic)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
        hasMusic = false;
        playing = false;
        stopped = true;
        resumeAt = 0;
        length = 0;
        leadIn = 0;
        info = null;
        clock.Reset(0);
    }

    public void Dispose() => Release();
}
