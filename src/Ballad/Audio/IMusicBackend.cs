namespace Ballad.Audio;

/// <summary>
/// What the song player needs from whatever actually plays the song: a desktop audio stream,
/// or the headless virtual song used by tests and the simulator. Positions and lengths are
/// seconds of song time; speed is song seconds per real second; volume 0 to 1.
/// </summary>
public interface IMusicBackend
{
    /// <summary>Starts loading a song file; <see cref="IsReady"/> turns true once it can play.
    /// Replaces whatever was loaded; a failed load leaves <see cref="IsReady"/> false.</summary>
    void Load(string path, bool loop);

    bool IsReady { get; }

    /// <summary>The last load ended without a song (missing or undecodable file).</summary>
    bool LoadFailed => false;

    /// <summary>Why the last load failed, one line naming the file; null while loading or loaded.</summary>
    string? LoadError => LoadFailed ? "the song could not be loaded" : null;

    /// <summary>Length of the loaded song in seconds; 0 while nothing is loaded.</summary>
    float Length { get; }

    void Play();

    void Pause();

    bool IsPlaying { get; }

    /// <summary>Moves the play head; playing state is left as it is.</summary>
    void Seek(float seconds);

    float Position { get; }

    /// <summary>The position without a float's steps (0.12 ms at half an hour into a song), where the
    /// back-end keeps it finer; the run's drift correction reads this.</summary>
    double PrecisePosition => Position;

    /// <summary><see cref="Seek"/> to a time given finer than a float holds.</summary>
    void SeekPrecise(double seconds) => Seek((float)seconds);

    /// <summary>
    /// Seconds the sound is heard after <see cref="Position"/> says it is: what a back-end that
    /// cannot ask its device knows of itself (a constant measured on a sound server's null sink).
    /// </summary>
    double HeardLag => 0.0;

    float Speed { get; set; }

    float Volume { get; set; }

    /// <summary>Called once per frame with the real frame time (streams refill here).</summary>
    void Update(float unscaledDeltaSeconds);
}
