using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// Puts the screens of a game scene on the panels the scene builder made: the top bar and the
/// level panel on "LevelUI", the pause screen on "Pause", the return to the prepared run; and
/// connects the score, diamonds, sounds and flash the track and ball report.
/// </summary>
public static class GameScreens
{
    public static void Attach(Scene scene)
    {
        var ui = UIController.ui;
        var gc = GameController.c;
        if (ui is null || gc is null)
        {
            return;
        }
        if (ui.pauseui is { } pause && pause.GetComponent<PauseUI>() is null)
        {
            pause.AddComponent<PauseUI>();
        }
        var panel = ui.levelUI ?? scene.CreateObject("LevelUI");
        if (panel.GetComponent<TopBar>() is null)
        {
            panel.AddComponent<TopBar>();
            panel.AddComponent<LevelUI>();
        }
        if (RunEnd.instance?.GameObject.Scene != scene)
        {
            scene.CreateObject("RunEnd").AddComponent<RunEnd>();
        }
        // Without the progress component the controller keeps best scores in the store itself.
        var prefs = gc.Kernel.Prefs;
        TrackLinks.bestScore = path => CoreData.instance is not null ? CoreData.GetBestScore(path) : prefs.GetInt(PrefKeys.BestScore(path), 0);
        gc.ScoreShown = (points, score, combo) => TopBar.instance?.UpdateScore(points, score, combo);
        TrackLinks.addDiamonds = change => TopBar.UpdateDiamond(change, Income_Type.NONE);
        TrackLinks.playDiamond = () => SoundManager.instance?.PlayDiamond();
        TrackLinks.playCheckPoint = () => SoundManager.instance?.PlayCheckPoint();
        TrackLinks.fadeInFlash = n => UIController.ui?.FadeInFash(n);
        // The stage blend reads the progress from the ball's hit count itself, as the panel computes it:
        // the panel's copy is stale during a preparation until its own turn comes.
        TrackLinks.progressFill = () => LevelUI.instance?.fill ?? TrackLinks.DefaultProgress();
    }
}
