/*
 * Builds the five charts of each packaged song and checks them against the arrangement they come
 * from. The tests cover key ranges and spacing, growth in note count, the key that marks a new
 * section, and whether notes fall on real attacks. A last test checks the songs themselves, since
 * tempo, length and opening silence limit what a chart can be.
 */
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The charts our generator draws from every packaged song's arrangement.</summary>
public class ChartBuilderTests
{
    /// <summary>
    /// Lowest and highest key per difficulty, both inclusive, in the same order as the built charts
    /// and ChartBuilder.Plans.
    /// </summary>
    static readonly (int Low, int High)[] Ranges = [(60, 64), (72, 76), (84, 88), (96, 102), (120, 124)];

    public static TheoryData<string> Songs() => PackagedFiles.SongIds();

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_difficulty_stays_in_its_keys_with_playable_gaps_and_no_overlaps(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        var charts = ChartBuilder.Build(a);
        Assert.Equal(5, charts.Length);
        for (var d = 0; d < charts.Length; d++)
        {
            var notes = charts[d];
            Assert.NotEmpty(notes);
            Assert.All(notes, n => Assert.InRange(n.Key, Ranges[d].Low, Ranges[d].High));
            for (var i = 1; i < notes.Count; i++)
            {
                // The gap runs from start to start, in seconds, because ticks last longer at
                // slower tempos. The 1e-4 margins below absorb rounding in the conversion.
                var gap = a.Seconds(notes[i].Tick) - a.Seconds(notes[i - 1].Tick);
                Assert.True(gap >= ChartBuilder.FloorSeconds - 1e-4, $"{id} {ChartBuilder.Plans[d].Name}: {gap:0.000}s gap at {a.Seconds(notes[i].Tick):0.000}s");
                // A note still held when the next starts would come out of the reader after it and be dropped.
                Assert.True(notes[i - 1].Tick + notes[i - 1].Length < notes[i].Tick, $"{id} {ChartBuilder.Plans[d].Name}: overlap at tick {notes[i].Tick}");
                // The longest allowed gap comes from the plan of each difficulty, while the
                // shortest is shared by all five.
                Assert.True(gap <= ChartBuilder.Plans[d].MaxGapSeconds + 1e-4, $"{id} {ChartBuilder.Plans[d].Name}: {gap:0.000}s jump at {a.Seconds(notes[i].Tick):0.000}s");
            }
            Assert.True(notes[^1].Tick + notes[^1].Length <= a.TotalTicks);
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Harder_difficulties_have_more_notes_and_only_the_easy_ones_hold(string id)
    {
        var charts = ChartBuilder.Build(PackagedFiles.Arrangement(id));
        var counts = charts.Select(c => c.Count).ToArray();
        // Each step up is a different chart to play, not the one below under another name.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First < p.Second), $"{id}: counts {string.Join(", ", counts)}");
        // A note counts as held when it is longer than 86 ticks. One such note anywhere in the
        // first three charts is enough, but the last two may have none.
        Assert.Contains(charts[0].Concat(charts[1]).Concat(charts[2]), n => n.Length > 86);
        Assert.All(charts[3].Concat(charts[4]), n => Assert.True(n.Length <= 86, $"{id}: held note in a hard difficulty at {n.Tick}"));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_colour_switches_on_the_first_note_of_every_new_section(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        foreach (var notes in ChartBuilder.Build(a))
        {
            var expected = new List<long>();
            // Starts at 1 because the first section has nothing to switch from.
            for (var p = 1; p < a.PassStarts.Count; p++)
            {
                // A section ends where the next one starts; the last has no upper limit.
                var end = p + 1 < a.PassStarts.Count ? a.PassStarts[p + 1] : long.MaxValue;
                var first = notes.FirstOrDefault(n => n.Tick >= a.PassStarts[p] && n.Tick < end);
                // A section without notes expects no switch, nor does one whose first note opens
                // the whole chart.
                if (first != null && first != notes[0])
                {
                    expected.Add(first.Tick);
                }
            }
            Assert.True(expected.Count >= 3, $"{id}: only {expected.Count} section changes");
            // The fifth key of each range leaves remainder 4, for example 64 = 5 * 12 + 4 and 100
            // = 8 * 12 + 4. Comparing whole lists also fails a switch key in the middle of a
            // section.
            Assert.Equal(expected, notes.Where(n => n.Key % 12 == 4).Select(n => n.Tick));
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_note_lands_on_an_attack_of_the_lead_or_the_rhythm_section(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        var attacks = a.PercussiveTicks();
        // After this the set holds both percussive and lead ticks, so a note may match either.
        attacks.UnionWith(a.Lead.Select(n => n.Tick));
        var lead = a.Lead.Select(n => n.Tick).ToHashSet();
        var charts = ChartBuilder.Build(a);
        foreach (var notes in charts)
        {
            Assert.All(notes, n => Assert.Contains(n.Tick, attacks));
        }
        // The easy charts follow the tune itself, bridging only its long rests on the beat.
        foreach (var notes in charts[..2])
        {
            // At least 60 percent must match the lead, so a chart of 200 notes needs 120.
            var onTune = notes.Count(n => lead.Contains(n.Tick));
            Assert.True(onTune >= notes.Count * 0.6, $"{id}: {onTune} of {notes.Count} on the tune");
        }
    }

    [Fact]
    public void The_songs_span_the_tempo_range_and_last_between_a_minute_and_a_half_and_three_minutes()
    {
        var songs = PackagedFiles.Songs;
        Assert.True(songs.Count >= 8);
        Assert.All(songs, s => Assert.InRange(s.Tempo, 80, 170));
        // The range check alone would pass if all songs shared one tempo, so the spread is
        // required separately.
        Assert.True(songs.Max(s => s.Tempo) - songs.Min(s => s.Tempo) >= 60);
        Assert.True(songs.Select(s => s.Style).Distinct().Count() >= 3);
        foreach (var s in songs)
        {
            var a = PackagedFiles.Arrangement(s.Id);
            Assert.InRange(a.LengthSeconds, 90, 180);
            // Room for the lead-in note the game puts one jump before the first note.
            Assert.True(a.Seconds(a.Lead[0].Tick) >= 1.0, $"{s.Id}: first note at {a.Seconds(a.Lead[0].Tick):0.00}s");
            Assert.All(a.Parts.Where(p => p.Name is "lead" or "bass" or "drums"), p => Assert.NotEmpty(p.Notes));
        }
    }
}
