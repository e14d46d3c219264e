using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

public sealed class BinaryContentHeader
{
    /// <summary>Low 15 bits of the division word.</summary>
    public int deltaTicksPerQuarterNote;
    public MidiFormat MidiFormat = MidiFormat.SingleTrack;
    /// <summary>Recorded only; timing always treats the division as ticks per quarter note.</summary>
    public MidiTimeFormat TimeFormat = MidiTimeFormat.TicksPerBeat;

    /// <summary>Formats other than 0, 1 and 2 leave the field as it was.</summary>
    public void setMidiFormat(int format)
    {
        switch (format)
        {
            case 0:
                MidiFormat = MidiFormat.SingleTrack;
                break;
            case 1:
                MidiFormat = MidiFormat.MultiTrack;
                break;
            case 2:
                MidiFormat = MidiFormat.MultiSong;
                break;
        }
    }
}
