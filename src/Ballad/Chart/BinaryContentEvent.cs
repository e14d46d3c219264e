/*
 * Holds one MIDI event as the few raw fields a parser fills in, and turns them into a five-slot
 * parameter array only when that is asked for. Reading Parameters calls BuildParameters, which
 * tries the channel kind first and the meta kind after it. The array is then cached, so a raw
 * field changed after that first read no longer shows in it.
 */
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

public sealed class BinaryContentEvent
{
    public const int ParameterCount = 5;

    /// <summary>Delta ticks at parse; CombineTracks rewrites it.</summary>
    public uint sampleTime;
    /// <summary>Delta ticks as read.</summary>
    public uint deltaTime;
    /// <summary>Absolute tick within the event's own track; never rewritten.</summary>
    public ulong deltaTimeFromStart;
    public MidiMetaEvent midiMetaEvent = MidiMetaEvent.None;
    public MidiChannelEvent midiChannelEvent = MidiChannelEvent.None;
    public byte parameter1;
    public byte parameter2;
    public byte channel;

    // What the parameter slots are built from on first use: most events are notes whose slots
    // nobody reads, so the parser doesn't pay for them.
    internal byte metaLength;
    /// <summary>
    /// For Tempo, the three data bytes as one 24-bit number; for SMPTE offset, time and key
    /// signature, up to four data bytes packed from the top byte down.
    /// </summary>
    internal uint rawValue;
    /// <summary>
    /// A string for the text kinds, a byte[] for sequencer-specific data; the casts in
    /// BuildParameters rely on that pairing.
    /// </summary>
    internal object? payload;
    BinaryContentValue[]? parameters;

    public BinaryContentValue[] Parameters
    {
        get => parameters ??= BuildParameters();
        set => parameters = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Only the meta kind is tested, so an event with both kinds None, as a system exclusive is
    /// left, counts as a channel event too.
    /// </summary>
    public bool isChannelEvent() => midiMetaEvent == MidiMetaEvent.None;

    BinaryContentValue[] BuildParameters()
    {
        var p = new BinaryContentValue[ParameterCount];
        switch (midiChannelEvent)
        {
            case MidiChannelEvent.Note_On:
            case MidiChannelEvent.Note_Off:
            case MidiChannelEvent.Controller:
                p[0] = channel;
                p[1] = parameter1;
                p[2] = parameter2;
                return p;
            case MidiChannelEvent.Program_Change:
                p[0] = channel;
                p[1] = parameter1;
                return p;
            case MidiChannelEvent.Pitch_Bend:
                p[0] = channel;
                // Two 7-bit halves, the low one first: 0 and 64 give 64 << 7 = 8192, the centre of
                // the 14-bit range.
                p[1] = (double)(parameter1 | (parameter2 << 7));
                return p;
            case MidiChannelEvent.Note_Aftertouch:
            case MidiChannelEvent.Channel_Aftertouch:
                p[0] = channel;
                return p;
        }
        switch (midiMetaEvent)
        {
            case MidiMetaEvent.Text_Event:
            case MidiMetaEvent.Copyright_Notice:
            case MidiMetaEvent.Sequence_Or_Track_Name:
                p[0] = metaLength;
                p[1] = (string)payload!;
                break;
            case MidiMetaEvent.Instrument_Name:
            case MidiMetaEvent.Lyric_Text:
            case MidiMetaEvent.Marker_Text:
            case MidiMetaEvent.Cue_Point:
                p[0] = (string)payload!;
                break;
            case MidiMetaEvent.Midi_Channel_Prefix_Assignment:
                p[0] = parameter1;
                p[1] = parameter2;
                break;
            case MidiMetaEvent.Tempo:
                p[0] = rawValue;
                p[4] = metaLength;
                break;
            case MidiMetaEvent.Smpte_Offset:
            case MidiMetaEvent.Time_Signature:
            case MidiMetaEvent.Key_Signature:
                for (var i = 0; i < Math.Min((int)metaLength, 4); i++)
                {
                    // The first byte sits at the top: 0x04021808 gives 4, 2, 24, 8. With a shorter
                    // metaLength the remaining slots keep their default.
                    p[i] = (byte)(rawValue >> (24 - 8 * i));
                }
                break;
            case MidiMetaEvent.Sequencer_Specific_Event:
                p[0] = (byte[])payload!;
                p[4] = metaLength;
                break;
        }
        return p;
    }

    public override string ToString() =>
        $"@{deltaTimeFromStart} +{deltaTime} {(isChannelEvent() ? midiChannelEvent.ToString() : midiMetaEvent.ToString())} ch{channel} {parameter1} {parameter2}";
}
