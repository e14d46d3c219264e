namespace Ballad.Audio;

/// <summary>
/// A beat tracker's tempo made exact and cleared of octave errors from the onsets heard: each
/// candidate (the tracker's tempo, its halves, doubles and thirds, and the onsets' own spacing)
/// gets its period and phase fitted to the onsets near its grid, and is scored by how much of the
/// onsets' strength lands on the grid and how many of its beats have an onset.
/// </summary>
public static class TempoRefiner
{
    public const double MinBpm = 60, MaxBpm = 200;

    /// <summary>An onset this close to a beat of the grid is on it.</summary>
    public const double Tolerance = 0.030;

    /// <summary>The tracker's own octave is kept unless another one scores this much better.</summary>
    public const double OctaveMargin = 0.12;

    /// <param name="Certain">The evidence is enough to trust the tempo (see <see cref="IsCertain"/>).</param>
    public sealed record Grid(double Bpm, double FirstBeat, double Score, bool Certain = true);

    /// <summary>
    /// Tempo and first beat (seconds, within the first beat) of onsets; null with too few to tell.
    /// <paramref name="accents"/> (the low end's, <see cref="LowBandAccents"/>) settle a grid against
    /// its double: a steady stream of eighths scores the double best, while the kick and the bass
    /// only mark the beats.
    /// </summary>
    public static Grid? Refine(double trackerBpm, IReadOnlyList<double> trackerBeats, IReadOnlyList<(double Time, double Strength)> onsets,
        IReadOnlyList<(double Time, double Strength)>? accents = null)
    {
        var grid = Choose(trackerBpm, trackerBeats, onsets, accents);
        return grid is null ? null : grid with { Certain = IsCertain(grid, onsets) };
    }

    static Grid? Choose(double trackerBpm, IReadOnlyList<double> trackerBeats, IReadOnlyList<(double Time, double Strength)> onsets,
        IReadOnlyList<(double Time, double Strength)>? accents)
    {
        if (onsets.Count < 4)
        {
            return null;
        }
        var seeds = new List<double>();
        var fromBeats = MedianInterval(trackerBeats);
        var tracker = fromBeats > 0 ? 60 / fromBeats : trackerBpm;
        if (tracker > 0)
        {
            foreach (var k in new[] { 1.0, 0.5, 2.0, 2.0 / 3, 1.5, 1.0 / 3, 3.0, 0.75, 4.0 / 3 })
            {
                seeds.Add(tracker * k);
            }
        }
        var spacing = MedianInterval(onsets.Select(o => o.Time).ToList());
        if (spacing > 0)
        {
            foreach (var k in new[] { 1.0, 2.0, 3.0, 4.0 })
            {
                seeds.Add(60 / spacing / k);
            }
        }
        Grid? own = null;
        Grid? best = null;
        foreach (var seed in seeds.Where(s => s >= MinBpm * 0.97 && s <= MaxBpm * 1.03))
        {
            var g = Fit(60 / seed, onsets);
            if (g is null || g.Bpm < MinBpm * 0.99 || g.Bpm > MaxBpm * 1.01)
            {
                continue;
            }
            if (tracker > 0 && Math.Abs(seed - tracker) < 1e-9)
            {
                own = g;
            }
            if (best is null || g.Score > best.Score)
            {
                best = g;
            }
        }
        var chosen = own is not null && best is not null && best.Score - own.Score < OctaveMargin ? own : best ?? own;
        return chosen is null || accents is null ? chosen : SettleOctave(chosen, tracker, onsets, accents);
    }

    /// <summary>
    /// The grid or its half, by the low end: when the kick and bass leave the in-between beats of the
    /// half empty and mark most of its beats, the grid counted eighths and the half is the tempo. The
    /// tracker's own octave needs clearer evidence: a kick and bass on one and three alone would
    /// halve it.
    /// </summary>
    static Grid SettleOctave(Grid chosen, double tracker, IReadOnlyList<(double Time, double Strength)> onsets, IReadOnlyList<(double Time, double Strength)> accents)
    {
        if (chosen.Bpm / 2 < MinBpm * 0.99)
        {
            return chosen;
        }
        var trackers = tracker > 0 && Math.Abs(chosen.Bpm / tracker - 1) < 0.03;
        var (between, accented) = trackers ? (0.15, 0.7) : (0.2, 0.5);
        var period = 60 / chosen.Bpm;
        foreach (var phase in new[] { chosen.FirstBeat, chosen.FirstBeat + period })
        {
            if (LowBandAccents.Between(2 * period, phase, accents) is { } low && low.BetweenShare < between && low.AccentedBeats >= accented)
            {
                return new Grid(chosen.Bpm / 2, phase % (2 * period), Score(2 * period, phase, onsets));
            }
        }
        return chosen;
    }

    /// <summary>Onsets on this share of the beats (of the onsets' span), and at least this many onsets, make a tempo one can trust.</summary>
    public const double CertainCoverage = 0.35;
    public const int CertainOnsets = 24;

    /// <summary>Enough attacks on enough of the grid's beats to trust it; a legato piece of a few attacks is not.</summary>
    public static bool IsCertain(Grid grid, IReadOnlyList<(double Time, double Strength)> onsets)
    {
        var period = 60 / grid.Bpm;
        var hit = new HashSet<long>();
        foreach (var (t, _) in onsets)
        {
            var k = (long)Math.Round((t - grid.FirstBeat) / period);
            if (Math.Abs(t - (grid.FirstBeat + k * period)) <= Tolerance)
            {
                hit.Add(k);
            }
        }
        var span = onsets.Count == 0 ? 0 : (onsets[^1].Time - onsets[0].Time) / period + 1;
        return onsets.Count >= CertainOnsets && span > 0 && hit.Count / span >= CertainCoverage;
    }

