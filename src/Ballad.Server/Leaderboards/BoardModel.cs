namespace Ballad.Server.Leaderboards;

/// <summary>One player's best on a board; <see cref="Rank"/> counts the players above plus one, so ties share a rank.</summary>
public sealed record BoardRow(string Player, int Score, long Rank);

/// <summary>Where a player stands on a board: rank 0 and score 0 when not on it; <see cref="Of"/> players in all.</summary>
public sealed record BoardStanding(int Score, long Rank, long Of);

/// <summary>Why a submitted score was not taken, as counted and logged.</summary>
public enum Refusal
{
    None,
    NoToken,
    UnknownToken,
    UsedToken,
    ExpiredToken,
    OtherPlayer,
    AboveChart,
    TooFast,
    BadScore,
}

/// <summary>What a submission did: refused, or taken (a new best or not) with the standings after it.</summary>
public sealed record SubmitResult(Refusal Refused, string Board, bool Improved, BoardStanding? Standing, BoardStanding? Total)
{
    public static SubmitResult Refuse(Refusal why, string board = "") => new(why, board, false, null, null);
}

/// <summary>What a run's token was issued for.</summary>
public sealed record TokenGrant(string Token, string Board, string Chart, int MaxScore, DateTimeOffset Expires);
