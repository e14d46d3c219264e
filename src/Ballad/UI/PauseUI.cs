using System.Collections;
using Ballad.Audio;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.UI;

/// <summary>
/// The pause screen: shown by the controller's pause with time stopped, its overlay fades in over
/// half a second of real time; a click anywhere resumes the run, and the count-down variant
/// resumes after counting 2, 1, 0. Everything here runs on real time.
/// </summary>
public sealed class PauseUI : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Opacity of the full-screen overlay, 0 to 1.</summary>
    public float overlayAlpha;
    public bool pauseTextShown;
    public bool countDownShown;
    public string countDownText = "";
    /// <summary>The title shown over the pause text, during the tutorial run only.</summary>
    public bool pauseTitleShown;
    bool waitRelease;
    Routine? counting;

    protected override void OnEnable()
    {
        overlayAlpha = 0f;
        pauseTextShown = true;
        countDownShown = false;
        pauseTitleShown = PlaySettings.isTutorial();
        // The click that is down when the screen opens does not count.
        waitRelease = true;
        counting = null;
    }

    protected internal override void Update()
    {
        if (counting is null)
        {
            overlayAlpha = MathF.Min(1f, overlayAlpha + Time.UnscaledDeltaTime / FadeSeconds);
        }
        if (waitRelease)
        {
            waitRelease = Input.PointerHeld && !Input.PointerDown;
            return;
        }
        if (Input.PointerDown && counting is null)
        {
            GameController.c?.Resume();
        }
    }

    /// <summary>Resumes after showing 2, 1 and 0, a second each.</summary>
    public void CountDown()
    {
        if (!pauseTextShown || counting is not null)
        {
            return;
        }
        counting = StartCoroutine(CountDownThenResume());
    }

    IEnumerator CountDownThenResume()
    {
        countDownShown = true;
        pauseTextShown = false;
        countDownText = "2";
        yield return new WaitForSecondsRealtime(1f);
        countDownText = "1";
        yield return new WaitForSecondsRealtime(1f);
        countDownText = "0";
        yield return null;
        pauseTextShown = true;
        countDownShown = false;
        GameObject.SetActive(false);
        Time.TimeScale = 1f;
        var gc = GameController.c;
        var sdk = SuperpoweredSDK.instance;
        sdk?.SetPosition(gc?.pauseTime ?? 0f, false);
        sdk?.SetVolume(1f);
        sdk?.SmoothPlay(1f, 1f);
    }
}
