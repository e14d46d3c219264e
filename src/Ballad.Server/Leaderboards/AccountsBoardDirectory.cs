/*
 * Looks up display names and friend ids for the leaderboards by querying the accounts database;
 * each query resolves its context from its own scope, so overlapping calls share only the scope
 * factory.
 */
using Ballad.Server.Accounts;
using Ballad.Server.Accounts.Friends;
using Microsoft.EntityFrameworkCore;

namespace Ballad.Server.Leaderboards;

/// <summary>The boards' names and friends from the accounts' database, one scope per question.</summary>
public sealed class AccountsBoardDirectory(IServiceScopeFactory scopes) : IBoardDirectory
{
    public async Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> players, CancellationToken cancel)
    {
        // Nobody to look up: answers without opening a scope or querying.
        if (players.Count == 0)
        {
            return new Dictionary<string, string>();
        }
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        var ids = players.Distinct(StringComparer.Ordinal).ToList();
        // Ids without a user are simply absent: asking for a, a, b when only a exists yields one
        // entry.
        return await db.Users.Where(u => ids.Contains(u.Id)).ToDictionaryAsync(u => u.Id, u => u.DisplayName, StringComparer.Ordinal, cancel);
    }

    public async Task<IReadOnlyCollection<string>> FriendsAsync(string player, CancellationToken cancel)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        // Follows only edges the player owns, and an edge in any other state is left out; no match
        // gives an empty list.
        return await db.FriendEdges.Where(e => e.OwnerId == player && e.State == FriendState.Friends).Select(e => e.OtherId).ToListAsync(cancel);
    }
}
