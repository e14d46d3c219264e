namespace Ballad.Game;

/// <summary>How a jump leaves its tile.</summary>
public enum JUMP_TYPE
{
    NORMAL = 0,
    /// <summary>The jump lasts twice as long (same gravity).</summary>
    HYPER = 1,
    /// <summary>The ball only falls: the drop onto the first tile.</summary>
    DROP = 2,
}
