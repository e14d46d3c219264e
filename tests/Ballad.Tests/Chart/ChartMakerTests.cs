/*
 * Checks how a melody becomes a chart: one note is kept per onset, then notes are thinned and
 * mapped to the keys a difficulty may use. The key lists are also run through
 * ContentNoteGenerator, so the side that writes charts and the side that reads them must agree on
 * the ranges.
 */
using Ballad.Chart;

namespace Ballad.Tests.Chart;

public class ChartMakerTests
{
    [Fact]
    public void TheTopLineKeepsTheHighestNoteOfEachOnset()
    {
        var line = ChartMaker.TopLine([new(0, 0.5, 60), new(0, 0.5, 67), new(0.0005, 0.5, 64), new(0.5, 0.2, 62), new(1, 0.2, 59)]);
        Assert.Equal([(0.0, (byte)67), (0.5, (byte)62), (1.0, (byte)59)], line.Select(n => (n.Start, n.Key)));
    }

    /// <summary>
    /// Each list lacks the key whose remainder by 12 is 4, such as 100 (8 * 12 + 4) between 96 and
    /// 102.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.SuperEasy, new byte[] { 60, 61, 62, 63 })]
    [InlineData(Difficulty.Easy, new byte[] { 72, 73, 74, 75 })]
    [InlineData(Difficulty.Advanced, new byte[] { 96, 97, 98, 99, 101, 102 })]
    [InlineData(Difficulty.SuperHard, new byte[] { 120, 121, 122, 123 })]
    public void ChartKeysStayInTheRangeAndLeaveOutTheSwitchMark(Difficulty d, byte[] keys)
    {
        Assert.Equal(keys, ChartMaker.KeysOf(d));
        Assert.All(keys, k => Assert.Equal(d, ContentNoteGenerator.GetSuitableDifficulty(k)));
    }

    public static TheoryData<Difficulty, double> Gaps() => new()
    {
        { Difficulty.SuperEasy, 0.46 },
        { Difficulty.Easy, 0.37 },
        { Difficulty.Normal, 0.28 },
        { Difficulty.Advanced, 0.205 },
        { Difficulty.SuperHard, 0.16 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void EasierChartsKeepLongerGapsAndNotesEndByTheNextOne(Difficulty d, double gap)
    {
        // Sixteenths at 120 bpm with a rising and falling contour, each held a whole beat.
        var line = Enumerable.Range(0, 64).Select(i => new TimedNote(i * 0.125, 0.5, (byte)(60 + Math.Abs(i % 16 - 8)))).ToList();
        // Onsets are 0.125 s apart, so every difficulty has to drop notes: with a gap of 0.16 s
        // the next start that qualifies is 0.25 s later.
        var chart = ChartMaker.ChartFor(line, d, 0.15);
        Assert.All(chart.Zip(chart.Skip(1)), p => Assert.True(p.Second.Start - p.First.Start >= gap - 1e-9, $"{p.First} {p.Second}"));
        Assert.All(chart.Zip(chart.Skip(1)), p => Assert.True(p.First.Start + p.First.Length <= p.Second.Start + 1e-9));
        // The contour survives: a higher melody note never gets a lower key, and the top one the top key.
        var melodyKey = line.ToDictionary(n => n.Start, n => n.Key);
        // If a's melody note is lower than b's, a's key may not be higher; equal notes are left
        // free. The lookup also needs ChartFor to keep each start exactly.
        Assert.All(chart, a => Assert.All(chart, b => Assert.True(melodyKey[a.Start] >= melodyKey[b.Start] || a.Key <= b.Key)));
        // The melody opens on its peak, 60 + |0 - 8| = 68.
        Assert.Equal(ChartMaker.KeysOf(d)[^1], chart[0].Key);
        Assert.All(chart, n => Assert.Contains(n.Key, ChartMaker.KeysOf(d)));
    }
}
