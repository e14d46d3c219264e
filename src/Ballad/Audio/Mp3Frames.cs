using System.Buffers.Binary;

namespace Ballad.Audio;

/// <summary>One MPEG layer III frame header as the sync word and its three bytes describe it.</summary>
public readonly record struct Mp3FrameHeader(int SampleRate, int Channels, int SamplesPerFrame, int Length, bool Mpeg1)
{
    /// <summary>Bytes of side information after the header, where a Xing/Info tag starts.</summary>
    public int SideInfo => Mpeg1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);
}

/// <summary>The Xing/Info frame's fields: its frame count and, under an encoder's extension, the gapless delay and padding.</summary>
public readonly record struct Mp3InfoTag(int XingFrames, string? Encoder, int? EncoderDelay, int? EncoderPadding);

/// <summary>
/// The byte-level pieces of an MP3 that the strict content check and the tolerant player both read:
/// ID3v2 tags, frame headers and LAME's gapless header.
/// </summary>
public static class Mp3Frames
{
    static readonly int[] Mpeg1Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] Mpeg2Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    /// <summary>Offset of the first byte after the ID3v2 tags at the start (some files carry several).</summary>
    public static int SkipId3v2(ReadOnlySpan<byte> d)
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

    /// <summary>
    /// Offset of the first frame, from <paramref name="from"/> on, that starts a run of
    /// <paramref name="frames"/> headers each beginning where the one before ends, all of one
    /// MPEG version and sample rate; -1 when there is none. A lone sync word in other data is not a run.
    /// </summary>
    public static int FindFrameRun(ReadOnlySpan<byte> d, int from, int frames)
    {
        for (var start = Math.Max(0, from); start + 4 <= d.Length; start++)
        {
            if (!TryHeader(d[start..], out var first))
            {
                continue;
            }
            var pos = start + first.Length;
            var run = 1;
            while (run < frames && pos + 4 <= d.Length && TryHeader(d[pos..], out var next)
                && next.SampleRate == first.SampleRate && next.Mpeg1 == first.Mpeg1)
            {
                pos += next.Length;
                run++;
            }
            if (run >= frames)
            {
                return start;
            }
        }
        return -1;
    }

    public static bool TryHeader(ReadOnlySpan<byte> d, out Mp3FrameHeader h)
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
        h = new Mp3FrameHeader(sampleRate, channels, mpeg1 ? 1152 : 576, length, mpeg1);
        return true;
    }

    /// <summary>
    /// The first frame may be a "Xing"/"Info" frame: silent, not played, carrying the gapless fields
    /// when an encoder we know wrote its extension. Null when the frame is ordinary audio.
    /// </summary>
    public static Mp3InfoTag? ReadInfoTag(ReadOnlySpan<byte> frame, Mp3FrameHeader h)
    {
        var at = 4 + h.SideInfo;
        if (frame.Length < at + 8)
        {
            return null;
        }
        var id = frame.Slice(at, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
        {
            return null;
        }
        var flags = BinaryPrimitives.ReadInt32BigEndian(frame[(at + 4)..]);
        var p = at + 8;
        var xingFrames = -1;
        if ((flags & 1) != 0 && p + 4 <= frame.Length)
        {
            xingFrames = BinaryPrimitives.ReadInt32BigEndian(frame[p..]);
        }
        p += ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        // Encoder extension: 9-byte name, revision, lowpass, replay gain (8), flags, bitrate, then 12+12 bits.
        if (frame.Length < p + 24)
        {
            return new Mp3InfoTag(xingFrames, null, null, null);
        }
        var encoder = System.Text.Encoding.ASCII.GetString(frame.Slice(p, 9)).TrimEnd('\0', ' ');
        // FFmpeg's and GOGO's encoders write the same extension under their own names.
        var known = encoder.StartsWith("LAME", StringComparison.Ordinal) || encoder.StartsWith("Lavc", StringComparison.Ordinal)
            || encoder.StartsWith("Lavf", StringComparison.Ordinal) || encoder.StartsWith("GOGO", StringComparison.Ordinal);
        if (!known)
        {
            return new Mp3InfoTag(xingFrames, null, null, null);
        }
        var g = frame.Slice(p + 21, 3);
        return new Mp3InfoTag(xingFrames, encoder, g[0] << 4 | g[1] >> 4, (g[1] & 0x0F) << 8 | g[2]);
    }
}
