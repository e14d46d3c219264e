/*
 * Builds the achievement list as rows that hold no state of their own: Refresh throws them all
 * away and makes new ones from what the achievements service returns, in that order. Row picks one
 * of four endings for a card from the achievement's type, status and progress. Claim takes the
 * reward, rebuilds the list and updates the home badge, so a row changes its look only through a
 * rebuild.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The achievements page: reached-but-untaken first, each row with its reward, its progress and,
/// once reached, its claim button; a claimed row says so.
/// </summary>
public sealed class AchievementsPage
{
    public const float RowHeight = 72f;

    readonly HomeManager home;
    readonly ScrollView list;

    public AchievementsPage(HomeManager home, Panel page)
    {
        this.home = home;
        HomeUi.Text(page, "AchievementsTitle", home.services.Text("ACHIEVEMENTS"), 26f, Anchor.Top, 0f, 4f, 300f, 36f);
        list = page.Add(new ScrollView("AchievementList"));
        list.Stretch(0f, 44f, 0f, 0f);
    }

    string T(string key) => home.services.Text(key);

    /// <summary>
    /// Shares the title rule with AchievementNotice, and AchievementPopUp calls it too, so the
    /// wording agrees in all three places.
    /// </summary>
    public string TitleOf(AchievementObj a) => AchievementNotice.TitleOf(a, T);

    public void Refresh()
    {
        list.Content.Clear();
        foreach (var a in home.services.Achievements.Shown())
        {
            list.Content.Add(Row(a));
        }
    }

    Widget Row(AchievementObj a)
    {
        var cell = new Panel { Name = "Achievement:" + a.type };
        cell.Size = new Vector2(0f, RowHeight);
        var card = cell.Add(new Panel { Name = "Card", Color = a.status == AchievementStatus.UNLOCK ? new UiColor(255, 214, 90, 50) : HomeUi.Card, CornerRadius = 14f });
        card.Stretch(10f, 4f, 10f, 4f);
        HomeUi.Text(card, "Title", TitleOf(a), 19f, Anchor.TopLeft, 12f, 6f, 270f, 26f, TextAlignment.Left);
        HomeUi.Text(card, "Reward", "◆ " + a.diamonds, 16f, Anchor.BottomLeft, 12f, -6f, 80f, 22f, TextAlignment.Left).Color = HomeUi.Accent;
        // The pattern groups as (UNLOCK or LOCK), and both count conditions apply to either
        // status. With current 10 and value 10 this is true; with value 0 it is false.
        var reached = a.status is AchievementStatus.UNLOCK or AchievementStatus.LOCK && a.value > 0 && a.current >= a.value;
        // The order of these tests matters. The sign-in achievement passes this one only in
        // UNLOCK, so the next branch can offer the sign-in before the ordinary claim button is
        // considered.
        if (a.status == AchievementStatus.RECEIVED || (a.type == AchievementType.LOGIN_1ST && a.status != AchievementStatus.UNLOCK))
        {
            HomeUi.Text(card, "Claimed", T("CLAIMED"), 18f, Anchor.Right, -12f, 0f, 110f, 30f, TextAlignment.Right).Color = HomeUi.Dim;
        }
        else if (a.type == AchievementType.LOGIN_1ST && home.services.Account is { IsAvailable: true, user: null } account)
        {
            // Its reward is paid by the sign-in itself; the claim starts one.
            HomeUi.Btn(card, "Claim:" + a.type, T("CLAIM"), Anchor.Right, -10f, 0f, 110f, 44f, account.SocialLogin, HomeUi.Green, 20f);
        }
        else if (reached && a.status == AchievementStatus.UNLOCK)
        {
            HomeUi.Btn(card, "Claim:" + a.type, T("CLAIM"), Anchor.Right, -10f, 0f, 110f, 44f, () => Claim(a), HomeUi.Green, 20f);
        }
        else
        {
            // A value of 0 draws an empty bar instead of dividing by zero. The cast comes before
            // the division to keep the fraction: 3 of 4 gives 0.75.
            var bar = card.Add(new FillBar("Progress", a.value > 0 ? (float)a.current / a.value : 0f));
            bar.Place(Anchor.BottomRight, -12f, -10f, 150f, 12f);
            HomeUi.Text(card, "ProgressText", Util.KiloFormat(a.current) + "/" + Util.KiloFormat(a.value), 16f, Anchor.TopRight, -12f, 8f, 150f, 22f, TextAlignment.Right);
        }
        return cell;
    }

    /// <summary>Takes the reward of a reached achievement: the balance rises once and the row says claimed.</summary>
    public void Claim(AchievementObj a)
    {
        // The sound plays only when the claim succeeds, while the list and badge are refreshed
        // either way.
        if (home.services.Achievements.TryClaim(a, home.services.Wallet))
        {
            home.Kernel.Instances.Get<Audio.SoundManager>()?.PlayCoins();
        }
        // Refresh empties the list's content, so the scroll position is kept here and put back
        // afterwards to hold the player's place.
        var scroll = list.ScrollY;
        Refresh();
        list.ScrollY = scroll;
        home.UpdateBadgeCount();
    }
}
