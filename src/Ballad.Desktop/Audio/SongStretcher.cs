namespace Ballad.Desktop.Audio;

/// <summary>
/// Makes the output of a decoded song at a speed, with the song position of every output frame:
/// copied as it is at speed 1, time-stretched by SoundTouch (pitch kept) otherwise, silence that
/// holds its place at speed 0. Used by one thread.
/// </summary>
public sealed class SongStretcher : IDisposable
{
    /// <summary>Short sequences keep each attack within a few milliseconds of its place in the song.</summary>
    public const int SequenceMs = 10, SeekWindowMs = 6, OverlapMs = 4;

    /// <summary>
    /// Within a sequence the song runs at its own speed, so on average an attack comes out this
    /// many milliseconds per unit of (speed - 1) after the place the consumed input gives it.
    /// </summary>
    public const double AttackLagMsPerSpeed = 3.4;

    const int InputChunk = 512;

    readonly SongPcm pcm;
    readonly bool loop;
    readonly float[] temp;
    // The song's 16-bit samples become floats here, a chunk at a time, on their way into the stretch.
    readonly float[] feed;
    SoundTouch? stretch;
    float speed = 1f;
    long next;       // bypass: the next song frame, unwrapped
    long segment;    // stretch: the song frame where this stretch began, unwrapped
    long fed;
    long received;
    bool flushed;
    readonly List<(long output, long consumed)> map = [];

    public SongStretcher(SongPcm pcm, bool loop)
    {
        this.pcm = pcm;
        this.loop = loop;
        temp = new float[4096 * pcm.Channels];
        feed = new float[InputChunk * pcm.Channels];
    }

    public bool Stretching => stretch is not null && !IsPlain(speed) && speed >= MinSpeed;

    /// <summary>Below this the song holds still (silence).</summary>
    public const float MinSpeed = 0.05f;

    static bool IsPlain(float s) => Math.Abs(s - 1f) < 1e-4f;

    /// <summary>Starts over from a song frame at a speed; what was held inside is dropped.</summary>
    public void Restart(double songFrame, float newSpeed)
    {
        speed = newSpeed;
        var at = (long)Math.Round(Math.Clamp(songFrame, 0, pcm.Frames));
        next = at;
        segment = at;
        fed = 0;
        received = 0;
        flushed = false;
        map.Clear();
        map.Add((0, 0));
        if (!IsPlain(speed) && speed >= MinSpeed)
        {
            if (stretch is null)
            {
                stretch = new SoundTouch(pcm.SampleRate, pcm.Channels);
                stretch.SetTimings(SequenceMs, SeekWindowMs, OverlapMs);
            }
            stretch.Clear();
            stretch.Tempo = speed;
        }
    }

    /// <summary>True once a song that does not loop has given out its last frame.</summary>
    public bool Ended { get; private set; }

    /// <summary>Song position (frames, inside the song) of an unwrapped frame count.</summary>
    double Place(double unwrapped)
    {
        if (loop && pcm.Frames > 0)
        {
            var m = unwrapped % pcm.Frames;
            return m < 0 ? m + pcm.Frames : m;
        }
        return Math.Clamp(unwrapped, 0, pcm.Frames);
    }

    /// <summary>Fills up to <paramref name="positions"/>.Length frames; returns how many (0 at the end).</summary>
    public int Produce(Span<float> audio, Span<double> positions)
    {
        var ch = pcm.Channels;
        var want = positions.Length;
        if (speed < MinSpeed)
        {
            audio[..(want * ch)].Clear();
            positions[..want].Fill(Place(next));
            return want;
        }
        if (IsPlain(speed))
        {
            return Copy(audio, positions);
        }
        var st = stretch!;
        var done = 0;
        while (done < want)
        {
            var available = st.Available;
            if (available > 0)
            {
                var n = Math.Min(Math.Min(available, want - done), temp.Length / ch);
                n = st.Receive(temp.AsSpan(0, n * ch));
                temp.AsSpan(0, n * ch).CopyTo(audio[(done * ch)..]);
                for (var i = 0; i < n; i++)
                {
                    positions[done + i] = Place(segment + Consumed(received + i) - AttackLagMsPerSpeed * (speed - 1) * pcm.SampleRate / 1000);
                }
                received += n;
                done += n;
                continue;
            }
            if (!Feed(st))
            {
                break;
            }
        }
        return done;
    }

    /// <summary>Puts the next chunk of song into the stretch; false when there is nothing more to give.</summary>
    bool Feed(SoundTouch st)
    {
        var ch = pcm.Channels;
        var from = loop ? Place(segment + fed) : segment + fed;
        var left = pcm.Frames - (long)from;
        if (left <= 0 && !loop)
        {
            if (flushed)
            {
                Ended = true;
                return false;
            }
            flushed = true;
            st.Flush();
            Mark(st);
            return st.Available > 0;
        }
        var n = (int)Math.Min(InputChunk, Math.Max(left, 0));
        if (n == 0)
        {
            return false;
        }
        var chunk = feed.AsSpan(0, n * ch);
        pcm.Read((long)from, chunk);
        st.Put(chunk);
        fed += n;
        Mark(st);
        return true;
    }

    void Mark(SoundTouch st)
    {
        map.Add((received + st.Available, fed - st.Unprocessed));
        // Points wholly behind what has been received are no longer needed.
        while (map.Count > 2 && map[1].output <= received)
        {
            map.RemoveAt(0);
        }
    }

    /// <summary>Song frames consumed (since the restart) at an output frame, between the marks around it.</summary>
    double Consumed(long output)
    {
        for (var k = 1; k < map.Count; k++)
        {
            if (map[k].output >= output)
            {
                var (o0, c0) = map[k - 1];
                var (o1, c1) = map[k];
                return o1 == o0 ? c1 : c0 + (double)(output - o0) / (o1 - o0) * (c1 - c0);
            }
        }
        var (ol, cl) = map[^1];
        return cl + (output - ol) * (double)speed;
    }

    int Copy(Span<float> audio, Span<double> positions)
    {
        var ch = pcm.Channels;
        var done = 0;
        while (done < positions.Length)
        {
            var at = loop ? (long)Place(next) : next;
            var left = pcm.Frames - at;
            if (left <= 0)
            {
                if (!loop || pcm.Frames == 0)
                {
                    Ended = true;
                    break;
                }
                continue;
            }
            var n = (int)Math.Min(left, positions.Length - done);
            pcm.Read(at, audio.Slice(done * ch, n * ch));
            for (var i = 0; i < n; i++)
            {
                positions[done + i] = at + i;
            }
            next += n;
            done += n;
        }
        return done;
    }

    public void Dispose() => stretch?.Dispose();
}
