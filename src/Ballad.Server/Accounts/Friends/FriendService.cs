using Microsoft.EntityFrameworkCore;

namespace Ballad.Server.Accounts.Friends;

/// <summary>One friend as the player sees him: his ids, name and the state of the edge.</summary>
public sealed record FriendView(string AuId, string FbId, string Name, FriendState State);

/// <summary>What a friend request came to.</summary>
public enum FriendOutcome
{
    Done,
    NotFound,
    Yourself,
    Ambiguous,
    NoInvite,
}

/// <summary>
/// Friends as edges in four states. An invite writes the sender's "sent" and the other's
/// "received" edges; accepting makes both "friends"; declining, cancelling or removing deletes
/// both; blocking keeps the blocker's "blocked" edge and removes the other's, and a blocked
/// player's invites find nobody.
/// </summary>
public sealed class FriendService(AccountsDb db)
{
    public async Task<IReadOnlyList<FriendView>> ListAsync(string me, CancellationToken cancel) =>
        await (from e in db.FriendEdges
               where e.OwnerId == me
               join a in db.Users on e.OtherId equals a.Id
               orderby e.State, a.DisplayName
               select new FriendView(a.Id, a.FriendCode, a.DisplayName, e.State)).ToListAsync(cancel);

    /// <summary>Invites the player with this friend code, else the one player with this exact name.</summary>
    public async Task<FriendOutcome> InviteAsync(string me, string? code, string? name, CancellationToken cancel)
    {
        PlayerAccount? other = null;
        var wanted = PlayerNames.NormalizeCode(code);
        if (wanted.Length > 0)
        {
            other = await db.Users.SingleOrDefaultAsync(a => a.FriendCode == wanted, cancel);
        }
        if (other is null && PlayerNames.Clean(name) is { } clean)
        {
            var named = await db.Users.Where(a => a.DisplayName == clean).Take(2).ToListAsync(cancel);
            if (named.Count > 1)
            {
                return FriendOutcome.Ambiguous;
            }
            other = named.SingleOrDefault();
        }
        if (other is null)
        {
            return FriendOutcome.NotFound;
        }
        if (other.Id == me)
        {
            return FriendOutcome.Yourself;
        }
        var mine = await Edge(me, other.Id, cancel);
        var theirs = await Edge(other.Id, me, cancel);
        if (theirs?.State == FriendState.Blocked)
        {
            return FriendOutcome.NotFound;
        }
        if (mine?.State == FriendState.InviteReceived)
        {
            return await AcceptAsync(me, other.Id, cancel);
        }
        if (mine?.State == FriendState.Friends)
        {
            return FriendOutcome.Done;
        }
        Set(mine, me, other.Id, FriendState.InviteSent);
        Set(theirs, other.Id, me, FriendState.InviteReceived);
        await db.SaveChangesAsync(cancel);
        return FriendOutcome.Done;
    }

    public async Task<FriendOutcome> AcceptAsync(string me, string otherId, CancellationToken cancel)
    {
        var mine = await Edge(me, otherId, cancel);
        if (mine?.State != FriendState.InviteReceived)
        {
            return FriendOutcome.NoInvite;
        }
        Set(mine, me, otherId, FriendState.Friends);
        Set(await Edge(otherId, me, cancel), otherId, me, FriendState.Friends);
        await db.SaveChangesAsync(cancel);
        return FriendOutcome.Done;
    }

    /// <summary>Declines an invite, cancels one sent, ends a friendship or lifts a block: both edges go.</summary>
    public async Task<FriendOutcome> RemoveAsync(string me, string otherId, CancellationToken cancel)
    {
        var mine = await Edge(me, otherId, cancel);
        if (mine is null)
        {
            return FriendOutcome.NotFound;
        }
        db.FriendEdges.Remove(mine);
        if (mine.State != FriendState.Blocked && await Edge(otherId, me, cancel) is { } theirs && theirs.State != FriendState.Blocked)
        {
            db.FriendEdges.Remove(theirs);
        }
        await db.SaveChangesAsync(cancel);
        return FriendOutcome.Done;
    }

    public async Task<FriendOutcome> BlockAsync(string me, string otherId, CancellationToken cancel)
    {
        if (otherId == me)
        {
            return FriendOutcome.Yourself;
        }
        if (await db.Users.FindAsync([otherId], cancel) is null)
        {
            return FriendOutcome.NotFound;
        }
        Set(await Edge(me, otherId, cancel), me, otherId, FriendState.Blocked);
        if (await Edge(otherId, me, cancel) is { } theirs && theirs.State != FriendState.Blocked)
        {
            db.FriendEdges.Remove(theirs);
        }
        await db.SaveChangesAsync(cancel);
        return FriendOutcome.Done;
    }

    /// <summary>The account id of a friend code, for the requests that name a player by it.</summary>
    public async Task<string?> IdOfCodeAsync(string? code, CancellationToken cancel)
    {
        var wanted = PlayerNames.NormalizeCode(code);
        return wanted.Length == 0 ? null : await db.Users.Where(a => a.FriendCode == wanted).Select(a => a.Id).SingleOrDefaultAsync(cancel);
    }

    Task<FriendEdge?> Edge(string owner, string other, CancellationToken cancel) =>
        db.FriendEdges.SingleOrDefaultAsync(e => e.OwnerId == owner && e.OtherId == other, cancel);

    void Set(FriendEdge? edge, string owner, string other, FriendState state)
    {
        if (edge is null)
        {
            db.FriendEdges.Add(new FriendEdge { OwnerId = owner, OtherId = other, State = state, Since = DateTime.UtcNow });
        }
        else
        {
            edge.State = state;
            edge.Since = DateTime.UtcNow;
        }
    }
}
