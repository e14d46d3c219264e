using Ballad.Analytics;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The one-time question whether usage data may leave the machine, asked on the home screen
/// after the first run. The back key answers no; the settings switch changes the answer later.
/// </summary>
public sealed class UsageDataPopup : HomePopup
{
    protected override float WindowHeight => 440f;
    protected override bool HasClose => false;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("ANALYTICS_TITLE");
        var text = HomeUi.Text(window, "UsageDataText", T("ANALYTICS_QUESTION"), 19f, Anchor.Top, 0f, 66f, 390f, 250f);
        text.Wrap = true;
        HomeUi.Btn(window, "UsageDataYes", T("ANALYTICS_YES"), Anchor.BottomLeft, 30f, -28f, 170f, 60f, () => Answer(true), new UiColor(70, 170, 90));
        HomeUi.Btn(window, "UsageDataNo", T("ANALYTICS_NO"), Anchor.BottomRight, -30f, -28f, 170f, 60f, () => Answer(false));
    }

    /// <summary>The question is due: there is a server to send to, it was never answered, and the first run is over.</summary>
    public static bool Due(AnalyticsConsent? consent, Core.Progress.Configuration? settings) =>
        consent is { NeedsQuestion: true } && settings is not null && !settings.settings.IntroIsOn();

    void Answer(bool agree)
    {
        SoundPlay();
        Kernel.Instances.Get<AnalyticsConsent>()?.Answer(agree);
        Hide();
    }

    public override void Close() => Answer(false);
}
