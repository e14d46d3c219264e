/*
 * Checks the parser that turns the bytes of a Standard MIDI File into tracks of events, and the
 * merging of those tracks into one. Tests build byte arrays with the Smf helpers, hand them to the
 * constructor, which does the parsing, and read the resulting events. Parse covers the usual case
 * of a format 1 file with 96 ticks per quarter note, and Cause gets at the reason behind a failed
 * load. Several cases pin how the parser treats unusual or damaged input, so a change there alters
 * which songs load and what they contain.
 */
using Ballad.Chart;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Tests.Chart;

public class BinaryContentFileTests
{
    /// <summary>
    /// Each argument holds the event bytes of one track. No end-of-track event is added, so a test
    /// that wants one must write it.
    /// </summary>
    static BinaryContentFile Parse(params byte[][] tracks) => new(Smf.File(1, 96, [.. tracks.Select(t => t)]));

    /// <summary>
    /// A failed parse surfaces as a MidiLoadException with one fixed message, so the useful part is
    /// the inner exception, which this returns.
    /// </summary>
    static Exception Cause(byte[] data)
    {
        var e = Assert.Throws<MidiLoadException>(() => new BinaryContentFile(data));
        Assert.Equal("Midi Failed to Load!", e.Message);
        return e.InnerException!;
    }

    [Fact]
    public void RunningStatusCarriesAcrossAMetaEvent()
    {
        // After the tempo event a bare 0x2F is read as the type of another meta event.
        var f = Parse(Smf.Cat(Smf.On(0, 60), Smf.Tempo(400000, 5), [0x00, 0x2F, 0x00], Smf.On(0, 62)));
        // The running status is whatever status came last, 0xFF included. Had 0x90 been kept
        // instead, the bytes 0x2F 0x00 would be key 47 with velocity 0, a Note_Off.
        var kinds = f.tracks[0].midiEvents.Select(e => (e.midiChannelEvent, e.midiMetaEvent)).ToArray();
        Assert.Equal(
            [
                (MidiChannelEvent.Note_On, MidiMetaEvent.None),
                (MidiChannelEvent.None, MidiMetaEvent.Tempo),
                (MidiChannelEvent.None, MidiMetaEvent.End_of_Track),
                (MidiChannelEvent.Note_On, MidiMetaEvent.None),
            ],
            kinds);
    }

    [Fact]
    public void RunningStatusKeepsTheChannelOfItsNoteEvent()
    {
        // Status 0x93 is a note-on on channel 3. The next two events have no status byte: after a
        // delta of 0x10 comes key 62 with velocity 0, then after a delta of 0 key 64 with velocity
        // 70.
        var f = Parse([0x00, 0x93, 60, 90, 0x10, 62, 0, 0x00, 64, 70]);
        var events = f.tracks[0].midiEvents;
        Assert.Equal([MidiChannelEvent.Note_On, MidiChannelEvent.Note_Off, MidiChannelEvent.Note_On], events.Select(e => e.midiChannelEvent));
        Assert.All(events, e => Assert.Equal(3, e.channel));
        // Times are ticks since the start of the track, summed from the deltas 0, 16 and 0.
        Assert.Equal([0UL, 16UL, 16UL], events.Select(e => e.deltaTimeFromStart));
        Assert.Equal((byte)62, events[1].parameter1);
        // The count follows the note-on status, so the event turned into a Note_Off by its zero
        // velocity is included.
        Assert.Equal(3u, f.tracks[0].notesPlayed);
    }

    [Fact]
    public void NoteOnWithVelocityZeroIsANoteOffThatStillCounts()
    {
        var f = Parse(Smf.Cat(Smf.On(0, 60), Smf.On(10, 60, velocity: 0), Smf.Off(10, 61), Smf.End()));
        var t = f.tracks[0];
        Assert.Equal(MidiChannelEvent.Note_Off, t.midiEvents[1].midiChannelEvent);
        // The two note-on statuses count; the real note-off for key 61 does not.
        Assert.Equal(2u, t.notesPlayed);
        Assert.Equal(20UL, t.totalTime);
        Assert.Equal([(byte)0, (byte)60, (byte)0], t.midiEvents[1].Parameters[..3].Select(p => p.AsByte()));
    }

