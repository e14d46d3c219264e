/*
 * Reads a MIDI file from a byte array in the constructor: Parse checks the header, then a
 * TrackParser decodes each track chunk into a BinaryContentTrack, gathering events in one
 * EventBuffer that the tracks share. A failure other than running out of memory reaches the caller
 * as MidiLoadException. The merged track is built later, on the first read of CombinedTrack. It
 * holds the same event objects as the tracks, and merging rewrites their sampleTime, so from then
 * on deltaTime and deltaTimeFromStart are what still tells an event's place in its own track.
 */
using System.Text;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

/// <summary>
/// A Standard MIDI File parsed whole from memory: header, tracks of events, and on request one
/// merged, tick-ordered track whose records are shared with the tracks.
/// </summary>
public sealed class BinaryContentFile
{
    /// <summary>
    /// Goes with MPQN: 60000000 / 500000 = 120. The MicroSecondsPerQuarterNote setter keeps the two
    /// in step, a direct write to either field doesn't; parsing sets neither, even when the file
    /// has tempo events.
    /// </summary>
    public uint BPM = 120;
    public uint MPQN = 500000;
    public bool sequenceReadyFormat;
    public BinaryContentHeader mheader = new();
    public BinaryContentTrack[] tracks = [];
    public BinaryContentTrack? combinedTrack;

    public BinaryContentFile(byte[] data)
    {
        try
        {
            // Checked inside the try, so a null array also surfaces as MidiLoadException.
            ArgumentNullException.ThrowIfNull(data);
            Parse(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new MidiLoadException(e);
        }
    }

    public uint MicroSecondsPerQuarterNote
    {
        get => MPQN;
        set
        {
            MPQN = value;
            // Whole-number division drops the fraction: 450000 gives 133, not 133.33. Zero is kept
            // apart because it would divide by zero.
            BPM = value == 0 ? 0 : 60000000u / value;
        }
    }

    public BinaryContentHeader MidiHeader => mheader;

    /// <summary>
    /// Stays null for a file with fewer than two tracks, since CombineTracks then builds nothing;
    /// callers must be ready for that and read tracks instead.
    /// </summary>
    public BinaryContentTrack? CombinedTrack
    {
        get
        {
            if (combinedTrack is null)
            {
                CombineTracks();
            }
            return combinedTrack;
        }
    }

    public static byte GetChannel(byte statusbyte) => (byte)(statusbyte & 0x0F);

    /// <summary>Reads a variable-length delta time of at most four bytes.</summary>
    public static uint ReadDeltaTime(byte[] data, int currentIndex, out ushort numOfBytes)
    {
        // Each byte adds seven bits, high ones first, and a clear top bit ends the number: 0x81
        // 0x48 gives (1 << 7) | 72 = 200 with numOfBytes 2. A fourth byte with its top bit still
        // set is refused.
        uint value = 0;
        for (var n = 0; n < 4; n++)
        {
            if ((uint)(currentIndex + n) >= (uint)data.Length)
            {
                throw new EndOfStreamException("read past the end of the track data");
            }
            var b = data[currentIndex + n];
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0)
            {
                numOfBytes = (ushort)(n + 1);
                return value;
            }
        }
        throw new FormatException(MidiLoadException.InvalidVarInt);
    }

    /// <summary>Events of both kinds given; the merged track unless it is missing or the originals are asked for.</summary>
    public List<BinaryContentEvent> getAllMidiEventsofType(MidiChannelEvent eventChannelType, MidiMetaEvent eventMetaType, bool isRequireOriginal)
    {
        var found = new List<BinaryContentEvent>();
        // Looks at the field, not the property, so asking for events never triggers the merge. The
        // result is in tick order from the merged track, but track after track otherwise.
        if (combinedTrack is not null && !isRequireOriginal)
        {
            Collect(combinedTrack);
        }
        else
        {
            foreach (var t in tracks)
            {
                Collect(t);
            }
        }
        return found;

        void Collect(BinaryContentTrack track)
        {
            foreach (var e in track.midiEvents)
            {
                if (e.midiChannelEvent == eventChannelType && e.midiMetaEvent == eventMetaType)
                {
                    found.Add(e);
                }
            }
        }
    }

