/*
 * Pins down how ContentNoteGenerator turns MIDI bytes into the notes of one difficulty. Most tests
 * build a small file with Smf at 96 ticks per quarter note, and the Conductor track sets 500000
 * microseconds per quarter, so 96 ticks last 0.5 s. The Generate helpers return the finished list
 * and fail if the error callback was used. Results are read straight after the call, so the
 * callbacks have to run before it returns. The last test adds the decryption step in front.
 */
using System.Security.Cryptography;
using Ballad.Chart;
using Ballad.Engine;

namespace Ballad.Tests.Chart;

public class ContentNoteGeneratorTests
{
    /// <summary>
    /// Also serves as the extra track a chart needs, since a file with a single track is refused.
    /// </summary>
    static readonly byte[] Conductor = Smf.Cat(Smf.Tempo(500000), Smf.End());

    static List<NoteData> Generate(byte[] midi, Difficulty d)
    {
        List<NoteData>? result = null;
        string? error = null;
        // The error callback is checked before the list is returned, so a failure shows its
        // message instead of a null list.
        new ContentNoteGenerator().GenerateNotes(midi, d, null, l => result = l, e => error = e);
        Assert.Null(error);
        return result!;
    }

    static List<NoteData> Generate(Difficulty d, params (byte, uint, uint)[] notes) =>
        Generate(Smf.File(1, 96, Conductor, Smf.Notes(notes)), d);

