namespace Ballad.Core.Progress;

/// <summary>Where an achievement stands; stored as its number under "achie_" + the type's name.</summary>
public enum AchievementStatus
{
    NONE = 0,

    /// <summary>Reached, reward not taken yet.</summary>
    UNLOCK = 1,

    RECEIVED = 2,

    /// <summary>Target not met yet.</summary>
    LOCK = 3,
}
