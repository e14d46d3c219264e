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
