/*
 * Asks for confirmation before leaving the game: the quit button calls Services.Quit, the cancel
 * button runs the inherited Close, and the window keeps no state, so nothing has to be reset
 * between openings.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The quit question of the back key on the home screen.</summary>
public sealed class ExitPopUp : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.EXIT_POPUP;

    protected override float WindowHeight => 260f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("QUIT_GAME");
        HomeUi.Btn(window, "ConfirmQuit", T("QUIT"), Anchor.BottomLeft, 30f, -30f, 170f, 60f, () => Services.Quit(), new UiColor(220, 80, 80));
        HomeUi.Btn(window, "StayButton", T("CANCEL"), Anchor.BottomRight, -30f, -30f, 170f, 60f, Close);
    }
}
