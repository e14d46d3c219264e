using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

/// <summary>One note of a melody or chart in seconds; Key is the MIDI key.</summary>
public readonly record struct TimedNote(double Start, double Length, byte Key);

/// <summary>
/// Writes a chart from a melody: the melody's top line, its contour laid over each difficulty's
/// key range, thinned per difficulty so that easier ones keep longer gaps. Keys with pitch class 4
/// are left out since they mark colour switches.
/// </summary>
public static class ChartMaker
{
    public const int Division = 480;
    public const uint DefaultTempo = 500000;

    /// <summary>Shortest gap of each difficulty as a multiple of the filter's minimum gap, by <see cref="Difficulty"/>.</summary>
    static readonly double[] GapFactor = [3.0, 2.4, 1.8, 1.3, 1.0];

    // Keeps the kept gaps clear of the filter's threshold after float rounding in the game.
    const double GapMargin = 0.01;

    public sealed record Result(byte[] Midi, uint Tempo, IReadOnlyList<TimedNote> Melody, IReadOnlyDictionary<Difficulty, IReadOnlyList<TimedNote>> Charts);

    /// <summary>Notes of a MIDI file in seconds (the whole tempo map applied), drums left out, by start time.</summary>
    public static List<TimedNote> ReadNotes(BinaryContentFile file, out uint firstTempo)
    {
        if (file.mheader.TimeFormat == MidiTimeFormat.FamesPerSecond || file.mheader.deltaTicksPerQuarterNote == 0)
        {
            throw new InvalidDataException("the melody's time division must be ticks per quarter note");
        }
        var tempos = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, true)
            .Select(e => (Tick: e.deltaTimeFromStart, Mpqn: e.Parameters[0].AsUInt32()))
            .Where(e => e.Mpqn > 0)
            .OrderBy(e => e.Tick)
            .ToList();
        firstTempo = tempos.Count > 0 ? tempos[0].Mpqn : DefaultTempo;
        var division = (double)file.mheader.deltaTicksPerQuarterNote;

        double Seconds(ulong tick)
        {
            double seconds = 0;
            ulong at = 0;
            double mpqn = DefaultTempo;
            foreach (var (t, m) in tempos)
            {
                if (t >= tick)
                {
                    break;
                }
                seconds += (t - at) * mpqn / 1e6 / division;
                at = t;
                mpqn = m;
            }
            return seconds + (tick - at) * mpqn / 1e6 / division;
        }

