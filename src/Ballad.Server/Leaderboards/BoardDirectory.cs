namespace Ballad.Server.Leaderboards;

/// <summary>
/// What the boards need of the accounts: players' display names and a player's friends. Until
/// accounts answer, rows carry no name and the friends tab holds the player alone.
/// </summary>
public interface IBoardDirectory
{
    Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> players, CancellationToken cancel);

    Task<IReadOnlyCollection<string>> FriendsAsync(string player, CancellationToken cancel);
}

public sealed class NoBoardDirectory : IBoardDirectory
{
    public Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> players, CancellationToken cancel) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>());

    public Task<IReadOnlyCollection<string>> FriendsAsync(string player, CancellationToken cancel) =>
        Task.FromResult<IReadOnlyCollection<string>>([]);
}
