/*
 * Examines one chart file and renders the result as JSON or as a text table. Build is the way in:
 * it gets both a plain and an encrypted form of the bytes, Describe reads header, tracks, tempo
 * and the notes of each difficulty from the plain one, and Prepare runs the game's own
 * NotesManager on the encrypted one. Describe has to come first, because Prepare falls back on the
 * tempo it found. A chart that cannot be read still yields a report, with Error set and the unread
 * parts left at their defaults.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Engine;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.ChartTool;

/// <summary>What inspect shows of one chart.</summary>
sealed class ChartReport
{
    public sealed record TrackRow(int Index, string? Name, int Events, uint NotesPlayed, ulong TotalTicks);
    public sealed record DifficultyRow(string Difficulty, int Notes, float First, float Last, float MinGap, int Held, string? Error);
    /// <summary>
    /// Jump is the note's duration and Key its nodeID, as the manager left them after loading.
    /// </summary>
    public sealed record PreparedNote(int Index, float Time, float Jump, int Key, int StringIndex, string Type);

    public int Size { get; private set; }
    public bool PlainMidi { get; private set; }
    /// <summary>
    /// Null when decryption failed. For plain MIDI input it is the very array given to Build, not a
    /// copy.
    /// </summary>
    public byte[]? Decrypted { get; private set; }
    public BinaryContentFile? File { get; private set; }
    /// <summary>
    /// Set by Build when decryption fails or by Describe when parsing does, never by both, since
    /// Describe runs only on decrypted bytes. Errors of a single difficulty go to its row instead.
    /// </summary>
    public string? Error { get; private set; }
    public string? Format { get; private set; }
    public int Division { get; private set; }
    public string? TimeFormat { get; private set; }
    public List<TrackRow> Tracks { get; } = [];
    public uint Tempo { get; private set; }
    public uint Bpm { get; private set; }
    public int TempoEvents { get; private set; }
    public List<DifficultyRow> Difficulties { get; } = [];
    public string? Chosen { get; private set; }
    public bool BeatGrid { get; private set; }
    public bool SwitchMarks { get; private set; }
    public List<PreparedNote> Prepared { get; } = [];
    public List<string> Log { get; } = [];

    /// <summary>
    /// Tells the manager the song's length without any audio: the number given to Build, or 0 when
    /// there was none.
    /// </summary>
    sealed class FixedLength(float length) : ISongLength
    {
        public float musicLength => length;
    }

    public static ChartReport Build(byte[] bytes, ChartKey key, double? bpm, double? length, double? start)
    {
        var r = new ChartReport { Size = bytes.Length, PlainMidi = bytes.AsSpan().StartsWith("MThd"u8) };
        byte[] encrypted;
        if (r.PlainMidi)
        {
            r.Decrypted = bytes;
            // The manager takes encrypted bytes, so plain MIDI is encrypted first and both kinds
            // of input follow the same path in Prepare.
            encrypted = CryptoHelper.EnCryptContentFile(bytes, key);
        }
        else
        {
            encrypted = bytes;
            try
            {
                r.Decrypted = CryptoHelper.DeCryptContentFile(bytes, key);
            }
            catch (CryptographicException)
            {
                r.Error = "does not decrypt with the configured chart key (wrong key, or not a chart file)";
            }
        }
        if (r.Decrypted is not null)
        {
            r.Describe(r.Decrypted);
        }
        // Runs even after a failed decryption, so the report also shows what the game makes of
        // such a file.
        r.Prepare(encrypted, key, bpm, length, start);
        return r;
    }

    void Describe(byte[] plain)
    {
        try
        {
            File = new BinaryContentFile(plain);
        }
        catch (MidiLoadException e)
        {
            Error = "not a MIDI file this game reads: " + e.InnerException?.Message;
            // File stays null here, which makes ToTable leave out the header, track and difficulty
            // sections.
            return;
        }
        Format = File.mheader.MidiFormat.ToString();
        Division = File.mheader.deltaTicksPerQuarterNote;
        TimeFormat = File.mheader.TimeFormat.ToString();
        for (var i = 0; i < File.tracks.Length; i++)
        {
            var t = File.tracks[i];
            Tracks.Add(new TrackRow(i, t.trackName, t.midiEvents.Length, t.notesPlayed, t.totalTime));
        }
        var tempos = File.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, true);
        TempoEvents = tempos.Count;
        // The first tempo event counts, whatever follows; without one the file's MPQN is used.
        Tempo = tempos.Count > 0 ? tempos[0].Parameters[0].AsUInt32() : File.MPQN;
        // Whole-number division drops the fraction: 500000 gives 120, 700000 gives 85. A tempo of
        // 0 gives 0 instead of dividing by it.
        Bpm = Tempo == 0 ? 0 : 60000000u / Tempo;

        for (var d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            List<NoteData>? notes = null;
            string? error = null;
            try
            {
                // Notes and error arrive through the callbacks and are read right after the call,
                // so they count only if it has invoked them by then.
                new ContentNoteGenerator().GenerateNotes(plain, d, null, l => notes = l, m => error = m);
            }
            catch (Exception e) when (e is MidiLoadException or InvalidDataException)
            {
                // A failure of these two kinds fills only this difficulty's row and the loop goes
                // on; any other exception ends the report.
                error = e.InnerException?.Message ?? e.Message;
            }
            notes ??= [];
            var times = notes.Select(n => n.timeAppear).Order().ToList();
            // Smallest step between neighbours in time order: 1.0, 1.5, 1.75 gives 0.25. Min
            // throws on an empty sequence of floats, hence 0 for fewer than two notes.
            var gap = times.Count < 2 ? 0f : times.Zip(times.Skip(1), (a, b) => b - a).Min();
            Difficulties.Add(new DifficultyRow(d.ToString(), notes.Count, times.FirstOrDefault(), times.LastOrDefault(), gap, notes.Count(n => n.type == NoteDataType.Multi), error));
        }
    }

    void Prepare(byte[] encrypted, ChartKey key, double? bpm, double? length, double? start)
    {
        // The caller's bpm wins, then the chart's; 120 serves when the chart gave none, as after a
        // failed read.
        var song = new Item { path = "inspect.mp3", bmp = (float)(bpm ?? (Bpm > 0 ? Bpm : 120)), startTime = (float)(start ?? 0), midi = 1 };
        var manager = new NotesManager { chartKey = key, songPlayer = new FixedLength((float)(length ?? 0)) };
        // The full name is needed because the report's own Log property hides the class. Capture
        // must start before the load to catch its messages.
        using var capture = Ballad.Engine.Log.Capture();
        manager.LoadNoteData(song, false, encrypted);
        Log.AddRange(capture.Entries.Select(e => (e.Level == LogLevel.Info ? "" : e.Level.ToString().ToLowerInvariant() + ": ") + e.Message));
        BeatGrid = manager.isBpm;
        SwitchMarks = manager.isMidiSwitchBg;
        // The chosen difficulty is known only from the log text: "resSucess:SuperEasy-42" gives
        // SuperEasy, while a message ending in "-0" is passed over. With no match the result is
        // null. Rewording that message in the game would silently empty this field.
        Chosen = capture.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("resSucess:", StringComparison.Ordinal) && !m.EndsWith("-0", StringComparison.Ordinal))?["resSucess:".Length..].Split('-')[0];
        for (var i = 0; i < manager.noteDatas.Count; i++)
        {
            var n = manager.noteDatas[i];
            Prepared.Add(new PreparedNote(i, n.timeAppear, n.duration, n.nodeID, n.stringIndex, n.type.ToString()));
        }
    }

    /// <summary>
    /// The naming policy matters for the rows, whose record properties would otherwise be written
    /// with capitals. After a failed read the keys remain, with null, zero or empty values.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(
        new
        {
            size = Size,
            plainMidi = PlainMidi,
            error = Error,
            format = Format,
            division = Division,
            timeFormat = TimeFormat,
            tracks = Tracks,
            tempo = new { microsecondsPerQuarterNote = Tempo, bpm = Bpm, events = TempoEvents },
            difficulties = Difficulties,
            prepared = new { difficulty = Chosen, beatGrid = BeatGrid, switchMarks = SwitchMarks, count = Prepared.Count, notes = Prepared },
            log = Log,
        },
        new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }) + "\n";

    public string ToTable()
    {
        // The invariant culture keeps the decimal point the same on every machine.
        var c = CultureInfo.InvariantCulture;
        var o = new StringBuilder();
        o.AppendLine(c, $"file: {Size} bytes, {(PlainMidi ? "plain MIDI" : "encrypted chart")}");
        if (Error is not null)
        {
            o.AppendLine("error: " + Error);
        }
        if (File is not null)
        {
            o.AppendLine(c, $"header: {Format}, {Tracks.Count} tracks, {Division} ticks per quarter note ({TimeFormat})");
            o.AppendLine("track  events  notes     ticks  name");
            foreach (var t in Tracks)
            {
                // The widths match the heading line above; change both together.
                o.AppendLine(c, $"{t.Index,5}  {t.Events,6}  {t.NotesPlayed,5}  {t.TotalTicks,8}  {t.Name}");
            }
            o.AppendLine(c, $"tempo: {Tempo} us per quarter note ({Bpm} bpm); {TempoEvents} tempo event(s){(TempoEvents > 1 ? ", only the first is used" : "")}");
            o.AppendLine("difficulty  notes   first s    last s   min gap  held  error");
            foreach (var d in Difficulties)
            {
                o.AppendLine(c, $"{d.Difficulty,-10}  {d.Notes,5}  {d.First,8:0.000}  {d.Last,8:0.000}  {d.MinGap,8:0.000}  {d.Held,4}  {d.Error}");
            }
        }
        // Printed even when the chart could not be read. A beat grid takes precedence over any
        // difficulty found in the log.
        o.AppendLine(c, $"prepared: {Prepared.Count} notes, {(BeatGrid ? "beat grid (no usable chart)" : "from " + (Chosen ?? "no difficulty"))}{(SwitchMarks ? ", colour switch marks" : "")}");
        foreach (var line in Log)
        {
            o.AppendLine("  log: " + line);
        }
        if (Prepared.Count > 0)
        {
            o.AppendLine("    #    time s    jump s  key  idx  type");
            foreach (var n in Prepared)
            {
                o.AppendLine(c, $"{n.Index,5}  {n.Time,8:0.000}  {n.Jump,8:0.000}  {n.Key,3}  {n.StringIndex,3}  {n.Type}");
            }
        }
        return o.ToString();
    }
}
