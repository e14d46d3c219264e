/*
 * Builds the popup that offers diamonds for a rewarded video and passes the player's click to the
 * ads service. The home opens it with ShowPopUp; a click goes to WatchForDiamonds, which reports
 * it and asks for the video, and the reward is paid elsewhere. The showFreeGifts setting is read
 * on that click and reset on Close.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>Free diamonds for a video, and the video balls still to unlock.</summary>
public sealed class FreeVideo : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.FREE_GIFT;

    protected override float WindowHeight => 360f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("FREE_DIAMONDS");
        // The table's text holds a literal "10", replaced by the configured amount: 25 would turn
        // "10" into "25". A translation without "10" shows unchanged.
        var item = HomeUi.Btn(window, "FreeVideoItem", T("X_DIAMONDS").Replace("10", RemoteCfg.Of(Kernel).Diamond_Video_1st.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            Anchor.Top, 0f, 80f, 360f, 70f, WatchForDiamonds, new UiColor(255, 214, 90, 80), 24f);
        HomeUi.Text(item, "Text", T("WATCH_A_VIDEO"), 14f, Anchor.Bottom, 0f, -4f, 300f, 18f).Color = HomeUi.Dim;
    }

    public void ShowPopUp()
    {
        if (!IsShown)
        {
            Show();
        }
    }

    /// <summary>The ads manager credits the diamonds once the video has been watched.</summary>
    void WatchForDiamonds()
    {
        // Without a Configuration the comparison is false, so the click is reported as the normal
        // one.
        var forced = Instance<Configuration>()?.showFreeGifts == FreeGifts.SHOW;
        AnalyticHelper.Of(Kernel)?.FireEvent(forced ? FIRE_EVENT.FreeVideo_Click_Force : FIRE_EVENT.FreeVideo_Click_Normal, ("type", "DIAMOND"));
        Services.Ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, this);
    }

    public override void Close()
    {
        if (Instance<Configuration>() is { } config)
        {
            // Reset here, so clicks after a reopening no longer count as forced.
            config.showFreeGifts = FreeGifts.CLOSE;
        }
        base.Close();
    }
}
