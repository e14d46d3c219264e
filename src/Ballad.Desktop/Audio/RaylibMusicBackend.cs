using System.Diagnostics;
using System.Runtime.InteropServices;
using Ballad.Audio;
using Ballad.Engine;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// The song streamed from its MP3 by Raylib. Loads on a worker thread; positions, lengths and
/// seeks are in song time (<see cref="SongTiming"/>: the MP3's delays and padding taken out); the
/// position read by the game is <see cref="InterpolatingClock"/>'s, run on the caller's clock (the
/// kernel's unscaled time, so positions and frame times agree), not the device's coarse one.
/// A thread of its own refills the stream every few milliseconds, so a slow frame does not starve
/// it, and makes every start of the stream at a song time (a seek while playing, a play after a
/// seek): an MP3 seek decodes its way from the file's start, tens of milliseconds far into a song,
/// which the frame must not wait for. Raylib's calls on one music are not safe against each other
/// (its decoder has no lock): the main thread calls only holding <see cref="gate"/> and never
/// while the feeder owns the stream for a start; the feeder owns it without the gate for the long
/// seek and takes the gate to hand it back. Meanwhile the position runs on from the call that
/// asked, as the started stream will. The refills of all streams share Raylib's one decode
/// buffer, so they take <see cref="AudioDevice.Refill"/> too. Needs an open audio device (<see cref="AudioDevice"/>).
/// </summary>
public sealed class RaylibMusicBackend : IMusicBackend, IDisposable
{
    /// <summary>Stream buffer in frames: the default one underruns at speed 1.5.</summary>
    public const int StreamBufferFrames = 4096;

    public const float MaxSpeed = 3f;

    const int FeedMilliseconds = 5;

    readonly Func<double> clockSource;
    readonly InterpolatingClock clock = new();
    readonly Lock gate = new();
    readonly Thread feeder;
    readonly AutoResetEvent wake = new(false);
    volatile bool disposed;
    Task<Loaded>? pending;
    Music music;
    bool hasMusic;
    bool failed;
    string? failure;
    // A song whose name does not tell its format is decoded from memory, which must outlive the stream.
    nint memory;
    SongTiming timing;
    bool loop;
    bool playing;
    // The stream must be (re)started with a seek before it plays: at load and after a seek while paused.
    bool stopped = true;
    double resumeAt;
    // A start asked, made by the feeder (Started) and not yet taken into the clock; the position
    // runs on from the call meanwhile.
    StartRequest? start;
    int startNumber;
    // Which load the feeder is starting without the gate (-1: none); a released one it unloads itself.
    int loads;
    int startingLoad = -1;
    double lastPlayed;
    // The device's first move after a (re)start, seen by the feeder: the game reads the clock once a
    // frame, up to a frame after the mixer took its first period.
    double startRaw = double.NaN;
    long startedStamp;
    long firstMoveStamp;
    float speed = 1f;
    float volume = 1f;

    /// <param name="Asked">stopwatch timestamp of the call</param>
    /// <param name="HeldRaw">once started, the device's reading before it moves (song time)</param>
    sealed record StartRequest(double SongTime, long Asked, int Number, bool Started = false, double HeldRaw = 0)
    {
        public double Now(double speed, double length) => Math.Min(SongTime + Stopwatch.GetElapsedTime(Asked).TotalSeconds * speed, length);
    }

    sealed record Loaded(Music Music, Mp3Info? Info, nint Memory, string? Failure)
    {
        public static Loaded Failed(string why) => new(default, null, 0, why);

        public void Unload()
        {
            if (Failure is null)
            {
                Raylib.UnloadMusicStream(Music);
            }
            FreeMemory(Memory);
        }
    }

    /// <param name="clock">real seconds, monotonic; the kernel's unscaled time in the game, a stopwatch when null</param>
    public RaylibMusicBackend(Func<double>? clock = null)
    {
        var watch = Stopwatch.StartNew();
        clockSource = clock ?? (() => watch.Elapsed.TotalSeconds);
        feeder = new Thread(Feed) { IsBackground = true, Name = "music feeder" };
        feeder.Start();
    }

    public string? LoadedPath { get; private set; }

    public Mp3Info? Info { get; private set; }

    /// <summary>Where the song lies in the decoded stream (zero while nothing is loaded).</summary>
    public SongTiming Timing
    {
        get
        {
            lock (gate)
            {
                return timing;
            }
        }
    }

