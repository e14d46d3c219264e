using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The credits. A click above the bottom strip closes them; clicks in the strip (the version)
/// are counted, and enough of them open the developer panel, as one click does in developer mode.
/// </summary>
public sealed class Credit : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.CREDIT;

    /// <summary>Clicks in the version strip that open the developer panel.</summary>
    public const int DeveloperTaps = 7;

    protected override float WindowHeight => 720f;
    protected override bool HasClose => false;

    protected override void BuildWindow(Panel window)
    {
        window.Stretch();
        window.CornerRadius = 0f;
        Title.Text = T("CREDITS");
        var area = window.Add(new Button("CreditsArea", "") { Color = UiColor.Transparent, CornerRadius = 0f });
        area.Stretch(0f, 0f, 0f, 36f);
        area.Clicked += Close;
        var text = HomeUi.Text(area, "CreditsText", T("CREDITS_TEXT"), 20f, Anchor.Center, 0f, 0f, 420f, 500f);
        text.Wrap = true;
        var strip = window.Add(new Button("VersionStrip", "V" + Services.AppVersion) { Color = new UiColor(0, 0, 0, 60), CornerRadius = 0f, FontSize = 16f });
        strip.Row(-0f, 36f);
        strip.Clicked += VersionTap;
    }

    void VersionTap()
    {
        var config = Instance<Configuration>();
        var admin = config is not null ? config.settings.isAdmin() : Services.Progress.Prefs.GetInt(PrefKeys.IsAdmin, 0) == 1;
        if (Services.VersionClicks <= DeveloperTaps && !admin)
        {
            Services.VersionClicks++;
            return;
        }
        if (Instance<HomeManager>()?.FindPopup<DevInfo>() is { IsShown: true })
        {
            return;
        }
        AnalyticHelper.Of(Kernel)?.FireString("IsAdmin");
        Services.Progress.Prefs.SetInt(PrefKeys.IsAdmin, 1);
        Hide();
        Instance<HomeManager>()?.Popup<DevInfo>().Show();
    }
}
