/*
 * Shows reached achievements one at a time from a first-in, first-out queue. Notices go in through
 * Queue, and OnEnter and Claim both move on through Next, which fills the title and reward or
 * hides the window once nothing waits. A notice queued while another is shown appears after the
 * next claim.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The notice of an achievement just reached, with its reward to take at once.</summary>
public sealed class AchievementPopUp : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.ACHIEVEMENT_POPUP;

    readonly Queue<AchievementObj> queue = new();
    AchievementObj? shown;
    Label diamond = null!;

    protected override float WindowHeight => 320f;

    protected override void BuildWindow(Panel window)
    {
        diamond = HomeUi.Text(window, "Diamonds", "", 34f, Anchor.Center, 0f, -20f, 300f, 60f);
        diamond.Color = HomeUi.Accent;
        HomeUi.Btn(window, "ClaimNotice", T("CLAIM"), Anchor.Bottom, 0f, -24f, 200f, 60f, Claim, HomeUi.Green);
    }

    public void Queue(AchievementObj a) => queue.Enqueue(a);

    protected override void OnEnter() => Next();

    void Next()
    {
        if (!queue.TryDequeue(out var a))
        {
            shown = null;
            Hide();
            return;
        }
        shown = a;
        // Without a HomeManager instance the title falls back to the name of the achievement's
        // type.
        Title.Text = Instance<HomeManager>()?.achievements.TitleOf(a) ?? a.type.ToString();
        diamond.Text = "◆ " + a.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    public void Claim()
    {
        // With nothing shown this skips the payment and only moves on.
        if (shown is { } a)
        {
            Instance<Audio.SoundManager>()?.PlayCoins();
            Services.Achievements.TryClaim(a, Services.Wallet);
            Instance<HomeManager>()?.UpdateBadgeCount();
        }
        Next();
    }

    /// <summary>
    /// Drops the waiting notices without claiming them, then has the home screen recount its badge.
    /// </summary>
    public override void Close()
    {
        queue.Clear();
        base.Close();
        Instance<HomeManager>()?.UpdateBadgeCount();
    }
}
