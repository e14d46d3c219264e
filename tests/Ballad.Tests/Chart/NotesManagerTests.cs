/*
 * Tests how `NotesManager` turns an encrypted chart into the list of notes to play, and how it
 * falls back to an even beat grid when the chart gives too few. Helpers build small MIDI files in
 * memory, encrypt them with `Key` and pass them to `LoadNoteData`, which picks a difficulty,
 * filters the notes, adds lead-in and run-out notes and sets durations. Other tests fill
 * `noteDatas` through `Set` and call a single step. Tuning values in `RemoteCfg` are static, so
 * `Dispose` resets them after each test. Expected times are in seconds and compared through
 * `FloatNear` where rounding matters.
 */
using System.Text;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Chart;

public sealed class NotesManagerTests : IDisposable
{
    static readonly ChartKey Key = ChartKey.Create("Notes#Key!2024$abcdEFG", [5, 5, 5, 5, 1, 2, 3, 4]);
    readonly NotesManager m = new() { chartKey = Key };

    /// <summary>
    /// Several tests change the filter times in `RemoteCfg`, which other test classes read as well;
    /// without the reset, results would depend on the order of the tests.
    /// </summary>
    public void Dispose() => RemoteCfg.ResetToDefaults();

    /// <summary>
    /// Supplies the song length from which the number of beats in the grid is worked out, without
    /// any audio.
    /// </summary>
    sealed class FakePlayer(float length) : ISongLength
    {
        public float musicLength => length;
    }

    sealed class FakeSpawner(float x) : ITrackAxis
    {
        public float axisX => x;
    }

    /// <summary>
    /// A tempo of 500000 microseconds per quarter note is 120 bpm, the rate that `At` assumes. The
    /// tempo sits in a first track of its own because the reader rejects files with fewer than two
    /// tracks.
    /// </summary>
    static byte[] Chart(params (byte Key, uint Start, uint Length)[] notes) =>
        CryptoHelper.EnCryptContentFile(Smf.File(1, 480, Smf.Cat(Smf.Tempo(500000), Smf.End()), Smf.Notes(notes)), Key);

    /// <summary>Ticks at 480 per quarter note and 120 bpm: 960 a second.</summary>
    static uint At(double seconds) => (uint)Math.Round(seconds * 960);

    static Item Song(float bmp = 120, float startTime = 0) => new() { path = "song.mp3", bmp = bmp, startTime = startTime, midi = 1 };

    void Set(params float[] times) => m.noteDatas = times.Select(t => new NoteData { timeAppear = t, nodeID = 72 }).ToList();

    static float[] Times(NotesManager m) => m.noteDatas.Select(n => n.timeAppear).ToArray();

    [Fact]
    public void TheFirstDifficultyWithNotesWinsInTheGamesOrder()
    {
        // Notes only in the hardest range: every earlier difficulty is tried and yields nothing.
        using var log = Log.Capture();
        m.LoadNoteData(Song(), false, Chart((120, At(1), 10), (121, At(1.5), 10), (122, At(2), 10)));
        // The log shows the search order: Easy comes first and SuperHard last, with SuperEasy just
        // before it. Reordering the search would change which chart players get by default.
        Assert.Equal(
            ["resSucess:Easy-0", "resSucess:Normal-0", "resSucess:Advanced-0", "resSucess:NUM_TYPE-0", "resSucess:SuperEasy-0", "resSucess:SuperHard-3"],
            log.Messages(LogLevel.Info));
        Assert.False(m.isBpm);
        // Three chart notes become six: a lead-in in front and two run-out notes behind. Those
        // added notes carry -1, as do the last two chart notes, so the first alone keeps its key.
        Assert.Equal([-1, 120, -1, -1, -1, -1], m.noteDatas.Select(n => n.nodeID));
        Assert.Equal(m.noteDatas.Count, m.noteCount);
    }

