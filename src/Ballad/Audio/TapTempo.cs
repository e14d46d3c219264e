namespace Ballad.Audio;

/// <summary>
/// The tempo and first beat a player taps along with a song, as music software offers: the taps'
/// song times fitted by a line (each tap a beat, a skipped beat counted as two). A pause of more
/// than <see cref="ResetSeconds"/> starts a new run of taps.
/// </summary>
public sealed class TapTempo
{
    public const int MinTaps = 4;
    public const double ResetSeconds = 2.0;

    readonly List<double> taps = [];

    public int Count => taps.Count;

    /// <summary>A tap at this song time, seconds.</summary>
    public void Tap(double songSeconds)
    {
        if (taps.Count > 0 && (songSeconds <= taps[^1] || songSeconds - taps[^1] > ResetSeconds))
        {
            taps.Clear();
        }
        taps.Add(songSeconds);
    }

    /// <summary>The tapped tempo (trusted: the player set it) once there are enough taps; null before.</summary>
    public SongTempo? Result
    {
        get
        {
            if (taps.Count < MinTaps)
            {
                return null;
            }
            var gaps = taps.Zip(taps.Skip(1), (a, b) => b - a).Order().ToList();
            var typical = gaps[gaps.Count / 2];
            // Beat numbers from the typical gap, then the least-squares line through (beat, time).
            var k = taps.Select(t => Math.Round((t - taps[0]) / typical)).ToList();
            var n = taps.Count;
            double sk = k.Sum(), st = taps.Sum(), skk = k.Sum(x => x * x), skt = k.Zip(taps, (x, t) => x * t).Sum();
            var det = n * skk - sk * sk;
            if (det <= 0)
            {
                return null;
            }
            var beat = (n * skt - sk * st) / det;
            var first = (st - beat * sk) / n;
            if (beat <= 0)
            {
                return null;
            }
            first %= beat;
            if (first < 0)
            {
                first += beat;
            }
            return new SongTempo((float)(60 / beat), (float)first, true);
        }
    }
}
