using Ballad.Engine;

namespace Ballad.Services;

/// <summary>
/// Asks the ad network for rewarded videos and grants their rewards. In developer mode the reward
/// is granted at once; when no video is available a fetch is started and the player is told
/// (the desktop ships without a network, so that is the usual answer).
/// </summary>
public sealed class AdsManager
{
    public const string UnavailableKey = "REWARD_VIDEO_UNAVAILABLE";

    readonly IRewardedVideo adn;
    readonly Func<bool> isDebug;
    readonly Action<string> showMessage;
    Action? pending;

    /// <summary>Purpose of the video in progress.</summary>
    public VIDEOREWARD rewardType { get; private set; }

    public AdsManager(IRewardedVideo adn, Func<bool> isDebug, Action<string> showMessage)
    {
        this.adn = adn;
        this.isDebug = isDebug;
        this.showMessage = showMessage;
        adn.VideoClosed += OnClosed;
        adn.VideoShowFailed += OnShowFailed;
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

    /// <summary>Requests a video for <paramref name="type"/>; <paramref name="reward"/> runs once it has been watched.</summary>
    public void ShowRewardAds(VIDEOREWARD type, Action reward)
    {
        rewardType = type;
        pending = reward;
        if (isDebug())
        {
            Log.Info("placement: " + Placement(type));
            Complete();
            return;
        }
        if (adn.IsAdVideoAvailable())
        {
            adn.ShowAdVideo(Placement(type));
            return;
        }
        adn.CacheAdVideo();
        pending = null;
        showMessage(UnavailableKey);
    }

    void OnClosed()
    {
        adn.CacheAdVideo();
        Complete();
    }

    void OnShowFailed(string error)
    {
        Log.Warning("rewarded video failed: " + error);
        pending = null;
        showMessage(UnavailableKey);
    }

    void Complete()
    {
        var reward = pending;
        pending = null;
        reward?.Invoke();
    }
}
