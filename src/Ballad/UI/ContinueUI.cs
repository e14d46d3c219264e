using System.Collections;
using System.Globalization;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The continue screen after a fall that may be continued: a count-down, a free continue, a
/// continue for diamonds, one for a rewarded video, and the skip to the result screen.
/// </summary>
public sealed class ContinueUI : Screen, IContinueScreen
{
    public const int DiamondPrice = 50;

    public RunScreenServices services = RunScreenServices.Default;

    public override int Layer => 10;
    public override bool Modal => true;

    Label countDownText = null!;
    FillBar countDownImg = null!;
    Button freeButton = null!;
    Button continueButtonDiamond = null!;
    Button videoButton = null!;
    Button cancelButton = null!;

    /// <summary>Times the number's pulse started (each time the shown number changed).</summary>
    public int animPlays;
    /// <summary>1 when the number changed, decaying to 0.</summary>
    public float pulse;

    Routine? ie;

    int Balance => services.Wallet?.Balance ?? 0;

    string L(string key) => services.Localize(key);

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = RunLook.Dim, BlocksPointer = true }).Stretch();
        var window = RunLook.Column(root);
        RunLook.Text(window, "ContinueTitle", 120f, 60f, 48f, L("CONTINUE"));
        var ring = window.Add(new Panel { Name = "Ring", Color = RunLook.Glass, CornerRadius = 90f });
        ring.Place(Anchor.Top, 0f, 200f, 180f, 180f);
        countDownText = ring.Add(new Label("CountDown", "", 96f) { Outline = true, Color = RunLook.Gold });
        countDownText.Stretch();
        countDownImg = window.Add(new FillBar("CountDownFill") { FillColor = RunLook.Gold, CornerRadius = 5f });
        countDownImg.Place(Anchor.Top, 0f, 396f, 220f, 10f);
        freeButton = RunLook.Button(window, "FreeContinue", L("FREE_CONTINUE"), Anchor.Top, 0f, 440f, 300f, 72f, primary: true);
        freeButton.Icon = "play";
        freeButton.Clicked += FreeContinue;
        continueButtonDiamond = RunLook.Button(window, "DiamondContinue", L("CONTINUE_FOR_X").Replace("{0}", DiamondPrice.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), Anchor.Top, -80f, 530f, 150f, 54f);
        continueButtonDiamond.Icon = "diamond";
        continueButtonDiamond.FontSize = 20f;
        continueButtonDiamond.Clicked += PayDiamond;
        videoButton = RunLook.Button(window, "VideoContinue", L("WATCH_A_VIDEO"), Anchor.Top, 80f, 530f, 150f, 54f);
        videoButton.FontSize = 20f;
        videoButton.Clicked += WatchVideo;
        cancelButton = RunLook.Button(window, "Skip", L("SKIP"), Anchor.Top, 0f, 620f, 160f, 48f);
        cancelButton.Clicked += Cancel;
    }

    /// <summary>The diamond continue is offered only while the balance pays for it.</summary>
    public bool DiamondButtonShown => continueButtonDiamond.Visible;

    protected override void OnEnter()
    {
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.CONTINUE_GAME);
        StopCountDown();
        cancelButton.Visible = false;
        countDownImg.Value = 0f;
        countDownText.Text = "";
        freeButton.Visible = true;
        continueButtonDiamond.Visible = Balance >= DiamondPrice;
        videoButton.Position = new System.Numerics.Vector2(continueButtonDiamond.Visible ? 80f : 0f, videoButton.Position.Y);
        ie = StartCoroutine(CountDown(RemoteCfg.Of(Kernel).Reborn_CountDownTime));
        // Space or Enter continues.
        Screens.SetFocus(freeButton);
    }

    protected override void OnExit()
    {
        StopCountDown();
        videoOffer?.Dispose();
        videoOffer = null;
    }

    /// <summary>Escape skips to the result.</summary>
    public override bool OnBack()
    {
        Cancel();
        return true;
    }

    void StopCountDown()
    {
        StopCoroutine(ie);
        ie = null;
    }

    IEnumerator CountDown(float t)
    {
        var total = t;
        while (true)
        {
            countDownImg.Value = total > 0f ? t / total : 0f;
            var shown = ((int)MathF.Ceiling(t)).ToString(CultureInfo.InvariantCulture);
            if (shown != countDownText.Text)
            {
                countDownText.Text = shown;
                animPlays++;
                pulse = 1f;
            }
            t -= Time.DeltaTime;
            if (!cancelButton.Visible && t < RemoteCfg.Of(Kernel).Reborn_SkipButtonTime)
            {
                cancelButton.Visible = true;
            }
            if (t <= 0f)
            {
                countDownText.Text = "0";
                countDownImg.Value = 0f;
                yield return null;
                ie = null;
                Cancel();
                yield break;
            }
            yield return null;
        }
    }

    protected internal override void Update()
    {
        pulse = MathF.Max(0f, pulse - Time.UnscaledDeltaTime * 3f);
        countDownText.FontSize = 96f * (1f + 0.25f * pulse);
    }

    public void FreeContinue()
    {
        StopCountDown();
        Hide();
        Instance<GameController>()?.FreeContinue();
    }

    /// <summary>
    /// Continues for 50 diamonds once they are spent; with fewer (the button is then not offered) or
    /// no wallet nothing is spent and the run does not go on.
    /// </summary>
    public void PayDiamond()
    {
        if (services.Wallet is not { } wallet || !wallet.TrySpend(DiamondPrice, Income_Type.NONE, static () => { }))
        {
            return;
        }
        StopCountDown();
        Hide();
        Instance<GameController>()?.GameContinue(SONG_PLAY_COST.Diamonds);
    }

    /// <summary>
    /// A rewarded video continues the run once watched. Without a video the player is told so and
    /// a fetch is started; the count-down goes on. A video closed early or failing to show counts
    /// as skipped.
    /// </summary>
    public void WatchVideo()
    {
        if (services.Ads is not { } ads)
        {
            services.Navigation.ShowMessage(services.Localize(AdsManager.UnavailableKey), 0, true);
            return;
        }
        if (ads.adn.IsAdVideoAvailable())
        {
            StopCountDown();
        }
        videoOffer ??= ads.Offer(VIDEOREWARD.CONTINUE, _ => ContinueAfterVideo(), () =>
        {
            if (IsShown)
            {
                Cancel();
            }
        });
        ads.ShowRewardAds(VIDEOREWARD.CONTINUE, this);
    }

    IDisposable? videoOffer;

    bool ContinueAfterVideo()
    {
        if (!IsShown)
        {
            return false;
        }
        StopCountDown();
        Hide();
        Instance<GameController>()?.GameContinue(SONG_PLAY_COST.RewardVideo);
        return true;
    }

    /// <summary>Skip: the result screen comes up.</summary>
    public void Cancel()
    {
        StopCountDown();
        if (RunFlow.Of(Kernel) is { } flow)
        {
            flow.DeclineContinue();
        }
        else
        {
            Hide();
        }
    }
}
