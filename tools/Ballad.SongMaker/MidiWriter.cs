/*
 * Turns an arrangement, or chart notes with its tempo, into the bytes of a format 1 MIDI file.
 * Song and Chart collect events at absolute ticks in any order; Track sorts them, converts ticks
 * to deltas and wraps them in an MTrk chunk. File then puts the MThd header in front of the
 * finished chunks, so the tempo track has to be first in its list. Everything is built in memory
 * and no state is kept between calls.
 */
namespace Ballad.SongMaker;

/// <summary>Writes Standard MIDI Files (format 1): a tempo track and one track per part.</summary>
public static class MidiWriter
{
    /// <summary>
    /// Tick is absolute, and Order breaks ties within a tick: 0 controller or meta, 1 program, 2
    /// note-off, 3 note-on. Data is the whole message from its status byte on, without the delta
    /// time.
    /// </summary>
    sealed record Ev(long Tick, int Order, byte[] Data);

    /// <summary>The arrangement for the synthesiser.</summary>
    public static byte[] Song(Arrangement a)
    {
        var tracks = new List<byte[]> { TempoTrack(a) };
        foreach (var part in a.Parts.Where(p => p.Notes.Count > 0))
        {
            var events = new List<Ev>();
            // The channel is OR-ed into the low four bits of each status byte, so it must stay
            // within 0 to 15.
            var ch = part.Channel;
            foreach (var (tick, program) in part.Programs)
            {
                events.Add(new Ev(tick, 1, [(byte)(0xC0 | ch), (byte)program]));
            }
            // Channel 9, counted from zero, is the General MIDI drum channel; it gets no mix
            // settings here.
            if (ch != 9)
            {
                // Volume and a little reverb per part; the lead sits forward.
                var volume = part.Name switch { "lead" => 110, "double" => 70, "pad" => 78, "comp" => 88, _ => 100 };
                var pan = part.Name switch { "comp" => 44, "pad" => 84, "double" => 76, _ => 64 };
                events.Add(new Ev(0, 0, [(byte)(0xB0 | ch), 7, (byte)volume]));
                events.Add(new Ev(0, 0, [(byte)(0xB0 | ch), 10, (byte)pan]));
                events.Add(new Ev(0, 0, [(byte)(0xB0 | ch), 91, 40]));
            }
            foreach (var n in part.Notes)
            {
                events.Add(new Ev(n.Tick, 3, [(byte)(0x90 | ch), (byte)n.Key, (byte)n.Velocity]));
                // Sorting before a note-on at the same tick releases a repeated key before it is
                // struck again.
                events.Add(new Ev(n.Tick + n.Length, 2, [(byte)(0x80 | ch), (byte)n.Key, 0]));
            }
            tracks.Add(Track(events, a.TotalTicks, part.Name));
        }
        return File(tracks);
    }

    /// <summary>The chart: tempo track plus one track of notes in the difficulties' key ranges.</summary>
    public static byte[] Chart(Arrangement a, IReadOnlyList<List<ChartNote>> difficulties)
    {
        var events = new List<Ev>();
        foreach (var list in difficulties)
        {
            foreach (var n in list)
            {
                events.Add(new Ev(n.Tick, 3, [0x90, (byte)n.Key, 100]));
                events.Add(new Ev(n.Tick + n.Length, 2, [0x80, (byte)n.Key, 0]));
            }
        }
        return File([TempoTrack(a), Track(events, a.TotalTicks, "chart")]);
    }

    static byte[] TempoTrack(Arrangement a)
    {
        // The tempo event holds microseconds per quarter note in three bytes, high byte first:
        // 500000 (120 bpm) becomes 07 A1 20.
        var m = a.Mpqn;
        var denominatorPower = 2; // quarter-note beats
        var events = new List<Ev>
        {
            new(0, 0, [0xFF, 0x51, 3, (byte)(m >> 16), (byte)(m >> 8), (byte)m]),
            new(0, 0, [0xFF, 0x58, 4, (byte)a.Song.Meter, (byte)denominatorPower, 24, 8]),
        };
        return Track(events, a.TotalTicks, a.Song.Title);
    }

    static byte[] Track(List<Ev> events, long endTick, string name)
    {
        using var body = new MemoryStream();
        // The length field below counts these encoded bytes; characters outside ASCII turn into
        // '?'.
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        WriteVar(body, 0);
        body.Write([0xFF, 0x03]);
        WriteVar(body, nameBytes.Length);
        body.Write(nameBytes);
        long now = 0;
        // Stable order: at one tick, controls, then note-offs, then note-ons.
        foreach (var e in events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
        {
            WriteVar(body, e.Tick - now);
            body.Write(e.Data);
            now = e.Tick;
        }
        // Pads the track up to endTick. An event past endTick would make the delta negative, which
        // WriteVar cannot encode, hence the floor of zero.
        WriteVar(body, Math.Max(0, endTick - now));
        body.Write([0xFF, 0x2F, 0x00]);
        var bytes = body.ToArray();
        using var chunk = new MemoryStream();
        chunk.Write("MTrk"u8);
        WriteBE(chunk, bytes.Length, 4);
        chunk.Write(bytes);
        return chunk.ToArray();
    }

    static byte[] File(List<byte[]> tracks)
    {
        using var s = new MemoryStream();
        s.Write("MThd"u8);
        WriteBE(s, 6, 4);
        WriteBE(s, 1, 2);
        WriteBE(s, tracks.Count, 2);
        WriteBE(s, Arrangement.Ppq, 2);
        foreach (var t in tracks)
        {
            s.Write(t);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Writes the low bytes of value, high byte first: 480 in two bytes is 01 E0.
    /// </summary>
    static void WriteBE(Stream s, long value, int bytes)
    {
        for (var i = bytes - 1; i >= 0; i--)
        {
            s.WriteByte((byte)(value >> (8 * i)));
        }
    }

    /// <summary>
    /// MIDI variable-length number: seven bits per byte, with the top bit set on all but the last.
    /// The groups come out lowest first, so the stack reverses them: 200 gives 81 48. Zero still
    /// writes one byte; value must not be negative.
    /// </summary>
    static void WriteVar(Stream s, long value)
    {
        var buffer = new Stack<byte>();
        buffer.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            buffer.Push((byte)((value & 0x7F) | 0x80));
            value >>= 7;
        }
        while (buffer.Count > 0)
        {
            s.WriteByte(buffer.Pop());
        }
    }
}
