/*
 * Shows the gift cycle as a row of day cards and hands out the active one. DailyGiftRules decides
 * which day is active, what it pays and how long to wait; the window only mirrors that.
 * BuildWindow must run first, since it creates the rules and the cards that OnEnter, Update and
 * Claim use. OnEnter resets the cards on each opening, and Claim switches the window from the
 * button to the countdown.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The daily gift: three days side by side, today's highlighted with the claim button under
/// them; the third day gives a ball the player does not own yet (150 diamonds once every ball is
/// owned). With nothing to claim it counts down to midnight.
/// </summary>
public sealed class DailyGift : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.DAILY_GIFT;

    /// <summary>
    /// Zero-based index into days; negative when nothing can be claimed.
    /// </summary>
    public int activedDay = -1;

    readonly Panel[] days = new Panel[DailyGiftRules.maxDays];
    Button claimBtn = null!;
    Label countDownText = null!;
    NumberText? countDown;
    DailyGiftRules rules = null!;

    protected override float WindowHeight => 400f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("DAILY_GIFT");
        rules = new DailyGiftRules(Services.Progress.Prefs, Services.Clock, Services.Progress.Tuning);
        var row = window.Add(new Panel { Name = "Days", Layout = PanelLayout.Horizontal, Spacing = 12f });
        row.Row(70f, 190f, 18f);
        for (var i = 0; i < days.Length; i++)
        {
            var day = row.Add(new Panel { Name = "Day" + i.ToString(CultureInfo.InvariantCulture), Color = HomeUi.Card, CornerRadius = 14f });
            day.Size = new System.Numerics.Vector2(122f, 0f);
            HomeUi.Text(day, "DayTitle", T("DAY_X").Replace("{0}", (i + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), 18f, Anchor.Top, 0f, 8f, 110f, 24f);
            var last = i == DailyGiftRules.maxDays - 1;
            // The last card stands for a ball and the earlier ones for diamonds, with the amount
            // taken from the tuning.
            var image = day.Add<Widget>(last ? new BallImage("Image", 1) : new Label("Image", "◆", 54f) { Color = HomeUi.Accent });
            image.Place(Anchor.Center, 0f, -4f, 80f, 80f);
            var amount = last ? T("BALL") : DailyGiftRules.DayDiamonds(Services.Progress.Tuning, i).ToString(CultureInfo.InvariantCulture);
            HomeUi.Text(day, "diamond", amount, 22f, Anchor.Bottom, 0f, -10f, 110f, 30f).Color = HomeUi.Gold;
            var received = HomeUi.Text(day, "received", "✔", 40f, Anchor.Center, 0f, -4f, 80f, 80f);
            received.Color = HomeUi.Green;
            received.Visible = false;
            days[i] = day;
        }
        claimBtn = HomeUi.Btn(window, "ClaimButton", T("CLAIM"), Anchor.Bottom, 0f, -36f, 200f, 60f, Claim, HomeUi.Green, 26f);
        // Shares the bottom of the window with the claim button, so only one of the two is visible
        // at a time.
        countDownText = HomeUi.Text(window, "CountDown", "", 24f, Anchor.Bottom, 0f, -44f, 300f, 40f);
    }

    protected override void OnEnter()
    {
        activedDay = rules.GetActiveDay();
        var claimed = rules.LastClaimedDay();
        for (var i = 0; i < days.Length; i++)
        {
            days[i].Border = i == activedDay ? HomeUi.Gold : UiColor.Transparent;
            // With day 0 active no card is marked, whatever was claimed before. With day 1 active
            // and day 0 claimed, only the first card is. The last card also stays unmarked while
            // it is the active one.
            days[i].Get<Label>("received").Visible = activedDay != 0 && i <= claimed && !(activedDay == i && i == DailyGiftRules.maxDays - 1);
            days[i].Get<Widget>("Image").Visible = true;
            // The window may be opened again after a ball was won, so the ball Claim added is
            // taken off and the plain picture shown again.
            if (days[i].Find<BallImage>("Gift") is { } old)
            {
                days[i].Remove(old);
            }
        }
        claimBtn.Visible = activedDay >= 0;
        countDownText.Visible = activedDay < 0;
        UpdateCountDown();
    }

    protected internal override void Update() => UpdateCountDown();

    void UpdateCountDown()
    {
        if (countDownText.Visible)
        {
            // Formatted once a second, as the seconds change, not every frame.
            (countDown ??= new NumberText(countDownText, DailyGiftRules.CountDownText)).Show(rules.CountDownSeconds());
        }
    }

    /// <summary>Takes today's gift.</summary>
    public void Claim()
    {
        if (activedDay < 0)
        {
            return;
        }
        var progress = Services.Progress;
        // Candidate balls are ids 1 to Count - 1, so id 0 is never offered; with 5 skins these are
        // 1, 2, 3 and 4 less the owned ones.
        var notOwned = Enumerable.Range(1, BallSkins.Count - 1).Where(id => !progress.IsOpenBall(id)).ToList();
        // Kept because activedDay is cleared before the card is updated.
        var day = activedDay;
        var gift = rules.Claim(day, notOwned, Services.Pick, id => progress.SetOpenBall(id, true), progress.Wallet);
        SoundPlay();
        // Cleared even when the rules give nothing, so a second call returns at the top.
        activedDay = -1;
        claimBtn.Visible = false;
        countDownText.Visible = true;
        if (gift is not { } g)
        {
            return;
        }
        days[day].Border = UiColor.Transparent;
        // A ball id of zero or more means a ball was won: it replaces the card's picture. A
        // negative one means no ball, and the card gets the check mark instead.
        if (g.Ball >= 0)
        {
            days[day].Get<Widget>("Image").Visible = false;
            var ball = days[day].Add(new BallImage("Gift", g.Ball));
            ball.Place(Anchor.Center, 0f, -4f, 80f, 80f);
        }
        days[day].Get<Label>("received").Visible = g.Ball < 0;
        Instance<HomeManager>()?.UpdateBadgeCount();
    }
}
