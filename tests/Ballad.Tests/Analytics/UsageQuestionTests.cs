/*
 * Checks when the home screen asks about usage data and that the answer can be changed later in
 * the settings. Home builds the screen from two conditions, a finished first run and a configured
 * server, and the question needs both. Each answer is checked in the stored consent and in the
 * delivery, which must agree.
 */
using Ballad.Analytics;
using Ballad.Analytics.Delivery;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.Tests.UI;
using Ballad.Tests.UI.Home;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.Analytics;

/// <summary>The one-time question on the home screen and the settings switch, pressed by name.</summary>
public sealed class UsageQuestionTests
{
    /// <summary>
    /// Only the presence of the address matters here; no test needs anything to answer at it.
    /// </summary>
    static DeploymentSettings WithServer(bool server) => new(server
        ? new Dictionary<string, string> { [AnalyticsEndpoint.UrlSetting] = "http://127.0.0.1:9/analytics/batch" }
        : new Dictionary<string, string>(), _ => null);

    /// <summary>
    /// Intro is 0 once the first run is over and 1 while it lasts.
    /// </summary>
    static HomeWorld Home(bool firstRunOver, bool server) =>
        new(w => w.prefs.SetInt(PrefKeys.Intro, firstRunOver ? 0 : 1), WithServer(server));

    /// <summary>
    /// Each case leaves out exactly one of the two conditions, so neither is enough alone.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Nothing_is_asked_during_the_first_run_nor_without_a_server(bool firstRunOver, bool server)
    {
        using var w = Home(firstRunOver, server);
        Assert.IsNotType<UsageDataPopup>(ScreenManager.Of(w.kernel).Top);
        Assert.Equal(ConsentState.Undecided, w.root.AnalyticsConsent.State);
    }

    [Fact]
    public void The_question_comes_once_and_the_settings_switch_changes_the_answer()
    {
        using var w = Home(firstRunOver: true, server: true);
        var question = w.Top<UsageDataPopup>();
        Assert.Equal(w.Text("ANALYTICS_QUESTION"), w.kernel.Control<Label>("UsageDataText").Text);
        w.kernel.Press("UsageDataNo");
        Assert.False(question.IsShown);
        Assert.Equal((ConsentState.Refused, ConsentState.Refused), (w.root.AnalyticsConsent.State, w.root.AnalyticsDelivery.Consent));

        // A refusal counts as an answer: the reopened home must not ask again, and the switch
        // starts off.
        w.Reopen();
        Assert.IsNotType<UsageDataPopup>(ScreenManager.Of(w.kernel).Top);
        w.kernel.Press("Tab_Settings");
        w.kernel.ScrollTo("UsageData");
        var usage = w.kernel.Control<Toggle>("UsageData");
        Assert.False(usage.IsOn);
        w.kernel.ScrollTo("UsageData");
        w.kernel.Press("UsageData");
        Assert.True(usage.IsOn);
        Assert.Equal(w.Text("ANALYTICS_SETTING") + ": " + w.Text("ON"), usage.Text);
        Assert.Equal((ConsentState.Agreed, ConsentState.Agreed), (w.root.AnalyticsConsent.State, w.root.AnalyticsDelivery.Consent));
    }
}
