using System.Collections;
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Services;

/// <summary>The full-screen wait shown while a video is being fetched.</summary>
public interface IWaitOverlay
{
    void Show();

    void Hide();
}

/// <summary>What the ads manager works with, handed in by the composition root (or a test's world).</summary>
public sealed record AdsContext
{
    /// <summary>Developer mode: rewards are granted at once.</summary>
    public Func<bool> IsDebug { get; init; } = () => false;

    /// <summary>Shows the message box with the localized text of a key.</summary>
    public Action<string> ShowMessage { get; init; } = key => Log.Info("message: " + key);

    public IWaitOverlay? Overlay { get; init; }

    public IAdReports Reports { get; init; } = new LoggedAdReports();

    /// <summary>Adds diamonds with their income type (the wallet); false when refused.</summary>
    public Func<int, Income_Type, bool> Credit { get; init; } = (_, _) => false;

    /// <summary>The store a reward and the mark that it was taken are written to together.</summary>
    public AtomicPreferenceStore? Prefs { get; init; }
}

/// <summary>
/// The one place that shows advertisements: rewarded videos only. A request remembers what the
/// video is for (<see cref="rewardType"/>, <see cref="source"/>); when the network reports the
/// video watched, the reward of that kind is granted once: free diamonds by the manager through
/// the wallet, the rest by the screen that offers it (<see cref="Offer"/>; the newest open offer
/// that takes it). The reward and the mark that its view was rewarded are one journal group,
/// so neither a second report nor a kill between them credits twice.
/// </summary>
public sealed class AdsManager : Component
{
    public const string UnavailableKey = "REWARD_VIDEO_UNAVAILABLE";
    public const float WaitSeconds = 3f;

    /// <summary>The views already rewarded (the last few), so a view's reward is taken once.</summary>
    public const string ClaimedKey = "ads_claimed";
    const int ClaimsKept = 16;

    readonly AdsContext context;
    readonly List<RewardOffer> offers = [];
    Routine? waiting;

    /// <summary>The request whose video is showing; its reward is granted once, whatever the network reports.</summary>
    string? pending;

    /// <summary>The adapter in use.</summary>
    public IRewardedVideo adn { get; }

    /// <summary>Purpose of the video in progress.</summary>
    public VIDEOREWARD rewardType { get; private set; }

    /// <summary>The screen element that asked for the reward (a song for <see cref="VIDEOREWARD.UNLOCKSONG"/>), or null.</summary>
    public object? source { get; private set; }

    /// <summary>The wait overlay is up (a request is waiting for a video to arrive).</summary>
    public bool IsWaiting => waiting is not null;

    public AdsManager(IRewardedVideo adn, AdsContext? context = null)
    {
        this.adn = adn;
        this.context = context ?? new AdsContext();
        adn.VideoClosed += OnClosed;
        adn.VideoSkipped += OnSkipped;
        adn.VideoClicked += OnClicked;
        adn.VideoShowFailed += OnShowFailed;
    }

    protected override void OnDestroy()
    {
        adn.VideoClosed -= OnClosed;
        adn.VideoSkipped -= OnSkipped;
        adn.VideoClicked -= OnClicked;
        adn.VideoShowFailed -= OnShowFailed;
        if (waiting is not null)
        {
            context.Overlay?.Hide();
        }
    }

    public static string? Placement(VIDEOREWARD type) => type switch
    {
        VIDEOREWARD.UNLOCKBALL => "unlock_ball",
        VIDEOREWARD.UNLOCKSONG => "unlock_song",
        VIDEOREWARD.CONTINUE => "reborn",
        VIDEOREWARD.GETDIAMOND => "free_diamond",
        VIDEOREWARD.X2DIAMOND => "x2diamond",
        _ => null,
    };

    /// <summary>
    /// A screen offers a reward of <paramref name="type"/> while it is open: <paramref name="grant"/>
    /// gets the request's source and says whether it took the reward; <paramref name="notGranted"/>
    /// runs when a video shown for it was closed early or failed. Dispose to withdraw it.
    /// </summary>
    public IDisposable Offer(VIDEOREWARD type, Func<object?, bool> grant, Action? notGranted = null)
    {
        var offer = new RewardOffer(this, type, grant, notGranted);
        offers.Add(offer);
        return offer;
    }

