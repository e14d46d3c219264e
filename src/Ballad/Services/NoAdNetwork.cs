using Ballad.Engine;

namespace Ballad.Services;

/// <summary>
/// The rewarded videos when no ad network is configured (the desktop game ships with none): a
/// video is never available, a fetch finds nothing, and a show fails with that reason, so every
/// screen takes its "video unavailable" path instead of granting a reward for nothing.
/// </summary>
public sealed class NoAdNetwork : IRewardedVideo
{
    public const string Reason = "no ad network configured";

    public void Init() => Log.Info("rewarded videos: " + Reason);

    public bool IsAdVideoAvailable() => false;

    public void CacheAdVideo() { }

    public void ShowAdVideo(string? placement) => VideoShowFailed?.Invoke(Reason);

    public void AppPause(bool paused) { }

    public event Action? VideoClosed
    {
        add { }
        remove { }
    }

    public event Action? VideoClicked
    {
        add { }
        remove { }
    }

    public event Action<string>? VideoShowFailed;
}