        var notes = new List<TimedNote>();
        foreach (var track in file.tracks)
        {
            var open = new Dictionary<int, Stack<ulong>>();
            foreach (var e in track.midiEvents)
            {
                if (e.channel == 9 || !e.isChannelEvent())
                {
                    continue;
                }
                var id = (e.channel << 8) | e.parameter1;
                if (e.midiChannelEvent == MidiChannelEvent.Note_On)
                {
                    if (!open.TryGetValue(id, out var s))
                    {
                        open[id] = s = new Stack<ulong>();
                    }
                    s.Push(e.deltaTimeFromStart);
                }
                else if (e.midiChannelEvent == MidiChannelEvent.Note_Off && open.TryGetValue(id, out var s) && s.Count > 0)
                {
                    var on = Seconds(s.Pop());
                    notes.Add(new TimedNote(on, Seconds(e.deltaTimeFromStart) - on, e.parameter1));
                }
            }
            foreach (var (id, s) in open)
            {
                while (s.Count > 0)
                {
                    var on = Seconds(s.Pop());
                    notes.Add(new TimedNote(on, Seconds(track.totalTime) - on, (byte)(id & 0xFF)));
                }
            }
        }
        notes.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : b.Key.CompareTo(a.Key));
        return notes;
    }

    /// <summary>The highest note of each onset (notes starting within a millisecond share one).</summary>
    public static List<TimedNote> TopLine(IReadOnlyList<TimedNote> notes)
    {
        var line = new List<TimedNote>();
        foreach (var n in notes.OrderBy(n => n.Start))
        {
            if (line.Count > 0 && n.Start - line[^1].Start < 0.001)
            {
                if (n.Key > line[^1].Key)
                {
                    line[^1] = n with { Start = line[^1].Start };
                }
                continue;
            }
            line.Add(n);
        }
        return line;
    }

    /// <summary>The keys a difficulty's notes use: its range without pitch class 4.</summary>
    public static byte[] KeysOf(Difficulty d) =>
        Enumerable.Range(ContentNoteGenerator.lowestNotes[(int)d], ContentNoteGenerator.highestNotes[(int)d] - ContentNoteGenerator.lowestNotes[(int)d] + 1)
            .Where(k => k % 12 != 4).Select(k => (byte)k).ToArray();

    /// <summary>The melody thinned for one difficulty and laid over its keys.</summary>
    public static List<TimedNote> ChartFor(IReadOnlyList<TimedNote> line, Difficulty d, double minTime)
    {
        var keys = KeysOf(d);
        var low = line.Min(n => n.Key);
        var high = line.Max(n => n.Key);
        var gap = minTime * GapFactor[(int)d] + GapMargin;
        var kept = new List<TimedNote>();
        foreach (var n in line)
        {
            if (kept.Count > 0 && n.Start - kept[^1].Start < gap)
            {
                continue;
            }
            var slot = high == low ? keys.Length / 2 : (int)Math.Round((n.Key - low) * (keys.Length - 1) / (double)(high - low));
            kept.Add(n with { Key = keys[slot] });
        }
        // A note ends by the next one's start, so note-off order stays start order.
        for (var i = 0; i + 1 < kept.Count; i++)
        {
            var room = kept[i + 1].Start - kept[i].Start;
            if (kept[i].Length > room)
            {
                kept[i] = kept[i] with { Length = room };
            }
        }
        return kept;
    }

    /// <summary>Builds the chart of a melody file; fails on a melody with fewer than two notes.</summary>
    public static Result Make(byte[] melodyMidi, double minTime)
    {
        var file = new BinaryContentFile(melodyMidi);
        var line = TopLine(ReadNotes(file, out var tempo));
        if (line.Count < 2)
        {
            throw new InvalidDataException($"the melody has {line.Count} note(s); a chart needs at least 2");
        }
        var charts = new Dictionary<Difficulty, IReadOnlyList<TimedNote>>();
        for (var d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            charts[d] = ChartFor(line, d, minTime);
        }
        var midi = Write(tempo, charts.Values.SelectMany(c => c));
        return new Result(midi, tempo, line, charts);
    }

    /// <summary>A two-track chart file (tempo track, note track) at <see cref="Division"/> ticks per quarter note.</summary>
    public static byte[] Write(uint tempo, IEnumerable<TimedNote> notes)
    {
        var secondsPerTick = tempo / 1e6 / Division;
        var events = new List<(long Tick, int Order, byte[] Bytes)>();
        foreach (var n in notes)
        {
            var on = (long)Math.Round(n.Start / secondsPerTick);
            var off = Math.Max(on + 1, (long)Math.Round((n.Start + n.Length) / secondsPerTick));
            events.Add((on, 1, [0x90, n.Key, 100]));
            events.Add((off, 0, [0x80, n.Key, 0]));
        }
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var conductor = new SmfTrackWriter();
        conductor.Meta(0, 0x03, "chart"u8);
        conductor.Meta(0, 0x51, [(byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo]);
        conductor.Meta(0, 0x58, [4, 2, 24, 8]);
        conductor.Meta(0, 0x2F, []);

        var body = new SmfTrackWriter();
        body.Meta(0, 0x03, "notes"u8);
        long last = 0;
        foreach (var (tick, _, bytes) in events)
        {
            body.Event((uint)(tick - last), bytes);
            last = tick;
        }
        body.Meta(0, 0x2F, []);
        return SmfTrackWriter.File(1, Division, conductor, body);
    }
}

/// <summary>Writes the events of one track chunk with explicit status bytes.</summary>
public sealed class SmfTrackWriter
{
    readonly List<byte> bytes = [];

    public void Event(uint delta, ReadOnlySpan<byte> message)
    {
        VarInt(delta);
        foreach (var b in message)
        {
            bytes.Add(b);
        }
    }

    public void Meta(uint delta, byte type, ReadOnlySpan<byte> data)
    {
        if (data.Length > 127)
        {
            throw new ArgumentException("meta events longer than 127 bytes are not supported", nameof(data));
        }
        VarInt(delta);
        bytes.Add(0xFF);
        bytes.Add(type);
        bytes.Add((byte)data.Length);
        foreach (var b in data)
        {
            bytes.Add(b);
        }
    }

    void VarInt(uint value)
    {
        Span<byte> tmp = stackalloc byte[5];
        var n = 0;
        do
        {
            tmp[n++] = (byte)(value & 0x7F);
            value >>= 7;
        }
        while (value != 0);
        for (var i = n - 1; i >= 0; i--)
        {
            bytes.Add((byte)(tmp[i] | (i > 0 ? 0x80 : 0)));
        }
    }

    public static byte[] File(int format, int division, params SmfTrackWriter[] tracks)
    {
        var o = new List<byte>();
        o.AddRange("MThd"u8.ToArray());
        o.AddRange([0, 0, 0, 6, (byte)(format >> 8), (byte)format, (byte)(tracks.Length >> 8), (byte)tracks.Length, (byte)(division >> 8), (byte)division]);
        foreach (var t in tracks)
        {
            o.AddRange("MTrk"u8.ToArray());
            var n = t.bytes.Count;
            o.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            o.AddRange(t.bytes);
        }
        return [.. o];
    }
}
