namespace Ballad.Audio;

/// <summary>
/// Where the low end (kick and bass, under about 150 Hz) gets louder: the rise of its energy, hop
/// by hop. Hi-hats and comping fill every eighth of a song evenly; the kick and the bass mark the
/// beats, so they tell a tempo from its double.
/// </summary>
public static class LowBandAccents
{
    public const int Hop = 512;
    const double CutoffHz = 150;

    /// <summary>(time of the hop's middle, rise of its low-band level as a share of the loudest) for a mono signal.</summary>
    public static List<(double Time, double Strength)> Of(ReadOnlySpan<float> mono, int sampleRate)
    {
        var result = new List<(double, double)>();
        if (sampleRate <= 0 || mono.Length < Hop * 2)
        {
            return result;
        }
        // Two cascaded second-order Butterworth low-passes (24 dB an octave).
        var w = Math.Tan(Math.PI * CutoffHz / sampleRate);
        var norm = 1 / (1 + Math.Sqrt(2) * w + w * w);
        var b0 = w * w * norm;
        var b1 = 2 * b0;
        var a1 = 2 * (w * w - 1) * norm;
        var a2 = (1 - Math.Sqrt(2) * w + w * w) * norm;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, v1 = 0, v2 = 0;
        var hops = mono.Length / Hop;
        var level = new double[hops];
        for (var h = 0; h < hops; h++)
        {
            var energy = 0.0;
            for (var i = h * Hop; i < (h + 1) * Hop; i++)
            {
                double x = mono[i];
                var y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                var v = b0 * y + b1 * u1 + b0 * u2 - a1 * v1 - a2 * v2;
                u2 = u1;
                u1 = y;
                v2 = v1;
                v1 = v;
                energy += v * v;
            }
            level[h] = Math.Sqrt(energy / Hop);
        }
        // Rises in amplitude, as a share of the loudest low end: a faint leak of the comping that
        // rises from silence is no accent.
        var loudest = level.Max();
        if (loudest <= 1e-6)
        {
            return result;
        }
        for (var h = 1; h < hops; h++)
        {
            var rise = (level[h] - level[h - 1]) / loudest;
            if (rise > 0.01)
            {
                result.Add(((h + 0.5) * Hop / (double)sampleRate, rise));
            }
        }
        return result;
    }

    /// <summary>
    /// How much of the low end's accent falls between a grid's beats rather than on them (0: all on
    /// the beats, 0.5: as much between), and the share of its beats that carry an accent; null when
    /// the low end has too little to say.
    /// </summary>
    public static (double BetweenShare, double AccentedBeats)? Between(double period, double phase, IReadOnlyList<(double Time, double Strength)> accents, double window = 0.035)
    {
        if (accents.Count < 8 || period <= 0)
        {
            return null;
        }
        var start = accents[0].Time;
        var end = accents[^1].Time;
        var times = accents.Select(a => a.Time).ToArray();
        double Peak(double t)
        {
            var i = Array.BinarySearch(times, t - window);
            i = i < 0 ? ~i : i;
            var peak = 0.0;
            for (; i < times.Length && times[i] <= t + window; i++)
            {
                peak = Math.Max(peak, accents[i].Strength);
            }
            return peak;
        }
        double on = 0, off = 0;
        int beats = 0, accented = 0;
        var all = accents.Select(a => a.Strength).Order().ToArray();
        // An accent is a rise well above the song's usual small ones.
        var clear = Math.Max(0.05, all[(int)(all.Length * 0.9)] * 0.5);
        var k0 = (long)Math.Ceiling((start - phase) / period);
        for (var k = k0; phase + k * period <= end; k++)
        {
            var t = phase + k * period;
            var a = Peak(t);
            on += a;
            off += Peak(t + period / 2);
            beats++;
            accented += a >= clear ? 1 : 0;
        }
        if (beats < 4 || on + off <= 0)
        {
            return null;
        }
        return (off / (on + off), (double)accented / beats);
    }
}