    /// <summary>Merges all tracks by absolute tick; events at one tick keep track order, then file order.</summary>
    public void CombineTracks()
    {
        // Meant to run once per file: the loop below reads sampleTime as a delta within the track,
        // and the end of this method leaves a delta within the merged track there. A second run
        // would add up the wrong ticks; the null check in CombinedTrack prevents that for its
        // readers.
        if (tracks.Length < 2)
        {
            return;
        }
        var programs = new List<byte>();
        var drums = new List<byte>();
        uint notes = 0;
        var capacity = 0;
        foreach (var t in tracks)
        {
            AddDistinct(programs, t.programs);
            AddDistinct(drums, t.drumPrograms);
            notes += t.notesPlayed;
            capacity += t.midiEvents.Length;
        }

        // The key orders by the 32-bit tick first and the position of insertion second, which is
        // the bucket order: ascending ticks, each bucket in insertion order.
        var keys = new ulong[capacity];
        var merged = new BinaryContentEvent[capacity];
        var k = 0;
        var sorted = true;
        foreach (var t in tracks)
        {
            uint run = 0;
            foreach (var e in t.midiEvents)
            {
                run += e.sampleTime;
                e.sampleTime = run;
                // At tick 480 the eighth event gets (480 << 32) | 7. No two keys are equal, so
                // Array.Sort, which isn't stable, still leaves events of one tick in insertion
                // order.
                keys[k] = ((ulong)run << 32) | (uint)k;
                merged[k] = e;
                if (k > 0 && keys[k] < keys[k - 1])
                {
                    sorted = false;
                }
                k++;
            }
        }
        if (!sorted)
        {
            Array.Sort(keys, merged);
        }

        var track = new BinaryContentTrack { programs = [.. programs], drumPrograms = [.. drums], midiEvents = merged };
        uint previous = 0;
        // Absolute ticks go back to deltas, read from the keys since those were sorted together
        // with the events: ticks 0, 96, 96, 480 become 0, 96, 0, 384. Their sum, totalTime, is the
        // last event's tick.
        for (var i = 0; i < merged.Length; i++)
        {
            var a = (uint)(keys[i] >> 32);
            merged[i].sampleTime = a - previous;
            previous = a;
            track.totalTime += merged[i].sampleTime;
        }
        track.notesPlayed = notes;
        combinedTrack = track;
    }

    static void AddDistinct(List<byte> into, byte[] values)
    {
        foreach (var v in values)
        {
            if (!into.Contains(v))
            {
                into.Add(v);
            }
        }
    }

    void Parse(byte[] data)
    {
        var pos = 0;
        if (!Magic(data, ref pos, "MThd"u8))
        {
            throw new FormatException(MidiLoadException.NotMidi);
        }
        // The header's length field is not trusted: exactly six header bytes follow it.
        pos = Math.Min(pos + 4, data.Length);
        var format = ReadUInt16(data, ref pos);
        mheader.setMidiFormat(format);
        // Read as a signed number, so a count of 0x8000 or more comes out negative and is refused
        // below.
        var count = (short)ReadUInt16(data, ref pos);
        if (count < 0)
        {
            throw new FormatException(MidiLoadException.InvalidTrack);
        }
        // Returns before the division is read, so a file without tracks keeps the time format its
        // header object started with.
        if (count == 0)
        {
            tracks = [];
            return;
        }
        var division = ReadUInt16(data, ref pos);
        // The top bit picks the time format, the other fifteen are stored as they are: 0x01E0
        // means 480 ticks per beat.
        mheader.deltaTicksPerQuarterNote = division & 0x7FFF;
        mheader.TimeFormat = (division & 0x8000) != 0 ? MidiTimeFormat.FamesPerSecond : MidiTimeFormat.TicksPerBeat;

        // Every track takes at least 8 bytes, so the declared count can't size anything by itself.
        var list = new List<BinaryContentTrack>(Math.Min(count, (data.Length - pos) / 8 + 1));
        // One buffer serves the tracks in turn; each successful Run empties it, so no track sees
        // another's events.
        var scratch = new EventBuffer();
        for (var i = 0; i < count; i++)
        {
            var track = new BinaryContentTrack();
            list.Add(track);
            if (!Magic(data, ref pos, "MTrk"u8))
            {
                throw new FormatException(MidiLoadException.InvalidTrack);
            }
            var length = (int)ReadUInt32(data, ref pos);
            if (length < 0)
            {
                throw new FormatException(MidiLoadException.InvalidTrack);
            }
            // A length past the end of the file would zero-fill the rest: those zeros may finish an
            // event begun in the file, but no event starts in them (a few bytes could claim
            // gigabytes of events otherwise).
            var held = Math.Min(length, data.Length - pos);
            try
            {
                new TrackParser(data, pos, held, length, track, scratch).Run();
            }
            catch
            {
                // Hands the pooled array back, cleared of the half-read track's events, before the
                // exception goes on to the constructor.
                scratch.Release();
                throw;
            }
            pos += held;
        }
        scratch.Release();
        tracks = [.. list];
    }

