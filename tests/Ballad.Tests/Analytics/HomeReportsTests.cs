using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Tests.UI;
using Ballad.Tests.UI.Home;

namespace Ballad.Tests.Analytics;

/// <summary>The home's screens and buttons as analytics reports them, pressed by name, read from developer mode's log lines.</summary>
public sealed class HomeReportsTests
{
    [Fact]
    public void Pages_popups_and_buttons_report_their_screens_and_clicks()
    {
        using var log = Log.Capture();
        using var w = new HomeWorld(w => w.prefs.SetInt(PrefKeys.IsAdmin, 1));
        w.kernel.Press("Tab_Settings");
        w.kernel.ScrollTo("Credits");
        w.kernel.Press("Credits");
        w.kernel.Press("CreditsArea");
        w.kernel.Press("Tab_Balls");

        var lines = log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Analytics] ", StringComparison.Ordinal)).ToList();
        Assert.Equal([
            "[Analytics] screen{item_name:\"HOME\";}",
            "[Analytics] button_click{name:\"Button_Settings\";}",
            "[Analytics] screen{item_name:\"SETTINGS\";}",
            "[Analytics] screen{item_name:\"CREDIT\";}",
            "[Analytics] screen{item_name:\"BALL_LIST\";}",
        ], lines.Where(l => l.Contains("screen{", StringComparison.Ordinal) || l.Contains("button_click", StringComparison.Ordinal)));
        // The credits closed: the location is the page's again.
        Assert.Equal(Ballad.Analytics.LOCATION_NAME.BALL_LIST, w.root.Analytics.GetCurrentLocation());
    }
}
