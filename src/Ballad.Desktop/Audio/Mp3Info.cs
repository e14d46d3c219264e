using Ballad.Audio;

namespace Ballad.Desktop.Audio;

/// <summary>
/// What an MP3 file says about its own timing: sample rate, frame count and, when an encoder
/// wrote the LAME/Xing gapless header, its encoder delay and padding.
/// Raylib's decoder plays the header frame as a frame of silence and keeps the encoder and decoder
/// delays, so the music it outputs starts <see cref="LeadInSamples"/> late and carries
/// <see cref="TrailSamples"/> of padding at the end.
/// </summary>
public sealed record Mp3Info
{
    /// <summary>Delay every MPEG layer III decoder adds in front of the encoder's own.</summary>
    public const int DecoderDelay = 529;

    public int SampleRate { get; init; }
    public int Channels { get; init; }
    public int SamplesPerFrame { get; init; }
    /// <summary>Audio frames in the file, not counting the Xing/Info header frame.</summary>
    public long AudioFrames { get; init; }
    /// <summary>The first frame is a Xing/Info header (decoded as silence by Raylib).</summary>
    public bool HasInfoFrame { get; init; }
    /// <summary>Encoder delay and padding from the LAME tag; null without one.</summary>
    public int? EncoderDelay { get; init; }
    public int? EncoderPadding { get; init; }
    public string? Encoder { get; init; }

    /// <summary>Samples the decoder outputs before song time 0.</summary>
    public long LeadInSamples =>
        (HasInfoFrame ? SamplesPerFrame : 0) + (EncoderDelay is int d ? d + DecoderDelay : 0);

    /// <summary>Samples of padding the decoder outputs after the song's end.</summary>
    public long TrailSamples => EncoderPadding is int p ? Math.Max(0, p - DecoderDelay) : 0;

    /// <summary>Samples the decoder outputs in all.</summary>
    public long DecodedSamples => (AudioFrames + (HasInfoFrame ? 1 : 0)) * SamplesPerFrame;

    /// <summary>Samples of the song as encoded (what the listener hears).</summary>
    public long SongSamples => Math.Max(0, DecodedSamples - LeadInSamples - TrailSamples);

    public double LeadInSeconds => SampleRate > 0 ? (double)LeadInSamples / SampleRate : 0;
    public double SongSeconds => SampleRate > 0 ? (double)SongSamples / SampleRate : 0;

    /// <summary>Reads the file; null when it holds no MPEG layer III frames.</summary>
    public static Mp3Info? Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>
    /// The same, the frame count taken from what a decoder gives (<paramref name="decodedSamples"/>
    /// in all, the header frame's silence among them) where only the head of the file was read.
    /// </summary>
    public Mp3Info Decoding(long decodedSamples) =>
        this with { AudioFrames = Math.Max(0, decodedSamples / SamplesPerFrame - (HasInfoFrame ? 1 : 0)) };

    public static Mp3Info? Parse(ReadOnlySpan<byte> data)
    {
        // Stray sync words in other data are not a stream: it starts where frames follow each other.
        var pos = Mp3Frames.FindFrameRun(data, Mp3Frames.SkipId3v2(data), SongFile.Mp3FramesInARow);
        if (pos < 0)
        {
            return null;
        }
        var first = true;
        Mp3Info? info = null;
        long frames = 0;
        var misses = 0;
        while (pos + 4 <= data.Length)
        {
            if (!Mp3Frames.TryHeader(data[pos..], out var h))
            {
                // Stray bytes (a broken frame, a trailing tag): resynchronise on the next header.
                pos++;
                if (info is null && ++misses > 64 * 1024)
                {
                    return null;
                }
                continue;
            }
            if (info is not null && (h.SampleRate != info.SampleRate || pos + h.Length > data.Length + 1))
            {
                pos++;
                continue;
            }
            if (first)
            {
                first = false;
                info = new Mp3Info { SampleRate = h.SampleRate, Channels = h.Channels, SamplesPerFrame = h.SamplesPerFrame };
                if (Mp3Frames.ReadInfoTag(data.Slice(pos, Math.Min(h.Length, data.Length - pos)), h) is { } tag)
                {
                    info = info with
                    {
                        HasInfoFrame = true,
                        EncoderDelay = tag.EncoderDelay,
                        EncoderPadding = tag.EncoderPadding,
                        Encoder = tag.Encoder,
                    };
                    pos += h.Length;
                    continue;
                }
            }
            frames++;
            pos += h.Length;
        }
        return info is null ? null : info with { AudioFrames = frames };
    }
}