    static bool Magic(byte[] data, ref int pos, ReadOnlySpan<byte> expected)
    {
        var n = Math.Min(4, data.Length - pos);
        var ok = n == 4 && data.AsSpan(pos, 4).SequenceEqual(expected);
        pos += n;
        return ok;
    }

    static ushort ReadUInt16(byte[] data, ref int pos)
    {
        if (data.Length - pos < 2)
        {
            throw new EndOfStreamException("read past the end of the file");
        }
        var v = (ushort)((data[pos] << 8) | data[pos + 1]);
        pos += 2;
        return v;
    }

    static uint ReadUInt32(byte[] data, ref int pos)
    {
        if (data.Length - pos < 4)
        {
            throw new EndOfStreamException("read past the end of the file");
        }
        var v = (uint)((data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3]);
        pos += 4;
        return v;
    }

    /// <summary>
    /// Collects one track's events in pooled arrays: a long track would otherwise put every
    /// doubling of a list on the large object heap.
    /// </summary>
    sealed class EventBuffer
    {
        /// <summary>
        /// Rent may give a longer array than asked for, so items.Length, not 256, is the capacity.
        /// </summary>
        BinaryContentEvent[] items = System.Buffers.ArrayPool<BinaryContentEvent>.Shared.Rent(256);
        int count;

        public void Add(BinaryContentEvent e)
        {
            if (count == items.Length)
            {
                var bigger = System.Buffers.ArrayPool<BinaryContentEvent>.Shared.Rent(items.Length * 2);
                Array.Copy(items, bigger, count);
                System.Buffers.ArrayPool<BinaryContentEvent>.Shared.Return(items, clearArray: true);
                items = bigger;
            }
            items[count++] = e;
        }

        public BinaryContentEvent[] ToArrayAndClear()
        {
            var result = items.AsSpan(0, count).ToArray();
            items.AsSpan(0, count).Clear();
            count = 0;
            return result;
        }

        public void Release()
        {
            // Has to be the last call: with the empty array that is left, doubling its length
            // still gives no room, and Add would fail.
            System.Buffers.ArrayPool<BinaryContentEvent>.Shared.Return(items, clearArray: true);
            items = [];
            count = 0;
        }
    }

