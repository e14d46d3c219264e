namespace Ballad.Audio;

/// <summary>Finds a song file's tempo and where its beats fall.</summary>
public interface IBeatTracker
{
    /// <summary>"tempo|offset ms" for the file (offset: the first beat less 0.835 of a beat), or "" when it cannot tell.</summary>
    string Analyse(string path);

    /// <summary>What the song's own chart is made from: the grid, the attacks heard and the low end's accents; null when it cannot tell.</summary>
    SongAnalysis? Hear(string path) => null;
}

/// <summary>
/// A song as heard: its beat grid, its onsets (seconds, detector strength) and the rises of its low
/// end (kick and bass, <see cref="LowBandAccents"/>), over <paramref name="Seconds"/> of audio.
/// </summary>
public sealed record SongAnalysis(
    TempoRefiner.Grid Grid,
    IReadOnlyList<(double Time, double Strength)> Onsets,
    IReadOnlyList<(double Time, double Strength)> LowAccents,
    double Seconds);
