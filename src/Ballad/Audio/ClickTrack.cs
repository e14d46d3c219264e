namespace Ballad.Audio;

/// <summary>A steady click as a 16-bit mono WAV file: a short bright tick on every beat, silence between.</summary>
public static class ClickTrack
{
    public const int SampleRate = 44100;

    /// <summary>Writes the clicks; the first is at <paramref name="firstClick"/> seconds.</summary>
    public static void Write(string path, double bpm, int clicks, double firstClick)
    {
        var beat = 60.0 / bpm;
        var seconds = firstClick + clicks * beat + 0.5;
        var frames = (int)(seconds * SampleRate);
        var samples = new short[frames];
        var tick = (int)(0.03 * SampleRate);
        for (var c = 0; c < clicks; c++)
        {
            var start = (int)Math.Round((firstClick + c * beat) * SampleRate);
            // Every fourth click higher, so the player hears the bar.
            var hz = c % 4 == 0 ? 1760.0 : 1320.0;
            for (var i = 0; i < tick && start + i < frames; i++)
            {
                var envelope = Math.Exp(-i / (0.006 * SampleRate));
                samples[start + i] = (short)(Math.Sin(2 * Math.PI * hz * i / SampleRate) * envelope * 26000);
            }
        }
        WavFile.Write(path, samples, SampleRate, 1);
    }
}
