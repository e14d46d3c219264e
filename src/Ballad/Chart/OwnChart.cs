using Ballad.Audio;

namespace Ballad.Chart;

/// <summary>
/// A chart made from what is heard in a song: its onsets, snapped to the detected grid where they
/// are near it, weighed by strength, by the low end (a kick or bass under them) and by their place
/// in the beat, and thinned per difficulty to playable spacing as the packaged charts are (the
/// strongest first, a shortest gap per difficulty, long rests bridged), all five difficulties in
/// their key ranges of one chart file.
/// </summary>
public static class OwnChart
{
    /// <summary>Shortest gap per difficulty in beats, for slow and for fast songs (by <see cref="Difficulty"/>); 0 is the floor alone.</summary>
    static readonly double[] SlowStep = [2, 1, 0.5, 0.25, 0];
    static readonly double[] FastStep = [4, 2, 1, 0.5, 0.25];

    /// <summary>Longest jump per difficulty before a rest is bridged, seconds.</summary>
    static readonly double[] MaxGap = [2.2, 1.6, 1.2, 1.2, 1.2];

    /// <summary>
    /// Beats shorter than this (from 116 bpm) make a song fast: its gaps are one note value coarser.
    /// The packaged charts turn at 125 bpm; a chart from what is heard has no melody to follow and
    /// its easy jumps every half second at 120 bpm tripped the human bot.
    /// </summary>
    public const double FastBeatSeconds = 0.52;

    /// <summary>Never closer than this: clear of the game's 0.15 s filter.</summary>
    public const double FloorSeconds = 0.165;

    /// <summary>An onset this near a sixteenth or a triplet of the grid is on it, and weighs by its place in the beat.</summary>
    public const double SnapSeconds = 0.025;

    /// <summary>An onset on the grid this near its place is moved onto it; one further off keeps its own time (a player's own timing, or a grid a little off).</summary>
    public const double MoveSeconds = 0.012;

    /// <summary>A low-end rise this near an onset puts a kick or bass under it.</summary>
    const double LowWindow = 0.035;

    /// <summary>Every this many beats the next note switches the colours.</summary>
    const int SwitchEveryBeats = 32;

    /// <summary>A note this long stays a single (short) note in the game.</summary>
    const double NoteSeconds = 0.03;

    sealed record Candidate(double Time, double Weight, bool Low, bool OnGrid);

    /// <summary>An onset weaker than this share of the song's typical one is a tail or a rustle, not a note.</summary>
    const double WeakShare = 0.1;

    /// <summary>With this share of the onsets on the grid, the grid holds: onsets off it only bridge rests.</summary>
    const double GridHolds = 0.5;

    /// <summary>The notes of every difficulty (seconds, keys in its range), by <see cref="Difficulty"/>.</summary>
    public static IReadOnlyList<TimedNote>[] Notes(SongAnalysis song)
    {
        var candidates = Candidates(song);
        var beat = 60 / song.Grid.Bpm;
        var fast = beat < FastBeatSeconds;
        var result = new IReadOnlyList<TimedNote>[(int)Difficulty.NUM_TYPE];
        for (var d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            var step = (fast ? FastStep : SlowStep)[(int)d];
            var gap = Math.Max(FloorSeconds, step * beat - 0.002);
            result[(int)d] = Keyed(song, Thin(candidates, gap, MaxGap[(int)d], beat, song.Grid.FirstBeat), d);
        }
        return result;
    }

    /// <summary>Fewer attacks than this a minute are too few for a chart of its own.</summary>
    public const double MinAttacksPerMinute = 12;

    /// <summary>
    /// The chart file (plain MIDI, the detected tempo) of all five difficulties; null when too few
    /// attacks are heard for one (a legato piece: it plays on its beat grid).
    /// </summary>
    public static byte[]? Make(SongAnalysis song)
    {
        if (Candidates(song).Count < Math.Max(2, MinAttacksPerMinute * song.Seconds / 60))
        {
            return null;
        }
        var notes = Notes(song);
        var tempo = (uint)Math.Clamp(Math.Round(60e6 / song.Grid.Bpm), 1, 0xFFFFFF);
        return ChartMaker.Write(tempo, notes.SelectMany(n => n));
    }

    static List<Candidate> Candidates(SongAnalysis song)
    {
        var beat = 60 / song.Grid.Bpm;
        var phase = song.Grid.FirstBeat;
        var strengths = song.Onsets.Select(o => o.Strength).Where(s => s > 0).Order().ToArray();
        var typical = strengths.Length == 0 ? 1 : Math.Max(1e-9, strengths[strengths.Length / 2]);
        var lowTimes = song.LowAccents.Select(a => a.Time).ToArray();
        var lowPeak = song.LowAccents.Count == 0 ? 0 : song.LowAccents.Max(a => a.Strength);
        var list = new List<Candidate>();
        foreach (var (t, strength) in song.Onsets)
        {
            var time = t;
            var metric = 0.0;
            var onGrid = false;
            // The nearest sixteenth or triplet of the beat; beats and halves weigh most.
            var pos = (t - phase) / beat;
            var best = double.MaxValue;
            foreach (var (div, weights) in new[] { (4, new[] { 1.0, 0.2, 0.5, 0.2 }), (3, new[] { 1.0, 0.3, 0.3 }) })
            {
                var k = Math.Round(pos * div);
                var snapped = phase + k / div * beat;
                var d = Math.Abs(snapped - t);
                if (d < best)
                {
                    best = d;
                    if (d <= SnapSeconds)
                    {
                        time = d <= MoveSeconds ? snapped : t;
                        onGrid = true;
                        metric = weights[(int)(((long)k % div + div) % div)];
                    }
                }
            }
            if (!onGrid)
            {
                time = t;
                metric = 0;
            }
            if (strength < typical * WeakShare)
            {
                continue;
            }
            var low = lowPeak > 0 && LowNear(lowTimes, song.LowAccents, t, lowPeak);
            var weight = Math.Min(3, strength / typical) + (low ? 1.5 : 0) + metric;
            if (time >= 0)
            {
                list.Add(new Candidate(time, weight, low, onGrid));
            }
        }
        // Two onsets snapped to one place are one candidate, the heavier.
        return [.. list.GroupBy(c => Math.Round(c.Time, 3)).Select(g => g.MaxBy(c => c.Weight)!).OrderBy(c => c.Time)];
    }

