using Ballad.Audio;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Desktop.Audio;

/// <summary>
/// A song decoded once to 16-bit samples, interleaved, cut to what the listener hears: the MP3's
/// header frame, encoder and decoder delays in front and the padding behind taken out. Decoding
/// writes straight into this one buffer, a piece at a time, so a song is never held twice; the
/// stretcher turns the samples it takes back into floats.
/// </summary>
public sealed class SongPcm
{
    /// <summary>The longest song decoded: half an hour of stereo is 318 MB of samples.</summary>
    public const double MaxSeconds = SongFile.MaxSeconds;

    /// <summary>Bytes of samples from which a decode first collects what an earlier song left (a song of six minutes or so).</summary>
    const long CollectBefore = 64L << 20;

    /// <summary>Frames decoded a piece at a time, then turned into 16 bits.</summary>
    const int Piece = 4096;

    public required short[] Samples { get; init; }
    public required int SampleRate { get; init; }
    public required int Channels { get; init; }

    public long Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Bytes of samples held.</summary>
    public long Bytes => (long)Samples.Length * sizeof(short);

    /// <summary>Float samples (tests, generated sound) stored as a song.</summary>
    public static SongPcm FromFloats(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var s = new short[samples.Length];
        Pcm16.FromFloat(samples, s);
        return new SongPcm { Samples = s, SampleRate = sampleRate, Channels = channels };
    }

    /// <summary>Frames from <paramref name="frame"/> on as floats, interleaved (as many as <paramref name="into"/> holds).</summary>
    public void Read(long frame, Span<float> into) => Pcm16.ToFloat(Samples.AsSpan((int)(frame * Channels), into.Length), into);

    /// <summary>Decodes a file; null (and a warning) when it is missing or not audio this game decodes.</summary>
    public static SongPcm? Decode(string path)
    {
        var song = Decode(path, out var problem);
        if (song is null)
        {
            Log.Warning("song refused: " + problem);
        }
        return song;
    }

