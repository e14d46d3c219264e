using System.Numerics;
using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// The track as the ball, its physics and the controller see it: the tiles placed for the coming
/// notes, the song's tempo, and what a landing sets off there. The spawner is the track; the
/// game knows it only through this, so the track may use the game and never the reverse.
/// </summary>
public interface ITrack
{
    /// <summary>The track of the kernel's game scene, when one stands.</summary>
    static ITrack? Of(Kernel? kernel) => kernel?.Instances.Get<ITrack>();

    Item? song { get; }

    float bmp { get; }

    /// <summary>Seconds of one beat: the jump before the first landing.</summary>
    float jumpTime { get; }

    /// <summary>Tiles placed so far in the play; past the pool's size the chart's next lap has begun.</summary>
    int spawnCount { get; }

    /// <summary>Note time of the last take-off: how far the song has come.</summary>
    float savedMusicTime { get; set; }

    /// <summary>The side position the coming tiles are placed around.</summary>
    float axisX { get; set; }

    /// <summary>Where the last tile was placed: the next one goes above it.</summary>
    Vector3 prevPos { get; set; }

    IBackgroundManager? backgroundManager { get; }

    /// <summary>Every tile of the pool, placed or waiting.</summary>
    IReadOnlyList<ITile> blockList { get; }

    /// <summary>The placed tiles not yet flown to, in note order.</summary>
    IReadOnlyCollection<ITile> blockQueue { get; }

    /// <summary>Takes the next tile of <see cref="blockQueue"/>.</summary>
    ITile DequeueBlock();

    ITile? GetBlockByName(string? name);

    /// <summary>Places the tile again, for the next note.</summary>
    void Spawn(ITile bl);

    /// <summary>What the tile does when the ball lands on it.</summary>
    void Hit(ITile bl, bool isTouchCombo, int perfectCount);

    void PlayMusic(double time, bool isContinue);

    void SwitchBackGround(float time);

    void PlayBackgroundEffect();

    /// <summary>The combo colour of the colour set on show (white for a track without sets).</summary>
    Color comboColor { get; }
}
