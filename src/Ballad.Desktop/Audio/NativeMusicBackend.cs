using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ballad.Audio;
using Ballad.Engine;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// The native music back-end: the song decoded once to PCM, time-stretched by SoundTouch so a
/// speed change keeps the pitch (no cap), fed to the device through a Raylib audio stream whose
/// callback takes our frames. Every frame handed to the device carries its song position; the
/// position read by the game is the one of the frame being heard: the frames handed so far less
/// those still queued and the output latency, on the device's own frame clock, so it never steps.
/// Decoding runs on a worker, stretching on a thread of its own; the device callback only copies.
/// The callback of a Raylib stream has no argument to tell streams apart: one back-end per process.
/// </summary>
public sealed unsafe class NativeMusicBackend : IMusicBackend, IDisposable
{
    /// <summary>Frames produced ahead of the device: room for a late turn of the stretch thread.</summary>
    public const int AheadFrames = 4096;

    const int RingFrames = 8192;
    const int HistoryFrames = 1 << 17;
    const int ProduceChunk = 512;

    /// <summary>Seconds of device requests the frame clock is taken from.</summary>
    const double RequestSeconds = 1.5;

    // Raylib's stream callback carries no user data, so the one playing back-end is found here;
    // a second one is refused while it lives ("already in use").
    static NativeMusicBackend? current;

    readonly Lock gate = new();
    readonly Thread producer;
    readonly double tickSeconds = 1.0 / Stopwatch.Frequency;
    volatile bool disposed;

    // The loaded song and its stream (main thread, under the gate).
    Task<(SongPcm? Song, string Problem)>? pending;
    // Stops a decode a later load has made useless, so two songs are not decoded side by side.
    CancellationTokenSource? decoding;
    SongPcm? pcm;
    bool failed;
    // Why the last decode failed.
    string? failure;
    bool loop;
    AudioStream stream;
    bool hasStream;
    int streamRate;
    int streamChannels;

    // Playing state, under the gate; every change that drops the frames made ahead bumps the generation.
    bool playing;
    bool ended;
    float speed = 1f;
    float volume = 1f;
    int generation;
    double restartFrom;
    // A start (play, or a seek while playing) waits for the device: the sound comes in this much
    // later, so the song is started that much further on and the clock runs from the start at once.
    double startTarget;
    double holdSince;
    bool holdRuns;
    bool produced;
    bool awaitingFirst;
    double callbackInterval = 0.010;

    // Frames made ahead of the device, with their song positions.
    readonly float[] ring = new float[RingFrames * 2];
    readonly double[] ringPos = new double[RingFrames];
    int ringStart;
    int ringCount;

    // What went to the device: the song position of each handed frame, and the device's frame clock.
    readonly double[] history = new double[HistoryFrames];
    long handed;
    double lastHandedPos;
    double clockOffset = double.NegativeInfinity;
    // The device's requests of the last window: the earliest of them (the highest offset) is the one on time.
    readonly RequestWindow requests = new(RequestSeconds);
    double lastCall = double.NegativeInfinity;
    long holdUntil;
    double holdAt;
    double lastReported;

    // The caller's clock (the kernel's frame time) against ours: the position is given for the
    // caller's instant, so a frame reads the song where its own time says it is.
    readonly Func<double>? callerClock;
    double callerOffset = double.NaN;
    double lastCallerRead;

    NativeMusicBackend(double outputLatency, Func<double>? clock)
    {
        OutputLatency = outputLatency;
        callerClock = clock;
        producer = new Thread(Produce) { IsBackground = true, Name = "music stretch" };
        producer.Start();
    }

    /// <summary>Seconds from a frame handed to the device until it is heard (the device's buffering).</summary>
    public double OutputLatency { get; set; }

    /// <summary>The latency measured on the PulseAudio null sink (see the music-clock bench).</summary>
    public const double DefaultOutputLatency = 0.017;

