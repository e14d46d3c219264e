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
