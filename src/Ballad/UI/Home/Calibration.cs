/*
 * Measures the delay between a click and the player's tap by feeding input to an OffsetCalibrator.
 * Begin starts a run, Update advances it each frame and passes taps on, and Show redraws the
 * window from the calibrator's state. Keep stores the result and then goes through Close, which
 * stops the run and brings the music back. Without a calibrator the window stays on its idle text.
 */
using Ballad.Audio;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The audio offset calibration: a steady click plays, the player taps along (a press on the pad,
/// or Space, or any steering key) and the game offers the offset the taps found; saved, it is this
/// sound output's offset from then on. The home music stops meanwhile and comes back after.
/// </summary>
public sealed class Calibration : HomePopup
{
    protected override float WindowHeight => 560f;

    Label hint = null!;
    Label status = null!;
    Button pad = null!;
    Button start = null!;
    Button save = null!;
    Panel beat = null!;

    OffsetCalibrator? Calibrator => Services.Calibrator;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("CALIBRATION");
        hint = HomeUi.Text(window, "CalibrationHint", T("CALIBRATION_HINT"), 19f, Anchor.Top, 0f, 64f, 380f, 110f);
        hint.Wrap = true;
        beat = window.Add(new Panel { Name = "Beat", Color = new UiColor(255, 236, 140), CornerRadius = 14f });
        beat.Place(Anchor.Top, 0f, 182f, 28f, 28f);
        // The click handler is empty because Update reads the press from Input as it happens.
        pad = HomeUi.Btn(window, "TapPad", T("BEAT_PAD"), Anchor.Top, 0f, 222f, 300f, 140f, () => { }, new UiColor(90, 80, 170), 30f);
        status = HomeUi.Text(window, "CalibrationStatus", "", 22f, Anchor.Top, 0f, 374f, 380f, 64f);
        status.Wrap = true;
        start = HomeUi.Btn(window, "StartCalibration", T("START"), Anchor.Bottom, -100f, -24f, 180f, 60f, Begin);
        save = HomeUi.Btn(window, "SaveOffset", T("SAVE"), Anchor.Bottom, 100f, -24f, 180f, 60f, Keep, new UiColor(90, 210, 120));
    }

    protected override void OnEnter()
    {
        Home.GetComponent<GroundMusic>()?.StopMusic(false);
        Calibrator?.Stop();
        Show(null);
    }

    void Begin()
    {
        SoundPlay();
        Calibrator?.Start();
        // Submit also counts as a tap, so the focus moves to the one button whose click does
        // nothing.
        Screens.SetFocus(pad);
    }

    void Keep()
    {
        SoundPlay();
        // Saved before Close stops the calibrator, and before the settings refresh that follows.
        Calibrator?.Save();
        Home.settings.Refresh();
        Close();
    }

    public override void Close()
    {
        Calibrator?.Stop();
        base.Close();
        Home.GetComponent<GroundMusic>()?.PlayMusic();
    }

    protected internal override void Update()
    {
        if (Calibrator is not { } c || !IsShown)
        {
            return;
        }
        c.Update();
        // Steering counts only on the frame it leaves zero: an axis of 0, 1, 1, 0, -1 over five
        // frames gives two taps.
        if (c.State == OffsetCalibrator.Phase.Playing && (Input.PointerDown || Input.KeyPressed(Engine.NavKey.Submit) || Input.SteerAxis != 0f && !steerHeld))
        {
            // Read a frame after the press, on average half a frame after it happened.
            c.Tap(Time.UnscaledDeltaTime / 2.0);
        }
        // Tracked in every phase, so a key already held when playing begins is not taken for a
        // tap.
        steerHeld = Input.SteerAxis != 0f;
        Show(c);
    }

    bool steerHeld;

    /// <summary>
    /// A null calibrator is drawn as Idle, so the arms below that use c! are reached only with a
    /// real one.
    /// </summary>
    void Show(OffsetCalibrator? c)
    {
        var state = c?.State ?? OffsetCalibrator.Phase.Idle;
        var running = state is OffsetCalibrator.Phase.Loading or OffsetCalibrator.Phase.Playing;
        start.Visible = !running;
        start.Text = T(state == OffsetCalibrator.Phase.Done ? "TRY_AGAIN" : "START");
        save.Visible = state == OffsetCalibrator.Phase.Done && c?.Result is not null;
        var click = c?.ClickNow ?? -1;
        // A new click shows at once, before flash is set, then lasts while flash is positive. At
        // 0.05 s a frame, flash goes 0.07, 0.02, -0.03, so the dot is drawn for three frames.
        beat.Visible = click >= 0 && (click != lastClick || flash > 0f);
        if (click != lastClick)
        {
            lastClick = click;
            flash = 0.12f;
        }
        flash -= Time.UnscaledDeltaTime;
        // Clicks 0, 4, 8 and so on are yellow, the others pale.
        beat.Color = click >= 0 && click % 4 == 0 ? new UiColor(255, 236, 140) : new UiColor(200, 200, 230);
        status.Text = state switch
        {
            OffsetCalibrator.Phase.Playing when c!.CountingIn => T("CALIBRATION_LISTEN"),
            OffsetCalibrator.Phase.Playing => string.Format(System.Globalization.CultureInfo.InvariantCulture, T("CALIBRATION_BEATS"), c!.Taps),
            OffsetCalibrator.Phase.Done when c!.Result is { } ms => string.Format(System.Globalization.CultureInfo.InvariantCulture, T("CALIBRATION_RESULT"), AudioOffset.Format(ms)),
            OffsetCalibrator.Phase.Done => T("CALIBRATION_FAILED"),
            _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, T("CALIBRATION_CURRENT"), AudioOffset.Format(Services.Offset?.Milliseconds ?? 0)),
        };
    }

    int lastClick = -1;
    float flash;

    HomeManager Home => Instance<HomeManager>() ?? throw new InvalidOperationException("no home screen");
}
