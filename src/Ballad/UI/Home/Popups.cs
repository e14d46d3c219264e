/*
 * Defines small popups of the home screen, from a plain message to the language choice. Their
 * controls are made in BuildWindow, and those whose content varies fill it in again in OnEnter.
 * Data handed over beforehand, through SetText, Queue, SetStyle or SetSong, therefore waits in a
 * field until the popup is entered. Button handlers work through Services and
 * HomeManager.instance, and a step on the manager is skipped when there is none.
 */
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

    /// <summary>
    /// Kept apart from the label so that a message can be set before BuildWindow has created the
    /// label; OnEnter copies it across.
    /// </summary>
    string message = "";

    public string Text => message;

    /// <summary>The text shown the next time the box opens (or now, when it is open).</summary>
    public void SetText(string text)
    {
        message = text;
        if (IsShown)
        {
            // The parameter hides the label field of the same name, so this is needed to reach it.
            this.text.Text = text;
        }
    }

    protected override void OnEnter() => text.Text = message;
}

/// <summary>The notice of an achievement just reached, with its reward to take at once.</summary>
public sealed class AchievementPopUp : HomePopup
{
    /// <summary>
    /// Achievements waiting their turn, first in, first out; the one on show has already left the
    /// queue and sits in shown.
    /// </summary>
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

    /// <summary>
    /// Only joins the line: it neither opens nor redraws the popup, so the caller has to show it.
    /// </summary>
    public void Queue(AchievementObj a) => queue.Enqueue(a);

    protected override void OnEnter() => Next();

    /// <summary>
    /// Moves on to the next notice, or clears shown and hides the popup when none is left. With A
    /// and B queued, OnEnter shows A, the first Claim shows B and the second hides the popup.
    /// </summary>
    void Next()
    {
        if (!queue.TryDequeue(out var a))
        {
            shown = null;
            Hide();
            return;
        }
        shown = a;
        // Falls back to the achievement's type when there is no manager or it gives no title.
        Title.Text = HomeManager.instance?.achievements.TitleOf(a) ?? a.type.ToString();
        diamond.Text = "◆ " + a.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    public void Claim()
    {
        if (shown is { } a)
        {
            Audio.SoundManager.instance?.PlayCoins();
            Services.Achievements.TryClaim(a, HomeServices.Pay);
            // Comes after the claim so that the badge is worked out from the state the claim
            // leaves behind.
            HomeManager.instance?.UpdateBadgeCount();
        }
        Next();
    }

    public override void Close()
    {
        // Closing drops the waiting notices without claiming them, so they do not turn up at the
        // next opening.
        queue.Clear();
        base.Close();
        HomeManager.instance?.UpdateBadgeCount();
    }
}

/// <summary>Free diamonds for a video, and the video balls still to unlock.</summary>
public sealed class FreeVideo : HomePopup
{
    protected override float WindowHeight => 360f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("FREE_DIAMONDS");
        // The translated text is expected to contain a literal 10, which is swapped for the
        // configured amount: with 25 configured, "10 diamonds" would read "25 diamonds". A
        // translation without a 10 is shown unchanged.
        var item = HomeUi.Btn(window, "FreeVideoItem", T("X_DIAMONDS").Replace("10", RemoteCfg.Diamond_Video_1st.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            Anchor.Top, 0f, 80f, 360f, 70f, WatchForDiamonds, new UiColor(255, 214, 90, 80), 24f);
        HomeUi.Text(item, "Text", T("WATCH_A_VIDEO"), 14f, Anchor.Bottom, 0f, -4f, 300f, 18f).Color = HomeUi.Dim;
    }

    public void ShowPopUp()
    {
        if (!IsShown)
        {
            Show();
        }
    }

    /// <summary>
    /// The diamonds are paid in the callback, not here, so the ad service decides whether and when
    /// it runs; the amount is read again at that moment.
    /// </summary>
    void WatchForDiamonds() =>
        Services.Ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, () => HomeServices.Pay(RemoteCfg.Diamond_Video_1st, Income_Type.VIDEO));

    public override void Close()
    {
        if (Configuration.instance is { } config)
        {
            config.showFreeGifts = FreeGifts.CLOSE;
        }
        base.Close();
    }
}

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

    /// <summary>
    /// Read only in OnEnter, so it has to be set before the popup is shown; an open popup keeps its
    /// close button as it is.
    /// </summary>
    public void SetStyle(int style) => this.style = style;

    protected override void OnEnter() => Root.Get<Button>("Close").Visible = style == 1;
}

/// <summary>The quit question of the back key on the home screen.</summary>
public sealed class ExitPopUp : HomePopup
{
    protected override float WindowHeight => 260f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("QUIT_GAME");
        HomeUi.Btn(window, "ConfirmQuit", T("QUIT"), Anchor.BottomLeft, 30f, -30f, 170f, 60f, () => Services.Quit(), new UiColor(220, 80, 80));
        HomeUi.Btn(window, "StayButton", T("CANCEL"), Anchor.BottomRight, -30f, -30f, 170f, 60f, Close);
    }
}

/// <summary>Removes an imported song: from the local table, with its best results.</summary>
public sealed class SongDetails : HomePopup
{
    /// <summary>
    /// The song's key in the local table and in the stored results; null until SetSong is called.
    /// </summary>
    string? song;

    protected override float WindowHeight => 280f;

    protected override void BuildWindow(Panel window)
    {
        HomeUi.Text(window, "SongPath", "", 16f, Anchor.Center, 0f, -20f, 380f, 60f).Wrap = true;
        HomeUi.Btn(window, "RemoveSong", T("REMOVE"), Anchor.Bottom, 0f, -24f, 200f, 60f, Remove, new UiColor(220, 80, 80));
    }

    public void SetSong(string id) => song = id;

    protected override void OnEnter()
    {
        var id = song ?? "";
        // A song that is missing from the table or has no name is titled by its id.
        Title.Text = Services.Progress.Catalog.LocalSongList.TryGetValue(id, out var item) ? item.name ?? id : id;
        Root.Get<Label>("SongPath").Text = id;
    }

    public void Remove()
    {
        if (song is not { } id)
        {
            return;
        }
        Services.LocalSongs.RemoveSongLocal(id);
        var prefs = Services.Progress.Prefs;
        prefs.DeleteKey(PrefKeys.BestScore(id));
        prefs.DeleteKey(PrefKeys.BestStars(id));
        // Has to follow the removal, or the song would get its row again.
        HomeManager.instance?.songList.ReloadSongs();
        HomeManager.instance?.ShowHome();
        Close();
    }
}

/// <summary>The languages of the text table; choosing one redraws the home in it.</summary>
public sealed class LanguagePopup : HomePopup
{
    protected override float WindowHeight => 560f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("LANGUAGE");
        var list = window.Add(new ScrollView("Languages"));
        list.Stretch(20f, 64f, 20f, 20f);
        list.Content.Spacing = 6f;
        // Without a localization manager the list stays empty.
        foreach (var language in Locale.LocalizationManager.instance?.supportedList ?? [])
        {
            var b = list.Content.Add(new Button("Language:" + language, T(language.ToUpperInvariant())) { FontSize = 22f });
            b.Size = new System.Numerics.Vector2(0f, 52f);
            // Each pass of foreach has its own language variable, so each button chooses its own
            // language.
            b.Clicked += () => Choose(language);
        }
    }

    void Choose(string language)
    {
        SoundPlay();
        Locale.LocalizationManager.instance?.ChooseLanguage(language);
        Hide();
        // Runs after the language has been chosen, because the home is redrawn with the new texts.
        HomeManager.instance?.LanguageHasChanged();
    }
}
