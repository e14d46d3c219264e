using Ballad.Audio;

namespace Ballad.Tests.Audio;

/// <summary>The tracker's tempo made exact from the onsets, and its octave errors undone.</summary>
public sealed class TempoRefinerTests
{
    /// <summary>Onsets of a beat grid: every beat, plus weaker off-beats when asked.</summary>
    static List<(double, double)> Onsets(double bpm, double first, double seconds, bool offBeats = false, int seed = 3)
    {
        var rng = new Random(seed);
        var list = new List<(double, double)>();
        var beat = 60 / bpm;
        for (var t = first; t < seconds; t += beat)
        {
            // A few milliseconds of jitter, as an onset detector's frames give.
            list.Add((t + (rng.NextDouble() - 0.5) * 0.008, 10 + rng.NextDouble()));
            if (offBeats && rng.NextDouble() < 0.8)
            {
                list.Add((t + beat / 2 + (rng.NextDouble() - 0.5) * 0.008, 3 + rng.NextDouble()));
            }
        }
        return list;
    }

    [Theory]
    // true tempo, what the tracker said (coarse, or an octave off)
    [InlineData(60, 120.0)]
    [InlineData(75, 150.0)]
    [InlineData(100, 101.2)]
    [InlineData(180, 90.0)]
    [InlineData(200, 133.3)]
    public void Click_onsets_give_their_tempo_within_a_tenth_of_a_percent_whatever_octave_the_tracker_said(double bpm, double tracker)
    {
        var grid = TempoRefiner.Refine(tracker, [], Onsets(bpm, 0.3, 60));

        Assert.NotNull(grid);
        Assert.InRange(grid.Bpm / bpm, 0.999, 1.001);
        var beat = 60 / bpm;
        var phase = (grid.FirstBeat - 0.3) % beat;
        Assert.True(Math.Min(Math.Abs(phase), beat - Math.Abs(phase)) < 0.005, $"first beat {grid.FirstBeat}");
    }

    [Fact]
    public void Weaker_off_beats_do_not_double_a_right_tracker_tempo()
    {
        var grid = TempoRefiner.Refine(116, [], Onsets(116, 0.5, 120, offBeats: true));

        Assert.NotNull(grid);
        Assert.InRange(grid.Bpm, 115.9, 116.1);
    }

    /// <summary>Onsets of equal strength on every eighth: what steady comping or hi-hats give.</summary>
    static List<(double, double)> Eighths(double bpm, double first, double seconds, int seed = 5)
    {
        var rng = new Random(seed);
        var list = new List<(double, double)>();
        for (var t = first; t < seconds; t += 30 / bpm)
        {
            list.Add((t + (rng.NextDouble() - 0.5) * 0.008, 10 + rng.NextDouble()));
        }
        return list;
    }

    /// <summary>Low-end rises (hop by hop, as <see cref="LowBandAccents.Of"/> gives) with a kick or bass every <paramref name="every"/> beats.</summary>
    static List<(double, double)> Accents(double bpm, double first, double seconds, double every = 1)
    {
        var list = new List<(double, double)>();
        var next = first;
        for (var t = 0.0058; t < seconds; t += 512 / 44100.0)
        {
            var hit = Math.Abs(t - next) < 0.006;
            list.Add((t, hit ? 0.8 : 0.012));
            if (t > next)
            {
                next += every * 60 / bpm;
            }
        }
        return list;
    }

    [Theory]
    // true tempo, the tracker's, low-end accents every n beats
    [InlineData(96, 97.1, 1.0)]    // the tracker right: the eighths alone would double it
    [InlineData(66, 133.3, 1.0)]   // the tracker doubled as well
    [InlineData(80, 80.7, 1.0)]
    [InlineData(180, 90.9, 1.0)]   // a fast song's kick on every beat keeps the fast grid (its off-beats weaker)
    [InlineData(140, 142.6, 0.5)]  // eighth-note bass: the double is not taken for the tempo's half
    public void The_kick_and_bass_settle_a_grid_against_its_double(double bpm, double tracker, double every)
    {
        var onsets = every < 1 ? Eighths(bpm / 2, 0.21, 60) : bpm > 150 ? Onsets(bpm, 0.21, 60, offBeats: true) : Eighths(bpm, 0.21, 60);
        var grid = TempoRefiner.Refine(tracker, [], onsets, Accents(bpm, 0.21, 60, every));

        Assert.NotNull(grid);
        Assert.InRange(grid.Bpm / bpm, 0.995, 1.005);
        Assert.True(grid.Certain);
        var beat = 60 / bpm;
        var phase = (grid.FirstBeat - 0.21) % beat;
        Assert.True(Math.Min(Math.Abs(phase), beat - Math.Abs(phase)) < 0.006, $"first beat {grid.FirstBeat}");
    }

