namespace Ballad.Services;

/// <summary>
/// The ad network's rewarded videos as the game uses them. A network reports back when a video
/// closes (the reward is due), is clicked, or fails to show.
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

    event Action? VideoClosed;
    event Action? VideoClicked;
    event Action<string>? VideoShowFailed;
}
