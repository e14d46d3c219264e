using System.Buffers.Binary;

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

    static readonly int[] BitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    static readonly int[] BitratesV2L3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    static readonly int[] RatesV1 = [44100, 48000, 32000, 0];

    /// <summary>Reads the file; null when it holds no MPEG layer III frames.</summary>
    public static Mp3Info? Read(string path) => Parse(File.ReadAllBytes(path));

    public static Mp3Info? Parse(ReadOnlySpan<byte> data)
    {
        var pos = SkipId3v2(data);
        var first = true;
        Mp3Info? info = null;
        long frames = 0;
        var misses = 0;
        while (pos + 4 <= data.Length)
        {
            if (!TryHeader(data[pos..], out var h))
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
                var tag = ReadInfoTag(data.Slice(pos, Math.Min(h.Length, data.Length - pos)), h);
                if (tag is not null)
                {
                    info = info with
                    {
                        HasInfoFrame = true,
                        EncoderDelay = tag.Value.Delay >= 0 ? tag.Value.Delay : null,
                        EncoderPadding = tag.Value.Padding >= 0 ? tag.Value.Padding : null,
                        Encoder = tag.Value.Encoder,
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

    readonly record struct FrameHeader(int Version, int SampleRate, int Channels, int SamplesPerFrame, int Length, int SideInfo);

    static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        // Some files carry more than one tag in a row.
        while (pos + 10 <= data.Length && data[pos] == 'I' && data[pos + 1] == 'D' && data[pos + 2] == '3')
        {
            var size = (data[pos + 6] & 0x7F) << 21 | (data[pos + 7] & 0x7F) << 14 | (data[pos + 8] & 0x7F) << 7 | (data[pos + 9] & 0x7F);
            var footer = (data[pos + 5] & 0x10) != 0 ? 10 : 0;
            pos += 10 + size + footer;
        }
        return Math.Min(pos, data.Length);
    }

    static bool TryHeader(ReadOnlySpan<byte> d, out FrameHeader h)
    {
        h = default;
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        var versionBits = (d[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layerBits = (d[1] >> 1) & 3;   // 1: layer III
        if (versionBits == 1 || layerBits != 1)
        {
            return false;
        }
        var bitrateIndex = d[2] >> 4;
        var rateIndex = (d[2] >> 2) & 3;
        if (bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }
        var mpeg1 = versionBits == 3;
        var rate = RatesV1[rateIndex] >> (versionBits switch { 3 => 0, 2 => 1, _ => 2 });
        var bitrate = (mpeg1 ? BitratesV1L3 : BitratesV2L3)[bitrateIndex] * 1000;
        var padding = (d[2] >> 1) & 1;
        var mono = (d[3] >> 6) == 3;
        var spf = mpeg1 ? 1152 : 576;
        var length = spf / 8 * bitrate / rate + padding;
        var side = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        h = new FrameHeader(versionBits, rate, mono ? 1 : 2, spf, length, side);
        return length > 4;
    }

    static (int Delay, int Padding, string? Encoder)? ReadInfoTag(ReadOnlySpan<byte> frame, FrameHeader h)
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
        var lame = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (frame.Length < lame + 24)
        {
            return NoLame();
        }
        var encoder = System.Text.Encoding.ASCII.GetString(frame.Slice(lame, 9)).TrimEnd('\0', ' ');
        var known = encoder.StartsWith("LAME", StringComparison.Ordinal) || encoder.StartsWith("Lavc", StringComparison.Ordinal)
            || encoder.StartsWith("Lavf", StringComparison.Ordinal) || encoder.StartsWith("GOGO", StringComparison.Ordinal);
        if (!known)
        {
            return NoLame();
        }
        var b = frame.Slice(lame + 21, 3);
        var delay = b[0] << 4 | b[1] >> 4;
        var pad = (b[1] & 0x0F) << 8 | b[2];
        return (delay, pad, encoder);

        // A header frame without the encoder's delays: only the frame itself is known to be silent.
        static (int, int, string?)? NoLame() => (-1, -1, null);
    }
}
