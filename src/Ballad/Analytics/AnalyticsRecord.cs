namespace Ballad.Analytics;

/// <summary>Which of the reporting services a record is for; all of them go to our one server.</summary>
public enum AnalyticsTarget
{
    /// <summary>Named events and user properties.</summary>
    Analytics = 0,

    /// <summary>Install attribution: first open, sessions, counted ad events, level steps.</summary>
    Attribution = 1,

    /// <summary>The engine's own custom events (previews, ball changes, rank views, imports).</summary>
    Engine = 2,

    /// <summary>The social network's app events (level achieved).</summary>
    Social = 3,
}

public enum AnalyticsKind
{
    Event = 0,
    UserProperty = 1,
}

/// <summary>
/// One thing reported, as it leaves the game: a new id of its own, its service, an event with
/// typed parameters (integers, floating-point numbers, texts) or a user property (name and value
/// as the single parameter "value"), the session it happened in and the game's clock then.
/// </summary>
public sealed record AnalyticsRecord(Guid Id, AnalyticsTarget Target, AnalyticsKind Kind, string Name,
    IReadOnlyList<KeyValuePair<string, object>> Parameters, int Session, DateTimeOffset Time)
{
    public static readonly IReadOnlyList<KeyValuePair<string, object>> None = [];
}

/// <summary>Where reported records go (the delivery queue). Called on the main thread; must return at once.</summary>
public interface IAnalyticsSink
{
    void Enqueue(AnalyticsRecord record);

    /// <summary>The id this install stamps on its records.</summary>
    string InstallId { get; }

    /// <summary>The app went to the background: what waits should go out soon.</summary>
    void FlushSoon();

    /// <summary>While held (developer mode) nothing queued is sent.</summary>
    void Hold(bool held);
}
