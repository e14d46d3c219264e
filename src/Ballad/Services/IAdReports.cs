using Ballad.Analytics;
using Ballad.Engine;

namespace Ballad.Services;

/// <summary>The adapter's banner state; the game shows no banner, so it is always <see cref="FAILED"/>.</summary>
public enum BannerStatus
{
    LOADING = 0,
    LOADED = 1,
    SHOWED = 2,
    HIDE = 3,
    FAILED = 4,
}

/// <summary>The ad reports of the analytics ("videoads_" and "fullads_" events).</summary>
public interface IAdReports
{
    void videoads(Click_Show ci, VIDEOREWARD type);

    void fullads(Click_Show ci);
}

/// <summary>The ad reports through the game's analytics.</summary>
public sealed class AnalyticsAdReports(AnalyticHelper analytics) : IAdReports
{
    public void videoads(Click_Show ci, VIDEOREWARD type) => analytics.videoads(ci, type.ToString());

    public void fullads(Click_Show ci) => analytics.fullads(ci);
}

/// <summary>Ad reports to the log alone (a test's manager without analytics).</summary>
public sealed class LoggedAdReports : IAdReports
{
    public void videoads(Click_Show ci, VIDEOREWARD type) => Log.Info($"videoads_{ci} {type}");

    public void fullads(Click_Show ci) => Log.Info($"fullads_{ci}");
}