    [Fact]
    public void Without_the_low_end_steady_eighths_still_score_the_double()
    {
        // The fault the low end mends: the grid score alone prefers every eighth.
        var grid = TempoRefiner.Refine(97.1, [], Eighths(96, 0.21, 60));
        Assert.NotNull(grid);
        Assert.InRange(grid.Bpm, 191, 193);
    }

    [Fact]
    public void A_few_slow_attacks_give_a_tempo_marked_uncertain_and_the_answer_says_so()
    {
        // A legato piece: a chord every two bars or so, nothing between.
        List<(double, double)> onsets = [(0.5, 3), (6.8, 2), (13.1, 3), (19.4, 2), (25.7, 3), (32.0, 1), (38.3, 2)];
        var grid = TempoRefiner.Refine(76, [], onsets);

        Assert.NotNull(grid);
        Assert.False(grid.Certain);
        var answer = TempoRefiner.Answer(grid);
        Assert.EndsWith("|" + TempoRefiner.UncertainMark, answer);
        var tempo = SuperpoweredSDK.ParseTempo(answer);
        Assert.Equal(((float)grid.Bpm, false), (tempo.Bpm, tempo.Certain), new ToleranceComparer());
        Assert.True(SuperpoweredSDK.ParseTempo(TempoRefiner.Answer(grid with { Certain = true })).Certain);
        Assert.False(SuperpoweredSDK.ParseTempo("").Certain);
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, bool)>
    {
        public bool Equals((float, bool) a, (float, bool) b) => Math.Abs(a.Item1 - b.Item1) < 0.01f && a.Item2 == b.Item2;
        public int GetHashCode((float, bool) v) => v.Item2.GetHashCode();
    }

    [Fact]
    public void Too_few_onsets_tell_nothing_and_the_answer_puts_the_first_beat_back()
    {
        Assert.Null(TempoRefiner.Refine(120, [], [(0.5, 1.0), (1.0, 1.0)]));

        // The answer's offset is what the player's first-beat rule turns back into the grid's phase.
        var answer = TempoRefiner.Answer(new TempoRefiner.Grid(128, 0.231, 1));
        var (bpm, first) = SuperpoweredSDK.ParseBpm(answer);
        Assert.Equal(128f, bpm, 0.001f);
        Assert.Equal(0.231f, first, 0.0005f);
    }
}

/// <summary>The tempo a player taps along with a song.</summary>
public sealed class TapTempoTests
{
    [Theory]
    // taps (song seconds), tempo, first beat; null: not enough taps yet
    [InlineData(new[] { 1.0, 1.5, 2.0 }, null, null)]
    [InlineData(new[] { 1.0, 1.5, 2.0, 2.5 }, 120.0, 0.0)]
    [InlineData(new[] { 0.71, 1.50, 2.29, 3.08, 3.87 }, 75.95, 0.71)]            // 76 bpm from 0.71 s
    [InlineData(new[] { 1.2, 1.8, 3.0, 3.6, 4.2 }, 100.0, 0.0)]                  // a missed beat counts as two
    [InlineData(new[] { 0.3, 0.9, 5.0, 5.5, 6.0, 6.5, 7.0 }, 120.0, 0.0)]        // a long pause starts again
    public void Taps_give_the_tempo_and_the_first_beat(double[] times, double? bpm, double? first)
    {
        var taps = new TapTempo();
        foreach (var t in times)
        {
            taps.Tap(t);
        }
        if (bpm is null)
        {
            Assert.Null(taps.Result);
            return;
        }
        var r = taps.Result!.Value;
        Assert.Equal(bpm.Value, r.Bpm, 0.5);
        var beat = 60 / r.Bpm;
        var d = Math.Abs(r.FirstBeat - first!.Value) % beat;
        Assert.True(Math.Min(d, beat - d) < 0.01, $"first beat {r.FirstBeat}");
        Assert.True(r.Certain);
    }
}
