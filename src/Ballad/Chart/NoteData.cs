namespace Ballad.Chart;

public enum Difficulty
{
    SuperEasy = 0,
    Easy = 1,
    Normal = 2,
    Advanced = 3,
    SuperHard = 4,
    /// <summary>The count; no key range belongs to it.</summary>
    NUM_TYPE = 5,
}

public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}

/// <summary>One note of a chart, shared by reference through the note list.</summary>
public sealed class NoteData
{
    /// <summary>Seconds from the start of the song.</summary>
    public float timeAppear;
    /// <summary>The MIDI key; -1 marks notes the list preparation added or placed at the ends.</summary>
    public int nodeID;
    /// <summary>Held seconds (0 for a short note) at generation; the jump time after preparation.</summary>
    public float duration;
    /// <summary>Pitch class; 4 marks a colour switch.</summary>
    public int stringIndex;
    public int noteOrder;
    public NoteDataType type = NoteDataType.Single;
    public bool isSlash;
    public bool isShake;
    public int numberNoteID;

    public override string ToString() => $"{timeAppear:0.###}s key {nodeID} dur {duration:0.###} idx {stringIndex} {type}";
}
