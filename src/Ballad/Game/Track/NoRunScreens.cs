using Ballad.Chart;
using Ballad.Engine;

namespace Ballad.Game.Track;

/// <summary>A run without screens: progress from the ball's hits, the scene's own flash, nothing else shown or heard.</summary>
public sealed class NoRunScreens : IRunScreens
{
    public static readonly NoRunScreens Instance = new();

    public float destinationProgress => BallProgress();

    public float progressFill => BallProgress();

    public void CollectDiamonds(int count) { }

    public void PlayDiamond() { }

    public void PlayCheckPoint() { }

    public void FadeInFlash(int perfectCount) => UIController.ui?.FadeInFash(perfectCount);

    /// <summary>Tiles hit so far over (notes - 2), as the level panel computes it.</summary>
    public static float BallProgress() => Progress(Ball.b?.hitCount ?? 0, NotesManager.instance?.noteCount ?? 0);

    public static float Progress(int hits, int noteCount)
    {
        if (hits <= 0 || noteCount <= 2)
        {
            return 0f;
        }
        return Mathf.Clamp01(hits / (float)(noteCount - 2));
    }
}
