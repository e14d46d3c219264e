namespace Ballad.Audio;

/// <summary>
/// What an MP3's frame headers and its LAME/Xing header say without decoding: format, frame count,
/// the encoder delay and padding, and so the exact length a gapless decoder plays.
/// </summary>
public sealed record Mp3Info(
    int SampleRate,
    int Channels,
    int Frames,
    int SamplesPerFrame,
    long AudioBytes,
    bool HasInfoFrame,
    int XingFrames,
    int EncoderDelay,
    int Padding)
{
    /// <summary>Samples a gapless decoder delivers: every frame's samples less the encoder delay and padding.</summary>
    public long Samples => Math.Max(0L, (long)Frames * SamplesPerFrame - EncoderDelay - Padding);

    public double DurationSeconds => SampleRate == 0 ? 0 : (double)Samples / SampleRate;

    /// <summary>Samples before the first sound as a decoder without gapless support plays it (delay plus the decoder's own 529).</summary>
    public int LeadingSamples => EncoderDelay + DecoderDelay;

    public double AverageKbps => Frames == 0 ? 0 : AudioBytes * 8.0 / ((double)Frames * SamplesPerFrame / SampleRate) / 1000.0;

    /// <summary>The MPEG layer III decoder's own delay, which LAME's delay field does not include.</summary>
    public const int DecoderDelay = 529;

    public static Mp3Info Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Scans every frame; throws <see cref="FormatException"/> when the data is not a layer III stream.</summary>
    public static Mp3Info Parse(ReadOnlySpan<byte> data)
    {
        var pos = Mp3Frames.SkipId3v2(data);
        var end = data.Length;
        if (end >= 128 && data[^128] == 'T' && data[^127] == 'A' && data[^126] == 'G')
        {
            end -= 128;
        }

        int frames = 0, sampleRate = 0, channels = 0, spf = 0, xingFrames = -1, delay = 0, padding = 0;
        long audioBytes = 0;
        var info = false;
        while (pos + 4 <= end)
        {
            if (!Mp3Frames.TryHeader(data[pos..end], out var h))
            {
                if (frames == 0 && !info)
                {
                    // Junk before the first frame is tolerated; junk between frames is not.
                    pos++;
                    if (pos > 64 * 1024)
                    {
                        throw new FormatException("no MPEG audio frame in the first 64 KiB");
                    }
                    continue;
                }
                if (end - pos < 4 || IsTrailingTag(data[pos..end]))
                {
                    break;
                }
                throw new FormatException($"lost frame sync at byte {pos}");
            }
            if (pos + h.Length > end)
            {
                throw new FormatException($"frame at byte {pos} runs past the end of the data");
            }
            if (frames == 0 && !info && Mp3Frames.ReadInfoTag(data.Slice(pos, h.Length), h) is { } tag)
            {
                info = true;
                xingFrames = tag.XingFrames;
                delay = tag.EncoderDelay ?? 0;
                padding = tag.EncoderPadding ?? 0;
                sampleRate = h.SampleRate;
                channels = h.Channels;
                spf = h.SamplesPerFrame;
                pos += h.Length;
                continue;
            }
            if (frames == 0 && !info)
            {
                sampleRate = h.SampleRate;
                channels = h.Channels;
                spf = h.SamplesPerFrame;
            }
            else if (h.SampleRate != sampleRate)
            {
                throw new FormatException($"sample rate changes at byte {pos}");
            }
            frames++;
            audioBytes += h.Length;
            pos += h.Length;
        }
        if (frames == 0)
        {
            throw new FormatException("no MPEG audio frames");
        }
        return new Mp3Info(sampleRate, channels, frames, spf, audioBytes, info, xingFrames, delay, padding);
    }

    static bool IsTrailingTag(ReadOnlySpan<byte> d) =>
        d.Length >= 3 && (d[..3].SequenceEqual("TAG"u8) || d[..3].SequenceEqual("APE"u8) || d[..3].SequenceEqual("ID3"u8));
}
