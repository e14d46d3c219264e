using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>A whole file decoded by Raylib's own decoders, as float samples (no audio device needed).</summary>
public sealed record DecodedAudio(float[] Samples, int SampleRate, int Channels)
{
    public long Frames => Channels > 0 ? Samples.Length / Channels : 0;

    /// <param name="fileType">the decoder to use (".wav"), when the file's name does not say it</param>
    public static unsafe DecodedAudio? Load(string path, string? fileType = null)
    {
        var wave = RaylibWaveSource.LoadWave(path, fileType);
        if (wave.SampleCount == 0 || wave.Channels == 0)
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        var data = Raylib.LoadWaveSamples(wave);
        try
        {
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = new float[count];
            new ReadOnlySpan<float>(data, count).CopyTo(samples);
            return new DecodedAudio(samples, (int)wave.SampleRate, (int)wave.Channels);
        }
        finally
        {
            Raylib.UnloadWaveSamples(data);
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Starts of loud passages (first channel above the threshold after a quiet gap), seconds.</summary>
    public List<double> Onsets(float threshold = 0.1f, double minGap = 0.1)
    {
        var onsets = new List<double>();
        var gap = (long)(minGap * SampleRate);
        long last = -gap - 1;
        for (long i = 0; i < Frames; i++)
        {
            if (Math.Abs(Samples[i * Channels]) > threshold)
            {
                if (i - last > gap)
                {
                    onsets.Add((double)i / SampleRate);
                }
                last = i;
            }
        }
        return onsets;
    }
}
