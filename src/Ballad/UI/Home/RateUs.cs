/*
 * Asks for a rating and passes the answer on: rating goes to the home screen's RateUs, while later
 * and never are stored through RatePrompts, whose preferences decide whether the prompt is due
 * again.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The old rating prompt: rate, later, never.</summary>
public sealed class RateUs : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.RATE_US;

    protected override float WindowHeight => 360f;

    RatePrompts Prompts => new(Services.Progress.Prefs, Services.Progress.Catalog, RemoteCfg.Of(Kernel));

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("RATE_US");
        HomeUi.Text(window, "RateText", T("RATE_US_TEXT"), 20f, Anchor.Center, 0f, -40f, 380f, 100f).Wrap = true;
        HomeUi.Btn(window, "RateButton", T("RATE"), Anchor.Bottom, 0f, -110f, 220f, 54f, () =>
        {
            Instance<HomeManager>()?.RateUs();
            Hide();
        }, HomeUi.Green);
        // Later adds one to RateLater: 0 becomes 1, which OldPromptDue still accepts but with the
        // RateAtScore2 bar, and 1 becomes 2, which it refuses.
        HomeUi.Btn(window, "LaterButton", T("LATER"), Anchor.BottomLeft, 30f, -30f, 170f, 54f, () =>
        {
            Prompts.Later();
            Close();
        });
        HomeUi.Btn(window, "NeverButton", T("NEVER"), Anchor.BottomRight, -30f, -30f, 170f, 54f, () =>
        {
            Prompts.NeverAgain();
            Close();
        });
    }
}
