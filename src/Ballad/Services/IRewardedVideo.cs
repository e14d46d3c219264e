namespace Ballad.Services;

/// <summary>
/// The ad network's rewarded videos as the game uses them (the adapter). A network reports back
/// when a video closes after being watched (the reward is due), closes before its end (nothing
/// is due), is clicked, or fails to show.
/// </summary>
public interface IRewardedVideo
{
    void Init();

    bool IsAdVideoAvailable();

    /// <summary>Fetches the next video in the background.</summary>
    void CacheAdVideo();

    /// <summary>Shows a video; <paramref name="placement"/> may be null (no placement name).</summary>
    void ShowAdVideo(string? placement);

    void AppPause(bool paused);

    /// <summary>The network's id of the view that closed last after being watched; its reward is taken once.</summary>
    string? CompletedView => null;

    event Action? VideoClosed;
    event Action? VideoClicked;
    event Action<string>? VideoShowFailed;

    /// <summary>The player closed the video before its end.</summary>
    event Action? VideoSkipped
    {
        add { }
        remove { }
    }
}
