using System.Globalization;
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The themes of the balls-and-themes page: theme 0 is owned, the others are unlocked by a video.</summary>
public sealed class ThemeList
{
    /// <summary>
    /// Indexed by theme id, so it needs at least ProgressStore.ThemeCount entries or the
    /// constructor throws.
    /// </summary>
    static readonly string[] ThemeNames = ["Water", "Carnaval", "Planet", "Light", "Galaxy"];

    readonly HomeManager home;
    readonly Panel row;

    public ThemeList(HomeManager home, Panel page)
    {
        this.home = home;
        HomeUi.Text(page, "ThemesTitle", home.services.Text("THEME"), 26f, Anchor.Top, 0f, 390f, 300f, 36f);
        row = page.Add(new Panel { Name = "ThemeRow", Layout = PanelLayout.Horizontal, Spacing = 8f });
        // An item is 85 wide plus a gap of 8, without the last gap: three items would need 3 * 93
        // - 8 = 271.
        row.Place(Anchor.Top, 0f, 430f, ProgressStore.ThemeCount * 93f - 8f, 96f);
        for (var id = 0; id < ProgressStore.ThemeCount; id++)
        {
            var item = row.Add(new Button("Theme:" + id.ToString(CultureInfo.InvariantCulture), ThemeNames[id]) { FontSize = 16f, CornerRadius = 14f });
            item.Size = new Vector2(85f, 0f);
            var lockIcon = item.Add(new Label("Lock", "▶ " + home.services.Text("VIDEO"), 14f) { Color = HomeUi.Accent });
            lockIcon.Place(Anchor.Bottom, 0f, -4f, 80f, 20f);
            // The closure needs its own copy, as a for loop's variable is shared by all its
            // iterations.
            var themeId = id;
            item.Clicked += () => Click(themeId);
        }
    }

    public void Refresh()
    {
        foreach (var item in row.Children.OfType<Button>())
        {
            // The id is read back from the button's name, so the prefix must match the
            // constructor's.
            var id = int.Parse(item.Name["Theme:".Length..], CultureInfo.InvariantCulture);
            var owned = home.services.Progress.IsOpenTheme(id);
            item.Get<Label>("Lock").Visible = !owned;
            item.Color = owned ? new UiColor(90, 210, 120, 70) : HomeUi.CardLocked;
        }
    }

    public void Click(int id)
    {
        home.Sound();
        if (home.services.Progress.IsOpenTheme(id))
        {
            return;
        }
        PlayVideo(id);
    }

    /// <summary>The locked theme last asked for; its video unlocks it.</summary>
    public int selected = -1;

    /// <summary>Asks for a video that unlocks the theme (waiting a moment for one to arrive).</summary>
    public void PlayVideo(int id)
    {
        selected = id;
        home.services.Ads.ShowRewardAds(VIDEOREWARD.UNLOCKTHEME, id);
    }

    /// <summary>The video was watched: the selected theme unlocks.</summary>
    public bool VideoCompleted()
    {
        if (selected < 0)
        {
            return false;
        }
        home.services.Progress.SetOpenTheme(selected, true);
        selected = -1;
        Refresh();
        home.UpdateBadgeCount();
        return true;
    }
}
