using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>The placement style of a stage. Stored and sent to analytics by member name.</summary>
public enum GAME_STAGE
{
    Normal = 0,
    Stretch = 1,
    NonStop = 2,
    Aiming = 3,
    Relax = 4,
    Switching = 5,
}
