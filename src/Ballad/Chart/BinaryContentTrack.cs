namespace Ballad.Chart;

public sealed class BinaryContentTrack
{
    /// <summary>Events with a note-on status, velocity-0 ones included.</summary>
    public uint notesPlayed;
    /// <summary>Sum of the delta times: the tick of the last event.</summary>
    public ulong totalTime;
    /// <summary>Distinct programs on channels other than 9, first-seen order, starting with 0.</summary>
    public byte[] programs = [0];
    /// <summary>Distinct programs on channel 9, starting with 0.</summary>
    public byte[] drumPrograms = [0];
    public BinaryContentEvent[] midiEvents = [];
    public string? trackName;
    public string? lyricText;
    public string? markerText;
}
