/*
 * Shows one leaderboard at a time in a popup, with a friends tab and a global tab fed by
 * asynchronous loads. Open creates the popup and hands it its services; SetupBoard then picks the
 * board and ShowLeaderBoard the tab. A tab with kept rows goes straight to InsertEntries,
 * otherwise Load starts a request whose result comes back through Loaded. A change of board or
 * account clears the kept rows and raises boardVersion, which makes Loaded drop results requested
 * earlier. The services must be set before the popup is shown, because entering it subscribes to
 * the account.
 */
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Social;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// What the leaderboard popup works with, handed in by whoever opens it; <see cref="TotalScore"/>
/// is the player's score on the "Total" board, for the buttons that open it.
/// </summary>
public sealed record BoardServices(Leaderboards Boards, Func<string, string> Text, AchievementBook? Achievements = null, IAnalytics? Analytics = null,
    Func<int>? TotalScore = null);

/// <summary>
/// The leaderboard popup: one board (a song's or "Total") with a friends tab and a global tab.
/// Signed out, only the global top 20 and the login button. The player's own row is marked,
/// or shown apart with their true rank when they are not among the rows. Each tab keeps its
/// rows while the popup shows the same board; a load that ends after the other tab was chosen
/// is kept for that tab and not laid out.
/// </summary>
public sealed class BoardManager : Screen
{
    public const string TemplateName = "LeaderBoard";
    /// <summary>Half the rows of the global tab.</summary>
    public const int limit = 10;
    /// <summary>
    /// Update steps through these while the loading label is visible, a quarter of a second each.
    /// </summary>
    static readonly string[] SpinnerFrames = ["●  ○  ○", "○  ●  ○", "○  ○  ●"];

    public override int Layer => 40;
    public override bool Modal => true;

    /// <summary>
    /// Follows the tab on show only: a load still running for the other tab does not count.
    /// </summary>
    public override bool Busy => activedGlobal ? isLoadingGlobal : isLoadingFriend;

    public BoardServices? services;

    public string boardID = "";
    public int myScore;
    public long myRank;
    public int maximumRankLoaded = 20;
    /// <summary>
    /// Null means not loaded yet, while an empty list is a loaded board without rows. SetupBoard
    /// also starts a board over when globalList is null.
    /// </summary>
    public List<BoardEntry>? globalList, friendList;
    public bool activedGlobal, isLoadingFriend, isLoadingGlobal;
    public int currentEntry;

    readonly List<BoardItem> boardItems = [];
    BoardItem boardItemMe = null!;
    ScrollView container = null!;
    Label loading = null!, titleText = null!, status = null!;
    Button friendButton = null!, globalButton = null!, loginButton = null!;
    Panel tabBar = null!;
    /// <summary>
    /// The whole global page is kept beside globalList because the "me" row needs its Me and Of,
    /// which the list alone does not hold.
    /// </summary>
    BoardPage? globalPage;
    // Loads still running belong to this board; one ending after a change of board is dropped.
    int boardVersion;
    float spinnerTime;

    /// <summary>
    /// Throws when the services are missing, unlike T and SignedIn, which fall back to the bare key
    /// and to false.
    /// </summary>
    Leaderboards Boards => services?.Boards ?? throw new InvalidOperationException("the leaderboard popup was opened without its services");

    string T(string key) => services?.Text(key) ?? key;