    /// <summary>SuperEasy, Easy and Normal notes; nothing in Advanced or SuperHard.</summary>
    static byte[] ThreeDifficulties() => Chart(
        (60, At(1), 10), (61, At(3), 10), (62, At(5), 10),
        (72, At(1), 10), (73, At(2), 10), (74, At(3), 10), (75, At(4), 10),
        (84, At(1), 10), (85, At(1.5), 10), (86, At(2), 10), (87, At(2.5), 10), (85, At(3), 10));

    /// <summary>
    /// The three charts hold 3, 4 and 5 notes, so the count alone shows which of them was really
    /// loaded.
    /// </summary>
    [Theory]
    // chosen difficulty (none: the usual order), the one played, its chart notes
    [InlineData(null, Difficulty.Easy, 4)]
    [InlineData(Difficulty.SuperEasy, Difficulty.SuperEasy, 3)]
    [InlineData(Difficulty.Normal, Difficulty.Normal, 5)]
    [InlineData(Difficulty.SuperHard, Difficulty.Easy, 4)]   // nothing there: the usual order goes on
    public void TheChosenDifficultyIsTriedFirstThenTheUsualOrder(Difficulty? chosen, Difficulty played, int notes)
    {
        string? askedFor = null;
        // The callback records the path it was asked about, then returns the row's choice; a null
        // choice means no preference.
        m.chosenDifficulty = song => (askedFor = song.path) is not null ? chosen : null;
        m.LoadNoteData(Song(), false, ThreeDifficulties());

        Assert.Equal("song.mp3", askedFor);
        Assert.Equal(played, m.loadedDifficulty);
        // Lead-in (none at 1 s with these gaps) and two run-out notes around the chart's own.
        Assert.Equal(notes + 2, m.noteDatas.Count(n => n.timeAppear > 0.5f));
        // Available difficulties are listed from easiest to hardest, not in the order in which
        // loading tries them.
        Assert.Equal(SongDifficulties.In(ThreeDifficulties(), Key), [Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal]);

        // A beat grid has no difficulty.
        m.LoadNoteData(Song(), false, null);
        // The manager still holds the previous chart's state here, so this also shows that
        // `loadedDifficulty` is cleared when the grid takes over.
        Assert.True(m.isBpm);
        Assert.Null(m.loadedDifficulty);
    }

    [Fact]
    public void EasyNotesWinOverTheOthersAndAreFilteredAndTimed()
    {
        RemoteCfg.MidiFilter_MinTime = 0.15f;
        // The note on key 84 belongs to Normal and must not appear in the result, although it
        // would fall between two of the Easy notes.
        m.LoadNoteData(Song(), false, Chart((72, At(1.0), 10), (84, At(1.2), 10), (73, At(1.4), 10), (74, At(1.45), 10), (75, At(2.0), 10)));
        Assert.False(m.isBpm);
        // After the 0.02 s shift: 0.98, 1.38, (1.43 dropped), 1.98; lead-in at 0.58; run-out at 2.38 and 2.78.
        Assert.Equal([0.58f, 0.98f, 1.38f, 1.98f, 2.38f, 2.78f], Times(m), new FloatNear(1e-3f));
        Assert.Equal([-1, 72, -1, -1, -1, -1], m.noteDatas.Select(n => n.nodeID));
        // A duration is the time since the previous note, so the 0.6 belongs to the note at 1.98,
        // reached from 1.38. The first note has no predecessor and takes the first gap, 0.4, which
        // also spaces the added notes.
        Assert.Equal([0.4f, 0.4f, 0.4f, 0.6f, 0.4f, 0.4f], m.noteDatas.Select(n => n.duration), new FloatNear(1e-3f));
        Assert.Equal(0.4f, m.firstJumpTime, 1e-4f);
        Assert.Equal(6, m.noteCount);
    }

