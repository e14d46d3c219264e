using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// The back key and the app going to the background during a run: a running run pauses; on the
/// pause screen the back key resumes; it skips the new-song popup and the continue screen, goes
/// home from the result screen, and anywhere else asks the kernel to quit.
/// </summary>
public sealed class BackKey : Component
{
    protected override void Awake() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy() => Kernel.ApplicationPause -= OnApplicationPause;

    static bool Paused => UIController.ui?.pauseui is { ActiveSelf: true };

    protected internal override void Update()
    {
        if (!Input.BackPressed)
        {
            return;
        }
        var gc = GameController.c;
        var ui = UIController.ui;
        if (UnlockNewSong.instance is { } popup)
        {
            popup.Skip();
        }
        else if (Paused)
        {
            gc?.Resume();
        }
        else if (gc is { game: true })
        {
            gc.Pause();
        }
        else if (ui?.continueui is { ActiveSelf: true } cont && cont.GetComponent<ContinueUI>() is { } continueUI)
        {
            continueUI.Cancel();
        }
        else if (ui?.gameover is { ActiveSelf: true } over && over.GetComponent<GameCompletedUI>() is { } result)
        {
            // The result screen saved the run when it came up.
            result.Back();
        }
        else if (gc is null || !gc.isEnding)
        {
            Kernel.Quit();
        }
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && GameController.c is { game: true } gc && !Paused)
        {
            gc.Pause();
        }
    }
}
