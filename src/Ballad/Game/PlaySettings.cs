using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// The settings the game scene reads from the player's settings and the scene: the auto-play
/// switch, its curve, the tutorial flag. The app wires them to the settings store at start-up;
/// tests and the simulator set them directly.
/// </summary>
public static class PlaySettings
{
    public static Func<bool> isAutoPlay = () => false;
    public static Func<bool> isTutorial = () => false;

    /// <summary>Flight progress 0..1 to sideways progress 0..1 for auto-play.</summary>
    public static AnimationCurve defaultCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Stage blend over song progress; identity.</summary>
    public static AnimationCurve difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public static void Reset()
    {
        isAutoPlay = () => false;
        isTutorial = () => false;
        defaultCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }
}