    /// <summary>The main thread may call Raylib on the music: one is loaded and the feeder is not starting it.</summary>
    bool Owned => hasMusic && startingLoad != loads;

    /// <summary>A start asked and not yet made: the stream is not to be fed nor read.</summary>
    bool Starting => start is { Started: false };

    void Feed()
    {
        while (!disposed)
        {
            StartRequest? job = null;
            (Music Music, nint Memory, SongTiming Timing, int Load) taken = default;
            lock (gate)
            {
                if (start is { Started: false } asked && Owned)
                {
                    job = asked;
                    taken = (music, memory, timing, loads);
                    startingLoad = loads;
                }
                else if (hasMusic && playing && !Starting)
                {
                    FeedLocked();
                }
            }
            if (job is not null)
            {
                StartStream(job, taken.Music, taken.Memory, taken.Timing, taken.Load);
                continue;
            }
            wake.WaitOne(FeedMilliseconds);
        }
    }

    void FeedLocked()
    {
        Refill(music);
        var played = Raylib.GetMusicTimePlayed(music);
        if (firstMoveStamp == 0 && !double.IsNaN(startRaw) && played != startRaw)
        {
            firstMoveStamp = Stopwatch.GetTimestamp();
        }
        // The mixer has passed the song's end, or wrapped round the file (no padding after it).
        var pastEnd = played >= timing.FileTime(timing.Length) || played < lastPlayed - 1.0;
        lastPlayed = played;
        if (!loop && pastEnd)
        {
            // Played out: it stays at its end, as the headless song does, until a seek or a play.
            Raylib.StopMusicStream(music);
            playing = false;
            stopped = true;
            resumeAt = timing.Length;
            clock.Reset(resumeAt);
        }
    }

    /// <summary>
    /// Restarts the stream from a song time (feeder thread, owning the stream). Stopping first drops
    /// the audio already buffered, so what is heard next is the new spot and not up to a buffer of
    /// the old one.
    /// </summary>
    void StartStream(StartRequest job, Music m, nint songMemory, SongTiming songTiming, int load)
    {
        if (!Raylib.IsMusicStreamPlaying(m))
        {
            // Raylib stops only a stream that is playing: a paused one would keep its two queued
            // buffers (~190 ms of the old spot) and play them before the new one. Resumed silent
            // for the instant it takes to stop it.
            Raylib.SetMusicVolume(m, 0f);
            Raylib.ResumeMusicStream(m);
        }
        Raylib.StopMusicStream(m);
        // Stopping rewinds the decoder and an MP3 seek decodes its way from the file's start (about
        // 0.6 ms a song second here: 60 ms at 100 s), without the gate: the game reads the
        // position meanwhile.
        Raylib.SeekMusicStream(m, (float)songTiming.FileTime(job.SongTime));
        var released = false;
        lock (gate)
        {
            startingLoad = -1;
            if (load != loads)
            {
                released = true;
            }
            else
            {
                Raylib.SetMusicVolume(m, volume);
                Raylib.SetMusicPitch(m, speed);
                if (start is { Started: false } asked && asked.Number == job.Number)
                {
                    // The caller's time ran on meanwhile, so the stream starts that much further on;
                    // the seek forward from there costs next to nothing.
                    var at = asked.Now(speed, songTiming.Length);
                    Raylib.SeekMusicStream(m, (float)songTiming.FileTime(at));
                    Raylib.PlayMusicStream(m);
                    // Filled now rather than on the feeder's next turn: the mixer's next period can take it.
                    Refill(m);
                    lastPlayed = songTiming.FileTime(at);
                    resumeAt = at;
                    WaitForFirstMove();
                    // The main thread's next reading takes it into the clock, on the caller's time.
                    start = asked with { SongTime = at, Asked = Stopwatch.GetTimestamp(), Started = true, HeldRaw = songTiming.SongTime(startRaw) };
                }
                // Otherwise a pause or a newer seek came meanwhile: the stream stays stopped, and a
                // newer start is taken on the next turn.
            }
        }
        if (released)
        {
            Raylib.UnloadMusicStream(m);
            FreeMemory(songMemory);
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
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            // A path that names no file (a NUL in it, say) fails at once, with why.
            failed = true;
            failure = $"{path}: not a usable path ({e.Message})";
            return;
        }
        pending = Task.Run(() => LoadOnWorker(full));
    }

