namespace Ballad.Game;

/// <summary>
/// The background manager as the track and the controller see it: skins follow the track's
/// colour sets, the crowd follows the song. The effects live above the game, so the game reaches
/// them through this.
/// </summary>
public interface IBackgroundManager
{
    void UpdateSkin(int index, float effectTime);

    void CrowdEffect();

    void StopCrowdEffect();
}

/// <summary>A light streak behind the ball during the end-of-song boost.</summary>
public interface IBoostLine
{
    void RunAnimation(int type);

    void PlayAnimationFadeOut(float delay, float timer);

    void StopAnimation();
}

/// <summary>The look of the end-of-song boost around the ball: its flash, glow and camera rise.</summary>
public interface IBoostEffects
{
    /// <summary>The ball leaves the boost tile at <paramref name="at"/>.</summary>
    void BoostStarted(System.Numerics.Vector3 at);

    /// <summary>The flight begins, a frame later.</summary>
    void FlightStarted();

    /// <summary>The boost is over or the run was reset: everything back as before.</summary>
    void BoostCleared();
}
