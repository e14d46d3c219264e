using System.Diagnostics;
using Ballad.Audio;
using Ballad.Engine;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// The song streamed from its MP3 by Raylib. Loads on a worker thread; positions, lengths and
/// seeks are in song time (the MP3's encoder delay and padding taken out); the position read by
/// the game is <see cref="InterpolatingClock"/>'s, run on the caller's clock (the kernel's frame
/// time, so positions and frame times agree), not the device's coarse one.
/// The stream is refilled by a thread of its own every few milliseconds, so a slow frame does not
/// starve it. Needs an open audio device (<see cref="AudioDevice"/>).
/// </summary>
public sealed class RaylibMusicBackend : IMusicBackend, IDisposable
{
    /// <summary>Stream buffer in frames: the default one underruns at speed 1.5.</summary>
    public const int StreamBufferFrames = 4096;

    public const float MaxSpeed = 3f;

    const int FeedMilliseconds = 5;

    readonly Func<double> clockSource;
    readonly InterpolatingClock clock = new();
    // Raylib's music calls are not safe against each other: the feeder and the game take turns.
    readonly Lock gate = new();
    readonly Thread feeder;
    volatile bool disposed;
    Task<Loaded?>? pending;
    Music music;
    bool hasMusic;
    double leadIn;
    float length;
    bool loop;
    bool playing;
    // The stream must be (re)started with a seek before it plays: at load and after a seek while paused.
    bool stopped = true;
    // Just restarted: the device position means nothing until the stream has been refilled.
    bool refilling;
    bool ended;
    double resumeAt;
    float speed = 1f;
    float volume = 1f;

    sealed record Loaded(Music Music, Mp3Info? Info, string Path);

    /// <param name="clock">real seconds, monotonic; the kernel's unscaled time in the game</param>
    public RaylibMusicBackend(Func<double>? clock = null)
    {
        var watch = Stopwatch.StartNew();
        clockSource = clock ?? (() => watch.Elapsed.TotalSeconds);
        feeder = new Thread(Feed) { IsBackground = true, Name = "music feeder" };
        feeder.Start();
    }

    public string? LoadedPath { get; private set; }

    public Mp3Info? Info { get; private set; }

    void Feed()
    {
        while (!disposed)
        {
            lock (gate)
            {
                if (hasMusic && playing && !ended)
                {
                    Raylib.UpdateMusicStream(music);
                    refilling = false;
                    if (!loop && (!Raylib.IsMusicStreamPlaying(music) || Raylib.GetMusicTimePlayed(music) - leadIn >= length))
                    {
                        ended = true;
                    }
                }
            }
            Thread.Sleep(FeedMilliseconds);
        }
    }

    public void Load(string path, bool loop)
    {
        lock (gate)
        {
            Release();
            this.loop = loop;
            LoadedPath = path;
        }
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
        lock (gate)
        {
            music = loaded.Music;
            music.Looping = loop;
            Info = loaded.Info;
            var decoded = Raylib.GetMusicTimeLength(music);
            if (Info is { SampleRate: > 0 } && Info.SongSeconds > 0)
            {
                leadIn = Info.LeadInSeconds;
                length = (float)Math.Min(Info.SongSeconds, Math.Max(0, decoded - leadIn));
            }
            else
            {
                leadIn = 0;
                length = decoded;
            }
            Raylib.SetMusicPitch(music, speed);
            Raylib.SetMusicVolume(music, volume);
            clock.Reset(0);
            hasMusic = true;
        }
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

    public bool IsPlaying => hasMusic && playing && !ended;

    public void Play()
    {
        Poll();
        lock (gate)
        {
            if (!hasMusic || (playing && !ended))
            {
                return;
            }
            if (stopped || ended)
            {
                StartStreamAt(ended ? 0 : resumeAt);
                stopped = false;
            }
            else
            {
                Raylib.ResumeMusicStream(music);
            }
            playing = true;
            clock.Reset(resumeAt);
        }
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
        resumeAt = songTime;
        refilling = true;
        ended = false;
    }

    public void Pause()
    {
        lock (gate)
        {
            if (!hasMusic || !playing)
            {
                return;
            }
            resumeAt = PositionLocked();
            Raylib.PauseMusicStream(music);
            playing = false;
            clock.Reset(resumeAt);
        }
    }

    public void Seek(float seconds)
    {
        Poll();
        lock (gate)
        {
            if (!hasMusic)
            {
                return;
            }
            resumeAt = Math.Clamp(seconds, 0f, length);
            if (playing && !ended)
            {
                StartStreamAt(resumeAt);
            }
            else
            {
                stopped = true;
                ended = false;
            }
            clock.Reset(resumeAt);
        }
    }

    public float Position
    {
        get
        {
            lock (gate)
            {
                return PositionLocked();
            }
        }
    }

    float PositionLocked()
    {
        if (!hasMusic)
        {
            return 0f;
        }
        if (ended)
        {
            return length;
        }
        if (!playing || refilling)
        {
            return (float)resumeAt;
        }
        var raw = Math.Clamp(Raylib.GetMusicTimePlayed(music) - leadIn, 0, length);
        return (float)Math.Clamp(clock.Sample(clockSource(), raw, true, speed), 0, length);
    }

    /// <summary>The device's own reading in decoded-file time, in 15 to 28 ms steps.</summary>
    public double RawPosition()
    {
        lock (gate)
        {
            return hasMusic ? Raylib.GetMusicTimePlayed(music) : 0;
        }
    }

    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                return;
            }
            lock (gate)
            {
                var at = PositionLocked();
                speed = Math.Min(value, MaxSpeed);
                if (hasMusic)
                {
                    Raylib.SetMusicPitch(music, speed);
                    if (playing && !refilling)
                    {
                        clock.Reset(at);
                    }
                }
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            lock (gate)
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (hasMusic)
                {
                    Raylib.SetMusicVolume(music, volume);
                }
            }
        }
    }

    public void Update(float unscaledDeltaSeconds)
    {
        Poll();
        lock (gate)
        {
            if (ended && playing)
            {
                // The end: hold the last position until the next play.
                Raylib.StopMusicStream(music);
                playing = false;
                stopped = true;
                resumeAt = length;
                clock.Reset(length);
            }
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
        ended = false;
        resumeAt = 0;
        length = 0;
        leadIn = 0;
        Info = null;
        clock.Reset(0);
    }

    public void Dispose()
    {
        disposed = true;
        feeder.Join(1000);
        lock (gate)
        {
            Release();
        }
    }
}