    /// <summary>
    /// Each row fails at a different stage: nothing to read, decryption, parsing, an empty track,
    /// or too few notes. In the last row two notes 0.01 s apart leave one after filtering, so the
    /// count has to be checked after the filter as well.
    /// </summary>
    public static TheoryData<string, byte[]?> GridCases() => new()
    {
        { "no chart", null },
        { "ten bytes", new byte[10] },
        { "wrong key", CryptoHelper.EnCryptContentFile(Smf.File(1, 480, Smf.End(), Smf.Notes((72, 0, 10), (73, 480, 10))), ChartKey.Default) },
        { "damaged chart", CryptoHelper.EnCryptContentFile(Encoding.UTF8.GetBytes("MThd but not really a file"), Key) },
        { "no notes", Chart() },
        { "one note", Chart((72, At(2.0), 10)) },
        { "two notes the filter makes one", Chart((72, At(2.0), 10), (73, At(2.01), 10)) },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void WithoutUsableNotesTheSongGetsABeatGrid(string why, byte[]? data)
    {
        m.songPlayer = new FakePlayer(10f);
        var song = Song(120, 0.25f);
        song.midi = 0;
        m.LoadNoteData(song, false, data);
        Assert.True(m.isBpm, why);
        // At 120 bpm a beat lasts 0.5 s, so a 10 s song has 20 beats. The start time of 0.25 s
        // moves the whole grid but does not reduce the count: the last beat lies at 9.75 s.
        Assert.Equal(20, m.noteCount);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 0.25f + i * 0.5f), Times(m), new FloatNear(1e-4f));
        Assert.All(m.noteDatas, n => Assert.Equal(0.5f, n.duration));
        Assert.Equal([-1, .. Enumerable.Repeat(0, 18), -1], m.noteDatas.Select(n => n.nodeID));
    }

    /// <summary>
    /// Each row pairs a MIDI file broken in one way with part of the error it must cause. The
    /// division 0xE728 has its top bit set, which in a MIDI file selects frame-based time in place
    /// of ticks per quarter note.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenCharts()
    {
        var conductor = Smf.Cat(Smf.Tempo(500000), Smf.End());
        var notes = Smf.Notes((72, 0, 10), (73, 96, 10));
        return new()
        {
            { "one track", Smf.File(1, 96, notes), "fewer than two tracks" },
            { "frames per second", Smf.File(1, 0xE728, conductor, notes), "frames per second" },
            { "division 0", Smf.File(1, 0, conductor, notes), "0 ticks per quarter note" },
            { "data byte before any status", Smf.File(1, 96, conductor, [0x00, 72, 100]), "Midi Failed to Load! Invalid track!" },
            { "note off without note on", Smf.File(1, 96, conductor, Smf.Cat(Smf.Off(0, 72), Smf.End())), "note off without a note on" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenCharts))]
    public void ChartErrorsAreLoggedPerDifficultyThenTheGridIsLaid(string why, byte[] midi, string error)
    {
        m.songPlayer = new FakePlayer(2f);
        using var log = Log.Capture();
        m.LoadNoteData(Song(), false, CryptoHelper.EnCryptContentFile(midi, Key));
        var errors = log.Messages(LogLevel.Error).ToList();
        // Each message is cut after its first hyphen, leaving the difficulty. The six results show
        // that a failure in one difficulty does not stop the attempts at the next, even though all
        // read the same broken file.
        Assert.Equal(
            ["Error:Easy-", "Error:Normal-", "Error:Advanced-", "Error:NUM_TYPE-", "Error:SuperEasy-", "Error:SuperHard-"],
            errors.Select(e => e[..(e.IndexOf('-') + 1)]));
        Assert.All(errors, e => Assert.Contains(error, e));
        Assert.True(m.isBpm, why);
        Assert.Equal(4, m.noteCount);
    }

    /// <summary>
    /// A beat at 120 bpm takes 0.5 s, so 0.49 s holds none and 0.5 s exactly one. The last row
    /// would need 4,000,000,000 beats, more than an int can hold, and has to give an empty grid.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0)]
    [InlineData(-60f, 10f, 0)]
    [InlineData(120f, 0f, 0)]
    [InlineData(120f, 0.49f, 0)]
    [InlineData(120f, 0.5f, 1)]
    [InlineData(120f, 240f, 480)]
    [InlineData(1e9f, 240f, 0)]
    public void BeatGridCountsWholeBeatsOfTheSong(float bmp, float length, int count)
    {
        m.songPlayer = new FakePlayer(length);
        m.BuidMidiNote(Song(bmp));
        Assert.Equal(count, m.noteCount);
        Assert.Equal(count, m.noteDatas.Count);
    }

    [Fact]
    public void ALoneNoteChartPlaysTheBeatGridAndSaysSo()
    {
        // A single note gives the ball one landing and nothing to jump to: the run never ended.
        m.songPlayer = new FakePlayer(10f);
        using var log = Log.Capture();

        m.LoadNoteData(Song(100), false, Chart((72, At(2.0), 10)));

        Assert.True(m.isBpm);
        Assert.True(m.noteCount > 2);
        Assert.Contains("the chart holds a single note: beat grid instead", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The gap between the first two notes sets the spacing. With 1.0 and 1.4 it is 0.4, giving a
    /// lead-in at 0.6 and run-out notes at 1.8 and 2.2. With 0.5 and 1.0 the lead-in would fall
    /// exactly at 0, which does not count as after the start.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.8f, new[] { 0.3f, 0.8f, 1.3f, 1.8f })]
    [InlineData(1.0f, 1.4f, new[] { 0.6f, 1.0f, 1.4f, 1.8f, 2.2f })]
    [InlineData(0.5f, 1.0f, new[] { 0.5f, 1.0f, 1.5f, 2.0f })]
    public void LeadInOnlyWhenItFallsAfterTheStart(float first, float second, float[] expected)
    {
        Set(first, second);
        // `AddNecessaryNotes` has to run before `AddDuration`, since durations are measured
        // between neighbours and the added notes need one too.
        m.AddNecessaryNotes();
        m.AddDuration();
        Assert.Equal(expected, Times(m), new FloatNear(1e-5f));
        Assert.All(m.noteDatas, n => Assert.Equal(-1, n.nodeID));
        Assert.Equal(second - first, m.firstJumpTime, 1e-6f);
        Assert.All(m.noteDatas, n => Assert.Equal(second - first, n.duration, 1e-5f));
        Assert.Equal(expected.Length, m.noteCount);
    }

    [Fact]
    public void OnlyTheLastTwoChartNotesAreMarked()
    {
        Set(0.3f, 0.8f, 1.0f, 1.5f);
        m.AddNecessaryNotes();
        // The first gap is 0.5, so a lead-in would fall at -0.2 and is left out. The six notes are
        // therefore the four given and two run-out notes.
        Assert.Equal([72, 72, -1, -1, -1, -1], m.noteDatas.Select(n => n.nodeID));
    }

    /// <summary>
    /// Times above 0.02 move 0.02 earlier, and a time of exactly 0.02 stays. The gap is then
    /// measured from the last note kept, not the last one seen: in the final row 0.08 is dropped,
    /// 0.18 is kept against 0.0, and 0.28 is dropped against 0.18. The first row shows that
    /// shifting can put a note before its predecessor, which also drops it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.01f, 0.02f, 0.03f, 1.0f }, 0.005f, new[] { 0.01f, 0.02f, 0.98f })]
    [InlineData(new[] { 0.5f, 0.51f, 0.9f }, 0.15f, new[] { 0.48f, 0.88f })]
    [InlineData(new[] { 0.5f, 0.51f, 0.9f }, 0.005f, new[] { 0.48f, 0.49f, 0.88f })]
    [InlineData(new[] { 1.0f, 0.5f, 1.1f, 1.3f }, 0.15f, new[] { 0.98f, 1.28f })]
    [InlineData(new[] { 0.0f, 0.1f, 0.2f, 0.3f }, 0.15f, new[] { 0.0f, 0.18f })]
    public void FilterShiftsAndDropsNotesTooClose(float[] times, float minTime, float[] expected)
    {
        RemoteCfg.MidiFilter_MinTime = minTime;
        Set(times);
        m.FilterNote(false);
        Assert.Equal(expected, Times(m), new FloatNear(1e-5f));
        Assert.Equal(expected.Length, m.noteCount);
    }

    /// <summary>
    /// A mark of 4 is copied to the previous note if that has the same time, otherwise to the next
    /// one. The third row has no neighbour at the same time, so the mark stays where it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4, 0 }, new[] { 0.5f, 0.5f, 1f }, new[] { 4, 4, 0 })]
    [InlineData(new[] { 4, 0, 0 }, new[] { 0.5f, 0.5f, 1f }, new[] { 4, 4, 0 })]
    [InlineData(new[] { 0, 4, 0 }, new[] { 0.2f, 0.5f, 1f }, new[] { 0, 4, 0 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0.5f, 0.5f, 1f }, new[] { 0, 0, 0 })]
    public void ColourSwitchMarksSpreadToANoteAtTheSameTime(int[] indices, float[] times, int[] expected)
    {
        // With no minimum gap, notes at equal times all survive, so the rows show the spreading of
        // marks apart from the removal of notes.
        RemoteCfg.MidiFilter_MinTime = 0f;
        m.noteDatas = times.Select((t, i) => new NoteData { timeAppear = t, stringIndex = indices[i] }).ToList();
        // The flag is cleared first so that the last assertion can tell whether this call to the
        // filter set it.
        m.isMidiSwitchBg = false;
        m.FilterNote(false);
        Assert.Equal(expected, m.noteDatas.Select(n => n.stringIndex));
        Assert.Equal(indices.Contains(4), m.isMidiSwitchBg);
    }

    [Fact]
    public void AChartsSwitchMarkSurvivesTheRemovalOfItsNote()
    {
        // The marked note is too close to the one before it: it goes, its mark stays on that note.
        using var log = Log.Capture();
        // Key 76 loads as a note with stringIndex 4, the switch mark. It shares its time with key
        // 72 and is dropped, so a 4 found afterwards must have been copied over.
        m.LoadNoteData(Song(), false, Chart((72, At(1.0), 10), (76, At(1.0), 10), (73, At(1.5), 10)));
        Assert.True(m.isMidiSwitchBg);
        Assert.Contains(m.noteDatas, n => n.stringIndex == 4);
    }

    /// <summary>
    /// The result is the spawner's axis, here 2, plus or minus an offset. The offset is 0 for
    /// durations up to 0.22, 0.75 halfway at 0.29, and 1.5 from 0.36 on. The sign of the position
    /// picks the side, with 0 counted as positive, so -0.01 gives 2 - 1.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.22f, 2f)]
    [InlineData(1f, 0.1f, 2f)]
    [InlineData(1f, 0.29f, 2.75f)]
    [InlineData(0f, 0.36f, 3.5f)]
    [InlineData(-0.01f, 0.36f, 0.5f)]
    [InlineData(-4f, 2f, 0.5f)]
    public void SidewaysOffsetGrowsWithTheJump(float positionX, float duration, float expected)
    {
        m.spawner = new FakeSpawner(2f);
        Assert.Equal(expected, m.PopulatePositionX(positionX, duration), 1e-4f);
    }

    [Fact]
    public void SidewaysOffsetSurvivesAnEmptyTunedRange()
    {
        // A tuned range without width would make a plain interpolation divide by zero. The result
        // must stay finite: no offset at 0.07 and the full 1.5 beyond it.
        RemoteCfg.MidiFilter_MinTime = 0f;
        RemoteCfg.MidiFilter_HardTime = 0.07f;
        m.spawner = new FakeSpawner(0f);
        Assert.Equal(0f, m.PopulatePositionX(1, 0.07f));
        Assert.Equal(1.5f, m.PopulatePositionX(1, 5f));
    }

    /// <summary>
    /// A jump of 0.8 s or more is split, and the results match halving until every part is below
    /// 0.8: 1.25 gives two parts of 0.625, while half of 1.75 is 0.875, still too long, so it gives
    /// four of 0.4375.
    /// </summary>
    [Theory]
    [InlineData(0.79f, new[] { 0.79f })]
    [InlineData(0.8f, new[] { 0.4f, 0.4f })]
    [InlineData(1.25f, new[] { 0.625f, 0.625f })]
    [InlineData(1.75f, new[] { 0.4375f, 0.4375f, 0.4375f, 0.4375f })]
    public void LongJumpsSplitIntoEqualJumpsEndingAtTheNote(float duration, float[] durations)
    {
        m.noteDatas = [new NoteData { timeAppear = 5f, duration = duration, nodeID = 72 }, new NoteData { timeAppear = 5.5f, duration = 0.5f, nodeID = 73 }];
        m.PreventLongJump();
        Assert.Equal([.. durations, 0.5f], m.noteDatas.Select(n => n.duration), new FloatNear(1e-5f));
        var split = m.noteDatas.Take(durations.Length).ToList();
        Assert.Equal(5f, split[^1].timeAppear, 1e-5f);
        // The parts fill the time before the note instead of delaying it. For 1.75 the jump starts
        // at 3.25, the first part lands at 3.6875 and the last at the original 5.
        Assert.Equal(5f - duration + durations[0], split[0].timeAppear, 1e-5f);
        // The first part keeps the chart's key and the parts after it get -1, including the one
        // that lands at the original time.
        Assert.Equal([72, .. Enumerable.Repeat(-1, durations.Length - 1)], split.Select(n => n.nodeID));
        Assert.Equal(durations.Length + 1, m.noteCount);
    }

    [Fact]
    public void NotesWriteAsTimesWithTwoDecimalsAndReadBackSorted()
    {
        Set(0.5f, 1.234f, 10f);
        Assert.Equal("0.5 1.23 10 ", m.NotesToString());
        // Spaces and line breaks both separate times; text that is not a number, zero and negative
        // values are skipped. A time as large as 20 ends the reading, which is why the 4 after it
        // is missing, and why `16 1` below gives no notes at all.
        m.StringToNotes("3 1\n2 x 0 -1  2.5 20 4");
        Assert.Equal([1f, 2f, 2.5f, 3f], Times(m));
        Assert.Equal(4, m.noteCount);
        m.StringToNotes("16 1");
        Assert.Empty(m.noteDatas);
    }

    [Fact]
    public void ChartsAreReadFromTheDataFolderWhenNotGiven()
    {
        var dir = Directory.CreateTempSubdirectory("ballad-notes-").FullName;
        try
        {
            // The chart's file name is the song's with its extension replaced by `.bin`, looked up
            // under `persistentDataPath`.
            File.WriteAllBytes(Path.Combine(dir, "tune.bin"), Chart((72, At(1.0), 10), (73, At(1.5), 10)));
            m.persistentDataPath = dir;
            m.LoadNoteData(new Item { path = "tune.mp3", bmp = 120, midi = 1 }, false, null);
            Assert.False(m.isBpm);
            // Two chart notes, at 0.98 and 1.48 after the shift, gain a lead-in at 0.48 and two
            // run-out notes.
            Assert.Equal(5, m.noteCount);

            m.songPlayer = new FakePlayer(2f);
            using var log = Log.Capture();
            // A path that climbs out of the data folder is refused with a warning, and the song
            // still plays on the grid.
            m.LoadNoteData(new Item { path = "../elsewhere/tune.mp3", bmp = 120, midi = 1 }, false, null);
            Assert.True(m.isBpm);
            Assert.Contains("leaves the data folder", string.Join("\n", log.Messages(LogLevel.Warning)));
            m.LoadNoteData(new Item { path = "missing.m4a", bmp = 120, midi = 1 }, false, null);
            Assert.True(m.isBpm);
            Assert.Equal(4, m.noteCount);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A NUL character is not allowed in a file path, so the path itself fails before any file is
    /// opened. Loading must treat that like an unreadable file and not let the exception out.
    /// </summary>
    [Theory]
    [InlineData("tu\0ne.mp3")]
    [InlineData("songs/\0/tune.mp3")]
    [InlineData("\0")]
    public void AnUnusableChartPathGivesTheBeatGridAsAnUnreadableFileDoes(string path)
    {
        var dir = Directory.CreateTempSubdirectory("ballad-notes-").FullName;
        try
        {
            m.persistentDataPath = dir;
            m.songPlayer = new FakePlayer(2f);
            using var log = Log.Capture();
            m.LoadNoteData(new Item { path = path, bmp = 120, midi = 1 }, false, null);
            Assert.True(m.isBpm);
            Assert.Equal(4, m.noteCount);
            Assert.Contains("chart not readable", string.Join("\n", log.Messages(LogLevel.Warning)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The filter as first written, removing note by note: the reference for the one-pass filter.</summary>
    static List<(float time, int index)> ReferenceFilter(List<NoteData> notes, float minTime)
    {
        // The notes are copied because this filter changes times and marks in place, and the
        // caller hands the same list to the filter under test afterwards.
        var list = notes.Select(n => new NoteData { timeAppear = n.timeAppear, stringIndex = n.stringIndex }).ToList();
        foreach (var n in list)
        {
            if (n.timeAppear > NotesManager.FilterShift)
            {
                n.timeAppear -= NotesManager.FilterShift;
            }
        }
        var lastKept = 0f;
        var i = 0;
        while (i < list.Count)
        {
            var n = list[i];
            // The mark is passed on before the note can be removed below, or it would be lost with
            // it. Removed notes have left the list, so `list[i - 1]` is the last note kept.
            if (n.stringIndex == NotesManager.SWITCH_NOTE)
            {
                if (i > 0 && NotesManager.Approximately(list[i - 1].timeAppear, n.timeAppear))
                {
                    list[i - 1].stringIndex = NotesManager.SWITCH_NOTE;
                }
                else if (i + 1 < list.Count && NotesManager.Approximately(list[i + 1].timeAppear, n.timeAppear))
                {
                    list[i + 1].stringIndex = NotesManager.SWITCH_NOTE;
                }
            }
            // The first note is exempt from the gap check, so a song may start with a note at or
            // near 0 even though `lastKept` begins at 0.
            if (i > 0 && n.timeAppear - lastKept < minTime)
            {
                list.RemoveAt(i);
                // The index stays put after a removal because the next note has moved into this
                // position; advancing would skip it.
                continue;
            }
            lastKept = n.timeAppear;
            i++;
        }
        return list.Select(n => (n.timeAppear, n.stringIndex)).ToList();
    }

    [Theory]
    [InlineData(1, 0.15f)]
    [InlineData(2, 0.05f)]
    [InlineData(3, 0.3f)]
    public void TheOnePassFilterKeepsWhatRemovingNoteByNoteKept(int seed, float minTime)
    {
        // Dense notes on a coarse grid: many ties, many too close, marks beside and on dropped notes.
        var random = new Random(seed);
        var t = 0f;
        var notes = new List<NoteData>();
        for (var i = 0; i < 3000; i++)
        {
            t += random.Next(4) * 0.05f;
            notes.Add(new NoteData { timeAppear = t, stringIndex = random.Next(5) == 0 ? NotesManager.SWITCH_NOTE : random.Next(4) });
        }
        // The expected list is computed before `FilterNote` runs, since that call may alter the
        // same note objects.
        var expected = ReferenceFilter(notes, minTime);
        RemoteCfg.MidiFilter_MinTime = minTime;
        m.noteDatas = notes;

        m.FilterNote(false);

        // Times are compared exactly, without a tolerance: both filters must apply the same
        // subtraction to the same values, and any difference in a kept note has to show.
        Assert.Equal(expected, m.noteDatas.Select(n => (n.timeAppear, n.stringIndex)));
        Assert.Equal(expected.Count, m.noteCount);
    }

    [Fact]
    public void RawNotesStopAfterTheFilter()
    {
        // The second argument asks for the raw notes: loading returns after the shift and filter,
        // without lead-in or run-out notes, and durations stay 0.
        m.LoadNoteData(Song(), true, Chart((72, At(1.0), 10), (73, At(1.5), 10)));
        Assert.Equal([0.98f, 1.48f], Times(m), new FloatNear(1e-3f));
        Assert.All(m.noteDatas, n => Assert.Equal(0f, n.duration));
    }

    /// <summary>
    /// Two values that count as equal must share a hash code, and no rounding guarantees that for a
    /// tolerance, so one constant serves for every value.
    /// </summary>
    sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
