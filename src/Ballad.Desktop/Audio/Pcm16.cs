namespace Ballad.Desktop.Audio;

/// <summary>Samples between float (-1..1) and 16 bits: what the ear hears of a song survives the round trip.</summary>
public static class Pcm16
{
    const float Scale = 32767f;
    const float Inverse = 1f / Scale;

    /// <summary>The largest difference a round trip makes to a sample inside -1..1.</summary>
    public const float Step = 0.5f / Scale;

    public static void FromFloat(ReadOnlySpan<float> from, Span<short> into)
    {
        for (var i = 0; i < from.Length; i++)
        {
            into[i] = (short)Math.Clamp(MathF.Round(from[i] * Scale), -Scale, Scale);
        }
    }

    public static void ToFloat(ReadOnlySpan<short> from, Span<float> into)
    {
        for (var i = 0; i < from.Length; i++)
        {
            into[i] = from[i] * Inverse;
        }
    }
}
