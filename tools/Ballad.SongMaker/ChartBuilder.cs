namespace Ballad.SongMaker;

/// <summary>A note of the chart: tick, held length in ticks and its MIDI key.</summary>
public sealed record ChartNote(long Tick, long Length, int Key);

/// <summary>
/// How one difficulty is drawn from the lead line: the shortest gap in beats for slow and for fast
/// songs (0 = the game's floor), the beat grid of extra notes from the drums (0 = none), and whether
/// those extra notes go everywhere or only where the lead holds or rests.
/// </summary>
public sealed record DifficultyPlan(
    string Name, int[] Keys, int SwitchKey, double SlowStep, double FastStep, double SlowFill, double FastFill,
    bool FillEverywhere, bool Holds, double MaxGapSeconds);

/// <summary>Charts of all five difficulties from the arrangement's lead rhythm.</summary>
public static class ChartBuilder
{
    /// <summary>Short notes stay at or under this many ticks so the game reads them as single notes.</summary>
    public const long ShortTicks = 60;
    /// <summary>A hold ends this much before the next note so note-offs stay in play order.</summary>
    const long HoldGapTicks = 48;

    // Keys of each difficulty's range, pitch class 4 left for the colour-switch key.
    public static readonly DifficultyPlan[] Plans =
    [
        new("SuperEasy", [60, 61, 62, 63], 64, 2, 4, 0, 0, false, true, 2.2),
        new("Easy", [72, 73, 74, 75], 76, 1, 2, 0, 0, false, true, 1.6),
        new("Normal", [84, 85, 86, 87], 88, 0.5, 1, 1, 1, false, true, 1.2),
        new("Advanced", [96, 97, 98, 99, 101, 102], 100, 0.25, 0.5, 0.5, 1, false, false, 1.0),
        new("SuperHard", [120, 121, 122, 123], 124, 0, 0, 0.5, 0.5, true, false, 1.0),
    ];

    /// <summary>The game drops a note closer than 0.15 s to the one before; stay clear of it.</summary>
    public const double FloorSeconds = 0.165;

    /// <summary>
    /// Beats shorter than this (125 bpm and up) make a song fast: its ladder of gaps is one note value
    /// coarser. Below it, sixteenth-note tunes run out of room: under the floor gap, Advanced could only
    /// repeat Normal.
    /// </summary>
    public const double FastBeatSeconds = 0.48;

    public static List<ChartNote>[] Build(Arrangement a)
    {
        var fast = 60.0 / a.Song.Tempo < FastBeatSeconds;
        var floorTicks = (long)Math.Ceiling(FloorSeconds / a.SecondsPerTick);
        var result = new List<ChartNote>[Plans.Length];
        for (var d = 0; d < Plans.Length; d++)
        {
            var plan = Plans[d];
            var step = fast ? plan.FastStep : plan.SlowStep;
            var fill = fast ? plan.FastFill : plan.SlowFill;
            // A note exactly one step after another is allowed, hence the one tick less.
            var gap = Math.Max(floorTicks, (long)Math.Round(step * Arrangement.Ppq) - 1);
            result[d] = BuildOne(a, plan, gap, fill);
        }
        return result;
    }

    sealed record Candidate(long Tick, long Length, int Pitch, int Strength, bool Melody);

