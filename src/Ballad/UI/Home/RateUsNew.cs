/*
 * Takes a rating of one to five stars and acts on it when the rate button is pressed. Choose keeps
 * the pick in starSelected and paints the row from it; Rate reads it, calling the home screen's
 * RateUs for five and opening a feedback mail for fewer. Entering the popup resets the pick, so an
 * earlier choice does not carry over.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The new rating prompt: five stars; five open the game's page, fewer the feedback mail.</summary>
public sealed class RateUsNew : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.RATE_US;

    public int starSelected;
    readonly Button[] listStars = new Button[5];

    protected override float WindowHeight => 360f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("RATE_US");
        var row = window.Add(new Panel { Name = "Stars", Layout = PanelLayout.Horizontal, Spacing = 8f });
        row.Row(100f, 64f, 40f);
        for (var i = 0; i < 5; i++)
        {
            // A fresh copy for each pass: the click handlers would otherwise share i, which is 5
            // once the loop has ended.
            var n = i + 1;
            listStars[i] = row.Add(new Button("Star" + n.ToString(CultureInfo.InvariantCulture), "★") { FontSize = 40f, Color = UiColor.Transparent });
            listStars[i].Size = new System.Numerics.Vector2(62f, 0f);
            listStars[i].Clicked += () => Choose(n);
        }
        HomeUi.Btn(window, "RateButton", T("RATE"), Anchor.Bottom, 0f, -100f, 220f, 54f, Rate, HomeUi.Green);
        HomeUi.Btn(window, "LaterButton", T("LATER"), Anchor.Bottom, 0f, -30f, 220f, 54f, Close);
    }

    protected override void OnEnter() => Choose(0);

    void Choose(int n)
    {
        starSelected = n;
        for (var i = 0; i < 5; i++)
        {
            listStars[i].TextColor = i < n ? HomeUi.Gold : new UiColor(255, 255, 255, 90);
        }
    }

    void Rate()
    {
        // Stored before the star check, so a press with no star chosen also puts RateShowCount at
        // 99, past the limit of 4 in NewPromptDue; the popup then stays open.
        new RatePrompts(Services.Progress.Prefs, Services.Progress.Catalog, RemoteCfg.Of(Kernel)).NewPromptAnswered();
        if (starSelected == 0)
        {
            return;
        }
        if (starSelected == 5)
        {
            Instance<HomeManager>()?.RateUs();
        }
        else if (RatePrompts.FeedbackMail(Services.SupportMail, "Ballad", Environment.OSVersion.VersionString, Services.AppVersion) is { } mail)
        {
            Services.Urls.Open(mail);
        }
        Close();
    }
}
