using Ballad.Audio;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// A file decoded whole by Raylib (Ogg Vorbis, WAV, and MP3 where libmpg123 is missing), read out
/// of the library's own wave without a second copy: its 16-bit or float samples become floats
/// only a piece at a time.
/// </summary>
public sealed unsafe class RaylibWaveSource : IAudioSource
{
    Wave wave;
    long at;

    RaylibWaveSource(Wave wave) => this.wave = wave;

    public int SampleRate => (int)wave.SampleRate;
    public int Channels => (int)wave.Channels;
    public long Frames => wave.SampleCount;

    /// <param name="fileType">the decoder to use (".wav"), when the file's name does not say it</param>
    public static RaylibWaveSource? Open(string path, string? fileType)
    {
        var w = LoadWave(path, fileType);
        if (w.SampleCount == 0 || w.Channels == 0 || w.SampleSize is not (8 or 16 or 32))
        {
            Raylib.UnloadWave(w);
            return null;
        }
        return new RaylibWaveSource(w);
    }

    /// <summary>The whole file decoded by Raylib (empty when it cannot be); the caller unloads it.</summary>
    /// <param name="fileType">the decoder to use (".wav"), when the file's name does not say it</param>
    public static Wave LoadWave(string path, string? fileType)
    {
        var type = fileType ?? Path.GetExtension(path);
        var wav = string.Equals(type, ".wav", StringComparison.OrdinalIgnoreCase);
        if (fileType is null && !wav)
        {
            return Raylib.LoadWave(path);
        }
        var bytes = File.ReadAllBytes(path);
        if (wav)
        {
            WavFile.TrimToHeld(bytes);
        }
        var typeName = System.Text.Encoding.ASCII.GetBytes((wav ? ".wav" : type) + "\0");
        fixed (byte* t = typeName)
        fixed (byte* d = bytes)
        {
            // The wave is decoded whole here, so the file's bytes need not outlive the call.
            return Raylib.LoadWaveFromMemory((sbyte*)t, d, bytes.Length);
        }
    }

    public int Read(Span<float> into)
    {
        var ch = Channels;
        var n = (int)Math.Min(into.Length / ch, Frames - at);
        if (n <= 0)
        {
            return 0;
        }
        var count = n * ch;
        var first = at * ch;
        switch (wave.SampleSize)
        {
            case 32:
                new ReadOnlySpan<float>((float*)wave.Data + first, count).CopyTo(into);
                break;
            case 16:
                Pcm16.ToFloat(new ReadOnlySpan<short>((short*)wave.Data + first, count), into);
                break;
            default:
                var bytes = new ReadOnlySpan<byte>((byte*)wave.Data + first, count);
                for (var i = 0; i < count; i++)
                {
                    into[i] = (bytes[i] - 128) / 128f;
                }
                break;
        }
        at += n;
        return n;
    }

    public void Dispose()
    {
        if (wave.Data != null)
        {
            Raylib.UnloadWave(wave);
            wave = default;
        }
    }
}
