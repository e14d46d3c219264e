namespace Ballad.Desktop.Audio;

/// <summary>
/// Where the song lies inside what Raylib decodes from its MP3: Raylib's decoder ignores the
/// LAME/Xing header, so it plays the header frame as silence and keeps the encoder and decoder
/// delays in front of the music and the padding after it. Song time is what the listener hears.
/// </summary>
public readonly record struct SongTiming(double LeadIn, double Length)
{
    /// <summary>From the file's header and the length Raylib decodes; without a header the decoded stream is the song.</summary>
    public static SongTiming Of(Mp3Info? info, double decodedSeconds)
    {
        if (info is { SampleRate: > 0 } && info.SongSeconds > 0)
        {
            return new SongTiming(info.LeadInSeconds, Math.Min(info.SongSeconds, Math.Max(0, decodedSeconds - info.LeadInSeconds)));
        }
        return new SongTiming(0, Math.Max(0, decodedSeconds));
    }

    /// <summary>Decoded-stream seconds of a song time.</summary>
    public double FileTime(double songTime) => songTime + LeadIn;

    /// <summary>Song time of a decoded-stream position, inside the song.</summary>
    public double SongTime(double fileTime) => Math.Clamp(fileTime - LeadIn, 0, Length);
}
