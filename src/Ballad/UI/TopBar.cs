using System.Collections;
using System.Globalization;
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>Number formats of the screens.</summary>
public static partial class Util
{
    /// <summary>Score texts: "9,999", "12.35K", "123.5K", "1.25M", "123.5M".</summary>
    public static string KiloFormat(int num)
    {
        // The invariant culture keeps the separators the same on every machine, whatever the
        // player's language.
        var inv = CultureInfo.InvariantCulture;
        // The arms are tried from the top, so negative numbers also take the first one and keep
        // all their digits. 123,456 passes the first two, is divided to 123.456 and gives
        // "123.5K".
        return num switch
        {
            < 10_000 => num.ToString("#,0", inv),
            < 100_000 => (num / 1000.0).ToString("0.##", inv) + "K",
            < 1_000_000 => (num / 1000.0).ToString("0.#", inv) + "K",
            < 100_000_000 => (num / 1_000_000.0).ToString("0.##", inv) + "M",
            _ => (num / 1_000_000.0).ToString("0.#", inv) + "M",
        };
    }
}

/// <summary>The words of a perfect landing, one picked at random each time, shown in the player's language.</summary>
public static class CONFIG_STRING
{
    /// <summary>
    /// Must stay declared above PerfectKeys: static fields are initialised in textual order, and
    /// the keys are built from this array.
    /// </summary>
    public static readonly string[] PerfectText =
        ["Perfect", "Good", "Great", "Excellent", "Awesome", "Fabulous", "Incredible", "Fantastic", "Amazing", "Wonderful", "Superb"];

    /// <summary>The text keys of the words, in the same order ("PRAISE_PERFECT"...).</summary>
    public static readonly string[] PerfectKeys = [.. PerfectText.Select(w => "PRAISE_" + w.ToUpperInvariant())];

    /// <summary>A word in the chosen language; the English one where the texts have none.</summary>
    public static string PerfectWord(Kernel kernel, int index)
    {
        var key = PerfectKeys[index];
        var text = LocalizationManager.TextIn(kernel, key);
        return text.Length == 0 || text == key || text == LocalizationManager.SpokenForm(key) ? PerfectText[index] : text;
    }
}

/// <summary>
/// The bar over the game: the running score, the points of the last scored tile and the score
/// milestones, and the diamond counter. Its texts have a dark rim so they read over every sky,
/// and it keeps to the top band, clear of the ball's path. In a game scene its leaderboard
/// button shows while the run waits for its first tap (in play a click steers); otherwise it
/// takes no clicks.
/// </summary>
public sealed class TopBar : Screen
{
    public static TopBar? instance => Kernel.Ambient?.Instances.Get<TopBar>();

    public static readonly string[] plushScoreName = ["PlusScore", "PlusScoreBig", "PlusScoreFly"];
    public static readonly string[] scorePerfectFormat = ["+{0}", "+{0}\n<size=80>{1}</size>"];

    // Diamond counter.
    Panel diamondContainer = null!;
    Label diamondCount = null!;
    Label diamondPlus = null!;
    /// <summary>
    /// Diamonds still to be counted into the shown number, never negative; updateAmountFrame is the
    /// share taken per frame and updateSign the direction.
    /// </summary>
    public int updateAmount;
    public int updateAmountFrame;
    public int updateSign = 1;

    // Score.
    Panel scorePanel = null!;
    Label score = null!;
    Label points = null!;
    Label pointsWord = null!;
    Image milestoneRing = null!;
    Label milestone = null!;
    /// <summary>Clips played on the score ("PlusScore", "PlusScoreBig"), newest last.</summary>
    public readonly List<string> playedClips = [];
    public bool hasEmoImage = true;
    public bool emoShown;
    public int activeEmo;
    public int emoCount = 4;
    /// <summary>
    /// Score at which the next milestone fires; stepScore is the distance to the one after it. Both
    /// are 0 until the first scored tile after GamePrepare.
    /// </summary>
    public int requireScore;
    public int stepScore;
    /// <summary>
    /// The keys are the unscaled thresholds and stay fixed, as P looks them up; ScorePointPrepare
    /// changes only the values.
    /// </summary>
    public readonly Dictionary<int, int> scorePoints = new() { [100] = 100, [500] = 500, [1000] = 1000, [3000] = 3000 };
    public int milestoneBursts;

