using System.Text.Json.Nodes;

namespace Ballad.Social;

public enum FriendState
{
    InviteSent,
    InviteReceived,
    Friends,
    Blocked,
}

/// <summary>One friend edge as the server lists it.</summary>
public sealed record FriendEdge(string AuId, string FbId, string Name, FriendState State)
{
    /// <summary>The picture the server draws for a friend code.</summary>
    public string PhotoUrl(Uri server) => new Uri(server, "/avatars/" + Uri.EscapeDataString(FbId) + ".svg").AbsoluteUri;

    /// <summary>The edges of a "/friends" answer; null when it is not a list of them.</summary>
    public static IReadOnlyList<FriendEdge>? List(JsonNode? body)
    {
        if (body is not JsonArray rows || rows.Count > 5000)
        {
            return null;
        }
        var list = new List<FriendEdge>();
        foreach (var row in rows)
        {
            string? Text(string name) => row?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            FriendState? state = Text("state") switch
            {
                "sent" => FriendState.InviteSent,
                "received" => FriendState.InviteReceived,
                "friends" => FriendState.Friends,
                "blocked" => FriendState.Blocked,
                _ => null,
            };
            if (Text("auId") is not { Length: > 0 } auId || Text("fbId") is not { Length: > 0 } fbId || state is null)
            {
                return null;
            }
            var name = Text("name") ?? "";
            list.Add(new FriendEdge(auId, fbId, name.Length > 64 ? name[..64] : name, state.Value));
        }
        return list;
    }
}
