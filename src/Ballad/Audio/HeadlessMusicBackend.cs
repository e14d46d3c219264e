namespace Ballad.Audio;

/// <summary>
/// A virtual song of a given length with no sound: while playing, its position advances with
/// real (unscaled) time times the speed. Optional start latency (the play head waits this long
/// after each Play, like a device filling its buffers) and position jitter (each reading is off
/// by up to ± that many seconds, like a device reporting in buffer steps).
/// The clock is read from the caller so the position is exact at any instant, not per frame.
/// </summary>
public sealed class HeadlessMusicBackend : IMusicBackend
{
    readonly Func<double> clock;
    readonly Random random;
    double anchorClock;
    double anchorPosition;
    float speed = 1f;
    bool playing;
    bool ready;
    float length;
    bool loop;

    /// <param name="clock">real seconds, monotonic (the kernel's unscaled time)</param>
    /// <param name="songLength">length every loaded path gets, in seconds</param>
    public HeadlessMusicBackend(Func<double> clock, float songLength, float startLatency = 0f, float positionJitter = 0f, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegative(songLength);
        ArgumentOutOfRangeException.ThrowIfNegative(startLatency);
        ArgumentOutOfRangeException.ThrowIfNegative(positionJitter);
        this.clock = clock;
        SongLength = songLength;
        StartLatency = startLatency;
        PositionJitter = positionJitter;
        random = new Random(seed);
    }

    public float SongLength { get; set; }
    public float StartLatency { get; }
    public float PositionJitter { get; }
    public string? LoadedPath { get; private set; }

    /// <summary>Paths whose load should fail (a missing file, say).</summary>
    public HashSet<string> FailingPaths { get; } = new(StringComparer.Ordinal);

    public void Load(string path, bool loop)
    {
        Pause();
        LoadedPath = path;
        this.loop = loop;
        ready = !FailingPaths.Contains(path);
        length = ready ? SongLength : 0f;
        anchorPosition = 0;
        anchorClock = clock();
    }

    public bool IsReady => ready;
    public bool LoadFailed => LoadedPath is not null && !ready;
    public float Length => length;
    public bool IsPlaying => playing && ready;

    public void Play()
    {
        if (!ready || playing)
        {
            return;
        }
        anchorPosition = ExactPositionAt(clock());
        anchorClock = clock() + StartLatency;
        playing = true;
    }

    public void Pause()
    {
        if (!playing)
        {
            return;
        }
        anchorPosition = ExactPositionAt(clock());
        anchorClock = clock();
        playing = false;
    }

    public void Seek(float seconds) => SeekPrecise(seconds);

    public void SeekPrecise(double seconds)
    {
        if (!ready)
        {
            return;
        }
        var now = clock();
        anchorPosition = Math.Clamp(seconds, 0, length);
        // A seek while playing keeps the device running: no new start latency.
        anchorClock = playing ? Math.Max(now, anchorClock) : now;
    }

    /// <summary>Position as a device reports it: exact plus jitter.</summary>
    public float Position => (float)PrecisePosition;

    public double PrecisePosition
    {
        get
        {
            var p = ExactPositionAt(clock());
            if (PositionJitter > 0 && playing)
            {
                p += (random.NextDouble() * 2 - 1) * PositionJitter;
            }
            return Math.Max(0, p);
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
            if (playing)
            {
                var now = clock();
                anchorPosition = ExactPositionAt(now);
                anchorClock = Math.Max(now, anchorClock);
            }
            speed = value;
        }
    }

    public float Volume { get; set; } = 1f;

    public void Update(float unscaledDeltaSeconds)
    {
        if (playing && !loop && ExactPositionAt(clock()) >= length)
        {
            Pause();
        }
    }

    /// <summary>
    /// Where the song stands at a real instant, carried back along the current play if the
    /// instant is before the last start: for measuring how far an event was from the music.
    /// </summary>
    public double ProjectedPositionAt(double clockTime) =>
        playing && clockTime < anchorClock ? anchorPosition + (clockTime - anchorClock) * speed : ExactPositionAt(clockTime);

    /// <summary>The true song position at a real instant (no jitter): what the listener hears.</summary>
    public double ExactPositionAt(double clockTime)
    {
        if (!playing)
        {
            return anchorPosition;
        }
        var p = anchorPosition + Math.Max(0, clockTime - anchorClock) * speed;
        if (length <= 0)
        {
            return 0;
        }
        if (loop)
        {
            return p % length;
        }
        return Math.Min(p, length);
    }
}
