using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// When auto-play presses play by itself: once the run waits on its click-to-play panel (no run
/// going or ending, no pause screen over the panel, no scene fade on screen) for
/// <see cref="Delay"/> seconds, one tap; after the run it waits again. The host presses the
/// pointer for the frame this says.
/// </summary>
public sealed class AutoPlayTap
{
    public const double Delay = 0.6;

    double readyAt = -1;
    bool tapped;

    /// <summary>The run of <paramref name="kernel"/>'s game scene waits for its first tap.</summary>
    public static bool WaitsForTap(Kernel kernel)
    {
        var parts = kernel.Instances;
        return parts.Get<GameController>() is { IsDestroyed: false, game: false, isEnding: false }
            && parts.Get<UIController>() is { gameui.ActiveSelf: true } ui && ui.pauseui is not { ActiveSelf: true }
            // The fader takes the pointer while it is on screen.
            && parts.Get<ISceneOverlay>() is not { IsOnScreen: true };
    }

    /// <summary>True on the frame the pointer goes down; <paramref name="now"/> is real seconds.</summary>
    public bool Tap(Kernel kernel, double now)
    {
        if (!WaitsForTap(kernel))
        {
            readyAt = -1;
            tapped = false;
            return false;
        }
        if (readyAt < 0)
        {
            readyAt = now;
        }
        if (!tapped && now - readyAt >= Delay)
        {
            tapped = true;
            return true;
        }
        return false;
    }
}
