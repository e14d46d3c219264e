using Ballad.Chart;
using Ballad.Engine;

namespace Ballad.Game.Track;

/// <summary>A run without screens: progress from the ball's hits, the scene's own flash, nothing else shown or heard.</summary>
public sealed class NoRunScreens(CurrentInstances? parts) : IRunScreens
{
    /// <summary>The screens of no game at all.</summary>
    public static readonly NoRunScreens None = new(null);

    /// <summary>The screenless run of that game, made the first time it is asked for.</summary>
    public static NoRunScreens Of(Kernel kernel) => kernel.Instances.Get<NoRunScreens>() ?? Made(kernel.Instances);

    static NoRunScreens Made(CurrentInstances parts)
    {
        var made = new NoRunScreens(parts);
        parts.Set(made);
        return made;
    }

    public float destinationProgress => BallProgress(parts);

    public float progressFill => BallProgress(parts);

    public void CollectDiamonds(int count) { }

    public void PlayDiamond() { }

    public void PlayCheckPoint() { }

    public void FadeInFlash(int perfectCount) => parts?.Get<UIController>()?.FadeInFash(perfectCount);

    /// <summary>Tiles hit so far over (notes - 2) in that game, as the level panel computes it.</summary>
    public static float BallProgress(CurrentInstances? parts) => Progress(parts?.Get<Ball>()?.hitCount ?? 0, parts?.Get<NotesManager>()?.noteCount ?? 0);

    public static float Progress(int hits, int noteCount)
    {
        if (hits <= 0 || noteCount <= 2)
        {
            return 0f;
        }
        return Mathf.Clamp01(hits / (float)(noteCount - 2));
    }
}
