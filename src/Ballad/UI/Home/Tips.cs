using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>How to play, from the home or over any screen while a song downloads; that style (2) has no close button.</summary>
public sealed class Tips : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.TIPS;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("HOW_TO_PLAY");
        var text = HomeUi.Text(window, "TipsText", T("TIPS_TEXT"), 22f, Anchor.Center, 0f, 10f, 370f, 320f);
        text.Wrap = true;
    }

    int style = 1;

    public void SetStyle(int style) => this.style = style;

    /// <summary>The tips over a screen that is not the home (a game scene's next song downloading), gone with its scene.</summary>
    public static Tips ShowIn(Kernel kernel, int style)
    {
        var go = kernel.Scenes.ActiveScene.CreateObject(nameof(Tips));
        go.SetActive(false);
        var tips = go.AddComponent<Tips>();
        tips.SetStyle(style);
        go.SetActive(true);
        return tips;
    }

    protected override void OnEnter() => Root.Get<Button>("Close").Visible = style == 1;
}
