using System.Buffers.Binary;
using Ballad.Platform;

namespace Ballad.Audio;

/// <summary>
/// A song file checked before it is played: a regular file under the size cap whose content is
/// MP3 (several frames in a row, not a stray sync word), WAV or Ogg Vorbis, whatever its name.
/// Anything else is refused with one line saying why. Reads only the head (and an Ogg's tail).
/// </summary>
public sealed record SongFile(string Path, SongFormat Format, long Bytes, double? Seconds)
{
    /// <summary>A 30-minute WAV fits; a runaway file does not.</summary>
    public const long MaxBytes = 320L * 1024 * 1024;

    /// <summary>The longest song the game takes: half an hour (318 MB of 16-bit stereo once decoded).</summary>
    public const double MaxSeconds = 30 * 60;

    /// <summary>Longer than the game takes; a second over is let through, as a header's length counts the encoder's padding too.</summary>
    public static bool TooLong(double seconds) => seconds > MaxSeconds + 1;

    /// <summary>The line that refuses a song over <see cref="MaxSeconds"/>.</summary>
    public static string TooLongProblem(string path, double seconds) =>
        $"{path} lasts {MinutesAndSeconds(seconds)}; songs are at most {MinutesAndSeconds(MaxSeconds)}";

    static string MinutesAndSeconds(double seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";

    /// <summary>Frames in a row that make a file MP3: junk matches a sync word far more often than this.</summary>
    public const int Mp3FramesInARow = 4;

    const int HeadBytes = 128 * 1024;
    const int TailBytes = 64 * 1024;

    /// <summary>The extension that tells the audio library how to decode the content.</summary>
    public string Extension => Format switch
    {
        SongFormat.Wav => ".wav",
        SongFormat.Ogg => ".ogg",
        _ => ".mp3",
    };

    /// <summary>The file's name already tells the audio library its format.</summary>
    public bool NamedForItsFormat => string.Equals(System.IO.Path.GetExtension(Path), Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The checked song, or null with the reason.</summary>
    public static SongFile? Check(string path, out string problem)
    {
        problem = RegularFile.Problem(path, MaxBytes, "song", out var size) ?? "";
        if (problem.Length > 0)
        {
            return null;
        }
        byte[] head;
        long audioStart;
        try
        {
            // Cover art can make the tags far longer than the head read: read from after them.
            audioStart = TagsEnd(path, size);
            head = RegularFile.ReadRange(path, audioStart, HeadBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read: {e.Message}";
            return null;
        }
        var format = Sniff(head, out var formatProblem);
        if (format is null)
        {
            problem = $"{path} is not a song this game plays: {formatProblem}";
            return null;
        }
        double? seconds = format switch
        {
            SongFormat.Wav => WavSeconds(head, size - audioStart),
            SongFormat.Ogg => OggSeconds(head, size > TailBytes ? RegularFile.ReadRange(path, size - TailBytes, TailBytes) : head),
            _ => Mp3Seconds(head, size - audioStart),
        };
        return new SongFile(path, format.Value, size, seconds);
    }

    /// <summary>The head of an MP3's audio (after its tags): where its first frame and LAME header are.</summary>
    public byte[] Head() => RegularFile.ReadRange(Path, TagsEnd(Path, Bytes), HeadBytes);

    /// <summary>Where the ID3v2 tags at the start end (0 without any).</summary>
    static long TagsEnd(string path, long size)
    {
        long pos = 0;
        while (pos + 10 <= size)
        {
            var h = RegularFile.ReadRange(path, pos, 10);
            if (h.Length < 10 || h[0] != 'I' || h[1] != 'D' || h[2] != '3')
            {
                break;
            }
            pos += 10 + ((h[6] & 0x7F) << 21 | (h[7] & 0x7F) << 14 | (h[8] & 0x7F) << 7 | (h[9] & 0x7F)) + ((h[5] & 0x10) != 0 ? 10 : 0);
        }
        return Math.Min(pos, size);
    }

    /// <summary>The format the bytes at the start of a file show, or null with what they are instead.</summary>
    public static SongFormat? Sniff(ReadOnlySpan<byte> head, out string problem)
    {
        problem = "";
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return SongFormat.Wav;
        }
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            if (head[..Math.Min(head.Length, 512)].IndexOf("\u0001vorbis"u8) >= 0)
            {
                return SongFormat.Ogg;
            }
            problem = "an Ogg file without Vorbis audio (Opus and others are not played)";
            return null;
        }
        var afterTags = Mp3Frames.SkipId3v2(head);
        if (head.Length - afterTags >= 4 && head.Slice(afterTags, 4).SequenceEqual("fLaC"u8))
        {
            problem = "FLAC is not decoded by this build's audio library (convert it to MP3, OGG or WAV)";
            return null;
        }
        if (Mp3Frames.FindFrameRun(head, afterTags, Mp3FramesInARow) >= 0)
        {
            return SongFormat.Mp3;
        }
        problem = $"no MP3 frames ({Mp3FramesInARow} in a row), WAV or OGG header found";
        return null;
    }

    /// <summary>
    /// Seconds of audio in the data chunk: its frames over the rate, counting only the bytes the
    /// file holds (a truncated file's header claims more). A compressed chunk (ADPCM, a-law) is
    /// counted at its densest, so a long one is not let through as short.
    /// </summary>
    static double? WavSeconds(ReadOnlySpan<byte> head, long fileBytes)
    {
        int tag = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        for (var pos = 12; pos + 8 <= head.Length;)
        {
            var id = head.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head[(pos + 4)..]);
            if (id.SequenceEqual("fmt "u8) && pos + 24 <= head.Length)
            {
                tag = BinaryPrimitives.ReadUInt16LittleEndian(head[(pos + 8)..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(head[(pos + 12)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(head[(pos + 20)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                var held = Math.Clamp(fileBytes - (pos + 8), 0, size);
                if (rate <= 0 || channels <= 0 || blockAlign <= 0)
                {
                    return null;
                }
                // 1 integer PCM, 3 float, 0xFFFE extensible (PCM or float inside): one frame per block.
                var frames = tag is 1 or 3 or 0xFFFE
                    ? (double)(held / blockAlign)
                    : (double)held * 8 / (Math.Clamp(bits, 1, 8) * channels);
                return frames / rate;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        return null;
    }

    /// <summary>
    /// An MP3's length without reading it all: the Xing header's frame count, else the first
    /// frame's size taken for every frame (exact for a constant bit rate, near for most others).
    /// </summary>
    static double? Mp3Seconds(ReadOnlySpan<byte> head, long audioBytes)
    {
        var at = Mp3Frames.FindFrameRun(head, 0, Mp3FramesInARow);
        if (at < 0 || !Mp3Frames.TryHeader(head[at..], out var h) || h.SampleRate <= 0 || h.Length <= 0)
        {
            return null;
        }
        var tag = Mp3Frames.ReadInfoTag(head.Slice(at, Math.Min(h.Length, head.Length - at)), h);
        var frames = tag is { XingFrames: > 0 } t ? t.XingFrames : (double)(audioBytes - at) / h.Length;
        return frames * h.SamplesPerFrame / h.SampleRate;
    }

    /// <summary>The last page's granule position over the Vorbis sample rate.</summary>
    static double? OggSeconds(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        var id = head.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > head.Length)
        {
            return null;
        }
        var rate = BinaryPrimitives.ReadInt32LittleEndian(head[(id + 12)..]);
        var last = tail.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > tail.Length)
        {
            return null;
        }
        var granule = BinaryPrimitives.ReadInt64LittleEndian(tail[(last + 6)..]);
        return granule > 0 ? (double)granule / rate : null;
    }
}
