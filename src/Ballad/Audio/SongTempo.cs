namespace Ballad.Audio;

/// <summary>A song file's tempo and first beat (seconds, within the first beat), and whether the evidence was enough to trust them.</summary>
public readonly record struct SongTempo(float Bpm, float FirstBeat, bool Certain)
{
    /// <summary>What the import stores without an analysis: 120 bpm from 0 s, not to be trusted.</summary>
    public static readonly SongTempo Unknown = new(120f, 0f, false);
}
