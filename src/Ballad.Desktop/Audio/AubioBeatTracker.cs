using Ballad.Audio;
using Ballad.Engine;

namespace Ballad.Desktop.Audio;

/// <summary>Tempo and first beat of a song file: aubio's beat tracker, refined on aubio's onsets.</summary>
public sealed class AubioBeatTracker : IBeatTracker
{
    /// <summary>Null when aubio is installed; else why the tracker answers nothing.</summary>
    public static string? Missing => Aubio.Missing;

    public string Analyse(string path)
    {
        if (Aubio.Missing is { } missing)
        {
            Log.Warning("no tempo detection: " + missing);
            return "";
        }
        return Hear(path) is { } heard ? TempoRefiner.Answer(heard.Grid) : "";
    }

    public SongAnalysis? Hear(string path)
    {
        if (Aubio.Missing is { } missing)
        {
            Log.Warning("no tempo detection: " + missing);
            return null;
        }
        // A song that cannot be decoded is refused by its load, which says why: not a second line here.
        // Decoded straight to one channel: the song is not held in stereo beside it.
        return SongPcm.DecodeMono(path, out _) is { } song ? Hear(song.Mono, song.SampleRate) : null;
    }

    /// <summary>
    /// aubio's onsets on rendered instruments, against their notes (the tempo bench's rendered set):
    /// on time within a millisecond or two. Synthetic clicks fire 17 ms early, but songs are not clicks.
    /// </summary>
    public const double OnsetLead = 0.0;

    public static SongAnalysis? Hear(float[] mono, int sampleRate)
    {
        var heard = Aubio.Analyse(mono, sampleRate);
        var onsets = heard.Onsets.Select(o => (o.Time + OnsetLead, o.Strength)).ToList();
        var accents = LowBandAccents.Of(mono, sampleRate);
        var grid = TempoRefiner.Refine(heard.Bpm, heard.Beats, onsets, accents);
        return grid is null ? null : new SongAnalysis(grid, onsets, accents, (double)mono.Length / sampleRate);
    }
}
