namespace Ballad.Audio;

/// <summary>The kinds of song file the window's audio library plays, known by their content.</summary>
public enum SongFormat
{
    Mp3,
    Wav,
    Ogg,
}
