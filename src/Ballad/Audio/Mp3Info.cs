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

    static readonly int[] Mpeg1Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] Mpeg2Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    public static Mp3Info Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Scans every frame; throws <see cref="FormatException"/> when the data is not a layer III stream.</summary>
    public static Mp3Info Parse(ReadOnlySpan<byte> data)
    {
        var pos = SkipId3v2(data);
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
            if (!TryHeader(data[pos..end], out var h))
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
            if (frames == 0 && !info && TryInfoFrame(data.Slice(pos, h.Length), h, out xingFrames, out delay, out padding))
            {
                info = true;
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

    readonly record struct Header(int SampleRate, int Channels, int SamplesPerFrame, int Length, bool Mpeg1);

    static bool TryHeader(ReadOnlySpan<byte> d, out Header h)
    {
        h = default;
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        var version = (d[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = (d[1] >> 1) & 3;   // 1: layer III
        var bitrateIndex = d[2] >> 4;
        var rateIndex = (d[2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }
        var mpeg1 = version == 3;
        int[] rates = version switch { 3 => [44100, 48000, 32000], 2 => [22050, 24000, 16000], _ => [11025, 12000, 8000] };
        var sampleRate = rates[rateIndex];
        var kbps = mpeg1 ? Mpeg1Bitrates[bitrateIndex] : Mpeg2Bitrates[bitrateIndex];
        var pad = (d[2] >> 1) & 1;
        var length = (mpeg1 ? 144000 : 72000) * kbps / sampleRate + pad;
        var channels = (d[3] >> 6) == 3 ? 1 : 2;
        h = new Header(sampleRate, channels, mpeg1 ? 1152 : 576, length, mpeg1);
        return true;
    }

    /// <summary>The first frame may be LAME's "Info"/"Xing" frame: silent, not played, carrying the gapless fields.</summary>
    static bool TryInfoFrame(ReadOnlySpan<byte> frame, Header h, out int xingFrames, out int delay, out int padding)
    {
        xingFrames = -1;
        delay = 0;
        padding = 0;
        var sideInfo = h.Mpeg1 ? (h.Channels == 1 ? 17 : 32) : (h.Channels == 1 ? 9 : 17);
        var at = 4 + sideInfo;
        if (frame.Length < at + 8)
        {
            return false;
        }
        var tag = frame.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return false;
        }
        var flags = BigEndian(frame.Slice(at + 4, 4));
        var p = at + 8;
        if ((flags & 1) != 0 && p + 4 <= frame.Length)
        {
            xingFrames = (int)BigEndian(frame.Slice(p, 4));
            p += 4;
        }
        if ((flags & 2) != 0)
        {
            p += 4;
        }
        if ((flags & 4) != 0)
        {
            p += 100;
        }
        if ((flags & 8) != 0)
        {
            p += 4;
        }
        // LAME extension: 9-byte encoder name, revision, lowpass, replay gain (8), flags, bitrate, then 12+12 bits.
        var gapless = p + 21 + 3;
        // FFmpeg's encoder writes the same extension under the name "Lavc".
        if (gapless <= frame.Length && (frame.Slice(p, 4).SequenceEqual("LAME"u8) || frame.Slice(p, 4).SequenceEqual("Lavc"u8)))
        {
            var g = frame.Slice(p + 21, 3);
            delay = (g[0] << 4) | (g[1] >> 4);
            padding = ((g[1] & 0x0F) << 8) | g[2];
        }
        return true;
    }

    static uint BigEndian(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);

    static int SkipId3v2(ReadOnlySpan<byte> d)
    {
        var pos = 0;
        while (d.Length - pos >= 10 && d[pos] == 'I' && d[pos + 1] == 'D' && d[pos + 2] == '3')
        {
            var size = (d[pos + 6] & 0x7F) << 21 | (d[pos + 7] & 0x7F) << 14 | (d[pos + 8] & 0x7F) << 7 | (d[pos + 9] & 0x7F);
            var footer = (d[pos + 5] & 0x10) != 0 ? 10 : 0;
            pos += 10 + size + footer;
        }
        return Math.Min(pos, d.Length);
    }

    static bool IsTrailingTag(ReadOnlySpan<byte> d) =>
        d.Length >= 3 && (d[..3].SequenceEqual("TAG"u8) || d[..3].SequenceEqual("APE"u8) || d[..3].SequenceEqual("ID3"u8));
}
