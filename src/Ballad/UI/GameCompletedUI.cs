using System.Collections;
using System.Globalization;
using System.Numerics;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The result screen of a run that ended for good: counts the score and diamonds up, saves the
/// score, plays the stars, updates the replay and revive counters, suggests a next song (which a
/// locked one can be bought on the spot) and offers replay, next song, home and share.
/// </summary>
public sealed class GameCompletedUI : Screen
{
    /// <summary>
    /// Seconds from the start of StarAnimation to the first star. With three stars the last appears
    /// at about 0.5 + 2 × 0.3 = 1.1 s and reaches its final size at about 1.4 s.
    /// </summary>
    public const float StarDelay = 0.5f;
    /// <summary>
    /// Seconds between stars and also the time one star takes to grow, so a star has settled when
    /// the next appears. The burst behind it lasts twice as long.
    /// </summary>
    public const float StarStep = 0.3f;
    /// <summary>
    /// Kept shorter than StarStep, so one star's shake is over before the next one begins.
    /// </summary>
    public const float ShakeSeconds = 0.1f;
    /// <summary>How far the screen shakes with each star, in canvas units.</summary>
    public const float ShakeOffset = 6f;

    /// <summary>
    /// GameScreens.Attach assigns this once AddComponent has returned; until then the default
    /// applies.
    /// </summary>
    public RunScreenServices services = RunScreenServices.Default;

    public override int Layer => 10;
    public override bool Modal => true;

    // Controls.
    Label scoreText = null!;
    Label bestScoreText = null!;
    Label perfectText = null!;
    int bestBefore;
    Label diamondText = null!;
    NumberText scoreShown = null!;
    NumberText bestShown = null!;
    NumberText diamondsShown = null!;
    Label rankText = null!;
    Label songName = null!;
    Label difficultyText = null!;
    Button nextButton = null!;
    Button replayButton = null!;
    Button shareButton = null!;
    Button menuButton = null!;
    Panel unlockSong = null!;
    Label unlockSongName = null!;
    Label unlockSongPrice = null!;
    Label unlockSongDesc = null!;
    Panel priceGroup = null!;
    Button unlockSongPlay = null!;
    Button unlockVideo = null!;
    Button x2Button = null!;
    readonly List<IDisposable> videoOffers = [];

    /// <summary>The run's diamonds were doubled by a video (once per result).</summary>
    public bool doubled;
    Panel recommended = null!;
    Panel ribbon = null!;
    Image disk = null!;
    /// <summary>
    /// Filled by Build from left to right; StarAnimation reveals them in index order.
    /// </summary>
    readonly Image[] starImages = new Image[3];
    /// <summary>
    /// Seconds each star has been visible, under the same index as starImages.
    /// </summary>
    readonly float[] starAge = new float[3];
    Image congrat = null!;

    /// <summary>Times the congratulation burst played since the screen was shown.</summary>
    public int congratPlays;

    /// <summary>
    /// The song on the card, set by SuggestNextSong. Null hides the card and makes NextSong_Click
    /// do nothing.
    /// </summary>
    public Item? nextSong;
    public Item? currentSong;
    public int score;
    public int highestScore;
    /// <summary>
    /// The score as counted so far, from 0 up to score. It is a float because one frame's share is
    /// often less than a whole point.
    /// </summary>
    public float scoreUpdate;
    public float diamondUpdate;
    /// <summary>Diamonds collected in the run that ended.</summary>
    public int diamonds;
    /// <summary>Stars of the run that ended (0 to 3).</summary>
    public int stars;
    /// <summary>
    /// True only if the ball reports the end of the song; a failed run, or no ball at all, leaves
    /// it false.
    /// </summary>
    public bool completed;
    /// <summary>The screen refreshes when shown; held off while a share is being made.</summary>
    public bool effect = true;
    public string beststring = "";
    /// <summary>
    /// Presses of Replay on this component. CountReplays only asks whether it is above zero.
    /// </summary>
    public int retry;
    public readonly List<string> recommendedSongs = [];

