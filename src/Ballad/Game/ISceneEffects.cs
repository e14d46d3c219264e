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
