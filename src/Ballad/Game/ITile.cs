using Ballad.Engine;

namespace Ballad.Game;

/// <summary>A tile of the track as the ball and its physics see it: where it stands, its note, what a landing on it means.</summary>
public interface ITile
{
    GameObject GameObject { get; }

    Transform Transform { get; }

    /// <summary>The tile's top, whose width a stage may change.</summary>
    Transform sqTransCache { get; }

    /// <summary>The note the tile stands for.</summary>
    int noteId { get; }

    /// <summary>Seconds to the next note: the jump that starts from this tile.</summary>
    float nextNoteDuration { get; }

    /// <summary>The height the tile was placed at, in double: the ball's arc is solved against it.</summary>
    double landingHeight { get; }

    /// <summary>Waiting to be placed again: the boost's swing to the ball leaves it where it is.</summary>
    bool needToSpawn { get; }

    /// <summary>Already landed on in this placement.</summary>
    bool hitFlag { get; set; }

    /// <summary>The last note's tile, carrying the boost pad.</summary>
    bool boostFlag { get; }

    bool hyperJumpFlag { get; }

    /// <summary>The stage style the tile was placed in, by name.</summary>
    string stageName { get; }
}
