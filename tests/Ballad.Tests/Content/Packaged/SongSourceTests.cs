/*
 * Pins down the text format of song sources: pitch names, chord symbols, melody and chord lines,
 * and the form line. Small sources are put together from a common header and a few body lines,
 * parsed, and compared with exact records or with a fragment of the error message. Nothing is read
 * from disk, so a failure here points at the parser and not at a packaged song.
 */
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

public class SongSourceTests
{
    /// <summary>
    /// Meter 4 makes a bar four beats long, which the bar sums in the tests below rely on. It ends
    /// in a newline so that a body can be appended directly.
    /// </summary>
    const string Header = "title: T\ncomposer: C\ntempo: 120\nmeter: 4\nstyle: pop\nlead: 0\n";

    /// <summary>
    /// The key is (octave + 1) * 12 plus the pitch class, and the accidental is added last, so it
    /// may cross the octave: B#3 is 48 + 11 + 1 = 60, the same key as C4.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#4", 66)]
    [InlineData("Bb3", 58)]
    [InlineData("Cb4", 59)]
    [InlineData("B#3", 60)]
    [InlineData("E-1", 4)]
    public void Pitch_names_count_middle_c_as_C4(string name, int key) =>
        Assert.Equal(key, Chord.ParsePitch(name));

    [Theory]
    [InlineData("Am", 9, new[] { 0, 3, 7 }, 9)]
    [InlineData("G7", 7, new[] { 0, 4, 7, 10 }, 7)]
    [InlineData("F#m7/A", 6, new[] { 0, 3, 7, 10 }, 9)]
    [InlineData("Bbmaj7", 10, new[] { 0, 4, 7, 11 }, 10)]
    [InlineData("C/E", 0, new[] { 0, 4, 7 }, 4)]
    public void Chord_symbols_give_root_tones_and_bass(string symbol, int root, int[] intervals, int bass)
    {
        var chord = Chord.Parse(symbol);
        Assert.Equal(root, chord.Root);
        Assert.Equal(intervals, chord.Intervals);
        Assert.Equal(bass, chord.BassClass);
    }

    [Fact]
    public void Melody_ties_extend_the_note_and_rests_move_time_on()
    {
        // C4 takes 1 beat and the tie 1 more, the rest moves time from 2 to 3, and E4, with no
        // length of its own, gets 0.5 like D4 before it. That fills 4 beats, so G4 starts at 4.
        var song = SongSource.Parse("t", Header + "form: A\n[A]\nmelody: C4:1 ~:1 r:1 D4:0.5 E4 |\nmelody: G4:4 |\nchords: C | G\n");
        var notes = song.Sections["A"].Melody;
        Assert.Equal(
            [new MelodyNote(0, 2, 60), new MelodyNote(3, 0.5, 62), new MelodyNote(3.5, 0.5, 64), new MelodyNote(4, 4, 67)],
            notes);
        Assert.Equal(2, song.Sections["A"].Bars);
    }

    [Theory]
    [InlineData("melody: C4:1 D4:1 E4:1 |\nchords: C", "melody bar 1")]
    [InlineData("melody: C4:4 |\nchords: C:3", "chord bar 1")]
    [InlineData("melody: C4:4 | C4:4 |\nchords: C", "melody has 8 beats")]
    [InlineData("melody: H4:4 |\nchords: C", "bad note name")]
    [InlineData("melody: C4:4 |\nchords: Cxyz", "unknown chord quality")]
    [InlineData("melody: ~:4 |\nchords: C", "tie with nothing")]
    public void Mistakes_in_a_source_name_the_place(string body, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SongSource.Parse("t", Header + "form: A\n[A]\n" + body + "\n"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Form_entries_carry_transposition_and_lead_shift_and_must_name_sections()
    {
        // The number after @ transposes and the number after + shifts the lead; either may be left
        // out and then counts as 0.
        var song = SongSource.Parse("t", Header + "form: A A@5 A+12 A@-2+12\n[A]\nchords: C\n");
        Assert.Equal(
            [new FormEntry("A", 0, 0), new FormEntry("A", 5, 0), new FormEntry("A", 0, 12), new FormEntry("A", -2, 12)],
            song.Form);
        var e = Assert.Throws<FormatException>(() => SongSource.Parse("t", Header + "form: A B\n[A]\nchords: C\n"));
        Assert.Contains("unknown section 'B'", e.Message);
    }

    [Fact]
    public void Sharps_in_a_melody_are_not_taken_for_comments()
    {
        var song = SongSource.Parse("t", Header + "# a comment line\nform: A\n[A]\nmelody: F#4:4 |\nchords: F#m\n");
        Assert.Equal(66, song.Sections["A"].Melody.Single().Pitch);
    }
}
