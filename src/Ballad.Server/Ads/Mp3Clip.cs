namespace Ballad.Server.Ads;

/// <summary>
/// Cuts a stretch of an MP3 (MPEG audio layer III) on frame boundaries, so the piece plays in
/// any decoder: the frames are walked from their headers, the leading ID3 tag and the encoder's
/// summary frame (which would claim the whole song's length) are left out.
/// </summary>
public static class Mp3Clip
{
    static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[][] SampleRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

    /// <summary>One audio frame: where it starts, its length in bytes and in seconds.</summary>
    public readonly record struct Frame(int Offset, int Length, double Seconds);

    /// <summary>The audio frames of the file in order; empty when it is not an MP3.</summary>
    public static List<Frame> Frames(ReadOnlySpan<byte> data)
    {
        var frames = new List<Frame>();
        var at = SkipId3(data);
        while (at + 4 <= data.Length)
        {
            if (Header(data[at..]) is not { } frame)
            {
                if (frames.Count > 0)
                {
                    // A tag or junk after the audio: the audio ends here.
                    break;
                }
                at++;
                continue;
            }
            if (at + frame.Length > data.Length)
            {
                break;
            }
            if (!(frames.Count == 0 && IsSummaryFrame(data.Slice(at, frame.Length))))
            {
                frames.Add(frame with { Offset = at });
            }
            at += frame.Length;
        }
        return frames;
    }

    /// <summary>Seconds of audio in the file.</summary>
    public static double Length(ReadOnlySpan<byte> data) => Frames(data).Sum(f => f.Seconds);

    /// <summary>
    /// The frames from <paramref name="start"/> seconds on, for <paramref name="seconds"/>
    /// seconds (or to the end), as a file of their own; null when nothing is left.
    /// </summary>
    public static byte[]? Cut(ReadOnlySpan<byte> data, double start, double seconds)
    {
        var frames = Frames(data);
        double t = 0;
        int first = -1, last = -1;
        for (var i = 0; i < frames.Count; i++)
        {
            if (t >= start && first < 0)
            {
                first = i;
            }
            t += frames[i].Seconds;
            if (first >= 0)
            {
                last = i;
                if (t - start >= seconds)
                {
                    break;
                }
            }
        }
        if (first < 0)
        {
            return null;
        }
        var from = frames[first].Offset;
        var to = frames[last].Offset + frames[last].Length;
        return data[from..to].ToArray();
    }

    static int SkipId3(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || data[0] != (byte)'I' || data[1] != (byte)'D' || data[2] != (byte)'3')
        {
            return 0;
        }
        var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        var footer = (data[5] & 0x10) != 0 ? 10 : 0;
        return Math.Min(data.Length, 10 + size + footer);
    }

    static Frame? Header(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return null;
        }
        var version = (h[1] >> 3) & 3;
        var layer = (h[1] >> 1) & 3;
        var rateIndex = h[2] >> 4;
        var srIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer != 1 || rateIndex is 0 or 15 || srIndex == 3)
        {
            return null;
        }
        var mpeg1 = version == 3;
        var bitrate = (mpeg1 ? Mpeg1Rates : Mpeg2Rates)[rateIndex] * 1000;
        var sampleRate = SampleRates[version][srIndex];
        var padding = (h[2] >> 1) & 1;
        var length = (mpeg1 ? 144 : 72) * bitrate / sampleRate + padding;
        return new Frame(0, length, (mpeg1 ? 1152.0 : 576.0) / sampleRate);
    }

    /// <summary>The "Xing"/"Info" frame an encoder puts first, holding the whole file's frame count.</summary>
    static bool IsSummaryFrame(ReadOnlySpan<byte> frame)
    {
        var probe = frame[..Math.Min(frame.Length, 64)];
        return probe.IndexOf("Xing"u8) >= 0 || probe.IndexOf("Info"u8) >= 0;
    }
}
