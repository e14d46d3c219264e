using Ballad.Chart;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>
/// The difficulty the player chose for each song, kept in the store under "difficulty_" and the
/// song's id. Best scores and stars stay per song, whatever difficulty was played.
/// </summary>
public sealed class DifficultyChoice(IPreferenceStore prefs)
{
    public const string Prefix = "difficulty_";

    /// <summary>The choice for a song; null when the player never chose (or the store holds something else).</summary>
    public Difficulty? Get(string? song)
    {
        if (string.IsNullOrEmpty(song) || !prefs.HasKey(Prefix + song))
        {
            return null;
        }
        var v = prefs.GetInt(Prefix + song, -1);
        return v >= 0 && v < (int)Difficulty.NUM_TYPE ? (Difficulty)v : null;
    }

    public void Set(string song, Difficulty difficulty)
    {
        if (difficulty is < Difficulty.SuperEasy or >= Difficulty.NUM_TYPE)
        {
            throw new ArgumentOutOfRangeException(nameof(difficulty));
        }
        prefs.SetInt(Prefix + song, (int)difficulty);
    }
}
