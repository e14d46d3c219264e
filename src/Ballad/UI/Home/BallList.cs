/*
 * Lays out a fixed grid of ball cells once and afterwards only restyles them. The constructor
 * creates a button per ball id, and Refresh sets price, lock, tick and glow from the stored
 * progress. A click goes through Click to the BallShop, whose result decides whether to play the
 * song, show a message or just redraw. VideoCompleted is the second way to unlock a ball, and it
 * too ends in a redraw.
 */
using System.Globalization;
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The balls of the balls-and-themes page, one cell per ball id: owned balls are selected by a
/// click (the selected one again plays the current song), locked ones show their price and are
/// bought when the balance pays for it, video balls ask for a video.
/// </summary>
public sealed class BallList
{
    /// <summary>
    /// Used for the grid's width as well as for each cell's column and row, so a change moves all
    /// of them together.
    /// </summary>
    public const int Columns = 4;

    readonly HomeManager home;
    readonly Panel grid;
    readonly Label priceText;
    BallShop? shop;

    public BallList(HomeManager home, Panel page)
    {
        this.home = home;
        HomeUi.Text(page, "BallsTitle", home.services.Text("BALLS"), 26f, Anchor.Top, 0f, 4f, 300f, 36f);
        priceText = HomeUi.Text(page, "BallPrice", "", 18f, Anchor.Top, 0f, 38f, 400f, 24f);
        priceText.Color = HomeUi.Dim;
        grid = page.Add(new Panel { Name = "BallGrid" });
        // Centred under its title, however wide the page.
        grid.Place(Anchor.Top, 0f, 64f, Columns * 115f - 10f, 3 * 104f);
        for (var id = 0; id < BallSkins.Count; id++)
        {
            var cell = grid.Add(new Button("Ball:" + id.ToString(CultureInfo.InvariantCulture), "") { CornerRadius = 14f, Color = HomeUi.Card });
            // Ids fill the grid row by row: id 6 lands in column 2 of row 1, at x 230 and y 104.
            // Cells are 105 by 96, which leaves gaps of 10 and 8.
            cell.Place(Anchor.TopLeft, id % Columns * 115f, id / Columns * 104f, 105f, 96f);
            var ball = cell.Add(new BallImage("Normal", id));
            ball.Place(Anchor.Top, 0f, 4f, 70f, 70f);
            var select = cell.Add(new Label("Select", "✔", 18f) { Color = HomeUi.Green });
            select.Place(Anchor.TopRight, -4f, 2f, 24f, 24f);
            var lockText = cell.Add(new Label("Lock", "", 16f) { Color = HomeUi.Accent });
            lockText.Place(Anchor.Bottom, 0f, -2f, 100f, 20f);
            // The handler needs its own copy, because a for loop shares one variable among its
            // closures and every cell would otherwise report the final count.
            var ballId = id;
            cell.Clicked += () => Click(ballId);
        }
    }

    /// <summary>
    /// Created on first use, so selectedid and Click work even before the first Refresh.
    /// </summary>
    BallShop Shop => shop ??= new BallShop(home.services.Progress);

    public int selectedid => Shop.selectedid;

    /// <summary>Redraws the cells from ownership and selection.</summary>
    public void Refresh()
    {
        var progress = home.services.Progress;
        var selected = progress.GetSelectedBall();
        shop = new BallShop(progress);
        priceText.Text = home.services.Text("BALL_PRICE").Replace("{0}", Shop.Price.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        foreach (var cell in grid.Children.OfType<Button>())
        {
            // The id is read back from the name given in the constructor, "Ball:7" giving 7, so
            // the prefix must stay the same in both places or the parse throws.
            var id = int.Parse(cell.Name["Ball:".Length..], CultureInfo.InvariantCulture);
            var owned = progress.IsOpenBall(id);
            var ball = cell.Get<BallImage>("Normal");
            ball.Dimmed = !owned;
            ball.Glow = id == selected ? 1f : 0.35f;
            cell.Get<Label>("Select").Visible = owned && id == selected;
            var lockText = cell.Get<Label>("Lock");
            lockText.Visible = !owned;
            // Written for owned balls too, where the label is merely hidden.
            lockText.Text = BallSkins.IsVideoBall(id) ? "▶ " + home.services.Text("VIDEO") : "◆ " + Shop.Price.ToString(CultureInfo.InvariantCulture);
            cell.Color = id == selected ? new UiColor(0, 248, 254, 60) : HomeUi.Card;
        }
    }

    public void Click(int id)
    {
        home.Kernel.Instances.Get<Audio.SoundManager>()?.PlaySelect();
        // The shop receives the ad call as a callback that takes the ball id, so it decides
        // whether a video is requested.
        var result = Shop.Click(id, ball => home.services.Ads.ShowRewardAds(VIDEOREWARD.UNLOCKBALL, ball));
        switch (result)
        {
            // Both results start the song, after the cells and badge have been updated.
            case BallClickResult.PlaySong:
            case BallClickResult.Bought:
                Refresh();
                home.UpdateBadgeCount();
                home.Play();
                break;
            case BallClickResult.TooFewDiamonds:
                home.ShowMessage(home.services.Text("NEED_X_DIAMONDS").Replace("{0}", Shop.Price.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
                break;
            default:
                Refresh();
                break;
        }
    }

    /// <summary>The video was watched: the ball asked for unlocks.</summary>
    public bool VideoCompleted()
    {
        // The unlock comes before the redraw, which reads ownership from the progress.
        Shop.VideoCompleted();
        Refresh();
        home.UpdateBadgeCount();
        return true;
    }
}