    /// <summary>1 when a clip starts, decaying to 0.</summary>
    public float scorePulse;
    public float perfectScoreAlpha;
    public float milestoneAlpha;

    /// <summary>The leaderboard popup's collaborators in a game scene; without them (the home has its own button) the bar has no leaderboard button.</summary>
    public BoardServices? boards;
    Button boardButton = null!;

    bool diamondShownValue = true;
    bool diamondPlusShownValue;
    bool drawsCounterValue = true;

    /// <summary>Off when the screen it sits on draws the counter from this state in its own bar (home).</summary>
    public bool drawsCounter
    {
        get => drawsCounterValue;
        set
        {
            drawsCounterValue = value;
            ShowCounter();
        }
    }

    public string diamiondText { get => diamondCount.Text; set => diamondCount.Text = value; }

    public bool diamondShown
    {
        get => diamondShownValue;
        set
        {
            diamondShownValue = value;
            ShowCounter();
        }
    }

    public string diamondPlusText { get => diamondPlus.Text; set => diamondPlus.Text = value; }

    public bool diamondPlusShown
    {
        get => diamondPlusShownValue;
        set
        {
            diamondPlusShownValue = value;
            ShowCounter();
        }
    }

    /// <summary>
    /// The counter and its floating change are separate children of the root, so each needs its own
    /// switch. Both flags keep their values while drawsCounter is off and take effect again when it
    /// returns. The widgets come from Build, so the properties that call this can only be set after
    /// it.
    /// </summary>
    void ShowCounter()
    {
        diamondContainer.Visible = drawsCounterValue && diamondShownValue;
        diamondPlus.Visible = drawsCounterValue && diamondPlusShownValue;
    }
    public bool scoreShown { get => scorePanel.Visible; set => scorePanel.Visible = value; }
    public string scoreText { get => score.Text; set => score.Text = value; }
    public string milestoneText { get => milestone.Text; set => milestone.Text = value; }

    /// <summary>The points of the last tile, a word of praise on a second line after a perfect landing.</summary>
    public string perfectScoreText
    {
        get => pointsWord.Text.Length == 0 ? points.Text : points.Text + "\n" + pointsWord.Text;
        set
        {
            // Splits at the first line break only: "+25\nGreat" fills both labels, while "+5"
            // empties the word left by an earlier perfect landing.
            var lines = value.Split('\n', 2);
            points.Text = lines[0];
            pointsWord.Text = lines.Length > 1 ? lines[1] : "";
        }
    }

    /// <summary>
    /// The points of a tile and the milestones sit this far left and right of the middle: the
    /// middle column above the ball is where the coming tiles are.
    /// </summary>
    const float PointsSide = 140f;

    protected override void Build(Panel root)
    {
        scorePanel = root.Add(new Panel { Name = "ScorePanel", Visible = false });
        scorePanel.Stretch();
        score = scorePanel.Add(new Label("Score", "0", 54f) { Outline = true });
        score.Place(Anchor.Top, 0f, 14f, 360f, 66f);
        points = scorePanel.Add(new Label("Points", "", 30f) { Outline = true });
        points.Place(Anchor.Top, -PointsSide, 88f, 170f, 36f);
        pointsWord = scorePanel.Add(new Label("PointsWord", "", 26f) { Outline = true, Color = RunLook.Gold });
        pointsWord.Place(Anchor.Top, -PointsSide, 122f, 170f, 32f);
        milestoneRing = scorePanel.Add(new Image("MilestoneRing", "circle", RunLook.Gold.WithAlpha(0.35f)));
        milestoneRing.Place(Anchor.Top, PointsSide, 80f, 52f, 52f);
        milestone = scorePanel.Add(new Label("Milestone", "", 22f) { Outline = true });
        milestone.Place(Anchor.Top, PointsSide, 88f, 150f, 36f);

        diamondContainer = root.Add(new Panel { Name = "DiamondContainer", Color = RunLook.Glass, CornerRadius = 18f });
        diamondContainer.Place(Anchor.TopRight, -16f, 16f, 128f, 40f);
        diamondContainer.Add(new Image("DiamondIcon", "diamond", RunLook.Diamond)).Place(Anchor.Left, 22f, 0f, 24f, 24f);
        diamondCount = diamondContainer.Add(new Label("DiamondCount", "0", 24f) { Outline = true, Align = TextAlignment.Right });
        diamondCount.Place(Anchor.Right, -14f, 0f, 80f, 34f);
        diamondPlus = root.Add(new Label("DiamondPlus", "", 22f) { Outline = true, Color = RunLook.Diamond, Visible = false });
        diamondPlus.Place(Anchor.TopRight, -16f, 60f, 128f, 28f);
        ShowCounter();

        boardButton = root.Add(new Button("LeaderboardButton", "") { Color = RunLook.Secondary, FontSize = 20f, CornerRadius = 20f, Visible = false });
        boardButton.Place(Anchor.TopLeft, 16f, 16f, 160f, 40f);
        boardButton.Clicked += ShowLeaderBoard;
    }

