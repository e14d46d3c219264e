using Ballad.Engine;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

/// <summary>Screens of a run that note what the track told them; progress fixed, or the ball's when unset.</summary>
sealed class RecordingRunScreens : IRunScreens
{
    public int Diamonds;
    public int DiamondSounds;
    public int CheckPoints;
    public readonly List<int> Flashes = [];
    public float? Progress;
    public float? Fill;

    /// <summary>Every progress the stage blend read.</summary>
    public readonly List<float> ProgressRead = [];

    CurrentInstances? parts;

    /// <summary>Puts these screens in the kernel, as the game scene's screens put theirs.</summary>
    public RecordingRunScreens In(Kernel kernel)
    {
        parts = kernel.Instances;
        kernel.Instances.Set<IRunScreens>(this);
        return this;
    }

    public float destinationProgress
    {
        get
        {
            var p = Progress ?? NoRunScreens.BallProgress(parts);
            ProgressRead.Add(p);
            return p;
        }
    }

    public float progressFill => Fill ?? NoRunScreens.BallProgress(parts);

    public void CollectDiamonds(int count) => Diamonds += count;

    public void PlayDiamond() => DiamondSounds++;

    public void PlayCheckPoint() => CheckPoints++;

    public void FadeInFlash(int perfectCount) => Flashes.Add(perfectCount);
}
