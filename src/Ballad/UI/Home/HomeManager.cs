/*
 * Runs the home screen: builds its pages and bars, switches between pages, keeps one popup of each
 * type and hands chosen songs to the run. Awake claims the shared instance and adds the top bar
 * and music components; Build makes the controls from `services`, which must be set by then; Start
 * subscribes to language and board changes, restores the scroll position and opens the popups that
 * are due. Update then copies the counters and handles the hourly gift, typed text and dropped
 * files. activeId names the visible page and must agree with contentTabs. A language change clears
 * the controls and runs Build again.
 */
using System.Globalization;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The home screen: four pages (songs, balls and themes, achievements, settings) under a top bar
/// with the stars and the diamonds and above a tab bar with the achievement badge; it opens the
/// popups of the home and starts the runs.
/// </summary>
public sealed class HomeManager : Screen, IHomeScreen
{
    /// <summary>
    /// Null when there is no ambient kernel or no home has claimed the slot.
    /// </summary>
    public static HomeManager? instance => Kernel.Ambient?.Instances.Get<HomeManager>();

    public static readonly string[] PageNames = ["MainPage", "BallsPage", "AchievementsPage", "SettingsPage"];
    /// <summary>
    /// Tab i opens page i: this order must match PageNames and the actions and captions in
    /// BuildTabs.
    /// </summary>
    public static readonly string[] TabNames = ["Tab_Home", "Tab_Balls", "Tab_Achievements", "Tab_Settings"];

    /// <summary>Widest the home's column grows: in a wide window the pages keep to its middle.</summary>
    public const float ColumnWidth = 720f;

    /// <summary>
    /// Must be set before Build, which reads texts, progress, clock, ads and achievements from it.
    /// Popups reach the same object through HomePopup.Services.
    /// </summary>
    public HomeServices services = null!;
    /// <summary>
    /// Handles of the video rewards this screen answers to; OnDestroy disposes them, so a reward no
    /// longer calls into lists that are gone.
    /// </summary>
    readonly List<IDisposable> videoOffers = [];

    public int activeId;
    /// <summary>
    /// True only while ChangeContentTo swaps pages; the tab handlers and ShowHome return early
    /// meanwhile, so a nested call cannot start a second swap.
    /// </summary>
    public bool onTransition;

    readonly Panel[] contentTabs = new Panel[4];
    Label songName = null!;
    Label totalStars = null!;
    Label diamonds = null!;
    Label diamondPlus = null!;
    Label achievementBadgeText = null!;
    Button hourlyGift = null!;
    NumberText? hourlyLeft;
    Ballad.Effects.ItweenShakeEffect giftShake = null!;
    Button adminButton = null!;
    Label playerName = null!;
    TextField searchField = null!;

    public SongList songList = null!;
    public BallList ballList = null!;
    public ThemeList themeList = null!;
    public AchievementsPage achievements = null!;
    public SettingList settings = null!;

    HourlyGiftRules hourly = null!;
    public DiskIcons diskIcons = null!;

