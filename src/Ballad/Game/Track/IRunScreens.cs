using Ballad.Engine;

namespace Ballad.Game.Track;

/// <summary>
/// What the track tells the screens and sounds of its run, and reads back from the level panel.
/// The game scene's screens put theirs in the kernel; a scene without screens (the simulator)
/// gets <see cref="NoRunScreens"/>.
/// </summary>
public interface IRunScreens
{
    /// <summary>The level panel's progress through the song, 0 before the first hit: the stage blend's position.</summary>
    float destinationProgress { get; }

    /// <summary>The level panel's progress-bar fill, 0..1 (theme 7's streak waits for half).</summary>
    float progressFill { get; }

    /// <summary>Picked-up diamonds, to the balance at once.</summary>
    void CollectDiamonds(int count);

    void PlayDiamond();

    void PlayCheckPoint();

    /// <summary>The flash tint's fade-in after a landing, by perfect count.</summary>
    void FadeInFlash(int perfectCount);

    /// <summary>The screens of the kernel's run, or the ones of a run without screens.</summary>
    static IRunScreens Of(Kernel? kernel) => kernel is null ? NoRunScreens.None : kernel.Instances.Get<IRunScreens>() ?? NoRunScreens.Of(kernel);
}
