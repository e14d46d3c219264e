/*
 * Turns friend requests into calls on FriendService and their results into JSON. Both routes sit
 * behind the player policy, and each handler takes the acting player from the token's principal,
 * so the body names only the other player. A change that succeeds answers with the caller's whole
 * list, read again after the save.
 */
using System.Text.Json;
using Ballad.Server.Accounts.Tree;

namespace Ballad.Server.Accounts.Friends;

/// <summary>
/// The friends over HTTP, with the player's access token: GET /friends lists the edges
/// ([{"auId","fbId","name","state"}], state one of "sent", "received", "friends", "blocked");
/// POST /friends/invite {"code", "name"} (the code first, then an exact name); POST /friends/accept, /decline, /block {"code"}.
/// </summary>
public static class FriendEndpoints
{
    public const string Route = "/friends";

    public sealed record FriendRequest(string? Code, string? Name);

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup(Route).RequireAuthorization(AccountsSetup.PlayerPolicy);
        group.MapGet("/", async (HttpContext c, FriendService friends, CancellationToken cancel) =>
            TreeCaller.From(c.User) is { } me ? List(await friends.ListAsync(me.AuId, cancel)) : Results.Forbid());
        group.MapPost("/{action}", async (string action, FriendRequest body, HttpContext c, FriendService friends, CancellationToken cancel) =>
        {
            if (TreeCaller.From(c.User) is not { } me)
            {
                return Results.Forbid();
            }
            FriendOutcome outcome;
            if (action == "invite")
            {
                outcome = await friends.InviteAsync(me.AuId, body.Code, body.Name, cancel);
            }
            else
            {
                // Only an invite can go by name; here an empty or unknown code gives null and ends
                // as NotFound.
                var other = await friends.IdOfCodeAsync(body.Code, cancel);
                // "decline" also cancels a sent invite, ends a friendship or lifts a block, since
                // RemoveAsync accepts an edge in any state.
                outcome = other is null ? FriendOutcome.NotFound : action switch
                {
                    "accept" => await friends.AcceptAsync(me.AuId, other, cancel),
                    "decline" => await friends.RemoveAsync(me.AuId, other, cancel),
                    "block" => await friends.BlockAsync(me.AuId, other, cancel),
                    _ => FriendOutcome.NotFound,
                };
            }
            // Yourself, Ambiguous and NoInvite answer 409.
            return outcome == FriendOutcome.Done
                ? List(await friends.ListAsync(me.AuId, cancel))
                : Results.Json(new { error = Name(outcome) }, statusCode: outcome == FriendOutcome.NotFound ? 404 : 409);
        });
    }

    /// <summary>
    /// The last arm catches every other value, so a new state would read as "blocked" until it gets
    /// its own arm.
    /// </summary>
    public static string Name(FriendState state) => state switch
    {
        FriendState.InviteSent => "sent",
        FriendState.InviteReceived => "received",
        FriendState.Friends => "friends",
        _ => "blocked",
    };

    /// <summary>
    /// The member's name becomes the wire text, NoInvite giving "no_invite", so renaming one
    /// changes what clients receive.
    /// </summary>
    static string Name(FriendOutcome outcome) => JsonNamingPolicy.SnakeCaseLower.ConvertName(outcome.ToString());

    static IResult List(IReadOnlyList<FriendView> list) =>
        Results.Json(list.Select(f => new { auId = f.AuId, fbId = f.FbId, name = f.Name, state = Name(f.State) }));
}