    /// <summary>Decodes a checked song file (<see cref="SongFile"/>); null with the reason otherwise (not logged: the caller has it).</summary>
    /// <param name="cancel">stops the decode (null, "no longer wanted") between two pieces</param>
    public static SongPcm? Decode(string path, out string problem, CancellationToken cancel = default)
    {
        if (Open(path, out problem) is not { } opened)
        {
            return null;
        }
        using var source = opened.Source;
        var (start, frames) = opened.Span;
        var ch = source.Channels;
        if (cancel.IsCancellationRequested)
        {
            problem = path + ": the decode was no longer wanted";
            return null;
        }
        if (frames * ch * sizeof(short) >= CollectBefore)
        {
            // The song this one replaces is garbage by now, but a large array is only freed by a
            // full collection, which the runtime may put off: without one the two are held side by side.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        }
        var samples = new short[frames * ch];
        var piece = new float[Piece * ch];
        var written = Stream(source, start, frames, piece, (from, at) => Pcm16.FromFloat(from, samples.AsSpan((int)(at * ch))), cancel);
        if (cancel.IsCancellationRequested)
        {
            problem = path + ": the decode was no longer wanted";
            return null;
        }
        if (written < frames)
        {
            // The decoder gave less than it counted (a broken tail): the song ends there.
            samples = samples.AsSpan(0, (int)(written * ch)).ToArray();
        }
        return new SongPcm { Samples = samples, SampleRate = source.SampleRate, Channels = ch };
    }

    /// <summary>The song mixed to one channel, floats, for listening to it (tempo, onsets); null with why otherwise.</summary>
    public static (float[] Mono, int SampleRate)? DecodeMono(string path, out string problem)
    {
        if (Open(path, out problem) is not { } opened)
        {
            return null;
        }
        using var source = opened.Source;
        var (start, frames) = opened.Span;
        var ch = source.Channels;
        var mono = new float[frames];
        var piece = new float[Piece * ch];
        var written = Stream(source, start, frames, piece, (from, at) =>
        {
            for (var i = 0; i < from.Length / ch; i++)
            {
                var sum = 0f;
                for (var c = 0; c < ch; c++)
                {
                    sum += from[i * ch + c];
                }
                mono[at + i] = sum / ch;
            }
        });
        return (written < frames ? mono[..(int)written] : mono, source.SampleRate);
    }

    delegate void Sink(ReadOnlySpan<float> piece, long frame);

    /// <summary>Reads the source's frames from <paramref name="start"/> on, <paramref name="frames"/> of them, piece by piece; returns how many came.</summary>
    static long Stream(IAudioSource source, long start, long frames, float[] piece, Sink sink, CancellationToken cancel = default)
    {
        var ch = source.Channels;
        long decoded = 0, written = 0;
        while (written < frames && !cancel.IsCancellationRequested)
        {
            var n = source.Read(piece);
            if (n == 0)
            {
                break;
            }
            // The part of this piece inside the song.
            var from = Math.Max(start - decoded, 0);
            var to = Math.Min(n, start + frames - decoded);
            if (to > from)
            {
                sink(piece.AsSpan((int)(from * ch), (int)((to - from) * ch)), written);
                written += to - from;
            }
            decoded += n;
        }
        return written;
    }

    /// <summary>
    /// The length of a song about to be decoded whole: a WAV's or Ogg's from its header, an MP3's
    /// from its frames counted one by one (a guess from its size is wrong for a variable bit rate).
    /// </summary>
    static double? WholeFileSeconds(SongFile song)
    {
        if (song.Format != SongFormat.Mp3)
        {
            return song.Seconds;
        }
        try
        {
            return Mp3Info.Read(song.Path)?.SongSeconds;
        }
        catch (IOException e)
        {
            Log.Warning("song unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>The file's decoder and the frames of it that are the song; null with why otherwise.</summary>
    static (IAudioSource Source, (long Start, long Frames) Span)? Open(string path, out string problem)
    {
        if (SongFile.Check(path, out problem) is not { } song)
        {
            return null;
        }
        Mp3Info? info = null;
        IAudioSource? source = null;
        if (song.Format == SongFormat.Mp3)
        {
            try
            {
                info = Mp3Info.Parse(song.Head());
            }
            catch (IOException e)
            {
                Log.Warning("song header unreadable: " + e.Message);
            }
            source = Mpg123.Missing is null ? Mpg123.Open(path, out _) : null;
        }
        if (source is null && WholeFileSeconds(song) is { } whole && SongFile.TooLong(whole))
        {
            // Raylib decodes the whole file at once: a song over the cap is refused before it takes the memory.
            problem = SongFile.TooLongProblem(path, whole);
            return null;
        }
        // Raylib picks its decoder by the name: a song not named for its format is given its real kind.
        source ??= RaylibWaveSource.Open(path, song.NamedForItsFormat ? null : song.Extension);
        if (source is null)
        {
            problem = $"{path} could not be decoded as {song.Format}";
            return null;
        }
        if (source.Channels > 2)
        {
            // The stream is mono or stereo: a surround file is not played rather than mixed down wrong.
            problem = $"{path} has {source.Channels} channels; songs are mono or stereo";
            source.Dispose();
            return null;
        }
        var rate = source.SampleRate;
        var timing = SongTiming.Of(info?.Decoding(source.Frames), (double)source.Frames / rate);
        if (SongFile.TooLong(timing.Length))
        {
            problem = SongFile.TooLongProblem(path, timing.Length);
            source.Dispose();
            return null;
        }
        var start = Math.Clamp((long)Math.Round(timing.LeadIn * rate), 0, source.Frames);
        var frames = Math.Clamp((long)Math.Round(timing.Length * rate), 0, source.Frames - start);
        return (source, (start, frames));
    }
}
