using System.Collections;
using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.UI;

/// <summary>
/// The continue screen after a fall that may be continued: a count-down, a free continue, a
/// continue for diamonds, one for a rewarded video, and the skip to the result screen.
/// </summary>
public sealed class ContinueUI : Component
{
    public const int DiamondPrice = 50;

    public RunScreenServices services = RunScreenServices.Default;

    public string countDownText = "";
    /// <summary>Fraction of the count-down left (the ring's fill).</summary>
    public float countDownFill;
    public bool cancelButtonShown;
    public bool freeButtonShown = true;
    /// <summary>Times the number's pulse started (each time the shown number changed).</summary>
    public int animPlays;
    /// <summary>1 when the number changed, decaying to 0.</summary>
    public float pulse;

    Routine? ie;

    /// <summary>The diamond continue is offered only while the balance pays for it.</summary>
    public bool DiamondButtonShown => Balance >= DiamondPrice;

    static int Balance => CoreData.instance?.GetDiamonds() ?? 0;

    protected override void OnEnable()
    {
        StopCountDown();
        cancelButtonShown = false;
        countDownFill = 0f;
        freeButtonShown = true;
        ie = StartCoroutine(CountDown(RemoteCfg.Reborn_CountDownTime));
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
            countDownFill = total > 0f ? t / total : 0f;
            var shown = ((int)MathF.Ceiling(t)).ToString(CultureInfo.InvariantCulture);
            if (shown != countDownText)
            {
                countDownText = shown;
                animPlays++;
                pulse = 1f;
            }
            t -= Time.DeltaTime;
            if (!cancelButtonShown && t < RemoteCfg.Reborn_SkipButtonTime)
            {
                cancelButtonShown = true;
            }
            if (t <= 0f)
            {
                countDownText = "0";
                countDownFill = 0f;
                yield return null;
                ie = null;
                Cancel();
                yield break;
            }
            yield return null;
        }
    }

    protected internal override void Update() => pulse = MathF.Max(0f, pulse - Time.UnscaledDeltaTime * 3f);

    public void FreeContinue()
    {
        StopCountDown();
        GameObject.SetActive(false);
        GameController.c?.GameContinue(SONG_PLAY_COST.Free);
    }

    /// <summary>Continues for 50 diamonds; with fewer the button is not offered and nothing is spent.</summary>
    public void PayDiamond()
    {
        if (Balance < DiamondPrice)
        {
            return;
        }
        StopCountDown();
        GameObject.SetActive(false);
        GameController.c?.GameContinue(SONG_PLAY_COST.Diamonds);
        TopBar.UpdateDiamond(-DiamondPrice, Income_Type.NONE);
    }

    /// <summary>
    /// A rewarded video continues the run once watched. Without a video the player is told so and
    /// a fetch is started; the count-down goes on.
    /// </summary>
    public void WatchVideo()
    {
        var video = services.Video;
        if (!video.IsAvailable())
        {
            video.Fetch();
            services.Navigation.ShowMessage(services.Localize("REWARD_VIDEO_UNAVAILABLE"), 0, true);
            return;
        }
        StopCountDown();
        video.Show("reborn", () =>
        {
            if (GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
                GameController.c?.GameContinue(SONG_PLAY_COST.RewardVideo);
            }
        }, () =>
        {
            if (GameObject.ActiveSelf)
            {
                Cancel();
            }
        });
    }

    /// <summary>Skip: the result screen comes up.</summary>
    public void Cancel()
    {
        StopCountDown();
        UIController.ui?.gameover?.SetActive(true);
        GameObject.SetActive(false);
    }
}
