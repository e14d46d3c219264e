using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// Puts the screens of a game scene on the panels the scene builder made: the top bar and the
/// level panel on "LevelUI", the pause, continue and result screens on their panels; and
/// connects the score, diamonds, sounds and flash the track and ball report.
/// </summary>
public static class GameScreens
{
    public static void Attach(Scene scene) => Attach(scene, RunScreenServices.Default);

    public static void Attach(Scene scene, RunScreenServices services)
    {
        var ui = UIController.ui;
        var gc = GameController.c;
        if (ui is null || gc is null)
        {
            return;
        }
        if (ui.pauseui is { } pause && pause.GetComponent<PauseUI>() is null)
        {
            pause.AddComponent<PauseUI>().services = services;
        }
        var panel = ui.levelUI ?? scene.CreateObject("LevelUI");
        if (panel.GetComponent<TopBar>() is null)
        {
            panel.AddComponent<TopBar>();
            panel.AddComponent<LevelUI>();
        }
        if (ui.gameover is { } over && over.GetComponent<GameCompletedUI>() is null)
        {
            over.AddComponent<GameCompletedUI>().services = services;
        }
        if (ui.continueui is { } cont && cont.GetComponent<ContinueUI>() is null)
        {
            cont.AddComponent<ContinueUI>().services = services;
        }
        if (ui.gameui is { } tap && tap.GetComponent<GameUI>() is { hand: null } gameUI)
        {
            gameUI.hand = scene.CreateObject("HandEffect", tap.Transform).AddComponent<HandEffect>();
        }
        // Without the progress component the controller keeps best scores in the store itself.
        var prefs = gc.Kernel.Prefs;
        TrackLinks.bestScore = path => CoreData.instance is not null ? CoreData.GetBestScore(path) : prefs.GetInt(PrefKeys.BestScore(path), 0);
        gc.ScoreShown = (points, score, combo) => TopBar.instance?.UpdateScore(points, score, combo);
        // Picked-up diamonds go to the balance at once, so a run left midway keeps them; the result
        // screen only counts them up.
        TrackLinks.addDiamonds = change => TopBar.UpdateDiamond(change, Income_Type.COLLECT_DIAMOND);
        TrackLinks.playDiamond = () => SoundManager.instance?.PlayDiamond();
        TrackLinks.playCheckPoint = () => SoundManager.instance?.PlayCheckPoint();
        TrackLinks.fadeInFlash = n =>
        {
            if (UnlockNewSong.instance is not null && UIController.ui is { } controller)
            {
                controller.flashAlpha = 0f;
            }
            else
            {
                UIController.ui?.FadeInFash(n);
            }
        };
        // The stage blend reads the progress from the ball's hit count itself, as the panel computes it:
        // the panel's copy is stale during a preparation until its own turn comes.
        TrackLinks.progressFill = () => LevelUI.instance?.fill ?? TrackLinks.DefaultProgress();
    }
}