    /// <summary>The leaderboard button: the "Total" board with the player's total, when no leaderboard popup is open.</summary>
    public void ShowLeaderBoard()
    {
        Kernel.Instances.Get<SoundManager>()?.PlayGameButton();
        if (boards is null || BoardManager.OpenIn(Kernel) is not null)
        {
            return;
        }
        boards.Analytics?.FireString("Button_LeaderBoardHome");
        BoardManager.Open(Kernel, boards, Social.Leaderboards.TotalBoard, boards.TotalScore?.Invoke() ?? 0);
    }

    void ShowBoardButton()
    {
        var shown = boards is not null && RunFlow.Of(Kernel)?.Screen == RunScreen.TapToPlay;
        if (shown && !boardButton.Visible)
        {
            boardButton.Text = boards!.Text("LEADERBOARD");
        }
        boardButton.Visible = shown;
    }

    Wallet? wallet;

    protected override void Awake()
    {
        base.Awake();
        Kernel.Instances.Claim(this);
        Observe(Kernel.Instances.Get<Wallet>());
    }

    /// <summary>The counter shows this wallet's balance and counts each of its changes up or down.</summary>
    public void Observe(Wallet? observed)
    {
        if (wallet is not null)
        {
            wallet.Changed -= OnDiamondChange;
        }
        wallet = observed;
        if (wallet is not null)
        {
            wallet.Changed += OnDiamondChange;
        }
        ShowBalance();
    }

