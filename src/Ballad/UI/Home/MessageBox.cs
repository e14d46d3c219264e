using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>A message with a close button (a purchase that cannot be paid, a missing file...).</summary>
public sealed class MessageBox : HomePopup
{
    Label text = null!;

    protected override float WindowHeight => 300f;

    protected override void BuildWindow(Panel window)
    {
        text = HomeUi.Text(window, "Message", "", 22f, Anchor.Center, 0f, -10f, 380f, 150f);
        text.Wrap = true;
        HomeUi.Btn(window, "OK", T("OK"), Anchor.Bottom, 0f, -20f, 160f, 54f, Close, HomeUi.Green);
    }

    string message = "";

    public string Text => message;

    /// <summary>The text shown the next time the box opens (or now, when it is open).</summary>
    public void SetText(string text)
    {
        message = text;
        if (IsShown)
        {
            this.text.Text = text;
        }
    }

    protected override void OnEnter() => text.Text = message;
}