    /// <summary>Period and phase fitted by least squares to the onsets near a grid, a few rounds from a seed period.</summary>
    public static Grid? Fit(double period, IReadOnlyList<(double Time, double Strength)> onsets)
    {
        period = Sharpen(period, onsets);
        var phase = BestPhase(period, onsets);
        for (var round = 0; round < 6; round++)
        {
            // Beat index and time of every onset near the grid; a weighted line through them.
            double sw = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
            foreach (var (t, s) in onsets)
            {
                var k = Math.Round((t - phase) / period);
                if (Math.Abs(t - (phase + k * period)) > Tolerance)
                {
                    continue;
                }
                var w = Math.Max(s, 1e-6);
                sw += w;
                sx += w * k;
                sy += w * t;
                sxx += w * k * k;
                sxy += w * k * t;
            }
            var det = sw * sxx - sx * sx;
            if (sw <= 0 || det <= 1e-9)
            {
                break;
            }
            var p = (sw * sxy - sx * sy) / det;
            if (p <= 0 || Math.Abs(p / period - 1) > 0.05)
            {
                break;
            }
            phase = (sy - p * sx) / sw;
            period = p;
        }
        phase %= period;
        if (phase < 0)
        {
            phase += period;
        }
        return new Grid(60 / period, phase, Score(period, phase, onsets));
    }

    /// <summary>
    /// The period within 3 % of a seed at which the onsets line up best over the whole song (the
    /// length of the strength-weighted mean of their phases): a tracker's tempo comes in steps of
    /// its hop, too coarse for a grid that must hold for minutes.
    /// </summary>
    static double Sharpen(double seed, IReadOnlyList<(double Time, double Strength)> onsets)
    {
        var best = seed;
        var bestR = -1.0;
        for (var f = -0.03; f <= 0.03 + 1e-12; f += 0.0002)
        {
            var p = seed * (1 + f);
            double c = 0, sn = 0, w = 0;
            foreach (var (t, st) in onsets)
            {
                var a = 2 * Math.PI * t / p;
                var weight = Math.Max(st, 1e-6);
                c += weight * Math.Cos(a);
                sn += weight * Math.Sin(a);
                w += weight;
            }
            var r = Math.Sqrt(c * c + sn * sn) / w;
            if (r > bestR)
            {
                bestR = r;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The phase at which the most onset strength falls on the grid.</summary>
    static double BestPhase(double period, IReadOnlyList<(double Time, double Strength)> onsets)
    {
        const int bins = 64;
        var hist = new double[bins];
        foreach (var (t, s) in onsets)
        {
            var b = (int)(t / period % 1 * bins) % bins;
            hist[b] += Math.Max(s, 1e-6);
        }
        var spread = Math.Max(1, (int)Math.Ceiling(Tolerance / period * bins));
        var best = 0;
        var bestSum = -1.0;
        for (var b = 0; b < bins; b++)
        {
            var sum = 0.0;
            for (var d = -spread; d <= spread; d++)
            {
                sum += hist[(b + d + bins) % bins];
            }
            if (sum > bestSum)
            {
                bestSum = sum;
                best = b;
            }
        }
        // The strongest onset in that bin's neighbourhood fixes the phase precisely.
        var centre = (best + 0.5) / bins * period;
        var near = onsets.Where(o => Math.Abs(Wrap(o.Time % period - centre, period)) <= spread * period / bins).ToList();
        return near.Count == 0 ? centre : near.MaxBy(o => o.Strength).Time % period;
    }

    static double Wrap(double d, double period) => d - period * Math.Round(d / period);

    /// <summary>The harmonic mean of the strength on the grid (of all onsets) and of the beats with an onset (of the beats in the onsets' span).</summary>
    public static double Score(double period, double phase, IReadOnlyList<(double Time, double Strength)> onsets)
    {
        var total = onsets.Sum(o => Math.Max(o.Strength, 1e-6));
        var on = 0.0;
        var hitBeats = new HashSet<long>();
        foreach (var (t, s) in onsets)
        {
            var k = (long)Math.Round((t - phase) / period);
            if (Math.Abs(t - (phase + k * period)) <= Tolerance)
            {
                on += Math.Max(s, 1e-6);
                hitBeats.Add(k);
            }
        }
        var first = (long)Math.Round((onsets[0].Time - phase) / period);
        var last = (long)Math.Round((onsets[^1].Time - phase) / period);
        var beats = Math.Max(1, last - first + 1);
        var precision = on / total;
        var recall = Math.Min(1, (double)hitBeats.Count / beats);
        return precision + recall <= 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

    static double MedianInterval(IReadOnlyList<double> times)
    {
        if (times.Count < 3)
        {
            return 0;
        }
        var d = new List<double>(times.Count - 1);
        for (var i = 1; i < times.Count; i++)
        {
            if (times[i] > times[i - 1])
            {
                d.Add(times[i] - times[i - 1]);
            }
        }
        if (d.Count == 0)
        {
            return 0;
        }
        d.Sort();
        return d[d.Count / 2];
    }

    /// <summary>Third field of an answer whose evidence is thin.</summary>
    public const string UncertainMark = "uncertain";

    /// <summary>
    /// The detector's answer for a grid: "tempo|offset ms", where the first beat is 0.835 of a beat
    /// plus the offset, and "|uncertain" after it when the evidence is thin (readers of the two
    /// fields ignore a third).
    /// </summary>
    public static string Answer(Grid grid)
    {
        var beat = 60 / grid.Bpm;
        var offsetMs = (grid.FirstBeat - beat * 0.835) * 1000;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{grid.Bpm:0.###}|{offsetMs:0.###}") + (grid.Certain ? "" : "|" + UncertainMark);
    }
}