    /// <summary>Clock for the share picture's name.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    /// <summary>
    /// Seconds of shake remaining; StarAnimation sets it and Update counts it down.
    /// </summary>
    float shakeLeft;
    Panel window = null!;

    // Every game starts through the root, which makes the progress component.
    ProgressStore Store => Instance<CoreData>()?.progress ?? throw new InvalidOperationException("the result screen needs the progress component");

    /// <summary>After the stars, songs they unlock are offered in the new-song popup (the screenshot hook turns it off).</summary>
    public bool offerUnlocks = true;

    string L(string key) => services.Localize(key);

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = RunLook.Dim, BlocksPointer = true }).Stretch();
        window = RunLook.Column(root);
        songName = RunLook.Text(window, "SongName", 28f, 44f, 32f);
        difficultyText = RunLook.Text(window, "Difficulty", 68f, 16f, 15f);
        for (var i = 0; i < 3; i++)
        {
            // The place of a star not earned stays faintly drawn.
            var slot = window.Add(new Image("StarSlot" + (i + 1), "star", new UiColor(255, 255, 255, 40)));
            slot.Place(Anchor.Top, (i - 1) * 92f, i == 1 ? 84f : 100f, i == 1 ? 84f : 70f, i == 1 ? 84f : 70f);
            var star = window.Add(new Image("Star" + (i + 1), "star", RunLook.Gold));
            star.Place(Anchor.Top, (i - 1) * 92f, i == 1 ? 84f : 100f, i == 1 ? 84f : 70f, i == 1 ? 84f : 70f);
            // Grows about its centre as it comes in.
            star.Pivot = Anchor.Center;
            star.Position = new Vector2((i - 1) * 92f, (i == 1 ? 84f : 100f) + (i == 1 ? 42f : 35f));
            starImages[i] = star;
        }
        // The burst behind each star as it lands.
        congrat = window.Add(new Image("Congrat", "circle", RunLook.Gold.WithAlpha(0.35f)) { Visible = false });
        congrat.Place(Anchor.Center, 0f, 0f, 0f, 0f);
        congrat.AnchorMin = congrat.AnchorMax = Anchor.Top;
        scoreText = RunLook.Text(window, "ResultScore", 188f, 76f, 72f, "0");
        bestScoreText = RunLook.Text(window, "BestScore", 262f, 32f, 26f);
        bestScoreText.Color = RunLook.Gold;
        perfectText = RunLook.Text(window, "PerfectLandings", 336f, 20f, 16f);
        var diamondIcon = window.Add(new Image("DiamondIcon", "diamond", RunLook.Diamond));
        diamondIcon.Place(Anchor.Top, -70f, 302f, 30f, 30f);
        diamondText = window.Add(new Label("ResultDiamonds", "+0", 28f) { Outline = true, Align = TextAlignment.Left, Color = RunLook.Diamond });
        diamondText.Place(Anchor.Top, 10f, 300f, 120f, 34f);
        // The count-up shows its numbers every frame; their texts are made only as they change.
        scoreShown = new NumberText(scoreText, Util.KiloFormat);
        bestShown = new NumberText(bestScoreText, v => beststring.Replace("{0}", Util.KiloFormat(v), StringComparison.Ordinal));
        diamondsShown = new NumberText(diamondText, v => "+" + v.ToString(CultureInfo.InvariantCulture));
        x2Button = RunLook.Button(window, "X2Diamonds", "▶ x2", Anchor.Top, 150f, 298f, 110f, 40f);
        x2Button.Clicked += WatchForDouble;
        x2Button.Visible = false;
        // The rank area, left of the diamonds (the x2 offer sits on their right), opens the song's board.
        var rankButton = window.Add(new Button("RankButton", "") { Color = new UiColor(255, 255, 255, 30), CornerRadius = 12f });
        rankButton.Place(Anchor.Top, -165f, 300f, 130f, 34f);
        rankButton.Clicked += Rank_Click;
        rankText = window.Add(new Label("RankText", "---", 22f) { Outline = true });
        rankText.Place(Anchor.Top, -165f, 302f, 120f, 30f);

        unlockSong = window.Add(new Panel { Name = "Song", Color = RunLook.Glass, CornerRadius = 18f });
        unlockSong.Row(356f, 150f, 28f);
        disk = unlockSong.Add(new Image("Disk", "circle", RunLook.Gold));
        disk.Place(Anchor.Left, 14f, 0f, 96f, 96f);
        var anim = unlockSong.Add(new Image("Anim", "play", new UiColor(20, 12, 40, 200)));
        anim.Place(Anchor.Left, 47f, 0f, 30f, 30f);
        recommended = unlockSong.Add(new Panel { Name = "Recommended", Color = new UiColor(255, 90, 120, 230), CornerRadius = 10f });
        recommended.Place(Anchor.TopLeft, 10f, -12f, 130f, 26f);
        recommended.Add(new Label("Text", "", 16f)).Stretch();
        ribbon = unlockSong.Add(new Panel { Name = "Ribbon", Color = new UiColor(90, 200, 120, 230), CornerRadius = 10f });
        ribbon.Place(Anchor.TopRight, -10f, -12f, 110f, 26f);
        ribbon.Add(new Label("Text", "", 16f)).Stretch();
        unlockSongName = unlockSong.Add(new Label("UnlockSongName", "", 26f) { Outline = true, Align = TextAlignment.Left });
        unlockSongName.Place(Anchor.TopLeft, 126f, 22f, 270f, 36f);
        unlockSongDesc = unlockSong.Add(new Label("UnlockSongDesc", "", 18f) { Outline = true, Align = TextAlignment.Left, Color = new UiColor(230, 230, 255) });
        unlockSongDesc.Place(Anchor.TopLeft, 126f, 58f, 270f, 26f);
        priceGroup = unlockSong.Add(new Panel { Name = "PriceGroup" });
        priceGroup.Place(Anchor.BottomLeft, 126f, -14f, 150f, 46f);
        priceGroup.Add(new Image("PriceIcon", "diamond", RunLook.Diamond)).Place(Anchor.Left, 0f, 0f, 28f, 28f);
        unlockSongPrice = priceGroup.Add(new Label("UnlockSongPrice", "", 26f) { Outline = true, Align = TextAlignment.Left, Color = RunLook.Diamond });
        unlockSongPrice.Place(Anchor.Left, 36f, 0f, 110f, 40f);
        var buy = unlockSong.Add(RunLook.Button(unlockSong, "BuySong", L("UNLOCK"), Anchor.BottomRight, -14f, -14f, 130f, 46f));
        buy.Clicked += NextSong_Click;
        unlockSongPlay = RunLook.Button(unlockSong, "UnlockSongPlay", L("PLAY"), Anchor.BottomRight, -14f, -14f, 130f, 46f);
        unlockSongPlay.Clicked += NextSong_Click;
        unlockVideo = RunLook.Button(unlockSong, "UnlockVideo", L("WATCH_A_VIDEO"), Anchor.BottomRight, -14f, -14f, 130f, 46f);
        unlockVideo.Visible = false;
        // Beside the price's unlock button: a balance too low may watch a video instead.
        unlockVideo.Place(Anchor.BottomRight, -150f, -14f, 130f, 46f);
        unlockVideo.Clicked += WatchToUnlock;

        replayButton = RunLook.Button(window, "Replay", L("REPLAY"), Anchor.Top, 0f, 560f, 260f, 72f, primary: true);
        replayButton.Icon = "play";
        replayButton.Clicked += Replay;
        nextButton = RunLook.Button(window, "Next", L("NEXT"), Anchor.Top, 0f, 560f, 260f, 72f, primary: true);
        nextButton.Icon = "play";
        nextButton.Clicked += NextButton_Click;
        menuButton = RunLook.Button(window, "Menu", L("HOME"), Anchor.Top, -150f, 652f, 150f, 50f);
        menuButton.Icon = "back";
        menuButton.Clicked += Back;
        shareButton = RunLook.Button(window, "Share", L("SHARE"), Anchor.Top, 150f, 652f, 150f, 50f);
        shareButton.Clicked += Share;
        if (Instance<LocalizationManager>() is { } locale)
        {
            locale.OnLanguageChange += Relabel;
        }
    }

    /// <summary>Button captions follow a language change.</summary>
    void Relabel()
    {
        replayButton.Text = L("REPLAY");
        nextButton.Text = L("NEXT");
        menuButton.Text = L("HOME");
        shareButton.Text = L("SHARE");
        unlockSongPlay.Text = L("PLAY");
        // This button has no field and is found by its name, so renaming it in Build must be
        // followed here and wherever else it is looked up.
        Get<Button>("BuySong").Text = L("UNLOCK");
    }

    protected override void OnExit()
    {
        foreach (var offer in videoOffers)
        {
            offer.Dispose();
        }
        videoOffers.Clear();
        if (services.Boards is { } boards)
        {
            boards.Boards.Changed -= ShowRank;
        }
    }

    /// <summary>A video doubles the run's diamonds: the same again, with income type VIDEO_X2.</summary>
    public void WatchForDouble()
    {
        if (!doubled && diamonds > 0)
        {
            services.Ads?.ShowRewardAds(Services.VIDEOREWARD.X2DIAMOND, this, wait: true);
        }
    }

    bool DoubleDiamonds()
    {
        if (!IsShown || doubled || diamonds <= 0 || services.Wallet is not { } wallet)
        {
            return false;
        }
        wallet.Credit(diamonds, Income_Type.VIDEO_X2);
        doubled = true;
        diamonds *= 2;
        x2Button.Visible = false;
        return true;
    }

    /// <summary>A video unlocks the suggested locked song.</summary>
    public void WatchToUnlock()
    {
        if (nextSong is not null && offer == Offer.Buy)
        {
            services.Ads?.ShowRewardAds(Services.VIDEOREWARD.UNLOCKSONG, null, wait: true);
        }
    }

    bool UnlockByVideo()
    {
        if (!IsShown || offer != Offer.Buy || nextSong is not { path: { } id } song)
        {
            return false;
        }
        Store.RevealReached(song);
        Store.SetOpenSong(id, true);
        offer = Offer.Play;
        unlockSongPlay.Visible = true;
        unlockVideo.Visible = false;
        Get<Button>("BuySong").Visible = false;
        priceGroup.Visible = false;
        unlockSongDesc.Text = L("SONG_UNLOCKED");
        return true;
    }

    protected override void OnDestroy()
    {
        if (Instance<LocalizationManager>() is { } locale)
        {
            locale.OnLanguageChange -= Relabel;
        }
    }

    /// <summary>The player's rank on the song's board, once the board has answered the run's score.</summary>
    void ShowRank() => rankText.Text = L("RANK") + " " + services.Rank.RankText(currentSong?.path ?? "");

    /// <summary>The rank area: the song's board with the song's best, unless the song is the player's own or a board is open.</summary>
    public void Rank_Click()
    {
        if (services.Boards is not { } boards || Social.Leaderboards.BoardOf(currentSong?.path) is not { } board || BoardManager.OpenIn(Kernel) is not null)
        {
            return;
        }
        Instance<SoundManager>()?.PlayGameButton();
        boards.Analytics?.FireString("Button_LeaderBoardResult");
        BoardManager.Open(Kernel, boards, board, Store.GetBestScore(currentSong!.path!), currentSong.name);
    }

    protected override void OnEnter()
    {
        if (services.Ads is { } ads && videoOffers.Count == 0)
        {
            videoOffers.Add(ads.Offer(Services.VIDEOREWARD.X2DIAMOND, _ => DoubleDiamonds()));
            // Without a song row of the list asking, the unlock is the suggestion's.
            videoOffers.Add(ads.Offer(Services.VIDEOREWARD.UNLOCKSONG, src => src is null or GameCompletedUI && UnlockByVideo()));
        }
        if (services.Boards is { } boards)
        {
            boards.Boards.Changed -= ShowRank;
            boards.Boards.Changed += ShowRank;
        }
        if (effect)
        {
            Refresh();
        }
        // Enter or Space presses the screen's main button.
        Screens.SetFocus(replayButton.Visible ? replayButton : nextButton);
    }

    /// <summary>The scene's run flow: it records each result and hands it here.</summary>
    public RunFlow? flow;

    /// <summary>
    /// Shows the result the flow handed over (the flow has recorded it already): the figures count
    /// up, the stars come in, a next song is suggested.
    /// </summary>
    public void Refresh()
    {
        var result = flow?.Result;
        currentSong = Instance<NotesManager>()?.song ?? Store.GetCurrentSong();
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.RESULT_GAME);
        Instance<TopBar>()?.ToggleScore(false);
        completed = result?.Completed ?? false;
        if (completed)
        {
            Instance<SoundManager>()?.PlayGameCompleted();
        }
        // With no other open song to go on to, a completed song offers its replay instead.
        var goOn = completed && Suggestion().NextOpenSong() is not null;
        nextButton.Visible = goOn;
        replayButton.Visible = !goOn;
        if (result is null)
        {
            return;
        }
        score = result.Score;
        stars = result.Stars;
        // The diamonds of the run went to the wallet as they were picked up; the screen counts them up.
        diamonds = result.Diamonds;
        highestScore = result.Best;
        bestBefore = result.BestBefore;
        perfectText.Text = L("RESULT_PERFECT").Replace("{0}", Text(result.PerfectLandings), StringComparison.Ordinal)
            .Replace("{1}", Text(result.Landings), StringComparison.Ordinal).Replace("{2}", Text(result.Accuracy), StringComparison.Ordinal);
        perfectText.Visible = result.Landings > 0;
        doubled = false;
        x2Button.Visible = diamonds > 0 && services.Ads is not null;
        retry = flow!.Replays;
        scoreUpdate = 0f;
        diamondUpdate = 0f;
        scoreText.Text = "0";
        diamondText.Text = "+0";
        songName.Text = currentSong?.name ?? "";
        songName.Visible = true;
        // Which difficulty was played; a beat grid has none to name.
        var played = Kernel.Instances.Get<IPlayedChart>()?.loadedDifficulty;
        difficultyText.Text = played is { } d ? L(d.TextKey()) : "";
        difficultyText.Visible = played is not null;
        SuggestNextSong();
        beststring = L("BEST_X");
        ShowRank();
        // The old best until the count-up passes it, then the count itself.
        bestScoreText.Text = beststring.Replace("{0}", Util.KiloFormat(bestBefore), StringComparison.Ordinal);
        StopAllCoroutines();
        StartCoroutine(StarAnimation());
    }

    /// <summary>
    /// Without a catalog this is an empty sequence, so Suggestion needs no check of its own.
    /// </summary>
    IEnumerable<Item> CatalogSongs => services.Catalog?.SongList.Values ?? Enumerable.Empty<Item>();

    ResultSuggestion Suggestion()
    {
        var store = Store;
        var total = Instance<GameController>()?.bestTotalStars ?? 0;
        return new ResultSuggestion(CatalogSongs, currentSong?.path ?? "", total, store.GetDiamonds(), store.HasPlayed, store.GetBestStars);
    }

    /// <summary>What the suggestion's button does, as the screen shows it.</summary>
    public enum Offer
    {
        /// <summary>An open song: its play button.</summary>
        Play,

        /// <summary>A song for sale: its price and the unlock button.</summary>
        Buy,

        /// <summary>A song neither open nor for sale (an invitation's): its state, no button.</summary>
        Locked,
    }

    /// <summary>The suggestion's offer as shown.</summary>
    public Offer offer;

    void SuggestNextSong()
    {
        nextSong = Suggestion().Suggest(RemoteCfg.Of(Kernel).Suggest_ResultScene_Queue, recommendedSongs);
        unlockSong.Visible = nextSong is not null;
        if (nextSong is not { } song)
        {
            return;
        }
        unlockSongName.Text = song.name ?? "";
        // A song the stars reveal only now is offered as it will be once revealed: a locked one
        // with its price, never with a play button.
        var state = Store.ShownState(song);
        offer = state == SONGTYPE.OPEN ? Offer.Play : state is SONGTYPE.LOCK or SONGTYPE.PUSH ? Offer.Buy : Offer.Locked;
        var price = Math.Max(0, song.diamonds);
        priceGroup.Visible = offer == Offer.Buy;
        Get<Button>("BuySong").Visible = offer == Offer.Buy;
        unlockSongPlay.Visible = offer == Offer.Play;
        // A song for sale the balance cannot pay for may be unlocked by a video instead.
        unlockVideo.Visible = offer == Offer.Buy && price > Store.GetDiamonds() && services.Ads is not null;
        unlockSongPrice.Text = offer == Offer.Buy ? price == 0 ? "FREE" : price.ToString(CultureInfo.InvariantCulture) : "";
        var played = Store.HasPlayed(song.path!);
        // "Play it again" reads wrong for a song never played: that one is offered as new.
        unlockSongDesc.Text = offer switch
        {
            Offer.Buy => L("UNLOCK_WITH_DIAMONDS"),
            Offer.Locked => L("INVITE_TO_UNLOCK"),
            _ => L(played ? "SONG_NEED_IMPROVE" : "SONG_TRY_NEW"),
        };
        var label = song.label ?? "";
        recommended.Visible = !(label.Length == 0 && (played || song.enumType != SONGTYPE.OPEN));
        recommended.Get<Label>("Text").Text = label.Length > 0 ? Util.Genre(label, L) : L("RECOMMENDED");
        ribbon.Visible = !string.IsNullOrEmpty(song.ribbon);
        ribbon.Get<Label>("Text").Text = song.ribbon ?? "";
        disk.Color = DiskColor(Store.GetSelectedTheme(song.path!));
    }

    IEnumerator StarAnimation()
    {
        foreach (var star in starImages)
        {
            star.Visible = false;
        }
        congratPlays = 0;
        yield return new WaitForSeconds(StarDelay);
        for (var i = 0; i < stars; i++)
        {
            congratPlays++;
            starImages[i].Visible = true;
            starAge[i] = 0f;
            congrat.Position = starImages[i].Position;
            congrat.Visible = true;
            yield return new WaitForSeconds(StarStep);
            Instance<SoundManager>()?.PlayStar();
            shakeLeft = ShakeSeconds;
        }
        if (offerUnlocks && (flow?.OffersRevealedSongs ?? false))
        {
            yield return new WaitForSeconds(StarStep);
            OpenUnlockNew();
        }
    }

    void AnimateStars(float dt)
    {
        // Stars appear in index order, so the highest visible index is the latest star, and the
        // burst follows that one's age.
        var newest = -1;
        for (var i = 0; i < 3; i++)
        {
            if (!starImages[i].Visible)
            {
                continue;
            }
            newest = i;
            starAge[i] += dt;
            // Overshoots a little, then settles at its size.
            var t = MathF.Min(1f, starAge[i] / StarStep);
            // Size rises to 1.25 over the first 70% of the time and falls back to 1 over the rest.
            // An outer star of 70 units measures 43.75 at t = 0.35, 87.5 at t = 0.7 and 70 at t =
            // 1.
            var scale = t < 0.7f ? t / 0.7f * 1.25f : 1.25f - (t - 0.7f) / 0.3f * 0.25f;
            var side = (i == 1 ? 84f : 70f) * scale;
            starImages[i].Size = new Vector2(side, side);
        }
        if (congrat.Visible && newest >= 0)
        {
            // The burst grows from 60 to 200 units while fading out over 0.6 s; after 0.3 s it
            // measures 130 at half alpha. A new star's age starts at zero, which restarts the
            // burst, so only the last one runs its full time.
            var t = starAge[newest] / (2f * StarStep);
            congrat.Visible = t < 1f;
            var side = 60f + 140f * t;
            congrat.Size = new Vector2(side, side);
            congrat.Alpha = 1f - t;
        }
    }

    /// <summary>
    /// Themes outside 1 to 6, zero included, take the last colour.
    /// </summary>
    static UiColor DiskColor(int theme) => theme switch
    {
        1 => new UiColor(90, 170, 255),
        2 => new UiColor(255, 120, 170),
        3 => new UiColor(170, 130, 255),
        4 => new UiColor(255, 230, 120),
        5 => new UiColor(120, 90, 220),
        6 => new UiColor(110, 210, 120),
        _ => new UiColor(255, 170, 90),
    };

    /// <summary>Escape goes home.</summary>
    public override bool OnBack()
    {
        Back();
        return true;
    }

    /// <summary>The new-song popup over the screen.</summary>
    public UnlockNewSong OpenUnlockNew()
    {
        var go = GameObject.Scene.CreateObject("UnlockNew", Transform);
        var popup = go.AddComponent<UnlockNewSong>();
        // Set only once AddComponent has returned, so nothing the popup does while being added can
        // rely on it.
        popup.result = this;
        return popup;
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        AnimateStars(dt);
        if (scoreUpdate < score)
        {
            scoreUpdate = MathF.Min(score, scoreUpdate + dt * score);
            scoreShown.Show((int)MathF.Round(scoreUpdate, MidpointRounding.ToEven));
        }
        else
        {
            scoreShown.Show(score);
        }
        var shownBest = Math.Max(bestBefore, scoreUpdate >= score ? score : (int)MathF.Round(scoreUpdate, MidpointRounding.ToEven));
        bestShown.Show(shownBest);
        if (diamondUpdate < diamonds)
        {
            diamondUpdate = MathF.Min(diamonds, diamondUpdate + dt * diamonds);
            diamondsShown.Show((int)MathF.Round(diamondUpdate, MidpointRounding.ToEven));
        }
        else
        {
            diamondsShown.Show(diamonds);
        }
        if (shakeLeft > 0f)
        {
            shakeLeft -= dt;
            var r = Kernel.Random;
            window.Offset = shakeLeft > 0f ? new Vector2(r.Range(-ShakeOffset, ShakeOffset), r.Range(-ShakeOffset, ShakeOffset)) : Vector2.Zero;
        }
    }

    /// <summary>Shows the final figures at once (the --show hook's share).</summary>
    public void FinishCountUp()
    {
        // Only the counts change here; the next Update finds them complete and writes the final
        // texts.
        scoreUpdate = score;
        diamondUpdate = diamonds;
    }

    /// <summary>Counting up has finished (share waits for it).</summary>
    public bool CountedUp => scoreUpdate >= score && diamondUpdate >= diamonds;

    public void Replay()
    {
        Instance<SoundManager>()?.PlayGameButton();
        if (flow is { } f)
        {
            f.Replay();
            retry = f.Replays;
        }
    }

    public void Back()
    {
        Instance<SoundManager>()?.PlayGameButton();
        AnalyticHelper.Of(Kernel)?.button_click(FIRE_EVENT.Button_Menu);
        if (services.Navigation.HasHome)
        {
            services.Navigation.GoHome();
        }
        else
        {
            // A window that plays one song: leaving the result closes the game.
            Kernel.Quit();
        }
    }

    /// <summary>The next button: the first open song never played, else the last open one.</summary>
    public void NextButton_Click()
    {
        Instance<SoundManager>()?.PlayGameButton();
        if (Suggestion().NextOpenSong() is { path: { } id })
        {
            services.Navigation.GoToGamePlay(id);
        }
    }

    /// <summary>
    /// The suggestion's button, as shown: plays an open song, or buys a song for sale at the price
    /// shown, then plays it. A song whose state changed under the screen is shown again instead.
    /// </summary>
    public void NextSong_Click()
    {
        if (nextSong is not { path: { } id } song || offer == Offer.Locked)
        {
            return;
        }
        if (offer == Offer.Play)
        {
            if (Store.ShownState(song) != SONGTYPE.OPEN)
            {
                SuggestNextSong();
                return;
            }
            Instance<SoundManager>()?.PlayGameButton();
            services.Navigation.GoToGamePlay(id);
            return;
        }
        // The price and the unlock land together, or neither does.
        Store.RevealReached(song);
        if (!Store.TryBuySong(id))
        {
            services.Navigation.ShowMessage(L("NOT_ENOUGH_DIAMONDS").Replace("{0}", song.diamonds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), 0, true);
            return;
        }
        unlockSongPlay.Visible = true;
        Get<Button>("BuySong").Visible = false;
        priceGroup.Visible = false;
        unlockSongDesc.Text = L("SONG_UNLOCKED");
        services.Navigation.GoToGamePlay(id);
    }

    /// <summary>A picture of the screen and the share text, once the count-up is over.</summary>
    public void Share()
    {
        if (!CountedUp || !effect)
        {
            return;
        }
        if (AnalyticHelper.Of(Kernel) is { } analytics)
        {
            analytics.button_click(FIRE_EVENT.Button_Share);
            if (currentSong is { } song)
            {
                analytics.Share(song);
            }
        }
        if (services.Share is not { } target)
        {
            services.Navigation.ShowMessage("Error: " + L("SHARE_UNAVAILABLE"), 0, true);
            return;
        }
        effect = false;
        Instance<SoundManager>()?.PlayGameButton();
        target.CapturePicture(ShareFileName(currentSong?.name, now()), Shared, Failed);

        void Shared(string path)
        {
            effect = true;
            try
            {
                target.SetClipboardText(ShareText(services.AppName, services.AppUrl));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(e.Message);
                return;
            }
            services.Navigation.ShowMessage(L("SHARE_SAVED").Replace("{0}", path, StringComparison.Ordinal), 0, true);
        }

        void Failed(string error)
        {
            effect = true;
            services.Navigation.ShowMessage("Error: " + error, 0, true);
        }
    }

    /// <summary>
    /// The hashtag is the app name without its spaces, so "My Game" gives "#MyGame".
    /// </summary>
    public static string ShareText(string appName, string appUrl) =>
        "What an awesome trending music game! \nVery funny, exicting, and challenge!\nCheck it Out! 👉" + appName + "👈 \n#"
        + appName.Replace(" ", "", StringComparison.Ordinal) + " \n" + appUrl;

    /// <summary>"Ballad-Song-Name-2026-12-24-0530.png": letters and digits of the song, the local date and time.</summary>
    public static string ShareFileName(string? song, DateTime at)
    {
        // Letters of any script are kept, not just Latin ones, and a null name counts as empty.
        var chars = (song ?? "").Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray();
        // Splitting and rejoining shrinks runs of hyphens to one and drops those at the ends:
        // "Let's Go!" becomes "Let-s-Go".
        var name = string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (name.Length > 60)
        {
            name = name[..60];
        }
        // The time includes seconds, so half past five reads 053000. The invariant culture keeps
        // the calendar and digits the same on every system.
        var date = at.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        // A title made only of symbols, such as "???", leaves no name, and its hyphen is left out
        // too.
        return name.Length == 0 ? $"Ballad-{date}.png" : $"Ballad-{name}-{date}.png";
    }
}