    /// <summary>
    /// Requests a rewarded video. None available: a fetch starts; with <paramref name="wait"/> the
    /// wait overlay shows for 3 s and the request is made once more without waiting, else the
    /// player is told at once.
    /// </summary>
    public void ShowRewardAds(VIDEOREWARD type, object? src = null, bool wait = false)
    {
        rewardType = type;
        source = src;
        if (waiting is not null)
        {
            StopCoroutine(waiting);
            waiting = null;
            context.Overlay?.Hide();
        }
        pending = null;
        if (context.IsDebug())
        {
            Log.Info("placement: " + Placement(type));
            Grant(null);
            return;
        }
        var available = adn.IsAdVideoAvailable();
        context.Reports.videoads(Click_Show.request, type);
        if (available)
        {
            context.Reports.videoads(Click_Show.show, type);
            pending = Guid.NewGuid().ToString("N");
            adn.ShowAdVideo(Placement(type));
            return;
        }
        adn.CacheAdVideo();
        if (wait)
        {
            waiting = StartCoroutine(WaitThenAskAgain(type, src));
            return;
        }
        context.ShowMessage(UnavailableKey);
    }

    IEnumerator WaitThenAskAgain(VIDEOREWARD type, object? src)
    {
        context.Overlay?.Show();
        yield return new WaitForSecondsRealtime(WaitSeconds);
        context.Overlay?.Hide();
        waiting = null;
        ShowRewardAds(type, src, false);
    }

    /// <summary>The first-game full-screen offer: reported, nothing shown.</summary>
    public void ShowInterstitialVideo(VIDEOREWARD type)
    {
        Log.Info("full-screen ad for " + type + ": none is shown");
        context.Reports.fullads(Click_Show.request);
    }

    public void RequestInterstitialVideo() { }

    public void LoadBanner() { }

    public void ShowBanner() { }

    public void HideBanner() { }

    public BannerStatus GetBannerStatus() => BannerStatus.FAILED;

    public void AppPause(bool paused) => adn.AppPause(paused);

    void OnClosed()
    {
        adn.CacheAdVideo();
        if (pending is not { } request)
        {
            Log.Warning("a rewarded video closed with no request waiting for it: no reward");
            return;
        }
        pending = null;
        context.Reports.videoads(Click_Show.finish, rewardType);
        // The network's own view id when it has one: a view reported again later is still known.
        Grant(adn.CompletedView ?? request);
    }

    void OnSkipped()
    {
        pending = null;
        Log.Info($"rewarded video for {rewardType} closed before its end: no reward");
        NotGranted();
    }

    void OnClicked() => context.Reports.videoads(Click_Show.click, rewardType);

    void OnShowFailed(string error)
    {
        pending = null;
        Log.Warning("rewarded video failed: " + error);
        context.Reports.videoads(Click_Show.showfailed, rewardType);
        context.ShowMessage(UnavailableKey);
        NotGranted();
    }

    void NotGranted()
    {
        foreach (var offer in Enumerable.Reverse(offers).Where(o => o.Type == rewardType).ToList())
        {
            offer.NotGranted?.Invoke();
        }
    }

    /// <summary>Grants the reward of the request, once for a view of the network.</summary>
    void Grant(string? view)
    {
        var prefs = context.Prefs;
        if (prefs is null)
        {
            Reward();
            return;
        }
        prefs.Atomically(() =>
        {
            var claimed = prefs.GetString(ClaimedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
            if (view is not null && claimed.Contains(view))
            {
                Log.Warning($"the reward of view {view} was already taken");
                return;
            }
            Reward();
            if (view is not null)
            {
                claimed.Add(view);
                prefs.SetString(ClaimedKey, string.Join(',', claimed.TakeLast(ClaimsKept)));
            }
        });
    }

    void Reward()
    {
        switch (rewardType)
        {
            case VIDEOREWARD.GETDIAMOND:
                context.Credit(RemoteCfg.Of(Kernel).Diamond_Video_1st, Income_Type.VIDEO);
                return;
            case VIDEOREWARD.UNLOCKBALL or VIDEOREWARD.UNLOCKTHEME or VIDEOREWARD.UNLOCKSONG
                or VIDEOREWARD.CONTINUE or VIDEOREWARD.X2DIAMOND or VIDEOREWARD.UPLOADSONG:
                foreach (var offer in Enumerable.Reverse(offers).Where(o => o.Type == rewardType).ToList())
                {
                    if (offer.Grant(source))
                    {
                        return;
                    }
                }
                Log.Warning($"no open screen takes the {rewardType} reward");
                return;
            default:
                return;
        }
    }

    sealed class RewardOffer(AdsManager owner, VIDEOREWARD type, Func<object?, bool> grant, Action? notGranted) : IDisposable
    {
        public VIDEOREWARD Type { get; } = type;
        public Func<object?, bool> Grant { get; } = grant;
        public Action? NotGranted { get; } = notGranted;

        public void Dispose() => owner.offers.Remove(this);
    }
}