    [Fact]
    public void EndOfTrackInsideTheChunkDoesNotEndIt()
    {
        // Only the chunk's length ends a track. The events after the first end marker are kept,
        // and their deltas add up to 0 + 3 + 4 = 7.
        var f = Parse(Smf.Cat(Smf.End(), Smf.On(3, 60), Smf.End(4)));
        Assert.Equal(3, f.tracks[0].midiEvents.Length);
        Assert.Equal(7UL, f.tracks[0].totalTime);
    }

    [Fact]
    public void OneTrackHasNoMergedTrack()
    {
        var f = Parse(Smf.Cat(Smf.On(0, 60), Smf.End()));
        // With a single track there is nothing to merge, so both the field and the property stay
        // null and callers must fall back to the track itself.
        f.CombineTracks();
        Assert.Null(f.combinedTrack);
        Assert.Null(f.CombinedTrack);
    }

    [Fact]
    public void EventsAtOneTickInTwoTracksKeepTrackOrder()
    {
        var f = Parse(
            Smf.Cat(Smf.On(10, 70), Smf.Off(10, 70), Smf.End()),
            Smf.Cat(Smf.On(0, 50), Smf.On(10, 60), Smf.Off(10, 60), Smf.End(5)));
        var merged = f.CombinedTrack!;
        // Events are ordered by absolute tick, and ties go to the earlier track. At tick 20 this
        // puts the first track's note-off and end marker before the second track's note-off. Both
        // end markers survive the merge.
        Assert.Equal(
            ["50@0", "70@10", "60@10", "70@20", "end@20", "60@20", "end@25"],
            merged.midiEvents.Select(e => (e.isChannelEvent() ? e.parameter1.ToString() : "end") + "@" + e.deltaTimeFromStart));
        // The merge rewrites sampleTime as the gap to the previous merged event. Key 60 came 10
        // ticks after key 50 in its own track, but now follows key 70 at the same tick and gets 0.
        // The gaps still sum to 25.
        Assert.Equal([0u, 10, 0, 10, 0, 0, 5], merged.midiEvents.Select(e => e.sampleTime));
        Assert.Equal(25UL, merged.totalTime);
        Assert.Equal(3u, merged.notesPlayed);
        // Shared records: the merge's rewrite shows through the tracks.
        Assert.Same(f.tracks[1].midiEvents[0], merged.midiEvents[0]);
        // The merged track is built once and then reused by later reads.
        Assert.Same(merged, f.CombinedTrack);
    }