    /// <summary>Parses the events of one track chunk.</summary>
    ref struct TrackParser
    {
        /// <summary>
        /// The bytes of the chunk that the file has; length is what the chunk claims. Where length
        /// is greater, the gap reads as zeros through At.
        /// </summary>
        readonly ReadOnlySpan<byte> held;
        readonly int length;
        readonly BinaryContentTrack track;
        readonly EventBuffer events;
        /// <summary>
        /// Null until the first program change outside the drum channel. The list then starts with
        /// 0, so program 0 is listed even if no event picks it; drums works the same way.
        /// </summary>
        List<byte>? programs;
        List<byte>? drums;

        public TrackParser(byte[] data, int start, int heldLength, int length, BinaryContentTrack track, EventBuffer scratch)
        {
            held = data.AsSpan(start, heldLength);
            this.length = length;
            this.track = track;
            events = scratch;
        }

        /// <summary>A byte of the chunk: the file's, a zero of the tail, or past the chunk's end.</summary>
        readonly byte At(int i)
        {
            if ((uint)i < (uint)held.Length)
            {
                return held[i];
            }
            if ((uint)i < (uint)length)
            {
                return 0;
            }
            throw new EndOfStreamException("read past the end of the track data");
        }

        public void Run()
        {
            var index = 0;
            byte running = 0;
            byte runningChannel = 0;
            ulong tick = 0;
            // Goes on to the end of the held bytes: an End_of_Track event is stored like the
            // others and doesn't stop the loop.
            while (index < held.Length)
            {
                uint delta = 0;
                var n = 0;
                byte b;
                do
                {
                    if (n == 4)
                    {
                        throw new FormatException(MidiLoadException.InvalidVarInt);
                    }
                    b = At(index + n);
                    delta = (delta << 7) | (uint)(b & 0x7F);
                    n++;
                }
                while ((b & 0x80) != 0);
                tick += delta;
                var e = new BinaryContentEvent { sampleTime = delta, deltaTime = delta, deltaTimeFromStart = tick };

                var p = index + n;
                var first = At(p);
                byte status, channel;
                int s;
                // A set top bit marks a new status byte. Otherwise the event reuses the previous
                // status and p is already its first data byte, so s steps back one to keep the
                // data at s + 1. In 0x90 60 64, then delta 0 and 62 64, the second event has s on
                // the delta byte and reads 62 as its note.
                if (first >= 0x80)
                {
                    status = first;
                    channel = (byte)(first & 0x0F);
                    s = p;
                }
                else
                {
                    if (running == 0)
                    {
                        // A data byte with no status before it: nothing sensible to decode.
                        throw new FormatException(MidiLoadException.InvalidTrack);
                    }
                    status = running;
                    channel = runningChannel;
                    s = p - 1;
                }
                // Drops the channel from the status: 0x93 becomes 0x90 with channel 3. 0xFF stays
                // whole, since its high half alone would look like a system exclusive.
                var kind = status == 0xFF ? (byte)0xFF : (byte)(status & 0xF0);
                running = kind;
                runningChannel = channel;

                // Each handler takes the position of the status and returns the one just after its
                // event, where the next delta time begins.
                index = kind switch
                {
                    0xFF => Meta(e, s),
                    0xF0 => SystemExclusive(s),
                    _ => Channel(e, kind, channel, s),
                };
                events.Add(e);
                track.totalTime += delta;
            }
            track.midiEvents = events.ToArrayAndClear();
            if (programs is not null)
            {
                track.programs = [.. programs];
            }
            if (drums is not null)
            {
                track.drumPrograms = [.. drums];
            }
        }

        int Channel(BinaryContentEvent e, byte kind, byte channel, int s)
        {
            e.channel = channel;
            switch (kind)
            {
                case 0x80:
                    e.midiChannelEvent = MidiChannelEvent.Note_Off;
                    e.parameter1 = At(s + 1);
                    e.parameter2 = At(s + 2);
                    return s + 3;
                case 0x90:
                    e.parameter1 = At(s + 1);
                    e.parameter2 = At(s + 2);
                    // A note-on with velocity 0 is the MIDI way to release a key, so it is stored
                    // as Note_Off.
                    e.midiChannelEvent = e.parameter2 == 0 ? MidiChannelEvent.Note_Off : MidiChannelEvent.Note_On;
                    track.notesPlayed++;
                    return s + 3;
                case 0xA0:
                    e.midiChannelEvent = MidiChannelEvent.Note_Aftertouch;
                    e.parameter1 = At(s + 1);
                    e.parameter2 = At(s + 2);
                    return s + 3;
                case 0xB0:
                    e.midiChannelEvent = MidiChannelEvent.Controller;
                    e.parameter1 = At(s + 1);
                    e.parameter2 = At(s + 2);
                    return s + 3;
                case 0xC0:
                    e.midiChannelEvent = MidiChannelEvent.Program_Change;
                    e.parameter1 = At(s + 1);
                    // Channel 9, counted from 0, is the General MIDI drum channel, so its programs
                    // are kept apart. Changes to 0, 24 and 24 leave [0, 24].
                    var list = channel == 9 ? (drums ??= [0]) : (programs ??= [0]);
                    if (!list.Contains(e.parameter1))
                    {
                        list.Add(e.parameter1);
                    }
                    return s + 2;
                case 0xD0:
                    e.midiChannelEvent = MidiChannelEvent.Channel_Aftertouch;
                    e.parameter1 = At(s + 1);
                    return s + 2;
                // Only 0xE0 is left here: Run sends 0xF0 and 0xFF elsewhere, and each kind is at
                // least 0x80.
                default:
                    e.midiChannelEvent = MidiChannelEvent.Pitch_Bend;
                    e.parameter1 = At(s + 1);
                    e.parameter2 = At(s + 2);
                    return s + 3;
            }
        }

        /// <summary>Runs from the status byte through the first 0xF7; the event's length field is not used.</summary>
        readonly int SystemExclusive(int s)
        {
            var rest = s < held.Length ? held[s..] : [];
            var end = rest.IndexOf((byte)0xF7);
            if (end < 0)
            {
                // The zero tail holds no 0xF7 either: the scan would only run into the chunk's end.
                throw new EndOfStreamException("read past the end of the track data");
            }
            return s + end + 1;
        }

        int Meta(BinaryContentEvent e, int s)
        {
            // Type and length follow the status, so data starts at s + 3. Kinds with a data size
            // fixed here return on their own; the others reach the shared return at the end, which
            // steps over len bytes.
            var type = At(s + 1);
            var len = At(s + 2);
            e.metaLength = len;
            switch (type)
            {
                case 0x00:
                    e.midiMetaEvent = MidiMetaEvent.Sequence_Number;
                    break;
                case 0x01:
                case 0x02:
                case 0x03:
                    e.midiMetaEvent = type switch
                    {
                        0x01 => MidiMetaEvent.Text_Event,
                        0x02 => MidiMetaEvent.Copyright_Notice,
                        _ => MidiMetaEvent.Sequence_Or_Track_Name,
                    };
                    e.parameter1 = len;
                    var text = Text(s + 3, len);
                    e.payload = text;
                    // A later event of the same type replaces the name, so the track ends up with
                    // the last; lyric and marker texts work alike.
                    if (type == 0x03)
                    {
                        track.trackName = text;
                    }
                    break;
                case 0x04:
                case 0x05:
                case 0x06:
                case 0x07:
                    e.midiMetaEvent = type switch
                    {
                        0x04 => MidiMetaEvent.Instrument_Name,
                        0x05 => MidiMetaEvent.Lyric_Text,
                        0x06 => MidiMetaEvent.Marker_Text,
                        _ => MidiMetaEvent.Cue_Point,
                    };
                    var t = Text(s + 3, len);
                    e.payload = t;
                    if (type == 0x05)
                    {
                        track.lyricText = t;
                    }
                    else if (type == 0x06)
                    {
                        track.markerText = t;
                    }
                    break;
                case 0x20:
                    e.midiMetaEvent = MidiMetaEvent.Midi_Channel_Prefix_Assignment;
                    e.parameter1 = len;
                    e.parameter2 = At(s + 3);
                    return s + 4;
                case 0x2F:
                    e.midiMetaEvent = MidiMetaEvent.End_of_Track;
                    return s + 3;
                case 0x51:
                    e.midiMetaEvent = MidiMetaEvent.Tempo;
                    // Microseconds per quarter note, high byte first: 07 A1 20 gives 500000, or
                    // 120 beats a minute.
                    e.rawValue = ((uint)At(s + 3) << 16) | ((uint)At(s + 4) << 8) | At(s + 5);
                    return s + 6;
                case 0x54:
                case 0x58:
                case 0x59:
                    e.midiMetaEvent = type switch
                    {
                        0x54 => MidiMetaEvent.Smpte_Offset,
                        0x58 => MidiMetaEvent.Time_Signature,
                        _ => MidiMetaEvent.Key_Signature,
                    };
                    uint packed = 0;
                    for (var i = 0; i < Math.Min((int)len, 4); i++)
                    {
                        // At most four bytes are kept, the first at the top: 04 02 18 08 gives
                        // 0x04021808. A fifth byte, as in an SMPTE offset, is stepped over by len.
                        packed |= (uint)At(s + 3 + i) << (24 - 8 * i);
                    }
                    e.rawValue = packed;
                    break;
                case 0x7F:
                    e.midiMetaEvent = MidiMetaEvent.Sequencer_Specific_Event;
                    e.payload = Bytes(s + 3, len);
                    break;
            }
            // Types without a case come here too: their data is skipped, and the event is still
            // stored, with both kinds None.
            return s + 3 + len;
        }

        readonly byte[] Bytes(int from, int count)
        {
            // Copies in one go when the data is in the file; otherwise byte by byte through At,
            // which gives zeros for the tail and throws past the chunk's end.
            if (from + count <= held.Length)
            {
                return held.Slice(from, count).ToArray();
            }
            var copy = new byte[count];
            for (var i = 0; i < count; i++)
            {
                copy[i] = At(from + i);
            }
            return copy;
        }

        /// <summary>
        /// Bytes that aren't valid UTF-8 become replacement characters instead of an exception, so
        /// a text in another encoding still loads.
        /// </summary>
        readonly string Text(int from, int count) =>
            from + count <= held.Length ? Encoding.UTF8.GetString(held.Slice(from, count)) : Encoding.UTF8.GetString(Bytes(from, count));
    }
}
