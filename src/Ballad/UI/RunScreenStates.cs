using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.UI;

/// <summary>
/// Puts a prepared run straight into one of its screens through the controller's own actions,
/// for the window's --show hook (screenshots of each screen without playing to it).
/// </summary>
public static class RunScreenStates
{
    public static readonly string[] Names = ["ready", "continue", "pause", "result", "result-complete", "unlock-new", "share", "fall-help"];

    /// <summary>False when the state is unknown or no prepared run is there to take it.</summary>
    public static bool Show(Kernel kernel, string state, IReadOnlyList<Item> revealed)
    {
        var gc = kernel.Instances.Get<GameController>();
        var ui = kernel.Instances.Get<UIController>();
        if (gc is null || ui is null || gc.game || !Names.Contains(state))
        {
            return false;
        }
        if (state == "ready")
        {
            // The prepared run as it waits for its tap: the prompt and the top bar's leaderboard button.
            return true;
        }
        gc.GameStart();
        switch (state)
        {
            case "continue":
                gc.score = Math.Max(RemoteCfg.Of(kernel).Reborn_MinScore, 128);
                gc.GameStop(false);
                PastFallHelp(gc);
                break;
            case "fall-help":
                // A fall of the first session (a fresh data folder): what happened, and try again.
                gc.score = 12;
                gc.GameStop(false);
                break;
            case "pause":
                gc.score = 64;
                gc.Pause();
                break;
            case "result":
                // A fall with too few points for a continue.
                gc.score = RemoteCfg.Of(kernel).Reborn_MinScore - 8;
                gc.diamond = 3;
                gc.GameStop(false);
                PastFallHelp(gc);
                break;
            default:
                gc.score = 2468;
                gc.diamond = 27;
                gc.stars = 3;
                if (kernel.Instances.Get<Ball>() is { } ball)
                {
                    ball.ph.isEndSong = true;
                }
                gc.GameStop(true);
                // The result itself is what these show: the score's achievement notices wait in the list.
                gc.Kernel.Instances.Get<AchievementNotice>()?.Clear();
                if (ui.gameover?.GetComponent<GameCompletedUI>() is { } result)
                {
                    // The result itself is what these show, not the songs a first completion unlocks.
                    result.offerUnlocks = false;
                    if (state == "unlock-new")
                    {
                        result.OpenUnlockNew().itemList = [.. revealed];
                    }
                    else if (state == "share")
                    {
                        result.FinishCountUp();
                        result.Share();
                    }
                }
                break;
        }
        kernel.Instances.Get<TopBar>()?.UpdateScore(0, gc.score, false);
        return true;
    }

    /// <summary>The screen asked for is the one after the first session's fall explanation.</summary>
    static void PastFallHelp(GameController gc) => RunFlow.Of(gc.Kernel)?.SkipFallHelp();
}
