using Ballad.Social;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The full-screen overlay while a sign-in runs: the code the page asks for, a way to open the
/// page again, and a cancel. It follows the account and goes when the sign-in ends.
/// </summary>
public sealed class SignInPopup : HomePopup
{
    public override int Layer => 40;

    protected override bool HasClose => false;

    protected override float WindowHeight => 420f;

    /// <summary>"Please wait" until the server gave the code.</summary>
    public override bool Busy => Account?.PendingCode is null;

    Label code = null!;
    Label hint = null!;
    Button openPage = null!;

    CoreUser? Account => Instance<HomeManager>()?.services.Account;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("SIGN_IN");
        hint = HomeUi.Text(window, "SignInHint", "", 19f, Anchor.Top, 0f, 70f, 380f, 90f);
        hint.Wrap = true;
        code = HomeUi.Text(window, "SignInCode", "", 44f, Anchor.Top, 0f, 170f, 380f, 64f);
        code.Color = HomeUi.Accent;
        openPage = HomeUi.Btn(window, "OpenSignInPage", T("SIGN_IN_OPEN_PAGE"), Anchor.Bottom, 0f, -96f, 300f, 56f, () =>
        {
            SoundPlay();
            Account?.OpenSignInPage();
        }, HomeUi.Green, 20f);
        HomeUi.Btn(window, "CancelSignIn", T("CANCEL"), Anchor.Bottom, 0f, -26f, 200f, 52f, Close, null, 20f);
    }

    protected override void OnEnter() => Refresh();

    /// <summary>Draws the code once the server gave one, "please wait" before and after.</summary>
    public void Refresh()
    {
        var pending = Account?.PendingCode;
        code.Text = pending?.UserCode ?? "";
        hint.Text = T(pending is null ? "PLEASE_WAIT" : "SIGN_IN_CODE");
        openPage.Visible = pending is not null;
    }

    public override void Close()
    {
        Account?.CancelSignIn();
        base.Close();
    }
}