    [Fact]
    public void TempoInTheSecondTrackIsFoundBeforeAndAfterMerging()
    {
        // The second tempo falls on tick 96, together with the first track's end marker, so the
        // merge has a tie to settle as well.
        var f = Parse(Smf.Cat(Smf.On(0, 60), Smf.End(96)), Smf.Cat(Smf.Tempo(600000, 48), Smf.Tempo(300000, 48), Smf.End()));
        var before = f.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        // Parameter 0 holds the whole tempo as one number, not the first of its three bytes.
        Assert.Equal([600000u, 300000u], before.Select(e => e.Parameters[0].AsUInt32()));
        Assert.Equal((byte)3, before[0].Parameters[4].AsByte());
        f.CombineTracks();
        var after = f.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        Assert.Equal(before, after);
        // Notes carry no meta kind and tempos no channel kind, so a search for both together finds
        // nothing.
        Assert.Empty(f.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.Tempo, true));
    }

    [Fact]
    public void ProgramListsSplitDrumsAndListEachProgramOnce()
    {
        // A program change is status 0xC0 plus the channel, followed by a single data byte.
        // Channel 9, counted from 0, is the percussion channel in General MIDI.
        byte[] Program(byte channel, byte program) => [0x00, (byte)(0xC0 | channel), program];
        var f = Parse(
            Smf.Cat(Program(0, 5), Program(9, 3), Program(1, 5), Program(0, 0), Program(9, 3), Program(2, 7)),
            Smf.Cat(Program(3, 7), Program(4, 9), Program(9, 1)));
        // Both lists start with program 0 even when no event names it, so the explicit change to 0
        // adds nothing and the repeated 5 is dropped.
        Assert.Equal([0, 5, 7], f.tracks[0].programs);
        Assert.Equal([0, 3], f.tracks[0].drumPrograms);
        Assert.Equal([0, 7, 9], f.tracks[1].programs);
        Assert.Equal([0, 1], f.tracks[1].drumPrograms);
        var merged = f.CombinedTrack!;
        Assert.Equal([0, 5, 7, 9], merged.programs);
        // The merged list keeps the order of first appearance and is not sorted, so 3 from the
        // first track comes before 1 from the second.
        Assert.Equal([0, 3, 1], merged.drumPrograms);
        Assert.Equal([0], Parse(Smf.End()).tracks[0].programs);
    }

    [Fact]
    public void TextEventsKeepTheLastTextOfTheirKind()
    {
        // The length is counted in encoded bytes, not characters: "Chanson é" has 9 characters but
        // takes 10 bytes.
        byte[] Meta(byte type, string text) => [0x00, 0xFF, type, (byte)System.Text.Encoding.UTF8.GetByteCount(text), .. System.Text.Encoding.UTF8.GetBytes(text)];
        var f = Parse(Smf.Cat(Meta(3, "first"), Meta(5, "la"), Meta(3, "Chanson é"), Meta(6, "verse"), Meta(1, "note"), Smf.End()));
        var t = f.tracks[0];
        Assert.Equal(("Chanson é", "la", "verse"), (t.trackName, t.lyricText, t.markerText));
        var text = t.midiEvents[4];
        Assert.Equal(MidiMetaEvent.Text_Event, text.midiMetaEvent);
        // A plain text event stores its length first and its text at index 1, while a lyric has
        // its text at index 0. Readers must pick the index by kind.
        Assert.Equal((byte)4, text.parameter1);
        Assert.Equal("note", text.Parameters[1].AsText());
        Assert.Equal("la", t.midiEvents[1].Parameters[0].AsText());
        Assert.Null(Parse(Smf.End()).tracks[0].trackName);
    }

    [Fact]
    public void SystemExclusiveRunsThroughTheFirstF7()
    {
        // The declared length (2) is ignored: the scan ends at the 0xF7.
        var f = Parse(Smf.Cat([0x00, 0xF0, 0x02, 0x41, 0x10, 0x42, 0xF7], [0x05, 0xF7], Smf.On(1, 60)));
        // Trusting the length of 2 would leave the parser at 0x42 and make it a delta time. The
        // lone 0xF7 after a delta of 5 is an event of its own, so the note falls on tick 5 + 1.
        var events = f.tracks[0].midiEvents;
        Assert.Equal(3, events.Length);
        // isChannelEvent is true here although the event has no channel kind, so callers must
        // check midiChannelEvent as well.
        Assert.True(events[0].isChannelEvent());
        Assert.Equal(MidiChannelEvent.None, events[0].midiChannelEvent);
        Assert.Equal(MidiChannelEvent.Note_On, events[2].midiChannelEvent);
        Assert.Equal(6UL, events[2].deltaTimeFromStart);
    }

    [Fact]
    public void MetaEventsOfOtherKindsStoreTheirFirstBytes()
    {
        var f = Parse(Smf.Cat(
            [0x00, 0xFF, 0x58, 0x04, 6, 3, 24, 8],
            [0x00, 0xFF, 0x59, 0x02, 0xFE, 1],
            [0x00, 0xFF, 0x7F, 0x03, 1, 2, 3],
            [0x00, 0xFF, 0x20, 0x01, 0x05],
            [0x00, 0xFF, 0x60, 0x01, 0x09],
            Smf.End()));
        var e = f.tracks[0].midiEvents;
        Assert.Equal([6, 3, 24, 8], e[0].Parameters[..4].Select(p => p.AsByte()));
        Assert.Equal(MidiMetaEvent.Key_Signature, e[1].midiMetaEvent);
        // The key signature byte stays raw: 0xFE is -2 as a signed number, and turning it into one
        // is left to the reader.
        Assert.Equal([0xFE, 1], e[1].Parameters[..2].Select(p => p.AsByte()));
        Assert.True(e[1].Parameters[2].IsEmpty);
        Assert.Equal([1, 2, 3], e[2].Parameters[0].AsBytes());
        Assert.Equal(MidiMetaEvent.Midi_Channel_Prefix_Assignment, e[3].midiMetaEvent);
        // The channel prefix keeps its length at index 0 and the channel at index 1.
        Assert.Equal(((byte)1, (byte)5), (e[3].Parameters[0].AsByte(), e[3].Parameters[1].AsByte()));
        // An unknown meta type ends up with neither kind set, but its payload is still skipped;
        // otherwise the end marker after it would be misread.
        Assert.Equal(MidiMetaEvent.None, e[4].midiMetaEvent);
        Assert.True(e[4].isChannelEvent());
        Assert.Equal(MidiMetaEvent.End_of_Track, e[5].midiMetaEvent);
    }

    [Fact]
    public void HeaderFieldsFollowTheDivisionWordAndFormat()
    {
        // The top bit of the division word selects frames per second. The other 15 bits are stored
        // as they are, so 0xE728 gives 0x6728 and is not split into frame rate and ticks.
        var fps = new BinaryContentFile(Smf.File(2, 0xE728, Smf.End()));
        Assert.Equal((MidiFormat.MultiSong, MidiTimeFormat.FamesPerSecond, 0x6728), (fps.mheader.MidiFormat, fps.mheader.TimeFormat, fps.mheader.deltaTicksPerQuarterNote));
        // An unknown format number is treated as a single track instead of being rejected.
        var odd = new BinaryContentFile(Smf.File(7, 480, Smf.End()));
        Assert.Equal((MidiFormat.SingleTrack, MidiTimeFormat.TicksPerBeat, 480), (odd.mheader.MidiFormat, odd.mheader.TimeFormat, odd.mheader.deltaTicksPerQuarterNote));
        var none = new BinaryContentFile(Smf.File(1, 480));
        Assert.Empty(none.tracks);
        Assert.Equal((120u, 500000u), (none.BPM, none.MPQN));
    }

    /// <summary>
    /// BPM is 60,000,000 divided by the value and cut to a whole number: 700000 gives 85.7, stored
    /// as 85. Zero gives 0 and does not divide.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(500000u, 120u)]
    [InlineData(400000u, 150u)]
    [InlineData(700000u, 85u)]
    public void SettingMicrosecondsPerQuarterNoteSetsBpm(uint mpqn, uint bpm)
    {
        var f = new BinaryContentFile(Smf.File(1, 480)) { MicroSecondsPerQuarterNote = mpqn };
        Assert.Equal((mpqn, bpm), (f.MPQN, f.BPM));
    }

    /// <summary>
    /// Each byte gives seven bits, highest first, and a set top bit means another follows. 0x81
    /// 0x00 is 1 × 128 + 0, and 0xC0 0x80 0x00 is 64 × 16384 = 0x100000. In the second row 0x7F
    /// ends the number, so the 0xFF after it is not touched.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0u, 1)]
    [InlineData(new byte[] { 0x7F, 0xFF }, 127u, 1)]
    [InlineData(new byte[] { 0x81, 0x00 }, 128u, 2)]
    [InlineData(new byte[] { 0xC0, 0x80, 0x00 }, 0x100000u, 3)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, 0x0FFFFFFFu, 4)]
    public void DeltaTimesTakeUpToFourBytes(byte[] data, uint value, int count)
    {
        Assert.Equal(value, BinaryContentFile.ReadDeltaTime(data, 0, out var n));
        Assert.Equal(count, n);
    }

    [Fact]
    public void DeltaTimeErrors()
    {
        // A fourth byte that still asks for another is a format error, while data that ends in the
        // middle of a number is an end-of-stream error.
        Assert.Equal("Invalid Var Int", Assert.Throws<FormatException>(() => BinaryContentFile.ReadDeltaTime([0x80, 0x80, 0x80, 0x80, 0x00], 0, out _)).Message);
        Assert.Throws<EndOfStreamException>(() => BinaryContentFile.ReadDeltaTime([0x00, 0x81], 1, out _));
        Assert.Equal(0x0Fu, BinaryContentFile.GetChannel(0x9F));
    }

    /// <summary>
    /// Each row has a label, the bytes, the expected cause and its message, or null where the
    /// message is not checked. Track count 0x8001 is read as a signed 16-bit number and so is
    /// negative. A header length of 8 fails because the two extra bytes are not skipped, and the
    /// track is looked for where they stand. Missing chunks count as invalid tracks, not as the end
    /// of the stream.
    /// </summary>
    public static TheoryData<string, byte[], Type, string?> Malformed() => new()
    {
        { "wrong magic", [.. "RIFF"u8, 0, 0, 0, 6, 0, 1, 0, 1, 0, 96], typeof(FormatException), "Not a valid midi file!" },
        { "two bytes", [0x4D, 0x54], typeof(FormatException), "Not a valid midi file!" },
        { "header cut in the division", Smf.Header(1, 1, 96)[..13], typeof(EndOfStreamException), null },
        { "negative track count", Smf.Header(1, 0x8001, 96), typeof(FormatException), "Invalid track!" },
        { "chunk of another type", [.. Smf.Header(1, 1, 96), .. "MTrX"u8, 0, 0, 0, 0], typeof(FormatException), "Invalid track!" },
        { "fewer tracks than declared", Smf.Cat(Smf.Header(1, 2, 96), Smf.Track(Smf.End())), typeof(FormatException), "Invalid track!" },
        { "header length above six", Smf.Cat([.. "MThd"u8, 0, 0, 0, 8, 0, 1, 0, 1, 0, 96, 0, 0], Smf.Track(Smf.End())), typeof(FormatException), "Invalid track!" },
        { "five-byte delta time", Smf.File(1, 96, [0x80, 0x80, 0x80, 0x80, 0x00, 0x90, 60, 1]), typeof(FormatException), "Invalid Var Int" },
        { "data byte with no status yet", Smf.File(1, 96, [0x00, 60, 100]), typeof(FormatException), "Invalid track!" },
        { "note cut by the chunk's end", Smf.File(1, 96, [0x00, 0x90, 60]), typeof(EndOfStreamException), null },
        { "tempo cut by the chunk's end", Smf.File(1, 96, [0x00, 0xFF, 0x51, 0x03, 0x07]), typeof(EndOfStreamException), null },
        { "unterminated sysex", Smf.File(1, 96, [0x00, 0xF0, 0x01, 0x02, 0x03]), typeof(EndOfStreamException), null },
        { "negative chunk length", Smf.Cat(Smf.Header(1, 1, 96), Smf.TrackWithLength(Smf.End(), -4)), typeof(FormatException), "Invalid track!" },
        { "chunk length cut", Smf.Cat(Smf.Header(1, 1, 96), [.. "MTrk"u8, 0, 0]), typeof(EndOfStreamException), null },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesFailWithTheirCause(string why, byte[] data, Type cause, string? message)
    {
        var inner = Cause(data);
        // Compares the exact type, so a subclass of the expected exception fails too.
        Assert.True(inner.GetType() == cause, why + ": " + inner);
        if (message is not null)
        {
            Assert.Equal(message, inner.Message);
        }
    }

    [Fact]
    public void NullDataFailsAsALoadError() => Assert.IsType<ArgumentNullException>(Cause(null!));

    [Fact]
    public void AChunkLongerThanTheFileEndsWithTheFilesBytes()
    {
        // Claims 2 GiB; the last note-on is cut after its key and its velocity comes from the zero tail.
        var body = Smf.Cat(Smf.On(0, 60), Smf.Off(10, 60), [0x05, 0x90, 0x3E]);
        // A new event must start within the file's real bytes, so the zeros standing in for
        // missing data complete the last note but add no events, despite the huge claimed length.
        // Its velocity of 0 makes that note a Note_Off.
        var f = new BinaryContentFile(Smf.Cat(Smf.Header(1, 1, 96), Smf.TrackWithLength(body, int.MaxValue)));
        var events = f.tracks[0].midiEvents;
        Assert.Equal(3, events.Length);
        Assert.Equal((MidiChannelEvent.Note_Off, (byte)0x3E, (byte)0, 15UL), (events[2].midiChannelEvent, events[2].parameter1, events[2].parameter2, events[2].deltaTimeFromStart));
        Assert.Equal(15UL, f.tracks[0].totalTime);
    }

    [Fact]
    public void AChunkLongerThanTheFileStillFailsWhatRunsPastTheClaim()
    {
        var body = Smf.Cat(Smf.On(0, 60), [0x00, 0xFF, 0x01, 0x40, 0x41]);
        // The text claims 0x40 = 64 bytes from offset 8 of the chunk and so needs 72. The claim
        // here is only 9 + 10 = 19, whereas 109 below leaves enough room.
        var inner = Cause(Smf.Cat(Smf.Header(1, 1, 96), Smf.TrackWithLength(body, body.Length + 10)));
        Assert.IsType<EndOfStreamException>(inner);
        // The same text inside a long enough claim is read with the zeros that follow it.
        var f = new BinaryContentFile(Smf.Cat(Smf.Header(1, 1, 96), Smf.TrackWithLength(body, body.Length + 100)));
        Assert.Equal("A" + new string('\0', 63), f.tracks[0].midiEvents[1].Parameters[1].AsText());
    }
}