    /// <summary>
    /// Values sit on both sides of the range limits. Advanced spans seven keys, 96 to 102, where
    /// SuperEasy, Normal and SuperHard span five, and a key that falls between the ranges counts as
    /// Easy.
    /// </summary>
    [Theory]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(59, Difficulty.Easy)]
    [InlineData(60, Difficulty.SuperEasy)]
    [InlineData(64, Difficulty.SuperEasy)]
    [InlineData(65, Difficulty.Easy)]
    [InlineData(72, Difficulty.Easy)]
    [InlineData(77, Difficulty.Easy)]
    [InlineData(84, Difficulty.Normal)]
    [InlineData(88, Difficulty.Normal)]
    [InlineData(89, Difficulty.Easy)]
    [InlineData(96, Difficulty.Advanced)]
    [InlineData(102, Difficulty.Advanced)]
    [InlineData(103, Difficulty.Easy)]
    [InlineData(119, Difficulty.Easy)]
    [InlineData(120, Difficulty.SuperHard)]
    [InlineData(124, Difficulty.SuperHard)]
    [InlineData(125, Difficulty.Easy)]
    [InlineData(255, Difficulty.Easy)]
    public void KeysMapToTheirDifficultysRange(byte key, Difficulty expected) =>
        Assert.Equal(expected, ContentNoteGenerator.GetSuitableDifficulty(key));

    /// <summary>
    /// The limit is in ticks, not seconds. At 86 ticks a note is Single and its duration is set to
    /// 0; at 87 it is Multi and lasts 87 * 0.5 / 96, about 0.453 s.
    /// </summary>
    [Theory]
    [InlineData(86u, 0f, NoteDataType.Single)]
    [InlineData(87u, 87 * 0.5f / 96, NoteDataType.Multi)]
    [InlineData(1u, 0f, NoteDataType.Single)]
    [InlineData(192u, 1.0f, NoteDataType.Multi)]
    public void NotesOver86TicksAreHeld(uint ticks, float duration, NoteDataType type)
    {
        var n = Assert.Single(Generate(Difficulty.Easy, (72, 96, ticks)));
        Assert.Equal(duration, n.duration, 1e-6f);
        Assert.Equal(type, n.type);
        Assert.Equal(0.5f, n.timeAppear);
    }

    [Fact]
    public void NoteFieldsComeFromTheKeyAndTheOrderOfNoteOffs()
    {
        // The long note ends after the short later one, so it comes second.
        var notes = Generate(Difficulty.Easy, (74, 0, 400), (76, 96, 10), (73, 480, 10));
        // Notes are listed as they end: at ticks 106, 400 and 490. The string is the key modulo 12
        // (76 gives 4, 74 gives 2, 73 gives 1), and tick 480 becomes 480 / 96 * 0.5 = 2.5 s.
        // Callers can't expect the list to be sorted by timeAppear.
        Assert.Equal([(76, 4, 0.5f, 0), (74, 2, 0f, 1), (73, 1, 2.5f, 2)], notes.Select(n => (n.nodeID, n.stringIndex, n.timeAppear, n.noteOrder)));
        Assert.All(notes, n => Assert.False(n.isSlash || n.isShake || n.numberNoteID != 0));
    }

    /// <summary>
    /// Both keys leave 4 when divided by 12, so they share a string although they belong to
    /// different difficulties.
    /// </summary>
    [Theory]
    [InlineData(64, 4, Difficulty.SuperEasy)]
    [InlineData(100, 4, Difficulty.Advanced)]
    public void PitchClassAndDifficultyOfAKey(byte key, int stringIndex, Difficulty d)
    {
        var n = Assert.Single(Generate(d, (key, 0, 10)));
        Assert.Equal(stringIndex, n.stringIndex);
    }

    [Fact]
    public void OverlappingNotesOnOneKeyPairWithTheLatestNoteOn()
    {
        // Smf.On and Smf.Off take the ticks since the previous event, so the notes start at 0 and
        // 96 and the note-offs fall at 192 and 288. The first note-off closes the note from 96 (96
        // ticks, 0.5 s), the second the one from 0 (288 ticks, 1.5 s).
        var track = Smf.Cat(Smf.On(0, 72), Smf.On(96, 72), Smf.Off(96, 72), Smf.Off(96, 72), Smf.End());
        var notes = Generate(Smf.File(1, 96, Conductor, track), Difficulty.Easy);
        Assert.Equal([(0.5f, 0.5f), (0f, 1.5f)], notes.Select(n => (n.timeAppear, n.duration)));
    }

    [Fact]
    public void ChannelsAreNotToldApart()
    {
        // The note-off on channel 5 closes the note begun on channel 2: 192 ticks, 1 s.
        var track = Smf.Cat(Smf.On(0, 72, channel: 2), Smf.Off(192, 72, channel: 5), Smf.End());
        var n = Assert.Single(Generate(Smf.File(1, 96, Conductor, track), Difficulty.Easy));
        Assert.Equal(1f, n.duration);
    }

    /// <summary>
    /// Without a tempo event 500000 applies. Otherwise the first one found, going track by track,
    /// times the whole file. In the third row a change at tick 48 is ignored, so 192 ticks take 2
    /// s. In the last, the first track's tempo wins although it sits at tick 96 and the second
    /// track has one at tick 0.
    /// </summary>
    public static TheoryData<string, byte[], float> Tempos() => new()
    {
        { "no tempo: 500000", Smf.File(1, 96, Smf.End(), Smf.Notes((72, 96, 10))), 0.5f },
        { "tempo in the second track", Smf.File(1, 96, Smf.Notes((72, 96, 10)), Smf.Cat(Smf.Tempo(250000), Smf.End())), 0.25f },
        { "only the first tempo", Smf.File(1, 96, Smf.Cat(Smf.Tempo(1000000), Smf.Tempo(100000, 48), Smf.End()), Smf.Notes((72, 192, 10))), 2f },
        { "first by track order", Smf.File(1, 96, Smf.Cat(Smf.Tempo(2000000, 96), Smf.End()), Smf.Cat(Smf.Tempo(1000000), Smf.Notes((72, 96, 10)))), 2f },
    };

    [Theory]
    [MemberData(nameof(Tempos))]
    public void EveryNoteIsTimedWithTheFirstTempo(string why, byte[] midi, float time)
    {
        var n = Assert.Single(Generate(midi, Difficulty.Easy));
        Assert.True(Math.Abs(n.timeAppear - time) < 1e-6f, $"{why}: {n.timeAppear}");
    }

    [Fact]
    public void NotesOutsideEveryRangeAreEasy()
    {
        var midi = Smf.File(1, 96, Conductor, Smf.Notes((10, 0, 10), (59, 96, 10), (127, 192, 10)));
        Assert.Equal(3, Generate(midi, Difficulty.Easy).Count);
        // NUM_TYPE is included to show that it selects no notes, rather than falling back to Easy.
        foreach (var d in new[] { Difficulty.SuperEasy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard, Difficulty.NUM_TYPE })
        {
            Assert.Empty(Generate(midi, d));
        }
    }

    [Fact]
    public void ProgressIsReportedOnceWithTheFinishedList()
    {
        var calls = new List<(float, List<NoteData>)>();
        List<NoteData>? done = null;
        new ContentNoteGenerator().GenerateNotes(Smf.File(1, 96, Conductor, Smf.Notes((72, 0, 10))), Difficulty.Easy, (p, l) => calls.Add((p, l)), l => done = l, null);
        var (progress, list) = Assert.Single(calls);
        Assert.Equal(1f, progress);
        // The progress callback gets the very list that is handed over at the end, not a copy, so
        // a change made by one receiver is seen by the other.
        Assert.Same(done, list);
    }

    /// <summary>
    /// Null and an empty array are treated alike: an error callback plus a logged warning, and no
    /// exception, unlike the malformed files below.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void EmptyInputReportsAnErrorAndNoList(byte[]? source)
    {
        using var log = Log.Capture();
        string? error = null;
        var completed = false;
        new ContentNoteGenerator().GenerateNotes(source, Difficulty.Easy, null, _ => completed = true, e => error = e);
        Assert.Equal("MIDI file is empty", error);
        Assert.False(completed);
        Assert.Equal(["Trying to parse note data from empty MIDI content, stopping progress..."], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A division with its top bit set counts frames per second instead of ticks per quarter note,
    /// so it is refused, as is a division of 0, which would leave no tick length to compute.
    /// </summary>
    public static TheoryData<string, byte[], Type> Failing() => new()
    {
        { "note off without note on", Smf.File(1, 96, Conductor, Smf.Cat(Smf.On(0, 72), Smf.Off(10, 73), Smf.End())), typeof(InvalidDataException) },
        { "one track", Smf.File(0, 96, Smf.Notes((72, 0, 10))), typeof(InvalidDataException) },
        { "division 0", Smf.File(1, 0, Conductor, Smf.Notes((72, 0, 10))), typeof(InvalidDataException) },
        { "frames per second", Smf.File(1, 0xE728, Conductor, Smf.Notes((72, 0, 10))), typeof(InvalidDataException) },
        { "not midi", [1, 2, 3, 4, 5], typeof(MidiLoadException) },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void FailuresLeaveTheCallWithoutAnyCallback(string why, byte[] midi, Type error)
    {
        var called = false;
        var e = Record.Exception(() => new ContentNoteGenerator().GenerateNotes(midi, Difficulty.Easy, (_, _) => called = true, _ => called = true, _ => called = true));
        // Compares the exact type, so a derived exception fails the test as well.
        Assert.True(e?.GetType() == error, why + ": " + e);
        Assert.False(called);
    }

    [Fact]
    public void LoadFileContentDecryptsFirst()
    {
        var key = ChartKey.Create("Gen!Key#2024$abcdEFGHi", [8, 7, 6, 5, 4, 3, 2, 1]);
        var chart = CryptoHelper.EnCryptContentFile(Smf.File(1, 96, Conductor, Smf.Notes((72, 0, 10), (84, 96, 10))), key);
        List<NoteData>? notes = null;
        NoteGeneration.LoadFileContent(chart, Difficulty.Normal, l => notes = l, null, key);
        Assert.Equal(84, Assert.Single(notes!).nodeID);
        // Both callbacks may be null; the call must still finish without throwing.
        NoteGeneration.LoadFileContent(chart, Difficulty.Normal, null, null, key);
        // A wrong key surfaces as an exception, not through the error callback.
        Assert.ThrowsAny<CryptographicException>(() => NoteGeneration.LoadFileContent(chart, Difficulty.Normal, l => notes = l, null, ChartKey.Default));
        string? error = null;
        // An empty chart still encrypts to one block of padding. It decrypts to zero bytes, and
        // the generator then reports it as empty.
        NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile([], key), Difficulty.Easy, null, e => error = e, key);
        Assert.Equal("MIDI file is empty", error);
    }
}
