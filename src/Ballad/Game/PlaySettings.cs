using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

using Ballad.Game.Track;

namespace Ballad.Game;

/// <summary>
/// The settings the game scene reads: the auto-play switch, its curve, the tutorial flag. They
/// come from the settings component when there is one; tests and the simulator override them.
/// </summary>
public static class PlaySettings
{
    public static Func<bool> isAutoPlay = FromSettings;
    public static Func<bool> isTutorial = TutorialFromSettings;

    /// <summary>The game scene's auto-play curve: flight progress 0..1 to sideways progress 0..1.</summary>
    public static AnimationCurve SceneDefaultCurve() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    static readonly AnimationCurve fallbackCurve = SceneDefaultCurve();

    public static AnimationCurve defaultCurve => Configuration.instance?.defaultCurve ?? fallbackCurve;

    /// <summary>Stage blend over song progress (the scene's curve): identity.</summary>
    public static AnimationCurve difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public static void Reset()
    {
        isAutoPlay = FromSettings;
        isTutorial = TutorialFromSettings;
        difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }

    static bool FromSettings() => Configuration.instance?.isAutoPlay ?? false;

    static bool TutorialFromSettings() => Configuration.instance?.isTutorial ?? false;
}
