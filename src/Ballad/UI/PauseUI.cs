using System.Collections;
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The pause screen: shown by the controller's pause with time stopped, its overlay fades in over
/// half a second of real time. Resume (the focused button: Space, Enter or P press it) counts 2,
/// 1, 0 and resumes, so the player is back on the beat before the ball moves; Restart plays the
/// song again from its start; Home leaves the run. A click elsewhere does nothing: it used to
/// resume mid-jump. Everything here runs on real time.
/// </summary>
public sealed class PauseUI : Screen
{
    public const float FadeSeconds = 0.5f;

    public RunScreenServices services = RunScreenServices.Default;

    public override int Layer => 20;
    public override bool Modal => true;

    Panel overlay = null!;
    Panel pauseText = null!;
    Label pauseTitle = null!;
    Label controls = null!;
    Label countDownText = null!;
    Button countDownButton = null!;
    bool waitRelease;
    Routine? counting;

    /// <summary>Opacity of the full-screen overlay, 0 to 1.</summary>
    public float overlayAlpha => overlay.Alpha;
    public bool pauseTextShown => pauseText.Visible;
    public bool pauseTitleShown => pauseTitle.Visible;
    public string countDownShownText => countDownText.Visible ? countDownText.Text : "";

    string L(string key) => LocalizationManager.TextIn(Kernel, key);

    protected override void Build(Panel root)
    {
        overlay = root.Add(new Panel { Name = "Overlay", Color = new UiColor(10, 6, 24, 170), BlocksPointer = true });
        overlay.Stretch();
        var window = RunLook.Column(overlay);
        // Above the song's title, which shows through the overlay.
        pauseTitle = RunLook.Text(window, "PauseTitle", 40f, 50f, 34f, L("TUTORIAL"));
        // The first session's pause says how to steer, under the count-down button.
        controls = RunLook.Text(window, "PauseControls", 544f, 96f, 21f, L("PAUSE_CONTROLS"));
        controls.Wrap = true;
        pauseText = window.Add(new Panel { Name = "PauseText" });
        pauseText.Stretch();
        pauseText.Add(new Image("BarLeft", null, UiColor.White) { CornerRadius = 9f }).Place(Anchor.Top, -21f, 240f, 18f, 64f);
        pauseText.Add(new Image("BarRight", null, UiColor.White) { CornerRadius = 9f }).Place(Anchor.Top, 21f, 240f, 18f, 64f);
        RunLook.Text(pauseText, "Paused", 320f, 52f, 42f, L("PAUSED"));
        countDownButton = RunLook.Button(pauseText, "CountDownResume", L("RESUME"), Anchor.Top, 0f, 392f, 280f, 64f, primary: true);
        countDownButton.Clicked += CountDown;
        RunLook.Button(pauseText, "Restart", L("RESTART"), Anchor.Top, -76f, 472f, 140f, 52f).Clicked += Restart;
        RunLook.Button(pauseText, "PauseHome", L("HOME"), Anchor.Top, 76f, 472f, 140f, 52f).Clicked += () => OnBack();
        countDownText = RunLook.Text(window, "CountDown", 260f, 140f, 120f);
        countDownText.Color = RunLook.Gold;
    }

    protected override void OnEnter()
    {
        overlay.Alpha = 0f;
        pauseText.Visible = true;
        countDownText.Visible = false;
        pauseTitle.Visible = services.FirstSession();
        controls.Visible = pauseTitle.Visible;
        // The click that is down when the screen opens does not count.
        waitRelease = true;
        counting = null;
        Screens.SetFocus(countDownButton);
    }

    /// <summary>The song again from its start, in a fresh scene; the run so far keeps its score.</summary>
    public void Restart()
    {
        StopCoroutine(counting);
        counting = null;
        if (Instance<GameController>() is not { } gc || Instance<Chart.IPlayedChart>()?.song?.path is not { } id)
        {
            return;
        }
        Time.TimeScale = 1f;
        Instance<Ball>()?.GameObject.SetActive(false);
        gc.SaveScore();
        services.Navigation.GoToGamePlay(id);
    }

    /// <summary>
    /// The back key on the pause screen, count-down or not, leaves the run: its score is kept and
    /// the game goes home.
    /// </summary>
    public override bool OnBack()
    {
        StopCoroutine(counting);
        counting = null;
        pauseText.Visible = true;
        countDownText.Visible = false;
        if (!services.Navigation.HasHome)
        {
            // A window that plays one song has nowhere to go: the key resumes instead.
            Instance<GameController>()?.Resume();
            return true;
        }
        Time.TimeScale = 1f;
        Instance<Ball>()?.GameObject.SetActive(false);
        Instance<GameController>()?.SaveScore();
        services.Navigation.GoHome();
        return true;
    }

    protected internal override void Update()
    {
        if (counting is null)
        {
            overlay.Alpha = MathF.Min(1f, overlay.Alpha + Time.UnscaledDeltaTime / FadeSeconds);
        }
        if (waitRelease)
        {
            waitRelease = Input.PointerHeld && !Input.PointerDown;
            return;
        }
        if (Input.KeyPressed(NavKey.Pause))
        {
            CountDown();
        }
    }

    /// <summary>Resumes after showing 2, 1 and 0, a second each.</summary>
    public void CountDown()
    {
        if (!pauseText.Visible || counting is not null)
        {
            return;
        }
        counting = StartCoroutine(CountDownThenResume());
    }

    IEnumerator CountDownThenResume()
    {
        countDownText.Visible = true;
        pauseText.Visible = false;
        countDownText.Text = "2";
        yield return new WaitForSecondsRealtime(1f);
        countDownText.Text = "1";
        yield return new WaitForSecondsRealtime(1f);
        countDownText.Text = "0";
        yield return null;
        pauseText.Visible = true;
        countDownText.Visible = false;
        // The screen goes at once (the run takes input again); its overlay fades out behind.
        var fade = GameObject.Scene.CreateObject("PauseFade", Transform.Parent);
        fade.AddComponent<PauseFade>().Begin(overlay.Color, overlay.Alpha);
        Instance<GameController>()?.Resume(fadeSeconds: 1f);
    }
}