    /// <summary>The counter jumps to the balance (the bar woke before the balance was read, or a count was cut short).</summary>
    public void ShowBalance()
    {
        updateAmount = 0;
        diamiondText = (wallet?.Balance ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        Observe(null);
        Kernel.Instances.Release(this);
    }

    int P(int key) => scorePoints[key];

    /// <summary>
    /// A diamond gain or spending of <paramref name="type"/> through the wallet this bar shows. False
    /// when it did not happen: no wallet, or a spending the balance cannot pay.
    /// </summary>
    public static bool UpdateDiamond(int change, Income_Type type)
    {
        if (instance?.wallet is not { } target)
        {
            Log.Warning($"diamond change of {change} lost: no wallet to take it");
            return false;
        }
        return target.Change(change, type);
    }

    /// <summary>Each stored change is heard and counted on the counter.</summary>
    void OnDiamondChange(DiamondChange change)
    {
        if (change.Reset)
        {
            diamondPlusShown = false;
            ShowBalance();
            return;
        }
        var sounds = Instance<SoundManager>();
        if (change.Change <= 0)
        {
            sounds?.PlayBuy();
        }
        else if (change.Change > 4)
        {
            sounds?.PlayCoins();
        }
        StartCoroutine(PlayTextEffect(change.Change));
    }

    int ShownCount => int.TryParse(diamiondText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    IEnumerator PlayTextEffect(int amount)
    {
        diamondPlusText = amount > 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) : "-" + Math.Abs(amount).ToString(CultureInfo.InvariantCulture);
        diamondPlusShown = true;
        yield return new WaitForSecondsRealtime(0.4f);
        diamondPlusShown = false;
        // Counts toward the balance, so changes of both signs close together still end on it.
        var gap = (wallet?.Balance ?? ShownCount + amount) - ShownCount;
        updateSign = gap < 0 ? -1 : 1;
        updateAmount = Math.Abs(gap);
        updateAmountFrame = (int)(Time.UnscaledDeltaTime * updateAmount) * 4;
        if (updateAmountFrame == 0)
        {
            updateAmountFrame = 1;
        }
    }

    public void ToggleDiamond(bool show) => diamondShown = show;

    public void ToggleScore(bool show)
    {
        scoreShown = show;
        diamondShown = false;
    }

    public void GamePrepare()
    {
        stepScore = 0;
        requireScore = 0;
        scoreShown = true;
        diamondShown = false;
        scoreText = Util.KiloFormat(Instance<GameController>()?.GetScore() ?? 0);
        perfectScoreText = "";
        perfectScoreAlpha = 0f;
        if (hasEmoImage)
        {
            activeEmo = 0;
            emoShown = false;
        }
    }

    public void ScorePointPrepare()
    {
        var a = (Instance<GameController>()?.GetBonusScore() ?? 1) / 10 + 1;
        scorePoints[100] = 100 * a;
        scorePoints[500] = 500 * a;
        scorePoints[1000] = 1000 * a;
        scorePoints[3000] = 3000 * a;
    }

    public void UpdateScore(int plusScore, int score, bool isPerfect) => StartCoroutine(ShowScore(plusScore, score, isPerfect));

    IEnumerator ShowScore(int plusScore, int score, bool isPerfect)
    {
        var points = plusScore.ToString(CultureInfo.InvariantCulture);
        perfectScoreText = isPerfect
            ? "+" + points + "\n" + CONFIG_STRING.PerfectWord(Kernel, Kernel.Random.Range(0, CONFIG_STRING.PerfectText.Length))
            : "+" + points;
        perfectScoreAlpha = 1f;
        yield return new WaitForSeconds(0.2f);
        scoreText = Util.KiloFormat(score);
        if (score <= 0 || !hasEmoImage || !RemoteCfg.Of(Kernel).Level_Enable)
        {
            yield break;
        }
        SetStepScore(score);
        if (score < requireScore)
        {
            Play(plushScoreName[0]);
            yield break;
        }
        if (stepScore >= P(500))
        {
            milestoneBursts++;
        }
        if (stepScore >= P(1000))
        {
            emoShown = true;
            activeEmo = (activeEmo + 1) % Math.Max(1, emoCount);
        }
        milestoneText = Util.KiloFormat(requireScore);
        milestoneAlpha = 1f;
        requireScore += stepScore;
        Play(plushScoreName[1]);
    }

    void Play(string clip)
    {
        playedClips.Add(clip);
        // A milestone swells the score by the full 18 percent, an ordinary tile by half of that.
        scorePulse = clip == plushScoreName[1] ? 1f : 0.5f;
    }

    /// <summary>The distance between milestones for the score range of <paramref name="s"/>.</summary>
    public void SetStepScore(int s)
    {
        var (step, require) = s < P(1000) ? (P(100), P(100)) : s < P(3000) ? (P(500), P(1000)) : (P(1000), P(3000));
        // Resets the goal only when the range changes. Within a range the goal already moved on by
        // ShowScore must survive, or the same milestone would fire again.
        if (stepScore != step)
        {
            stepScore = step;
            requireScore = require;
        }
    }

    protected internal override void Update()
    {
        ShowBoardButton();
        if (updateAmount > 0)
        {
            var rest = updateAmount - updateAmountFrame;
            if (rest <= 0)
            {
                updateAmountFrame = updateAmount;
                rest = 0;
            }
            updateAmount = rest;
            diamiondText = (ShownCount + updateAmountFrame * updateSign).ToString(CultureInfo.InvariantCulture);
        }
        var dt = Time.UnscaledDeltaTime;
        scorePulse = MathF.Max(0f, scorePulse - dt * 4f);
        perfectScoreAlpha = MathF.Max(0f, perfectScoreAlpha - dt * 1.4f);
        milestoneAlpha = MathF.Max(0f, milestoneAlpha - dt * 1.2f);
        score.FontSize = 54f * (1f + 0.18f * scorePulse);
        // Fully drawn for the first half of their time, then fading: a fading word read grey on the darker skies.
        points.Alpha = pointsWord.Alpha = MathF.Min(1f, perfectScoreAlpha * 2f);
        var rise = (1f - perfectScoreAlpha) * 18f;
        points.Offset = pointsWord.Offset = new System.Numerics.Vector2(0f, -rise);
        milestone.Alpha = milestoneRing.Alpha = milestoneAlpha;
        var ring = 52f + 60f * (1f - milestoneAlpha);
        milestoneRing.Size = new System.Numerics.Vector2(ring, ring);
        milestoneRing.Position = new System.Numerics.Vector2(PointsSide, 106f - ring / 2f);
    }
}
