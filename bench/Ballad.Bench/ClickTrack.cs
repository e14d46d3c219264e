using System.Diagnostics;

namespace Ballad.Bench;

/// <summary>Test songs made here: clicks at a tempo, or a steady tone; written as WAV, encoded to MP3 by lame when it is there.</summary>
public static class ClickTrack
{
    public const int Rate = 44100;

    /// <summary>Clicks (a 2 kHz burst with a sharp attack) every beat from <paramref name="first"/> seconds.</summary>
    public static float[] Clicks(double bpm, double seconds, double first = 0.25)
    {
        var frames = (int)(seconds * Rate);
        var pcm = new float[frames * 2];
        for (var t = first; t < seconds - 0.05; t += 60.0 / bpm)
        {
            var at = (int)Math.Round(t * Rate);
            for (var i = 0; i < 400 && at + i < frames; i++)
            {
                var v = (float)(0.8 * Math.Sin(2 * Math.PI * 2000 * i / Rate) * Math.Exp(-i / 80.0));
                pcm[(at + i) * 2] = v;
                pcm[(at + i) * 2 + 1] = v;
            }
        }
        return pcm;
    }

    /// <summary>Beat times of <see cref="Clicks"/>.</summary>
    public static List<double> Beats(double bpm, double seconds, double first = 0.25)
    {
        var beats = new List<double>();
        for (var t = first; t < seconds - 0.05; t += 60.0 / bpm)
        {
            beats.Add(t);
        }
        return beats;
    }

    public static float[] Tone(double hz, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var pcm = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / Rate));
            pcm[i * 2] = v;
            pcm[i * 2 + 1] = v;
        }
        return pcm;
    }

    public static void WriteWav(string path, float[] stereo) => Ballad.Audio.WavFile.Write(path, Ballad.Audio.WavFile.ToPcm16(stereo), Rate, 2);

    /// <summary>The PCM as an MP3 (lame, 192 kbit/s) in <paramref name="folder"/>; a WAV when lame is missing.</summary>
    public static string Write(string folder, string name, float[] stereo)
    {
        var wav = Path.Combine(folder, name + ".wav");
        WriteWav(wav, stereo);
        var mp3 = Path.Combine(folder, name + ".mp3");
        try
        {
            using var lame = Process.Start(new ProcessStartInfo("lame", ["--quiet", "-b", "192", wav, mp3]) { UseShellExecute = false });
            lame?.WaitForExit();
            if (lame is { ExitCode: 0 } && File.Exists(mp3))
            {
                File.Delete(wav);
                return mp3;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No lame: the WAV serves.
        }
        return wav;
    }
}