    /// <summary>Why the native back-end cannot serve here; null when it can.</summary>
    public static string? Unavailable =>
        SoundTouch.Missing ?? (!AudioDevice.IsOpen ? "no sound output" : current is not null ? "already in use" : null);

    /// <summary>The back-end, or null (with the reason) when its library or the device is missing.</summary>
    /// <param name="clock">the caller's real seconds (the kernel's unscaled time in the game); ours when null</param>
    public static NativeMusicBackend? TryCreate(out string? why, Func<double>? clock = null, double outputLatency = DefaultOutputLatency)
    {
        why = Unavailable;
        if (why is not null)
        {
            return null;
        }
        var b = new NativeMusicBackend(outputLatency, clock);
        current = b;
        return b;
    }

    public string? LoadedPath { get; private set; }

    /// <summary>Bytes of decoded song held.</summary>
    public long LoadedBytes
    {
        get
        {
            lock (gate)
            {
                return pcm?.Bytes ?? 0;
            }
        }
    }

    /// <summary>Songs decoded since this back-end was made: a song loaded again while held is not decoded again.</summary>
    public int Decodes => decodes;

    int decodes;
    // The file the held (or decoding) song came from, as it was when its decode began.
    (string Path, long Bytes, DateTime Written)? decodedFrom;

    public void Load(string path, bool loop)
    {
        var full = Path.GetFullPath(path);
        var from = Stamp(full);
        var same = from is not null && from == decodedFrom && !failed && (pending is not null || pcm is not null);
        lock (gate)
        {
            playing = false;
            ended = false;
            if (!same)
            {
                pcm = null;
            }
            failed = false;
            this.loop = loop;
            LoadedPath = path;
            restartFrom = 0;
            Hold(0);
            generation++;
        }
        if (same)
        {
            // The song the home played is the one the run starts: its samples serve again.
            return;
        }
        decodedFrom = from;
        decoding?.Cancel();
        decoding?.Dispose();
        decoding = new CancellationTokenSource();
        var cancel = decoding.Token;
        pending = Task.Run(() =>
        {
            Interlocked.Increment(ref decodes);
            var song = SongPcm.Decode(full, out var problem, cancel);
            return (song, problem);
        });
    }

