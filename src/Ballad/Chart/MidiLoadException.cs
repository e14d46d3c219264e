namespace Ballad.Chart;

/// <summary>The one error a chart parse ends with; the cause says what was wrong.</summary>
public sealed class MidiLoadException : Exception
{
    public const string LoadFailed = "Midi Failed to Load!";
    public const string NotMidi = "Not a valid midi file!";
    public const string InvalidTrack = "Invalid track!";
    public const string InvalidVarInt = "Invalid Var Int";

    public MidiLoadException(Exception cause)
        : base(LoadFailed, cause)
    {
    }
}
