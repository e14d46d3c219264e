namespace Ballad.Social;

/// <summary>The player's rank on a song's leaderboard, as the screens show it.</summary>
public interface ILeaderboardRank
{
    /// <summary>The rank text for a song by its path; <see cref="NoRank"/> when unknown.</summary>
    string RankText(string songPath);

    public const string NoRank = "---";
}

/// <summary>Until leaderboards exist no rank is known.</summary>
public sealed class NoLeaderboard : ILeaderboardRank
{
    public string RankText(string songPath) => ILeaderboardRank.NoRank;
}
