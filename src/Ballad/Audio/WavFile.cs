using System.Buffers.Binary;

namespace Ballad.Audio;

/// <summary>16-bit PCM WAV files, interleaved, written whole.</summary>
public static class WavFile
{
    public static void Write(string path, IReadOnlyCollection<short> samples, int sampleRate, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples)
        {
            w.Write(s);
        }
    }

    /// <summary>
    /// Cuts the data chunk's size in a whole file's bytes to what follows it: a decoder sizes its
    /// buffer from the header, so a truncated file (or a lying one) would otherwise be given room
    /// for all it claims.
    /// </summary>
    public static void TrimToHeld(Span<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return;
        }
        for (var pos = 12; pos + 8 <= wav.Length;)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            if (wav.Slice(pos, 4).SequenceEqual("data"u8))
            {
                var held = (uint)(wav.Length - (pos + 8));
                if (size > held)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(wav[(pos + 4)..], held);
                    BinaryPrimitives.WriteUInt32LittleEndian(wav[4..], (uint)(wav.Length - 8));
                }
                return;
            }
            var next = pos + 8L + size + (size & 1);
            if (next > wav.Length)
            {
                return;
            }
            pos = (int)next;
        }
    }

    /// <summary>Float samples (-1..1) clamped to 16 bits.</summary>
    public static short[] ToPcm16(IReadOnlyList<float> samples)
    {
        var pcm = new short[samples.Count];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(samples[i] * 32767, -32768, 32767);
        }
        return pcm;
    }
}
