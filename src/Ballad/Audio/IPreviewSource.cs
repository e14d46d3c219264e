namespace Ballad.Audio;

/// <summary>
/// The second audio source of the home screen: song previews, beside the song player. Fetches
/// its clip by address ("file://" + path, or a download address) in the background.
/// </summary>
public interface IPreviewSource
{
    /// <summary>Starts fetching a clip; replaces the one held. Polled through <see cref="IsLoading"/>.</summary>
    void Load(string address);

    bool IsLoading { get; }

    /// <summary>Why the last fetch failed; null while loading or once a clip is held.</summary>
    string? Error { get; }

    /// <summary>Seconds of the clip held; 0 without one.</summary>
    float Length { get; }

    /// <summary>Plays the clip from its start.</summary>
    void Play();

    void Stop();

    bool IsPlaying { get; }

    float Volume { get; set; }
}
