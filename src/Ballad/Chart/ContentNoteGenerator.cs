/*
 * Turns chart bytes into the note list of one difficulty. LoadFileContent decrypts the data and
 * passes it to GenerateNotes, which parses it and calls Generate; that gets its time scale from
 * SecondsPerTick, pairs note-offs with note-ons on the combined track and keeps the keys of the
 * wanted range. Empty content is reported through the error callback, while malformed content
 * throws. The callbacks run on the caller's thread before the call returns.
 */
using Ballad.Engine;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

public interface INoteGenerator
{
    void GenerateNotes(byte[]? source, Difficulty difficulty, Action<float, List<NoteData>>? OnProgress, Action<List<NoteData>>? OnComplete, Action<string>? OnError);
}

/// <summary>Turns a decrypted chart into the notes of one difficulty, each difficulty written in its own key range.</summary>
public sealed class ContentNoteGenerator : INoteGenerator
{
    public const string EmptyWarning = "Trying to parse note data from empty MIDI content, stopping progress...";
    public const string EmptyError = "MIDI file is empty";
    /// <summary>Notes held this many ticks or fewer count as short, whatever the file's resolution.</summary>
    public const int ShortNoteTicks = 86;

    /// <summary>
    /// Inclusive bounds indexed by Difficulty, in step with highestNotes. ChartMaker.KeysOf reads
    /// the same two arrays, so changing a range changes what is written as well as how existing
    /// charts are read.
    /// </summary>
    public static readonly byte[] lowestNotes = [60, 72, 84, 96, 120];
    public static readonly byte[] highestNotes = [64, 76, 88, 102, 124];

    public static Difficulty GetSuitableDifficulty(byte note)
    {
        for (var i = 0; i < lowestNotes.Length; i++)
        {
            if (lowestNotes[i] <= note && note <= highestNotes[i])
            {
                return (Difficulty)i;
            }
        }
        // A key between the ranges, such as 70 or 110, counts as Easy instead of being dropped.
        return Difficulty.Easy;
    }

    public void GenerateNotes(byte[]? source, Difficulty difficulty, Action<float, List<NoteData>>? OnProgress, Action<List<NoteData>>? OnComplete, Action<string>? OnError)
    {
        if (source is null || source.Length == 0)
        {
            Log.Warning(EmptyWarning);
            OnError?.Invoke(EmptyError);
            return;
        }
        var list = Generate(new BinaryContentFile(source), difficulty);
        // Both callbacks receive the same list instance, already complete.
        OnProgress?.Invoke(1f, list);
        OnComplete?.Invoke(list);
    }

    /// <summary>Seconds per tick from the chart's first tempo; later tempo changes are not applied.</summary>
    public static float SecondsPerTick(BinaryContentFile file)
    {
        // Without a tempo event the file keeps the tempo value it already has.
        var tempo = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        if (tempo.Count > 0)
        {
            file.MicroSecondsPerQuarterNote = tempo[0].Parameters[0].AsUInt32();
        }
        if (file.mheader.TimeFormat == MidiTimeFormat.FamesPerSecond)
        {
            throw new InvalidDataException("chart timing is in frames per second; only ticks per quarter note are supported");
        }
        if (file.mheader.deltaTicksPerQuarterNote == 0)
        {
            throw new InvalidDataException("chart has 0 ticks per quarter note");
        }
        // With an MPQN of 500000 and 480 ticks per quarter note this is 0.5 / 480, about 0.00104
        // seconds per tick.
        return ((float)file.MPQN / 1000000f) / (float)file.mheader.deltaTicksPerQuarterNote;
    }

    static List<NoteData> Generate(BinaryContentFile file, Difficulty difficulty)
    {
        var t = SecondsPerTick(file);
        var merged = file.CombinedTrack ?? file.CombinedTrack
            ?? throw new InvalidDataException("chart has fewer than two tracks");

        var list = new List<NoteData>();
        // One last-in-first-out stack of pending note-ons per key; channels are not told apart.
        var pending = new List<BinaryContentEvent>?[256];
        foreach (var e in merged.midiEvents)
        {
            if (e.midiMetaEvent != MidiMetaEvent.None)
            {
                continue;
            }
            var key = e.parameter1;
            if (e.midiChannelEvent == MidiChannelEvent.Note_On)
            {
                (pending[key] ??= []).Add(e);
            }
            else if (e.midiChannelEvent == MidiChannelEvent.Note_Off)
            {
                var stack = pending[key];
                if (stack is null || stack.Count == 0)
                {
                    throw new InvalidDataException($"note off without a note on: key {key} at tick {e.deltaTimeFromStart}");
                }
                // The latest note-on is closed first: ons at ticks 0 and 100 with offs at 200 and
                // 300 give notes 100-200 and 0-300.
                var on = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                // Filtering comes after the pairing, so an unmatched note-off throws even when its
                // key belongs to another difficulty.
                if (GetSuitableDifficulty(key) != difficulty)
                {
                    continue;
                }
                // Signed, so a note-off placed before its note-on can't wrap into a huge length.
                var ticks = (float)(long)(e.deltaTimeFromStart - on.deltaTimeFromStart);
                // At 480 ticks and 500000 microseconds per quarter note, 86 ticks give 0 and a
                // Single, while 87 give about 0.091 seconds and a Multi.
                var duration = ticks > ShortNoteTicks ? t * ticks : 0f;
                // Notes are added at their note-off, so the list and noteOrder follow end order.
                // ChartMaker cuts each note at the start of the next one in its difficulty, which
                // makes that match start order.
                list.Add(new NoteData
                {
                    duration = duration,
                    type = duration > 0 ? NoteDataType.Multi : NoteDataType.Single,
                    nodeID = key,
                    timeAppear = t * (float)on.deltaTimeFromStart,
                    stringIndex = key % 12,
                    noteOrder = list.Count,
                });
            }
        }
        // Note-ons still pending here had no note-off and yield no note.
        return list;
    }
}

/// <summary>Entry point of note generation: decrypts a chart file and generates one difficulty.</summary>
public static class NoteGeneration
{
    /// <summary>Synchronous; decryption, parse and pairing errors leave as exceptions, not through errorLog.</summary>
    public static void LoadFileContent(byte[] data, Difficulty difficulty, Action<List<NoteData>>? callbackNoteData, Action<string>? errorLog, ChartKey? key = null)
    {
        // Without an explicit key, the first use of GlobalKey.Current may load the deployment
        // settings.
        var plain = CryptoHelper.DeCryptContentFile(data, key ?? GlobalKey.Current);
        new ContentNoteGenerator().GenerateNotes(
            plain,
            difficulty,
            (_, _) => { },
            list => callbackNoteData?.Invoke(list),
            message => errorLog?.Invoke(message));
    }
}
