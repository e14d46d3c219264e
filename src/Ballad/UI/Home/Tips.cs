using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>How to play. Style 2 (while a song downloads) has no close button.</summary>
public sealed class Tips : HomePopup
{
    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("HOW_TO_PLAY");
        var text = HomeUi.Text(window, "TipsText", T("TIPS_TEXT"), 22f, Anchor.Center, 0f, 10f, 370f, 320f);
        text.Wrap = true;
    }

    int style = 1;

    public void SetStyle(int style) => this.style = style;

    protected override void OnEnter() => Root.Get<Button>("Close").Visible = style == 1;
}