    static (string, long, DateTime)? Stamp(string full)
    {
        try
        {
            var f = new FileInfo(full);
            return f.Exists ? (full, f.Length, f.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Takes over a finished decode (main thread: streams are made here).</summary>
    void Poll()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }
        pending = null;
        var (song, problem) = done.IsCompletedSuccessfully ? done.Result : (null, LoadedPath + " could not be decoded");
        if (song is null)
        {
            failed = true;
            failure = problem;
            return;
        }
        if (!hasStream || streamRate != song.SampleRate || streamChannels != song.Channels)
        {
            CloseStream();
            stream = Raylib.LoadAudioStream((uint)song.SampleRate, 32, (uint)song.Channels);
            streamRate = song.SampleRate;
            streamChannels = song.Channels;
            lock (gate)
            {
                handed = 0;
                clockOffset = double.NegativeInfinity;
                requests.Clear();
                lastCall = double.NegativeInfinity;
                holdUntil = 0;
            }
            Raylib.SetAudioStreamCallback(stream, &DeviceCallback);
            // The stream always runs: silence while paused keeps the device's frame clock going.
            Raylib.PlayAudioStream(stream);
            hasStream = true;
        }
        lock (gate)
        {
            pcm = song;
            restartFrom = 0;
            Hold(0);
            generation++;
        }
    }

    void CloseStream()
    {
        if (!hasStream)
        {
            return;
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        hasStream = false;
    }

    public bool IsReady
    {
        get
        {
            Poll();
            lock (gate)
            {
                return pcm is not null;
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
            return failed ? failure ?? LoadedPath + " could not be loaded" : null;
        }
    }

    public float Length
    {
        get
        {
            Poll();
            lock (gate)
            {
                return pcm is null ? 0f : (float)pcm.Seconds;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                CheckEnd();
                return pcm is not null && playing;
            }
        }
    }

    public void Play()
    {
        Poll();
        lock (gate)
        {
            if (pcm is null || playing)
            {
                return;
            }
            if (ended)
            {
                ended = false;
            }
            playing = true;
            StartAt(holdAt);
        }
    }

    public void Pause()
    {
        lock (gate)
        {
            if (pcm is null || !playing)
            {
                return;
            }
            var at = PositionLocked();
            playing = false;
            Hold(at);
            generation++;
        }
    }

    public void Seek(float seconds)
    {
        Poll();
        lock (gate)
        {
            if (pcm is null)
            {
                return;
            }
            var to = Math.Clamp(seconds, 0, pcm.Seconds);
            ended = false;
            if (playing)
            {
                StartAt(to);
            }
            else
            {
                restartFrom = to * pcm.SampleRate;
                Hold(to);
                generation++;
            }
        }
    }

    /// <summary>Reports <paramref name="seconds"/> until the frames handed from now on are heard.</summary>
    void Hold(double seconds)
    {
        ringCount = 0;
        holdUntil = handed;
        holdAt = seconds;
        holdRuns = false;
        produced = false;
        awaitingFirst = true;
        lastReported = seconds;
    }

    /// <summary>Seconds from now until a frame made now is heard: the wait for the device's next period and its latency.</summary>
    double StartLead() => OutputLatency + callbackInterval;

    /// <summary>Plays from a song time (holding the gate): the clock runs from it at once, the sound is started where the clock will be when it comes in.</summary>
    void StartAt(double seconds)
    {
        Hold(seconds);
        startTarget = seconds;
        holdSince = CallerNow();
        holdRuns = true;
        restartFrom = RestartFrame();
        generation++;
    }

    double RestartFrame()
    {
        var lead = speed >= SongStretcher.MinSpeed ? StartLead() * speed : 0;
        return Math.Min((startTarget + lead) * pcm!.SampleRate, pcm.Frames);
    }

    public float Position
    {
        get
        {
            lock (gate)
            {
                return (float)PositionLocked();
            }
        }
    }

    /// <summary>Song seconds of the frame being heard now.</summary>
    double PositionLocked()
    {
        if (pcm is null)
        {
            return 0;
        }
        CheckEnd();
        if (!playing)
        {
            return holdAt;
        }
        var now = CallerNow();
        var heard = HeardFrame(now);
        if (heard < holdUntil)
        {
            if (!holdRuns)
            {
                return holdAt;
            }
            // Started: the clock runs while the first frames are on their way to the device (and
            // while a device that has not started yet keeps them waiting).
            var running = Math.Min(holdAt + (now - holdSince) * speed, pcm.Seconds);
            lastReported = Math.Max(lastReported, running);
            return lastReported;
        }
        var i = (long)Math.Floor(heard);
        var frac = heard - i;
        var p0 = history[i & (HistoryFrames - 1)];
        var p1 = i + 1 < handed ? history[(i + 1) & (HistoryFrames - 1)] : p0;
        // Across a loop's seam or a restart the next frame is elsewhere: no blending there.
        var pos = Math.Abs(p1 - p0) <= 8 ? p0 + (p1 - p0) * frac : p0;
        var seconds = pos / pcm.SampleRate;
        // Forward only; a loop's seam is the one way back.
        if (seconds < lastReported && (!loop || lastReported - seconds < 1.0))
        {
            seconds = lastReported;
        }
        lastReported = seconds;
        return seconds;
    }

    /// <summary>The handed frame being heard at a time, on the device's frame clock (fractional).</summary>
    double HeardFrame(double now)
    {
        if (double.IsNegativeInfinity(clockOffset) || streamRate == 0)
        {
            return holdUntil - 1;
        }
        var f = clockOffset + (now - OutputLatency) * streamRate;
        return Math.Clamp(f, 0, Math.Max(0, handed - 1));
    }

    /// <summary>A song that does not loop stops once its last frame has been heard.</summary>
    void CheckEnd()
    {
        if (!ended || !playing || pcm is null || ringCount > 0)
        {
            return;
        }
        var heard = (long)HeardFrame(Now());
        if (heard >= holdUntil && history[heard & (HistoryFrames - 1)] >= pcm.Frames - 2)
        {
            playing = false;
            holdAt = pcm.Seconds;
            lastReported = holdAt;
        }
    }

    double Now() => Stopwatch.GetTimestamp() * tickSeconds;

    /// <summary>Our time of the caller's present instant: the caller's clock plus the least gap seen between the two.</summary>
    double CallerNow()
    {
        var ours = Now();
        if (callerClock is null)
        {
            return ours;
        }
        var theirs = callerClock();
        var gap = ours - theirs;
        if (double.IsNaN(callerOffset) || gap - callerOffset > 0.1 || gap < callerOffset)
        {
            // A first reading, a stall the caller's clock left out, or an earlier reading than any before.
            callerOffset = gap;
        }
        else
        {
            // Read later in a frame than before: drift toward it slowly, so frame jitter does not show.
            callerOffset += Math.Min(gap - callerOffset, 0.0005 * Math.Max(0, ours - lastCallerRead));
        }
        lastCallerRead = ours;
        return theirs + callerOffset;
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
                if (value == speed)
                {
                    return;
                }
                speed = value;
                if (pcm is null)
                {
                    return;
                }
                if (!produced)
                {
                    // A start not yet under way: the same start, led at the new speed.
                    if (holdRuns)
                    {
                        restartFrom = RestartFrame();
                    }
                }
                else
                {
                    // From the next frame the device takes: what was made ahead at the old speed goes.
                    restartFrom = ringCount > 0 ? ringPos[ringStart] : lastHandedPos + 1;
                    ringCount = 0;
                }
                generation++;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public void Update(float unscaledDeltaSeconds) => Poll();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void DeviceCallback(void* buffer, uint frames) => current?.Fill((float*)buffer, (int)frames);

    /// <summary>The device wants frames (its own thread).</summary>
    void Fill(float* buffer, int frames)
    {
        lock (gate)
        {
            var ch = Math.Max(1, streamChannels);
            var now = Now();
            // A burst of calls for one device period: the first one tells where the device is.
            if (now - lastCall > 0.002)
            {
                if (now - lastCall < 0.2)
                {
                    callbackInterval += (now - lastCall - callbackInterval) * 0.05;
                }
                var offset = handed - now * streamRate;
                clockOffset = OnTime(now, offset);
            }
            lastCall = now;
            var pad = 0;
            if (playing && awaitingFirst && holdRuns && ringCount > 0)
            {
                pad = Align(frames);
            }
            var take = playing ? Math.Min(frames - pad, ringCount) : 0;
            if (awaitingFirst)
            {
                // The held place lasts until the first frame made after it is heard.
                holdUntil = handed + pad + (take > 0 ? 0 : frames - pad);
                awaitingFirst = take == 0;
            }
            var hold = holdAt * streamRate;
            for (var i = 0; i < pad; i++)
            {
                for (var c = 0; c < ch; c++)
                {
                    buffer[i * ch + c] = 0f;
                }
                history[(handed + i) & (HistoryFrames - 1)] = hold;
            }
            var v = volume;
            for (var i = pad; i < pad + take; i++)
            {
                var r = (ringStart + i - pad) % RingFrames;
                for (var c = 0; c < ch; c++)
                {
                    buffer[i * ch + c] = ring[r * ch + c] * v;
                }
                lastHandedPos = ringPos[r];
                history[(handed + i) & (HistoryFrames - 1)] = lastHandedPos;
            }
            hold = playing && !awaitingFirst ? lastHandedPos : hold;
            for (var i = pad + take; i < frames; i++)
            {
                for (var c = 0; c < ch; c++)
                {
                    buffer[i * ch + c] = 0f;
                }
                history[(handed + i) & (HistoryFrames - 1)] = hold;
            }
            ringStart = (ringStart + take) % RingFrames;
            ringCount -= take;
            handed += frames;
        }
    }

    /// <summary>
    /// The first frames of a start go out so that the frame heard at each instant is where the
    /// clock, running since the start, says: frames made too far on wait behind a few frames of
    /// silence, frames already behind are dropped. Returns the frames of silence to hand first.
    /// </summary>
    int Align(int frames)
    {
        // When the frame handed now will be heard, and the song frame the clock will show then.
        var heardAt = (handed - clockOffset) / streamRate + OutputLatency;
        var want = (startTarget + Math.Max(0, heardAt - holdSince) * speed) * streamRate;
        while (ringCount > 1 && ringPos[ringStart] < want - 0.5)
        {
            ringStart = (ringStart + 1) % RingFrames;
            ringCount--;
        }
        if (ringPos[ringStart] < want - 0.5 && want < pcm!.Frames)
        {
            // The device came in later than all that was made: made again from where the clock is.
            ringCount = 0;
            restartFrom = Math.Min(want + (StartLead() + (double)frames / streamRate) * speed * streamRate, pcm.Frames);
            generation++;
            return frames;
        }
        var early = ringPos[ringStart] - want;
        return early > 1 && speed >= SongStretcher.MinSpeed ? (int)Math.Min(frames, early / speed) : 0;
    }

    /// <summary>
    /// The device's frame clock from its requests: a request that comes late (the device's thread
    /// kept waiting) gives a low offset, one on time the true one, so the highest offset of the
    /// last second and a half is taken; the window lets a device clock slower than ours show.
    /// </summary>
    double OnTime(double now, double offset) => requests.Add(now, offset);

    /// <summary>The stretch thread: keeps <see cref="AheadFrames"/> made ahead of the device.</summary>
    void Produce()
    {
        var audio = new float[ProduceChunk * 2];
        var positions = new double[ProduceChunk];
        SongStretcher? stretcher = null;
        SongPcm? song = null;
        var songLoops = false;
        var made = -1;
        while (!disposed)
        {
            int gen;
            float s;
            double from;
            bool wanted;
            lock (gate)
            {
                gen = generation;
                s = speed;
                from = restartFrom;
                wanted = playing && pcm is not null && !ended && ringCount < AheadFrames;
                if (pcm != song || loop != songLoops)
                {
                    stretcher?.Dispose();
                    stretcher = null;
                    song = pcm;
                    songLoops = loop;
                    if (song is not null)
                    {
                        stretcher = new SongStretcher(song, loop);
                    }
                    made = -1;
                }
            }
            if (!wanted || stretcher is null || song is null)
            {
                Thread.Sleep(2);
                continue;
            }
            if (made != gen)
            {
                stretcher.Restart(from, s);
                made = gen;
            }
            var n = stretcher.Produce(audio.AsSpan(0, ProduceChunk * song.Channels), positions);
            lock (gate)
            {
                if (gen != generation)
                {
                    continue;
                }
                var ch = song.Channels;
                for (var i = 0; i < n && ringCount < RingFrames; i++)
                {
                    var w = (ringStart + ringCount) % RingFrames;
                    Array.Copy(audio, i * ch, ring, w * ch, ch);
                    ringPos[w] = positions[i];
                    ringCount++;
                }
                produced |= n > 0;
                if (n == 0 && stretcher.Ended)
                {
                    ended = true;
                }
            }
        }
        stretcher?.Dispose();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        decoding?.Cancel();
        producer.Join(1000);
        if (AudioDevice.IsOpen)
        {
            CloseStream();
        }
        if (current == this)
        {
            current = null;
        }
    }
}
