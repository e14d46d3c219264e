namespace Ballad.Server.Leaderboards;

/// <summary>
/// How long a run's token may wait to be used (a score earned offline is sent later with it),
/// and the shortest time a run takes: a token is not taken sooner after it was issued, nor a
/// player's score sooner after their last.
/// </summary>
public sealed record LeaderboardOptions(TimeSpan TokenLife, TimeSpan MinRun)
{
    /// <summary>The clock of tokens and runs (a test moves its own); the system's when null.</summary>
    public TimeProvider? Clock { get; init; }

    public static LeaderboardOptions Default { get; } = new(TimeSpan.FromHours(12), TimeSpan.FromSeconds(3));
}