    bool SignedIn => services?.Boards.Account.SignedIn == true;

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = new UiColor(0, 0, 0, 185), BlocksPointer = true }).Stretch();
        var window = root.Add(new Panel { Name = "Window", Color = new UiColor(36, 28, 78), CornerRadius = 18f, Border = new UiColor(255, 255, 255, 70) });
        window.Place(Anchor.Center, 0f, 0f, 450f, 640f);
        titleText = window.Add(new Label("Title", "", 28f) { Outline = true });
        titleText.Place(Anchor.Top, 0f, 14f, 340f, 40f);
        var close = window.Add(new Button("Close", "✕") { FontSize = 22f });
        close.Place(Anchor.TopRight, -8f, 8f, 44f, 44f);
        close.Clicked += Close;

        tabBar = window.Add(new Panel { Name = "Tabs" });
        tabBar.Row(62f, 46f, 16f);
        friendButton = tabBar.Add(new Button("FriendsTab", "") { FontSize = 20f, CornerRadius = 12f });
        friendButton.Share(0, 2, 8f);
        friendButton.Clicked += ShowFriendsBoard;
        globalButton = tabBar.Add(new Button("GlobalTab", "") { FontSize = 20f, CornerRadius = 12f });
        globalButton.Share(1, 2, 8f);
        globalButton.Clicked += ShowGlobalBoard;

        container = window.Add(new ScrollView("BoardList"));
        container.Stretch(12f, 116f, 12f, 96f);
        container.Content.Spacing = 6f;

        status = window.Add(new Label("Status", "", 20f) { Wrap = true, Visible = false, Color = new UiColor(255, 255, 255, 200) });
        status.Place(Anchor.Center, 0f, -10f, 380f, 80f);
        loading = window.Add(new Label("Loading", SpinnerFrames[0], 26f) { Visible = false, Color = new UiColor(0, 248, 254) });
        loading.Place(Anchor.Center, 0f, -10f, 200f, 50f);

        boardItemMe = new BoardItem("MeRow");
        var meSlot = window.Add(new Panel { Name = "MeSlot" });
        meSlot.Row(-84f, BoardItem.Height, 12f);
        meSlot.Add(boardItemMe.Row).Stretch();
        boardItemMe.Row.Visible = false;

        loginButton = window.Add(new Button("LoginButton", "") { FontSize = 22f, Color = new UiColor(90, 210, 120), CornerRadius = 14f });
        loginButton.Place(Anchor.Bottom, 0f, -18f, 260f, 58f);
        loginButton.Clicked += Login;
    }

    /// <summary>The popup open in this kernel, or null.</summary>
    public static BoardManager? OpenIn(Kernel kernel) =>
        ScreenManager.Of(kernel).Shown.OfType<BoardManager>().FirstOrDefault(b => !b.IsDestroyed);

    /// <summary>Opens the popup over the active scene on a board, unless one is open already (then null).</summary>
    public static BoardManager? Open(Kernel kernel, BoardServices services, string boardID, int myScore, string? songName = null)
    {
        if (OpenIn(kernel) is not null)
        {
            return null;
        }
        var go = kernel.Scenes.ActiveScene.CreateObject(TemplateName);
        // The object stays inactive until the services are set, so nothing that runs on activation
        // can find them missing.
        go.SetActive(false);
        var popup = go.AddComponent<BoardManager>();
        popup.services = services;
        go.SetActive(true);
        popup.SetupBoard(boardID, myScore, songName);
        return popup;
    }

    protected override void OnEnter()
    {
        Boards.Account.Changed += OnAccountChanged;
        services?.Analytics?.FireString("LEADERBOARD");
    }

    protected override void OnExit()
    {
        // Tested first because Boards throws without services, and leaving the screen must not
        // fail for that.
        if (services is not null)
        {
            Boards.Account.Changed -= OnAccountChanged;
        }
    }

    void OnAccountChanged()
    {
        // Signed in or out while open: both tabs start over for the new player.
        globalList = friendList = null;
        globalPage = null;
        // Cleared together with the version step: a flag left true would make ShowLeaderBoard wait
        // for a load whose result Loaded now drops.
        isLoadingFriend = isLoadingGlobal = false;
        boardVersion++;
        ShowLeaderBoard(!SignedIn);
    }

    /// <summary>Opens the popup on a board; the tab of a signed-in player is the friends one, else the global top.</summary>
    public void SetupBoard(string boardID, int myScore, string? songName = null)
    {
        container.ScrollY = 0f;
        // Comes before the rows are laid out, since InsertEntries adds none while the popup is not
        // shown.
        Show();
        // The same board with its global rows loaded keeps everything. If only the friends rows
        // are loaded, globalList is still null, so both tabs start over.
        if (boardID != this.boardID || globalList is null)
        {
            titleText.Text = boardID == Leaderboards.TotalBoard ? T("LEADERBOARD") : songName ?? boardID;
            this.boardID = boardID;
            this.myScore = myScore;
            globalList = friendList = null;
            globalPage = null;
            isLoadingFriend = isLoadingGlobal = false;
            boardVersion++;
        }
        ShowLeaderBoard(!SignedIn);
    }

    public void ShowFriendsBoard() => ShowLeaderBoard(false);

    public void ShowGlobalBoard() => ShowLeaderBoard(true);

    /// <summary>
    /// Redraws the popup for a tab, then takes one of three ways: wait for the load already
    /// running, lay out the kept rows, or start a load. Choosing a tab twice during its load
    /// therefore sends no second request.
    /// </summary>
    public void ShowLeaderBoard(bool isGlobal)
    {
        // Signed out there is no friends board, so even ShowFriendsBoard ends on the global tab.
        activedGlobal = isGlobal || !SignedIn;
        boardItemMe.Row.Visible = false;
        status.Visible = false;
        var signedIn = SignedIn;
        loginButton.Visible = !signedIn;
        loginButton.Text = T("SIGN_IN");
        tabBar.Visible = signedIn;
        maximumRankLoaded = signedIn ? 999 : 2 * limit;
        if (!signedIn)
        {
            myScore = int.MaxValue;
        }
        friendButton.Text = T("FRIENDS");
        globalButton.Text = T("GLOBAL");
        friendButton.Color = activedGlobal ? new UiColor(255, 255, 255, 30) : new UiColor(0, 248, 254, 110);
        globalButton.Color = activedGlobal ? new UiColor(0, 248, 254, 110) : new UiColor(255, 255, 255, 30);
        // The old tab's rows go at once, so the spinner never stands over them while the new tab
        // loads.
        ClearRows();
        if (!activedGlobal)
        {
            if (isLoadingFriend)
            {
                loading.Visible = true;
            }
            else if (friendList is not null)
            {
                // Only the rows were kept, so a page is rebuilt around them; the friends layout
                // reads neither Me nor Of.
                InsertEntries(new BoardPage(friendList, null, friendList.Count), false);
            }
            else
            {
                // Sent only when a load starts, so returning to a tab with kept rows is not
                // counted again.
                services?.Analytics?.FireString("Friend_Rank_View");
                Load(false);
            }
            return;
        }
        if (isLoadingGlobal)
        {
            loading.Visible = true;
        }
        else if (globalPage is not null)
        {
            InsertEntries(globalPage, true);
        }
        else
        {
            services?.Analytics?.FireString("Global_Rank_View");
            Load(true);
        }
    }

    void Load(bool isGlobal)
    {
        loading.Visible = true;
        if (isGlobal)
        {
            isLoadingGlobal = true;
        }
        else
        {
            isLoadingFriend = true;
        }
        // Version and poster are read before the request starts; the continuation runs on the
        // default scheduler and must leave the widgets to the posted Loaded.
        var version = boardVersion;
        var board = boardID;
        var post = Kernel.MainThread.Post;
        Boards.LoadAsync(board, friends: !isGlobal).ContinueWith(t =>
        {
            // Failure becomes an empty page with an error text, so Loaded has one path for all
            // outcomes. A cancelled task has no exception, hence the fallback word.
            var page = t.IsCompletedSuccessfully ? t.Result : new BoardPage([], null, 0, t.Exception?.GetBaseException().Message ?? "cancelled");
            post(() => Loaded(version, isGlobal, page));
        }, TaskScheduler.Default);
    }

    void Loaded(int version, bool isGlobal, BoardPage page)
    {
        // For example, a load started at version 3 is dropped once a board change has made it 4.
        // Its loading flag was already reset then, so returning here leaves no tab waiting.
        if (IsDestroyed || version != boardVersion)
        {
            return;
        }
        if (isGlobal)
        {
            isLoadingGlobal = false;
        }
        else
        {
            isLoadingFriend = false;
        }
        // A failed page is shown but not stored, so choosing the tab again starts a new load.
        if (page.Error is not null)
        {
            Log.Warning("leaderboard not loaded: " + page.Error);
        }
        else if (isGlobal)
        {
            globalPage = page;
            globalList = [.. page.Rows];
        }
        else
        {
            friendList = [.. page.Rows];
        }
        // A result for the hidden tab is only kept; the spinner on show belongs to the other tab
        // and stays untouched.
        if (isGlobal == activedGlobal)
        {
            InsertEntries(page, isGlobal);
        }
    }

    void ClearRows()
    {
        foreach (var item in boardItems)
        {
            item.Row.Parent?.Remove(item.Row);
        }
        boardItems.Clear();
        // Back to zero so that the next layout names its rows from "Row1" again.
        currentEntry = 0;
    }

    /// <summary>Lays out a tab's rows; the rows of the tab no longer shown are not laid out.</summary>
    public void InsertEntries(BoardPage page, bool isGlobal)
    {
        loading.Visible = false;
        if (isGlobal != activedGlobal)
        {
            return;
        }
        ClearRows();
        if (!IsShown)
        {
            return;
        }
        // A load that failed has no rows either, so this one label serves both the empty board and
        // the error.
        status.Visible = page.Rows.Count == 0;
        status.Text = T(page.Error is null ? "BOARD_EMPTY" : "BOARD_ERROR");
        // Global rows are sorted by rank, equal ranks keeping the order they came in; friends stay
        // in the page's order.
        var ranked = isGlobal ? page.Rows.OrderBy(r => r.Rank).ToList() : [.. page.Rows];
        foreach (var entry in ranked)
        {
            var item = new BoardItem("Row" + (currentEntry + 1));
            item.Setup(entry, T);
            container.Content.Add(item.Row);
            boardItems.Add(item);
            currentEntry++;
        }
        if (SignedIn && page.Error is null)
        {
            var mine = ranked.FirstOrDefault(e => e.IsMe);
            if (isGlobal)
            {
                // The rank comes from the player's row among those loaded, else from the page's
                // Me, else it is 0, which SetupMe writes as "--".
                myRank = mine?.Rank ?? page.Me?.Rank ?? 0;
                if (mine is null)
                {
                    var score = page.Me?.Score ?? 0;
                    boardItemMe.SetupMe(T("YOU"), myRank, score, page.Of, T);
                    boardItemMe.Row.Visible = true;
                }
                // The flag is stored before the check so that the achievements can find it set.
                // This runs at each layout of the global tab while the player is first, from kept
                // rows too.
                if (myRank == 1)
                {
                    Kernel.Prefs.SetInt(PrefKeys.IsTop1, 1);
                    services?.Achievements?.CheckTypes(AchievementType.HIGHEST_SCORE);
                }
            }
        }
        container.ScrollY = 0f;
    }

    void Login()
    {
        Instance<Audio.SoundManager>()?.PlayGameButton();
        // Nothing waits here: the account's Changed event leads to OnAccountChanged, which reloads
        // the board for the new player.
        Boards.Account.SignIn();
    }

    protected internal override void Update()
    {
        if (!loading.Visible)
        {
            return;
        }
        // Unscaled time keeps the spinner moving when the game's time scale is zero.
        spinnerTime += Time.UnscaledDeltaTime;
        // At 0.6 s, 0.6 / 0.25 is cut to 2, the third frame; at 0.8 s it is 3, which wraps to the
        // first.
        loading.Text = SpinnerFrames[(int)(spinnerTime / 0.25f) % SpinnerFrames.Length];
    }

    public void Close()
    {
        Instance<Audio.SoundManager>()?.PlayGameButton();
        // A load may still be running; Loaded sees IsDestroyed and leaves the widgets alone.
        GameObject.Destroy();
    }

    /// <summary>
    /// Returning true reports the key as used, so a caller such as BackKey passes it to no further
    /// screen.
    /// </summary>
    public override bool OnBack()
    {
        Close();
        return true;
    }
}
