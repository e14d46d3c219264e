namespace Ballad.Server.Leaderboards;

/// <summary>
/// How long a run's token may wait to be used (a score earned offline is sent later with it),
/// and the shortest time a run takes: a token is not taken sooner after it was issued, nor a
/// player's score sooner after their last.
/// </summary>
public sealed record LeaderboardOptions(TimeSpan TokenLife, TimeSpan MinRun)
{
    public static LeaderboardOptions Default { get; } = new(TimeSpan.FromHours(12), TimeSpan.FromSeconds(3));
}