    static List<ChartNote> BuildOne(Arrangement a, DifficultyPlan plan, long gapTicks, double fillBeats)
    {
        var song = a.Song;
        var meter = song.Meter;
        var candidates = a.Lead
            .Select(n => new Candidate(n.Tick, n.Length, n.Pitch, Strength(n.BeatInBar, meter), true))
            .ToList();

        if (fillBeats > 0)
        {
            // Where the lead holds or rests, the beat goes on: fill from the drum and bass attacks.
            var step = (long)Math.Round(fillBeats * Arrangement.Ppq);
            var firstLead = a.Lead.Count > 0 ? a.Lead[0].Tick : 0;
            var lastLead = a.Lead.Count > 0 ? a.Lead[^1].Tick : 0;
            var leadTicks = a.Lead.Select(n => n.Tick).ToList();
            foreach (var tick in a.PercussiveTicks())
            {
                if (tick % step != 0 || tick <= firstLead || tick >= lastLead)
                {
                    continue;
                }
                if (!plan.FillEverywhere && !InsideHold(leadTicks, tick, step))
                {
                    continue;
                }
                var beatInBar = (double)(tick % (meter * Arrangement.Ppq)) / Arrangement.Ppq;
                candidates.Add(new Candidate(tick, 0, -1, Strength(beatInBar, meter) - 2, false));
            }
        }

        // Strong beats first, then longer notes, then earlier ones; keep whatever leaves the gap free.
        var chosen = new SortedDictionary<long, Candidate>();
        var chosenTicks = new List<long>();
        foreach (var c in candidates.OrderByDescending(c => c.Strength).ThenByDescending(c => c.Length).ThenBy(c => c.Tick))
        {
            if (NearestDistance(chosenTicks, c.Tick) < gapTicks)
            {
                continue;
            }
            var at = chosenTicks.BinarySearch(c.Tick);
            chosenTicks.Insert(~at, c.Tick);
            chosen[c.Tick] = c;
        }

        // A long rest in the tune would make one towering jump: bridge it on the drums' beats.
        var maxGap = (long)Math.Round(plan.MaxGapSeconds / a.SecondsPerTick);
        var beatTicks = a.PercussiveTicks().Where(t => t % Arrangement.Ppq == 0).ToList();
        var bridgeGap = Math.Max((long)Math.Ceiling(FloorSeconds / a.SecondsPerTick), gapTicks / 2);
        for (var changed = true; changed;)
        {
            changed = false;
            var ticks = chosen.Keys.ToList();
            for (var i = 1; i < ticks.Count; i++)
            {
                if (ticks[i] - ticks[i - 1] <= maxGap)
                {
                    continue;
                }
                var middle = (ticks[i] + ticks[i - 1]) / 2;
                var fill = beatTicks
                    .Where(t => t - ticks[i - 1] >= bridgeGap && ticks[i] - t >= bridgeGap)
                    .OrderBy(t => Math.Abs(t - middle))
                    .Cast<long?>()
                    .FirstOrDefault();
                if (fill is long f)
                {
                    chosen[f] = new Candidate(f, 0, -1, 0, false);
                    changed = true;
                }
            }
        }

        var minPitch = a.Lead.Count > 0 ? a.Lead.Min(n => n.Pitch) : 60;
        var maxPitch = a.Lead.Count > 0 ? a.Lead.Max(n => n.Pitch) : 72;
        var notes = new List<ChartNote>();
        var list = chosen.Values.ToList();
        var switchAt = new HashSet<long>();
        for (var p = 1; p < a.PassStarts.Count; p++)
        {
            // The first note at or after each section change switches the colours.
            // Not the song's very first note: the colours only change once play is under way.
            var first = list.FirstOrDefault(c => c.Tick >= a.PassStarts[p]);
            if (first is not null && first != list[0] && (p + 1 >= a.PassStarts.Count || first.Tick < a.PassStarts[p + 1]))
            {
                switchAt.Add(first.Tick);
            }
        }

        var beatSeconds = 60.0 / song.Tempo;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var next = i + 1 < list.Count ? list[i + 1].Tick : long.MaxValue;
            var length = ShortTicks;
            var heldBeats = (double)c.Length / Arrangement.Ppq;
            if (plan.Holds && c.Melody && heldBeats >= 1.5 && heldBeats * beatSeconds >= 0.6)
            {
                length = Math.Min(c.Length, next - c.Tick - HoldGapTicks);
                if (length <= 86)
                {
                    length = ShortTicks;
                }
            }
            int key;
            if (switchAt.Contains(c.Tick))
            {
                key = plan.SwitchKey;
            }
            else if (c.Pitch < 0)
            {
                key = plan.Keys[0];
            }
            else
            {
                var span = Math.Max(1, maxPitch - minPitch + 1);
                var idx = (c.Pitch - minPitch) * plan.Keys.Length / span;
                key = plan.Keys[Math.Clamp(idx, 0, plan.Keys.Length - 1)];
            }
            notes.Add(new ChartNote(c.Tick, length, key));
        }
        return notes;
    }

    static int Strength(double beatInBar, int meter)
    {
        static bool On(double v) => Math.Abs(v - Math.Round(v)) < 1e-6;
        if (Math.Abs(beatInBar) < 1e-6)
        {
            return 5;
        }
        if (meter == 4 && Math.Abs(beatInBar - 2) < 1e-6)
        {
            return 4;
        }
        if (On(beatInBar))
        {
            return 3;
        }
        if (On(beatInBar * 2))
        {
            return 2;
        }
        return 1;
    }

    /// <summary>
    /// The tick falls in a lead note or rest longer than a beat (and than two fill steps), at least a
    /// step away from the lead's attacks on either side.
    /// </summary>
    static bool InsideHold(List<long> leadTicks, long tick, long step)
    {
        var i = leadTicks.BinarySearch(tick);
        if (i >= 0)
        {
            return false;
        }
        i = ~i;
        if (i == 0 || i >= leadTicks.Count)
        {
            return false;
        }
        var before = leadTicks[i - 1];
        var after = leadTicks[i];
        return after - before > Math.Max(Arrangement.Ppq, 2 * step) && tick - before >= step && after - tick >= step;
    }

    static long NearestDistance(List<long> sorted, long tick)
    {
        if (sorted.Count == 0)
        {
            return long.MaxValue;
        }
        var i = sorted.BinarySearch(tick);
        if (i >= 0)
        {
            return 0;
        }
        i = ~i;
        var best = long.MaxValue;
        if (i < sorted.Count)
        {
            best = sorted[i] - tick;
        }
        if (i > 0)
        {
            best = Math.Min(best, tick - sorted[i - 1]);
        }
        return best;
    }
}
