namespace Ballad.Desktop.Audio;

/// <summary>A decoder that hands out a file's frames a piece at a time, as floats, interleaved.</summary>
public interface IAudioSource : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Frames the decoder will give in all (known before the first is read).</summary>
    long Frames { get; }

    /// <summary>The next frames into <paramref name="into"/> (a whole number of frames long); 0 at the end.</summary>
    int Read(Span<float> into);
}