    protected override void Awake()
    {
        // The popups find their services and texts by looking up this instance, so it is claimed
        // before the rest of the setup and released in OnDestroy.
        Kernel.Instances.Claim(this);
        if (GetComponent<TopBar>() is null)
        {
            // The home bar draws the counter from the top bar's state.
            AddComponent<TopBar>().drawsCounter = false;
        }
        if (GetComponent<GroundMusic>() is null)
        {
            // The home music and the song previews.
            AddComponent<GroundMusic>();
        }
        base.Awake();
    }

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
        if (Instance<Locale.LocalizationManager>() is { } texts)
        {
            texts.OnLanguageChange -= LanguageHasChanged;
        }
        foreach (var offer in videoOffers)
        {
            offer.Dispose();
        }
        videoOffers.Clear();
        // A home destroyed before its services were set has nothing to unsubscribe or save.
        if (services is not null)
        {
            if (services.Boards is { } boards)
            {
                boards.Boards.Account.Changed -= OnAccountChanged;
            }
            // The services keep the position so that the next home's Start can scroll back to it.
            services.SongListScroll = songList.Scroll.ScrollY;
            services.Achievements.NoticeRequested -= OnAchievementNotice;
            if (services.Account is { } account)
            {
                account.Changed -= AccountChanged;
                account.onReloadUI -= ReloadUI;
            }
        }
    }

    string T(string key) => services.Text(key);

    ProgressStore Progress => services.Progress;

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Background", Color = HomeUi.Back }).Stretch();
        // The bars' strips span the window; the bars' controls and the pages sit in a centred column.
        root.Add(new Panel { Name = "TopStrip", Color = new UiColor(0, 0, 0, 90) }).Row(0f, 64f);
        root.Add(new Panel { Name = "TabStrip", Color = new UiColor(0, 0, 0, 120) }).Row(-0f, 72f);
        var column = root.Add(new Panel { Name = "Column", MaxWidth = ColumnWidth });
        column.Stretch();
        // Must come before the shake: `hourly.IsReady` is bound to this object when the effect is
        // created, so a null field would throw there.
        hourly = new HourlyGiftRules(Progress.Prefs, services.Clock);
        giftShake = Kernel.Scenes.ActiveScene.CreateObject("HourlyGiftShake", Transform).AddComponent(new Ballad.Effects.ItweenShakeEffect
        {
            // The button writes its own countdown; a label only makes the icon rest while it runs.
            label = "",
            isGiftReady = hourly.IsReady,
            secondsSinceGift = () => HourlyGiftRules.Wait.TotalSeconds - hourly.Remaining().TotalSeconds,
            random = new Engine.GameRandom(17),
        });
        for (var i = 0; i < 4; i++)
        {
            // Only page 0 starts visible, which matches an activeId of 0; LanguageHasChanged
            // relies on this.
            contentTabs[i] = column.Add(new Panel { Name = PageNames[i], Visible = i == 0 });
            // The 64 and 72 leave room for the top bar and the tab bar; a change of either height
            // must be made here too.
            contentTabs[i].Stretch(0f, 64f, 0f, 72f);
        }
        BuildTopBar(column);
        BuildMainPage(contentTabs[0]);
        ballList = new BallList(this, contentTabs[1]);
        themeList = new ThemeList(this, contentTabs[1]);
        // The balls and themes a watched video unlocks, while the home is open.
        videoOffers.Add(services.Ads.Offer(VIDEOREWARD.UNLOCKBALL, _ => ballList.VideoCompleted()));
        videoOffers.Add(services.Ads.Offer(VIDEOREWARD.UNLOCKTHEME, _ => themeList.VideoCompleted()));
        achievements = new AchievementsPage(this, contentTabs[2]);
        settings = new SettingList(this, contentTabs[3]);
        BuildTabs(column);
        // Removed before it is added, so a second Build leaves one subscription and a notice is
        // not queued twice. Removing an absent handler does nothing.
        services.Achievements.NoticeRequested -= OnAchievementNotice;
        services.Achievements.NoticeRequested += OnAchievementNotice;
        if (services.Account is { } account)
        {
            account.Changed += AccountChanged;
            account.onReloadUI += ReloadUI;
        }
    }

    /// <summary>The name in the bar, the settings' account row and the sign-in overlay follow the account.</summary>
    void AccountChanged()
    {
        // Never null here: the Changed subscription and the call in Start are both made only when
        // there is an account.
        var account = services.Account!;
        playerName.Text = account.user?.name ?? "";
        if (activeId == 3)
        {
            settings.Refresh();
        }
        if (account.SigningIn)
        {
            // While signing in, the overlay is made if needed and shown once, then refreshed on
            // further changes. Once SigningIn is false the branch below hides it, using FindPopup
            // so that none is created just to be hidden.
            var overlay = Popup<SignInPopup>();
            if (!overlay.IsShown)
            {
                overlay.Show();
            }
            overlay.Refresh();
        }
        else if (FindPopup<SignInPopup>() is { IsShown: true } shown)
        {
            shown.Hide();
        }
        if (activeId == 2)
        {
            achievements.Refresh();
        }
        // Runs for any open page, because the badge sits in the tab bar and is visible from all
        // four.
        UpdateBadgeCount();
    }

    /// <summary>Restored progress: the song list and the balance are drawn again.</summary>
    void ReloadUI()
    {
        // The current search text is passed on, so the player's filter survives the reload.
        songList.BuidList(searchField.Text);
        Instance<TopBar>()?.ShowBalance();
    }

    void BuildTopBar(Panel root)
    {
        var bar = root.Add(new Panel { Name = "TopBar" });
        bar.Row(0f, 64f);
        totalStars = HomeUi.Text(bar, "TotalStars", "★ 0", 26f, Anchor.Left, 16f, 0f, 140f, 44f, TextAlignment.Left);
        diamonds = HomeUi.Text(bar, "Diamonds", "0", 26f, Anchor.Right, -16f, 0f, 90f, 44f, TextAlignment.Left);
        diamondPlus = HomeUi.Text(bar, "DiamondPlus", "", 22f, Anchor.Right, -142f, 0f, 80f, 40f, TextAlignment.Right);
        diamondPlus.Color = HomeUi.Gold;
        HomeUi.Text(bar, "DiamondIcon", "◆", 24f, Anchor.Right, -108f, 0f, 30f, 40f).Color = HomeUi.Accent;
        playerName = HomeUi.Text(bar, "PlayerName", "", 20f, Anchor.Left, 150f, 0f, 200f, 40f, TextAlignment.Left);
        adminButton = HomeUi.Btn(bar, "AdminButton", "DEV", Anchor.Center, 0f, 0f, 70f, 40f, AdminButton_click, new UiColor(200, 60, 60, 160), 18f);
        // Hidden until ShowHome reads the isDebug setting.
        adminButton.Visible = false;
    }

    void BuildMainPage(Panel page)
    {
        var header = page.Add(new Panel { Name = "Header", Color = HomeUi.Card, CornerRadius = 16f });
        header.Row(8f, 120f, 10f);
        diskIcons = new DiskIcons(header, services.Pick(DiskIcons.diskIcons.Length));
        HomeUi.Text(header, "NowPlaying", T("CURRENT_SONG"), 16f, Anchor.TopLeft, 108f, 14f, 220f, 22f, TextAlignment.Left).Color = HomeUi.Dim;
        songName = HomeUi.Text(header, "SongName", "", 26f, Anchor.TopLeft, 108f, 36f, 230f, 40f, TextAlignment.Left);
        HomeUi.Btn(header, "Play", T("PLAY"), Anchor.Right, -14f, 0f, 100f, 64f, Play, HomeUi.Green, 26f);
        HomeUi.Btn(header, "TipsButton", "?", Anchor.BottomLeft, 108f, -8f, 40f, 34f, () => ShowTips(1), null, 20f);

        var gifts = page.Add(new Panel { Name = "Gifts" });
        gifts.Row(138f, 48f, 10f);
        GiftButton(gifts, 0, "DailyGiftButton", T("DAILY_GIFT"), ShowDailyGift);
        hourlyGift = GiftButton(gifts, 1, "HourlyGift", T("FREE"), ClaimHourlyGift);
        GiftButton(gifts, 2, "FreeVideoButton", T("FREE_DIAMONDS"), ShowFreeVideo);

        leaderBoard = new LeaderBoardUI(this, page, 194f);

        searchField = page.Add(new TextField("Search", T("SEARCH_SONG")) { FontSize = 20f });
        searchField.Row(250f, 42f, 10f);
        searchField.TextChanged += _ => UpdateSearch();

        songList = new SongList(this, page);
        videoOffers.Add(services.Ads.Offer(VIDEOREWARD.UPLOADSONG, _ => songList.VideoCompleted()));
        songList.Scroll.Row(300f, 0f, 0f);
        songList.Scroll.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        // The anchor reaches the page's bottom, so the size is relative to the page: minus 300
        // makes up for the 300 taken above the list. A page 900 high leaves 600 for the songs.
        songList.Scroll.Size = new System.Numerics.Vector2(0f, -300f);
    }

    /// <summary>The home's leaderboard strip (the sign-in invitation and the leaderboard button).</summary>
    public LeaderBoardUI leaderBoard = null!;

    /// <summary>The leaderboard button: the "Total" board, when no leaderboard popup is open.</summary>
    public void ShowLeaderBoard()
    {
        Instance<SoundManager>()?.PlayGameButton();
        // Without boards, or with a leaderboard already open, only the click sound is heard.
        if (services.Boards is not { } boards || BoardManager.OpenIn(Kernel) is not null)
        {
            return;
        }
        boards.Analytics?.FireString("Button_LeaderBoardHome");
        BoardManager.Open(Kernel, boards, Social.Leaderboards.TotalBoard, LeaderBoardUI.TotalScore(Progress, RemoteCfg.Of(Kernel)));
    }

    void OnAccountChanged() => leaderBoard.Refresh();

    static Button GiftButton(Panel row, int index, string name, string text, Action onClick)
    {
        var b = row.Add(new Button(name, text) { FontSize = 18f, Color = new UiColor(255, 214, 90, 70) });
        b.Share(index, 3, 8f);
        b.Clicked += onClick;
        return b;
    }

    void BuildTabs(Panel root)
    {
        var tabs = root.Add(new Panel { Name = "Tabs" });
        tabs.Row(-0f, 72f);
        // Matched to the tabs by index: actions[2] opens achievements, which is page 2 and
        // TabNames[2].
        Action[] actions = [ShowHome_Click, ShowBallList, ShowAchievement, ShowSettings];
        string[] captions = [T("SONGS"), T("BALLS"), T("ACHIEVEMENTS"), T("SETTINGS")];
        for (var i = 0; i < 4; i++)
        {
            var tab = tabs.Add(new Button(TabNames[i], captions[i]) { FontSize = 17f, CornerRadius = 0f, Color = UiColor.Transparent });
            tab.Share(i, TabNames.Length);
            tab.Clicked += actions[i];
        }
        // Child 2 is the achievements tab, because the loop above adds the tabs in index order to
        // an empty panel. Adding anything to the panel earlier would put the badge on another tab.
        var badge = tabs.Children[2].Add(new Panel { Name = "Badge", Color = new UiColor(230, 60, 70), CornerRadius = 12f });
        badge.Place(Anchor.TopRight, -10f, 6f, 26f, 24f);
        achievementBadgeText = HomeUi.Text(badge, "AchievementBadge", "0", 16f, Anchor.Center, 0f, 0f, 26f, 24f);
    }

    protected override void Start()
    {
        // The list and the badge show what the player has now (a run may have moved a counter).
        services.Achievements.UpdateAllStatuses(forceChange: true);
        if (Instance<Locale.LocalizationManager>() is { } texts)
        {
            texts.OnLanguageChange += LanguageHasChanged;
        }
        if (services.Boards is { } boards)
        {
            boards.Boards.Account.Changed += OnAccountChanged;
        }
        // The bar woke before the progress read its stored balance.
        if (Instance<TopBar>() is { updateAmount: 0, diamondPlusShown: false } bar)
        {
            // Left out while an amount is pending or the plus text shows, so that a gain on
            // display is not redrawn over.
            bar.ShowBalance();
        }
        ShowHome();
        if (services.Account is not null)
        {
            // Called by hand, since a change raised before the subscription in Build would
            // otherwise leave the name empty and the sign-in overlay closed.
            AccountChanged();
        }
        songList.Scroll.ScrollY = services.SongListScroll;
        // Worked out here, before the other popups open, but shown at the end of Start so that it
        // lies on top.
        var usageQuestion = UsageDataPopup.Due(Kernel.Instances.Get<AnalyticsConsent>(), Instance<Configuration>());
        if (Instance<Configuration>() is { } config && config.MusicIsOn())
        {
            GetComponent<GroundMusic>()?.PlayMusic();
        }
        // Offered when a gift day is active (GetActiveDay is not negative) and it was not offered
        // before. The flag lives in the services, so a home built later with the same services
        // does not offer it again. A missing Configuration counts as allowed.
        if ((Instance<Configuration>()?.showDailyGift ?? true) && !services.DailyGiftOffered && new DailyGiftRules(Progress.Prefs, services.Clock, Progress.Tuning).GetActiveDay() >= 0)
        {
            services.DailyGiftOffered = true;
            ShowDailyGift();
        }
        var prompts = new RatePrompts(Progress.Prefs, Progress.Catalog, RemoteCfg.Of(Kernel));
        // One setting picks both the rule and the popup, so the new rule is never paired with the
        // old window.
        if (RemoteCfg.Of(Kernel).Enable_RateNewUI ? prompts.NewPromptDue() : prompts.OldPromptDue())
        {
            if (RemoteCfg.Of(Kernel).Enable_RateNewUI)
            {
                Popup<RateUsNew>().Show();
            }
            else
            {
                Popup<RateUs>().Show();
            }
        }
        // Last, so it is the popup on top: nothing is sent until it is answered.
        if (usageQuestion)
        {
            Popup<UsageDataPopup>().Show();
        }
    }

    protected internal override void Update()
    {
        if (Instance<TopBar>() is { } bar)
        {
            // The top bar does not draw its own counter here (drawsCounter is false), so its state
            // is copied into the home's labels every frame.
            diamonds.Text = bar.diamiondText;
            diamondPlus.Text = bar.diamondPlusShown ? bar.diamondPlusText : "";
        }
        var ready = hourly.IsReady();
        if (ready)
        {
            hourlyGift.Text = T("FREE");
        }
        else
        {
            // Formatted as the seconds change, not every frame.
            (hourlyLeft ??= new NumberText(hourlyGift, HourlyGiftRules.RemainingText)).Show(hourly.RemainingSeconds());
        }
        // A ready gift shakes, settles, and shakes again a second later.
        hourlyGift.Offset = ready ? new System.Numerics.Vector2(giftShake.offset.X, giftShake.offset.Y) : System.Numerics.Vector2.Zero;
        // Unscaled time keeps the icon independent of the game's time scale.
        diskIcons.Update(Time.UnscaledDeltaTime);
        TypeIntoField();
        // Files dropped while the home is not the active screen are ignored here.
        if (Input.DroppedFiles.Count > 0 && State == ScreenState.Active)
        {
            Popup<FileSelector>().ImportDropped(Input.DroppedFiles);
        }
    }

    /// <summary>Typed text goes to the field being edited, else (on the song page) to the search.</summary>
    void TypeIntoField()
    {
        var input = Input;
        if (input.TypedText.Length == 0 && input.Erases == 0)
        {
            return;
        }
        // A popup on top takes the typing: it goes to its field being edited, or nowhere if there
        // is none, and never falls through to the search. Otherwise the search gets it, provided
        // that the song page is open and the home is active.
        var field = Screens.Top is HomePopup popup ? popup.Root.Descendants().OfType<TextField>().FirstOrDefault(f => f.Editing)
            : activeId == 0 && State == ScreenState.Active ? searchField : null;
        field?.Type(input.TypedText, input.Erases);
    }

    // ---- pages -------------------------------------------------------------------------------

    public void ShowHome()
    {
        // Done before the transition check, so the badge and the debug button are up to date even
        // when the rest is skipped.
        UpdateBadgeCount();
        adminButton.Visible = Instance<Configuration>()?.isDebug ?? false;
        if (onTransition)
        {
            return;
        }
        Instance<TopBar>()?.ToggleDiamond(true);
        songName.Text = Progress.GetCurrentSong()?.name ?? "";
        totalStars.Text = "★ " + Progress.GetBestStars(PrefKeys.Total).ToString(CultureInfo.InvariantCulture);
        CloseTips();
        // Also called when page 0 is already open; ChangeContentTo then only redraws the tab
        // highlight.
        ChangeContentTo(0);
        Analytics?.SetCurrentLocation(LOCATION_NAME.HOME);
    }

    AnalyticHelper? Analytics => AnalyticHelper.Of(Kernel);

    public void ChangeContentTo(int index)
    {
        if (index != activeId)
        {
            onTransition = true;
            // The old page is hidden before activeId moves on, because activeId is what still
            // points to it.
            contentTabs[activeId].Visible = false;
            activeId = index;
            onTransition = false;
        }
        contentTabs[index].Visible = true;
        for (var i = 0; i < TabNames.Length; i++)
        {
            // Tabs are found by name, so BuildTabs must have run and must name them from TabNames.
            var tab = Root.Get<Button>(TabNames[i]);
            tab.Color = i == index ? new UiColor(255, 255, 255, 50) : UiColor.Transparent;
        }
        // These pages are redrawn on every opening, even when already open, since progress may
        // have changed while they were hidden. The song list is not rebuilt here; the search and
        // ReloadUI do that.
        if (index == 1)
        {
            ballList.Refresh();
            themeList.Refresh();
        }
        else if (index == 2)
        {
            achievements.Refresh();
        }
        else if (index == 3)
        {
            settings.Refresh();
        }
    }

    public void UpdateBadgeCount()
    {
        var count = services.Achievements.ClaimableCount();
        achievementBadgeText.Text = count.ToString(CultureInfo.InvariantCulture);
        // The label's parent is the badge panel, so a count of 0 hides the whole badge and not
        // just its number.
        achievementBadgeText.Parent!.Visible = count > 0;
    }

    public void ShowHome_Click()
    {
        if (onTransition)
        {
            return;
        }
        Sound();
        ShowHome();
    }

    public void ShowBallList()
    {
        if (onTransition)
        {
            return;
        }
        Sound();
        Instance<TopBar>()?.ToggleDiamond(true);
        ChangeContentTo(1);
        Analytics?.SetCurrentLocation(LOCATION_NAME.BALL_LIST);
    }

    public void ShowAchievement()
    {
        if (onTransition)
        {
            return;
        }
        Sound();
        Instance<TopBar>()?.ToggleDiamond(true);
        ChangeContentTo(2);
        Analytics?.SetCurrentLocation(LOCATION_NAME.ACHIEVEMENT);
    }

    public void ShowSettings()
    {
        if (onTransition)
        {
            return;
        }
        Sound();
        Analytics?.button_click(FIRE_EVENT.Button_Settings);
        ChangeContentTo(3);
        Analytics?.SetCurrentLocation(LOCATION_NAME.SETTINGS);
    }

    // ---- actions -----------------------------------------------------------------------------

    public void Play()
    {
        // Without a current song the button does nothing.
        if (Progress.GetCurrentSong() is { } song)
        {
            PlaySong(song);
        }
    }

    /// <summary>Stops the home music and starts a run of the song.</summary>
    public void PlaySong(Item song)
    {
        // Stored before the run starts, so that Start can put the list back when the player
        // returns.
        services.SongListScroll = songList.Scroll.ScrollY;
        GetComponent<GroundMusic>()?.StopMusic(false);
        services.Play(song);
    }

    /// <summary>The home music plays this song from now on (the song details' tap tempo listens to it).</summary>
    public void HearSong(string id)
    {
        // Set first: the label on the next line reads the current song back from the progress.
        Progress.SetCurrentSong(id);
        songName.Text = Progress.GetCurrentSong()?.name ?? "";
        GetComponent<GroundMusic>()?.PlayMusic();
    }

    public void UpdateSearch() => songList.BuidList(searchField.Text);

    public void ShowTips(int style)
    {
        Sound();
        // Tips already on screen keep their style; the click only makes its sound.
        if (FindPopup<Tips>() is { IsShown: true })
        {
            return;
        }
        var tips = Popup<Tips>();
        tips.SetStyle(style);
        // Only style 1, used by the header's "?" button, is reported as a tips click.
        if (style == 1)
        {
            Analytics?.button_click(FIRE_EVENT.Button_Tips);
        }
        tips.Show();
    }

    /// <summary>The new-song popup belongs to the result screen; the home has none.</summary>
    public bool NewSongPopupOpen => false;

    /// <summary>
    /// Uses FindPopup, so closing tips that were never opened does not create them.
    /// </summary>
    public void CloseTips() => FindPopup<Tips>()?.Hide();

    public void ShowDailyGift()
    {
        Sound();
        Popup<DailyGift>().Show();
        Analytics?.button_click(FIRE_EVENT.Button_DailyReward);
    }

    public void ShowFreeVideo()
    {
        Sound();
        Analytics?.button_click(FIRE_EVENT.Button_FreeVideo);
        Popup<FreeVideo>().ShowPopUp();
    }

    public void ClaimHourlyGift()
    {
        // On success the countdown is written at once; a claim that fails, for instance during the
        // wait, leaves the button as it is.
        if (hourly.TryClaim(Progress.Wallet))
        {
            hourlyGift.Text = hourly.RemainingText();
        }
    }

    void AdminButton_click()
    {
        if (FindPopup<DevInfo>() is not { IsShown: true })
        {
            Popup<DevInfo>().Show();
        }
    }

    void OnAchievementNotice(AchievementObj a)
    {
        var notice = Popup<AchievementPopUp>();
        // Queued before showing, so the popup already has an achievement when it opens.
        notice.Queue(a);
        notice.Show();
    }

    /// <summary>The message box with a close button.</summary>
    public void ShowMessage(string text)
    {
        var box = Popup<MessageBox>();
        box.SetText(text);
        box.Show();
    }

    /// <summary>Opens the game's page and never asks for a rating again.</summary>
    public void RateUs()
    {
        Sound();
        Analytics?.button_click(FIRE_EVENT.Button_Rate_Us);
        // With no store page nothing opens, but the rating prompts are still switched off below.
        if (services.StorePage.Length > 0)
        {
            services.Urls.Open(services.StorePage);
        }
        new RatePrompts(Progress.Prefs, Progress.Catalog, RemoteCfg.Of(Kernel)).NeverAgain();
    }

    /// <summary>The language list of the text table; a choice redraws the home in that language.</summary>
    public void ShowLanguageSelection()
    {
        // Looks for a registered screen first, then for the one made here earlier. The check below
        // fails for both null and destroyed, so a new one is made in either case.
        var existing = Screens.FindScreen<Locale.LanguageSelection>() ?? languageSelection;
        if (existing is { IsDestroyed: false })
        {
            existing.Show();
            return;
        }
        var go = GameObject.Scene.CreateObject(Locale.LanguageSelection.ScreenName);
        // Inactive while the component is added and switched on afterwards, which also brings the
        // list up the first time.
        go.SetActive(false);
        languageSelection = go.AddComponent<Locale.LanguageSelection>();
        go.SetActive(true);
    }

    Locale.LanguageSelection? languageSelection;

    /// <summary>The texts were switched to another language: every control is made again in it.</summary>
    public void LanguageHasChanged()
    {
        // Read before Root.Clear removes the list; put back as the last step, once the new list is
        // filled.
        services.SongListScroll = songList.Scroll.ScrollY;
        foreach (var popup in popups.Values)
        {
            Destroy(popup.GameObject);
        }
        // Their texts were written when they were built, so the old popups are dropped and Popup
        // makes new ones on demand in the new language.
        popups.Clear();
        Root.Clear();
        Build(Root);
        var page = activeId;
        // Build has just made page 0 the visible one, so activeId must say 0 before any switch.
        // From the settings, page is 3: ShowHome stays on 0, then ChangeContentTo(3) hides page 0
        // and shows page 3. With activeId left at 3, page 0 would stay visible underneath.
        activeId = 0;
        ShowHome();
        ChangeContentTo(page);
        songList.Scroll.ScrollY = services.SongListScroll;
    }

    public override bool OnBack()
    {
        // Back leads from any other page to the songs first, and only from there to the exit
        // question. Both paths report the key as handled.
        if (activeId != 0)
        {
            ShowHome_Click();
            return true;
        }
        Popup<ExitPopUp>().Show();
        return true;
    }

    public void Sound() => Instance<SoundManager>()?.PlayGameButton();

    // ---- popups ------------------------------------------------------------------------------

    readonly Dictionary<Type, HomePopup> popups = [];

    /// <summary>
    /// Keyed by the exact type; null if that popup was never made, which lets callers check or hide
    /// without creating one.
    /// </summary>
    public T? FindPopup<T>() where T : HomePopup => popups.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>The home's popup of that kind, made the first time (hidden until shown).</summary>
    public T Popup<T>() where T : HomePopup, new()
    {
        // A destroyed popup does not count as existing; its entry is overwritten by the new one
        // below.
        if (FindPopup<T>() is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var go = GameObject.Scene.CreateObject(typeof(T).Name);
        // Kept inactive on return, so the caller can set it up (SetStyle, SetText, Queue) before
        // calling Show.
        go.SetActive(false);
        var popup = go.AddComponent<T>();
        popups[typeof(T)] = popup;
        return popup;
    }
}
