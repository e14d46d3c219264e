/*
 * Compares our MIDI reader with NAudio's on the corpus files: header and event ticks, note pairs,
 * tempo events and the merged track. The two libraries use different event types, so the Kind
 * overloads turn both into the same short texts, and tests compare lists of ticks and texts.
 * OurPairs matches note-ons to note-offs on our side, as NAudio does while loading. A check of the
 * corpus itself makes sure that the files exercise these cases.
 */
using Ballad.Chart;
using NAudio.Midi;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Tests.Chart;

/// <summary>Files made by abc2midi from traditional tunes, read by our reader and by NAudio.Midi.</summary>
public class MidiOracleTests
{
    public static TheoryData<string> Corpus()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ChartFixtures.CorpusFolder, "*.mid").OrderBy(f => f, StringComparer.Ordinal))
        {
            // Only the file name is passed on, so each tune appears as its own readable test case.
            data.Add(Path.GetFileName(f));
        }
        return data;
    }

    /// <summary>
    /// Guards the other tests: without such files they could pass while proving little. The
    /// single-track file, for instance, is what reaches the branch where there is no merged track.
    /// </summary>
    [Fact]
    public void CorpusHasMultiTrackFilesWithNotesAndTempoChanges()
    {
        var files = Directory.GetFiles(ChartFixtures.CorpusFolder, "*.mid").Select(f => new MidiFile(f, false)).ToList();
        Assert.True(files.Count >= 5);
        Assert.True(files.Count(f => f.Tracks >= 3) >= 3);
        Assert.Contains(files, f => f.Tracks == 1);
        Assert.Contains(files, f => f.Events.SelectMany(t => t).OfType<TempoEvent>().Count() >= 2);
        Assert.Contains(files, f => f.Events.SelectMany(t => t).Any(e => e.Channel == 10));
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void EveryEventSitsAtTheOraclesAbsoluteTick(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, name));
        var ours = new BinaryContentFile(bytes);
        // With strict checking off, NAudio tolerates irregularities in a file instead of throwing.
        var theirs = new MidiFile(new MemoryStream(bytes), false);

        Assert.Equal(theirs.DeltaTicksPerQuarterNote, ours.mheader.deltaTicksPerQuarterNote);
        Assert.Equal(theirs.FileFormat, (int)ours.mheader.MidiFormat);
        Assert.Equal(theirs.Tracks, ours.tracks.Length);
        for (var t = 0; t < theirs.Tracks; t++)
        {
            // Compared track by track as whole lists, so a missing, extra or reordered event fails
            // as surely as a wrong tick.
            var expected = theirs.Events[t].Select(e => (e.AbsoluteTime, Kind(e))).ToList();
            var actual = ours.tracks[t].midiEvents.Select(e => ((long)e.deltaTimeFromStart, Kind(e))).ToList();
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void NotePairsAndTempoEventsEqualTheOracles(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, name));
        var ours = new BinaryContentFile(bytes);
        var theirs = new MidiFile(new MemoryStream(bytes), false);

        // Tempo events aren't sorted before the comparison, so getAllMidiEventsofType has to
        // return them track by track, in file order.
        var expectedTempo = theirs.Events.SelectMany(t => t).OfType<TempoEvent>()
            .Select(e => (e.AbsoluteTime, (uint)e.MicrosecondsPerQuarterNote)).ToList();
        var actualTempo = ours.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false)
            .Select(e => ((long)e.deltaTimeFromStart, e.Parameters[0].AsUInt32())).ToList();
        // Two empty lists would be equal, so this rules out a comparison that passes without any
        // data.
        Assert.NotEmpty(expectedTempo);
        Assert.Equal(expectedTempo, actualTempo);

        // The oracle pairs per channel; charts pair per key, which agrees wherever a key's notes don't overlap.
        var expectedPairs = theirs.Events.SelectMany(t => t).OfType<NoteOnEvent>().Where(e => e.OffEvent is not null)
            .Select(e => (e.NoteNumber, e.AbsoluteTime, e.OffEvent!.AbsoluteTime)).Order().ToList();
        // OurPairs yields a pair when its note ends, while NAudio's list follows the note starts,
        // so both are sorted first. Pairing within each track keeps a note-off from closing a note
        // in another track.
        var actualPairs = ours.tracks.SelectMany(OurPairs).Order().ToList();
        Assert.NotEmpty(expectedPairs);
        Assert.Equal(expectedPairs, actualPairs);

        // Counts note-ons per track by command code alone, without looking at the velocity.
        Assert.Equal(
            theirs.Events.Select(t => t.Count(e => e.CommandCode == MidiCommandCode.NoteOn)),
            ours.tracks.Select(t => (int)t.notesPlayed));
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void MergedTrackHoldsEveryEventInTickOrder(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, name));
        var ours = new BinaryContentFile(bytes);
        var theirs = new MidiFile(new MemoryStream(bytes), false);
        if (theirs.Tracks < 2)
        {
            // A file with one track has nothing to merge, so CombinedTrack stays null and callers
            // must allow for that.
            Assert.Null(ours.CombinedTrack);
            return;
        }
        var merged = ours.CombinedTrack!;

        // Stable by tick: the oracle's events ordered by absolute time, track order kept at equal ticks.
        var expected = theirs.Events.SelectMany((t, i) => t.Select(e => (e.AbsoluteTime, Track: i, Kind: Kind(e))))
            .OrderBy(e => e.AbsoluteTime).ThenBy(e => e.Track).Select(e => (e.AbsoluteTime, e.Kind)).ToList();
        var actual = new List<(long, string)>();
        long tick = 0;
        foreach (var e in merged.midiEvents)
        {
            // In the merged track sampleTime is the distance from the previous merged event, not
            // from the previous one of the same source track. Distances of 0, 96 and 0 put events
            // at ticks 0, 96 and 96, and the running sum must equal each event's own absolute
            // tick.
            tick += e.sampleTime;
            Assert.Equal((ulong)tick, e.deltaTimeFromStart);
            actual.Add((tick, Kind(e)));
        }
        Assert.Equal(expected, actual);
        // After the loop tick is the position of the last event, which must be the track's total
        // length.
        Assert.Equal((ulong)tick, merged.totalTime);
    }

    /// <summary>
    /// Yields key, start tick and end tick for each closed note. Starts are stacked per channel and
    /// key, so a note-off closes the latest open one. A note-off with nothing open is skipped, and
    /// a note never closed yields nothing, matching the filter on OffEvent for the other side.
    /// </summary>
    static IEnumerable<(int, long, long)> OurPairs(BinaryContentTrack track)
    {
        var open = new Dictionary<(int, int), Stack<long>>();
        foreach (var e in track.midiEvents)
        {
            var key = (e.channel, e.parameter1);
            if (e.midiChannelEvent == MidiChannelEvent.Note_On)
            {
                if (!open.TryGetValue(key, out var s))
                {
                    open[key] = s = new Stack<long>();
                }
                s.Push((long)e.deltaTimeFromStart);
            }
            else if (e.midiChannelEvent == MidiChannelEvent.Note_Off && open.TryGetValue(key, out var s) && s.Count > 0)
            {
                yield return (e.parameter1, s.Pop(), (long)e.deltaTimeFromStart);
            }
        }
    }

    /// <summary>
    /// The order of the arms matters. A note-on with velocity 0 is a NoteOnEvent that counts as a
    /// note-off, so that test comes first, and TempoEvent has to precede the general MetaEvent arms
    /// because it derives from MetaEvent.
    /// </summary>
    static string Kind(MidiEvent e) => e switch
    {
        NoteEvent n when MidiEvent.IsNoteOff(n) => "off " + n.NoteNumber,
        NoteOnEvent n => "on " + n.NoteNumber,
        NoteEvent n when n.CommandCode == MidiCommandCode.KeyAfterTouch => "aftertouch",
        ControlChangeEvent c => "cc " + (int)c.Controller,
        PatchChangeEvent p => "program " + p.Patch,
        PitchWheelChangeEvent => "bend",
        ChannelAfterTouchEvent => "pressure",
        TempoEvent t => "tempo " + t.MicrosecondsPerQuarterNote,
        MetaEvent m when m.MetaEventType == MetaEventType.EndTrack => "end",
        MetaEvent m when m.MetaEventType == MetaEventType.TimeSignature => "timesig",
        MetaEvent m when m.MetaEventType == MetaEventType.KeySignature => "keysig",
        MetaEvent m when m.MetaEventType == MetaEventType.SequenceTrackName => "name",
        MetaEvent m when m.MetaEventType == MetaEventType.TextEvent => "text",
        MetaEvent m => "meta " + (int)m.MetaEventType,
        SysexEvent => "sysex",
        _ => "other " + e.CommandCode,
    };

    /// <summary>
    /// Channel events are matched first; an event that is none of these is told apart by its meta
    /// type. One with neither a listed channel type nor a meta type is taken as sysex.
    /// </summary>
    static string Kind(BinaryContentEvent e) => e.midiChannelEvent switch
    {
        MidiChannelEvent.Note_Off => "off " + e.parameter1,
        MidiChannelEvent.Note_On => "on " + e.parameter1,
        MidiChannelEvent.Note_Aftertouch => "aftertouch",
        MidiChannelEvent.Controller => "cc " + e.parameter1,
        MidiChannelEvent.Program_Change => "program " + e.parameter1,
        MidiChannelEvent.Pitch_Bend => "bend",
        MidiChannelEvent.Channel_Aftertouch => "pressure",
        _ => e.midiMetaEvent switch
        {
            MidiMetaEvent.Tempo => "tempo " + e.Parameters[0].AsUInt32(),
            MidiMetaEvent.End_of_Track => "end",
            MidiMetaEvent.Time_Signature => "timesig",
            MidiMetaEvent.Key_Signature => "keysig",
            MidiMetaEvent.Sequence_Or_Track_Name => "name",
            MidiMetaEvent.Text_Event => "text",
            MidiMetaEvent.None => "sysex",
            _ => "meta " + e.midiMetaEvent,
        },
    };
}
