namespace Ballad.Server.Accounts.Friends;

/// <summary>The state of one player's edge toward another.</summary>
public enum FriendState
{
    InviteSent = 1,
    InviteReceived = 2,
    Friends = 3,

    /// <summary>Kept by the one who blocked; the other side's edge is removed.</summary>
    Blocked = 4,
}

/// <summary>One side of a friendship: the owner's view of the other player.</summary>
public sealed class FriendEdge
{
    public string OwnerId { get; set; } = "";

    public string OtherId { get; set; } = "";

    public FriendState State { get; set; }

    public DateTime Since { get; set; }
}