    static Loaded LoadOnWorker(string path)
    {
        // Only a regular file of a song's size whose content is a format Raylib decodes is opened.
        // The reason of a refusal is the load's error, which the loader logs.
        if (SongFile.Check(path, out var problem) is not { } song)
        {
            return Loaded.Failed(problem);
        }
        Mp3Info? info = null;
        if (song.Format == SongFormat.Mp3)
        {
            try
            {
                info = Mp3Info.Read(path);
            }
            catch (IOException e)
            {
                Log.Warning("song header unreadable: " + e.Message);
            }
        }
        // A new music object: no other thread knows it yet.
        nint memory = 0;
        Music music;
        if (song.NamedForItsFormat)
        {
            music = Raylib.LoadMusicStream(path);
        }
        else
        {
            // Raylib picks its decoder by the name: a WAV called .mp3 is given its real kind.
            (music, memory) = LoadFromMemory(path, song.Extension);
        }
        if (!Raylib.IsMusicValid(music))
        {
            FreeMemory(memory);
            return Loaded.Failed($"{path} could not be decoded as {song.Format}");
        }
        return new Loaded(music, info, memory, null);
    }

    static unsafe (Music Music, nint Memory) LoadFromMemory(string path, string extension)
    {
        var bytes = File.ReadAllBytes(path);
        var memory = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)memory, bytes.Length));
        var type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        fixed (byte* t = type)
        {
            return (Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)memory, bytes.Length), memory);
        }
    }

    static unsafe void FreeMemory(nint memory)
    {
        if (memory != 0)
        {
            NativeMemory.Free((void*)memory);
        }
    }

    /// <summary>Takes over a finished background load (main thread).</summary>
    void Poll()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }
        pending = null;
        var loaded = done.IsCompletedSuccessfully ? done.Result : Loaded.Failed("the song could not be loaded: " + done.Exception?.InnerException?.Message);
        if (loaded.Failure is not null)
        {
            failed = true;
            failure = loaded.Failure;
            return;
        }
        lock (gate)
        {
            music = loaded.Music;
            memory = loaded.Memory;
            // Raylib ends a stream that does not loop as soon as its last data is queued, up to two
            // buffers (186 ms) before it is heard; the stream always loops and the feeder stops it
            // when the mixer reaches the end, with the padding's silence in between.
            music.Looping = true;
            Info = loaded.Info;
            timing = SongTiming.Of(Info, Raylib.GetMusicTimeLength(music));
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
            lock (gate)
            {
                return hasMusic;
            }
        }
    }

    public bool LoadFailed
    {
        get
        {
            Poll();
            return failed;
        }
    }

    public string? LoadError
    {
        get
        {
            Poll();
            return failure;
        }
    }

    public float Length
    {
        get
        {
            Poll();
            lock (gate)
            {
                return hasMusic ? (float)timing.Length : 0f;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                return hasMusic && playing;
            }
        }
    }

    public void Play()
    {
        Poll();
        lock (gate)
        {
            if (!hasMusic || playing)
            {
                return;
            }
            if (stopped || !Owned)
            {
                AskStart(resumeAt);
            }
            else
            {
                Raylib.ResumeMusicStream(music);
                WaitForFirstMove();
                clock.Reset(resumeAt);
            }
            playing = true;
        }
    }

    /// <summary>Asks the feeder to start the stream at a song time (holding the gate).</summary>
    void AskStart(double songTime)
    {
        start = new StartRequest(songTime, Stopwatch.GetTimestamp(), ++startNumber);
        stopped = false;
        wake.Set();
    }

    static void Refill(Music m)
    {
        lock (AudioDevice.Refill)
        {
            Raylib.UpdateMusicStream(m);
        }
    }

    void WaitForFirstMove()
    {
        startRaw = Raylib.GetMusicTimePlayed(music);
        startedStamp = Stopwatch.GetTimestamp();
        firstMoveStamp = 0;
    }

    /// <summary>
    /// When the stream last started playing (a start at a song time or a resume) and when the
    /// device's reading first moved after it, as stopwatch timestamps (0: not yet). The position
    /// runs on meanwhile, then settles to the stream: it ends up as much behind the call as the
    /// device was late, which a loaded machine makes tens of milliseconds.
    /// </summary>
    public (long Started, long DeviceMoved) LastStart
    {
        get
        {
            lock (gate)
            {
                return (startedStamp, firstMoveStamp);
            }
        }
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
            if (Starting)
            {
                // Paused before the feeder started it: it starts again from here at the next play.
                start = null;
                stopped = true;
            }
            if (Owned)
            {
                // Also when a start was still waiting: the old spot must not go on playing.
                Raylib.PauseMusicStream(music);
            }
            playing = false;
            clock.Reset(resumeAt);
        }
    }

    public void Seek(float seconds) => SeekPrecise(seconds);

    public void SeekPrecise(double seconds)
    {
        Poll();
        lock (gate)
        {
            if (!hasMusic)
            {
                return;
            }
            var to = Math.Clamp(seconds, 0, timing.Length);
            if (playing)
            {
                AskStart(to);
            }
            else
            {
                resumeAt = to;
                stopped = true;
                clock.Reset(to);
            }
        }
    }

    /// <summary>
    /// The stream's position runs this far ahead of what is heard: the sound library's buffers
    /// are not in its played time (measured by the music-clock bench on the PulseAudio null sink,
    /// 23.0-23.4 ms over five runs; the player's calibration adds what a device lags beyond it).
    /// </summary>
    public const double MeasuredHeardLag = 0.023;

    public double HeardLag => MeasuredHeardLag;

    public float Position => (float)PrecisePosition;

    public double PrecisePosition
    {
        get
        {
            lock (gate)
            {
                return PositionLocked();
            }
        }
    }

    double PositionLocked()
    {
        if (!hasMusic)
        {
            return 0;
        }
        if (!playing)
        {
            return resumeAt;
        }
        if (start is { } asked)
        {
            var now = asked.Now(speed, timing.Length);
            if (!asked.Started)
            {
                return now;
            }
            start = null;
            clock.Run(now, clockSource(), asked.HeldRaw);
        }
        var raw = timing.SongTime(Raylib.GetMusicTimePlayed(music));
        var movedAgo = firstMoveStamp == 0 ? 0 : Stopwatch.GetElapsedTime(firstMoveStamp).TotalSeconds;
        return Math.Clamp(clock.Sample(clockSource(), raw, speed, movedAgo), 0, timing.Length);
    }

    /// <summary>The device's own reading in decoded-stream seconds, in steps of a mixer period.</summary>
    public double RawPosition()
    {
        lock (gate)
        {
            return Owned && !Starting ? Raylib.GetMusicTimePlayed(music) : hasMusic ? timing.FileTime(PositionLocked()) : 0;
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
                // The clock is read up to now at the old speed, then runs on at the new one.
                var now = PositionLocked();
                if (playing && start is { Started: false } asked)
                {
                    start = asked with { SongTime = now, Asked = Stopwatch.GetTimestamp() };
                }
                speed = Math.Min(value, MaxSpeed);
                if (Owned)
                {
                    Raylib.SetMusicPitch(music, speed);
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
                if (Owned)
                {
                    Raylib.SetMusicVolume(music, volume);
                }
            }
        }
    }

    /// <summary>Once a frame: a finished load is taken over and the clock takes its reading, so it
    /// averages the device's steps whether or not the game asks for the position.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        Poll();
        lock (gate)
        {
            PositionLocked();
        }
    }

    /// <summary>Drops the loaded song (holding the gate).</summary>
    void Release()
    {
        if (pending is { } p)
        {
            // A load still running is adopted and dropped when it ends.
            pending = null;
            p.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && AudioDevice.IsOpen)
                {
                    t.Result.Unload();
                }
            }, TaskScheduler.Default);
        }
        if (Owned)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            FreeMemory(memory);
        }
        // A music the feeder is starting is unloaded by the feeder once its seek ends.
        memory = 0;
        loads++;
        start = null;
        hasMusic = false;
        failed = false;
        failure = null;
        playing = false;
        stopped = true;
        resumeAt = 0;
        timing = default;
        Info = null;
        clock.Reset(0);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        wake.Set();
        // Until a seek under way ends: the stream is not unloaded under the feeder.
        feeder.Join();
        lock (gate)
        {
            Release();
        }
        wake.Dispose();
        AudioDevice.Forget(this);
    }
}
