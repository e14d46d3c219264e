namespace Ballad.Server.Leaderboards;

/// <summary>
/// The per-board counts of players by score range that answer a true rank without counting rows.
/// Level 0 counts each score on its own; each level up groups 64 ranges of the level below, so
/// the players above a score are at most 63 ranges per level, six levels in all, whatever the
/// board's size.
/// </summary>
public static class ScoreRanges
{
    public const int Levels = 6;
    public const int Bits = 6;
    public const int Fan = 1 << Bits;

    public static long Bucket(int score, int level) => (long)score >> (Bits * level);

    /// <summary>The ranges, one per level, whose counts add up to the players scoring above <paramref name="score"/>.</summary>
    public static IEnumerable<(int Level, long From, long To)> Above(int score)
    {
        for (var level = 0; level < Levels; level++)
        {
            var own = Bucket(score, level);
            // Siblings above within the same parent; the top level has no parent.
            var to = level == Levels - 1 ? long.MaxValue : ((own >> Bits) + 1 << Bits) - 1;
            if (own + 1 <= to)
            {
                yield return (level, own + 1, to);
            }
        }
    }

    /// <summary>
    /// The count changes of a best moving from <paramref name="old"/> (none for a new player) to
    /// <paramref name="best"/>: a range both fall into is left alone.
    /// </summary>
    public static IEnumerable<(int Level, long Bucket, int Delta)> Move(int? old, int best)
    {
        for (var level = 0; level < Levels; level++)
        {
            var to = Bucket(best, level);
            if (old is { } o)
            {
                var from = Bucket(o, level);
                if (from == to)
                {
                    continue;
                }
                yield return (level, from, -1);
            }
            yield return (level, to, 1);
        }
    }
}