    static bool LowNear(double[] times, IReadOnlyList<(double Time, double Strength)> accents, double t, double peak)
    {
        var i = Array.BinarySearch(times, t - LowWindow);
        i = i < 0 ? ~i : i;
        for (; i < times.Length && times[i] <= t + LowWindow; i++)
        {
            if (accents[i].Strength >= peak * 0.25)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The heaviest candidates that keep the gap, then long rests bridged by the heaviest candidate near their middle (the grid's beat when none).</summary>
    static List<Candidate> Thin(List<Candidate> candidates, double gap, double maxGap, double beat, double phase)
    {
        var kept = new List<double>();
        var chosen = new SortedDictionary<double, Candidate>();
        var gridHolds = candidates.Count(c => c.OnGrid) >= candidates.Count * GridHolds;
        foreach (var c in candidates.Where(c => c.OnGrid || !gridHolds).OrderByDescending(c => c.Weight).ThenBy(c => c.Time))
        {
            if (Nearest(kept, c.Time) < gap)
            {
                continue;
            }
            var at = kept.BinarySearch(c.Time);
            kept.Insert(at < 0 ? ~at : at, c.Time);
            chosen[c.Time] = c;
        }
        var bridge = Math.Max(FloorSeconds, gap / 2);
        for (var changed = true; changed;)
        {
            changed = false;
            var times = chosen.Keys.ToList();
            for (var i = 1; i < times.Count; i++)
            {
                var (a, b) = (times[i - 1], times[i]);
                if (b - a <= maxGap)
                {
                    continue;
                }
                var middle = (a + b) / 2;
                var fill = candidates
                    .Where(c => c.Time - a >= bridge && b - c.Time >= bridge)
                    .OrderBy(c => Math.Abs(c.Time - middle) > beat ? 1 : 0)
                    .ThenByDescending(c => c.Weight)
                    .FirstOrDefault();
                if (fill is null)
                {
                    // Nothing heard there: the grid's beat nearest the middle keeps the jump playable.
                    var k = Math.Round((middle - phase) / beat);
                    var t = new[] { k, k - 1, k + 1 }.Select(i => phase + i * beat)
                        .Where(x => x - a >= bridge && b - x >= bridge)
                        .DefaultIfEmpty(middle)
                        .First();
                    fill = new Candidate(t, 0, false, true);
                }
                chosen[fill.Time] = fill;
                changed = true;
                break;
            }
        }
        return [.. chosen.Values];
    }

    static double Nearest(List<double> sorted, double t)
    {
        var i = sorted.BinarySearch(t);
        if (i >= 0)
        {
            return 0;
        }
        i = ~i;
        var best = double.MaxValue;
        if (i < sorted.Count)
        {
            best = sorted[i] - t;
        }
        if (i > 0)
        {
            best = Math.Min(best, t - sorted[i - 1]);
        }
        return best;
    }

    /// <summary>Keys in the difficulty's range: a kick or bass under a note gives the lowest, the rest spread by weight; the colour-switch key every few bars.</summary>
    static List<TimedNote> Keyed(SongAnalysis song, List<Candidate> notes, Difficulty d)
    {
        var keys = ChartMaker.KeysOf(d);
        var switchKey = (byte)Enumerable.Range(ContentNoteGenerator.lowestNotes[(int)d], ContentNoteGenerator.highestNotes[(int)d] - ContentNoteGenerator.lowestNotes[(int)d] + 1)
            .First(k => k % 12 == NotesManager.SWITCH_NOTE);
        var weights = notes.Select(n => n.Weight).Order().ToArray();
        var beat = 60 / song.Grid.Bpm;
        var result = new List<TimedNote>(notes.Count);
        var nextSwitch = SwitchEveryBeats * beat;
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            byte key;
            if (i > 0 && n.Time >= nextSwitch)
            {
                key = switchKey;
                while (nextSwitch <= n.Time)
                {
                    nextSwitch += SwitchEveryBeats * beat;
                }
            }
            else if (n.Low || keys.Length == 1)
            {
                key = keys[0];
            }
            else
            {
                var rank = Array.BinarySearch(weights, n.Weight);
                rank = rank < 0 ? ~rank : rank;
                key = keys[1 + Math.Min(keys.Length - 2, rank * (keys.Length - 1) / Math.Max(1, weights.Length))];
            }
            var room = i + 1 < notes.Count ? notes[i + 1].Time - n.Time : NoteSeconds;
            result.Add(new TimedNote(n.Time, Math.Min(NoteSeconds, room / 2), key));
        }
        return result;
    }
}
