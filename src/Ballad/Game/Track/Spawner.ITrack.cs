using System.Numerics;
using Ballad.Content;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>The spawner as the ball, its physics and the controller see it.</summary>
public sealed partial class Spawner : ITrack
{
    Item? ITrack.song => song;
    float ITrack.bmp => bmp;
    float ITrack.jumpTime => jumpTime;
    int ITrack.spawnCount => spawnCount;
    float ITrack.savedMusicTime { get => savedMusicTime; set => savedMusicTime = value; }
    float ITrack.axisX { get => axisX; set => axisX = value; }
    Vector3 ITrack.prevPos { get => prevPos; set => prevPos = value; }
    IBackgroundManager? ITrack.backgroundManager => backgroundManager;
    IReadOnlyList<ITile> ITrack.blockList => blockList;
    IReadOnlyCollection<ITile> ITrack.blockQueue => blockQueue;

    Color ITrack.comboColor => CurrentCombo;

    /// <summary>The combo colour of the colour set on show.</summary>
    Color CurrentCombo => colorSet.Length > 0 ? colorSet[Math.Clamp(currentBg, 0, colorSet.Length - 1)].combo : Color.White;

    /// <summary>
    /// Throws InvalidOperationException when no tile is queued.
    /// </summary>
    ITile ITrack.DequeueBlock() => blockQueue.Dequeue();

    ITile? ITrack.GetBlockByName(string? name) => GetBlockByName(name);

    // Only this track's tiles come back to it.
    void ITrack.Spawn(ITile bl) => Spawn((Block)bl);

    void ITrack.Hit(ITile bl, bool isTouchCombo, int perfectCount) => Hit((Block)bl, isTouchCombo, perfectCount);
}
