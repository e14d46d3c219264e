/*
 * Shows the account's friends and invites and sends the player's answers back to the account.
 * OnEnter subscribes Refresh to the account's Changed event and asks for the friends; when the
 * account reports a change, Refresh rebuilds the whole list from its edges. Buttons only call
 * Friend on the account and do not touch the rows themselves. OnExit ends the subscription.
 */
using System.Globalization;
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Social;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// Friends: the player's own friend code, a field to add a friend by code or name, the invites
/// received (accept or decline), those sent, and the friends with their best total.
/// </summary>
public sealed class FriendsPopup : HomePopup
{
    protected override float WindowHeight => 600f;

    TextField field = null!;
    Label ownCode = null!;
    ScrollView list = null!;

    CoreUser? Account => Instance<HomeManager>()?.services.Account;
    /// <summary>
    /// The account subscribed to in OnEnter. Kept apart from Account, which is looked up anew on
    /// each read, so OnExit unsubscribes from the same object.
    /// </summary>
    CoreUser? followed;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("FRIENDS");
        ownCode = HomeUi.Text(window, "OwnFriendCode", "", 18f, Anchor.Top, 0f, 58f, 380f, 28f);
        ownCode.Color = HomeUi.Accent;
        field = window.Add(new TextField("FriendField", T("FRIEND_CODE_OR_NAME")) { FontSize = 20f, MaxLength = 24 });
        field.Place(Anchor.Top, -60f, 96f, 270f, 44f);
        HomeUi.Btn(window, "AddFriend", T("ADD_FRIEND"), Anchor.Top, 140f, 96f, 110f, 44f, Add, HomeUi.Green, 18f);
        list = window.Add(new ScrollView { Name = "FriendList" });
        list.Stretch(14f, 152f, 14f, 16f);
        list.Content.Layout = PanelLayout.Vertical;
        list.Content.Spacing = 6f;
    }

    protected override void OnEnter()
    {
        followed = Account;
        if (followed is { } account)
        {
            account.Changed += Refresh;
            // Asked for after subscribing, so a change raised by the request is not missed.
            account.RequestFriends();
        }
        // Draws what is known already, without waiting for the request; with no account it empties
        // the list.
        Refresh();
    }

    protected override void OnExit()
    {
        if (followed is { } account)
        {
            account.Changed -= Refresh;
        }
        followed = null;
    }

    void Add()
    {
        SoundPlay();
        // Blank input is ignored after the click sound, so no invite is sent for it.
        if (field.Text.Trim().Length == 0)
        {
            return;
        }
        Account?.Friend("invite", field.Text, ok =>
        {
            if (ok)
            {
                // Cleared on success only; after a failure the text stays for the player to
                // correct.
                field.Text = "";
            }
        });
    }

    public void Refresh()
    {
        var account = Account;
        ownCode.Text = account?.user is { } me ? T("YOUR_FRIEND_CODE").Replace("{0}", me.fbId, StringComparison.Ordinal) : "";
        // Cleared before the account check, so no rows stay behind when there is no account.
        list.Content.Clear();
        if (account is null)
        {
            return;
        }
        // Blocked edges are left out. Received invites (0) come first, then friends (1), then the
        // rest such as sent invites (2); OrderBy is stable, so edges of equal rank keep the
        // account's order.
        foreach (var edge in account.Edges.Where(e => e.State != FriendState.Blocked).OrderBy(e => e.State == FriendState.InviteReceived ? 0 : e.State == FriendState.Friends ? 1 : 2))
        {
            list.Content.Add(Row(account, edge));
        }
    }

    Widget Row(CoreUser account, FriendEdge edge)
    {
        var row = new Panel { Name = "Friend:" + edge.FbId, Color = HomeUi.Card, CornerRadius = 12f };
        row.Size = new Vector2(0f, 58f);
        HomeUi.Text(row, "Name", edge.Name, 20f, Anchor.Left, 12f, 0f, 200f, 30f, TextAlignment.Left);
        switch (edge.State)
        {
            case FriendState.InviteReceived:
                HomeUi.Btn(row, "Accept:" + edge.FbId, T("ACCEPT"), Anchor.Right, -104f, 0f, 92f, 42f, () => Answer(account, "accept", edge), HomeUi.Green, 16f);
                HomeUi.Btn(row, "Decline:" + edge.FbId, T("DECLINE"), Anchor.Right, -8f, 0f, 92f, 42f, () => Answer(account, "decline", edge), null, 16f);
                break;
            case FriendState.InviteSent:
                HomeUi.Text(row, "State", T("INVITE_SENT"), 16f, Anchor.Right, -12f, 0f, 150f, 30f, TextAlignment.Right).Color = HomeUi.Dim;
                break;
            default:
                // The edge holds no score, so it is looked up in friendList by auId; a friend not
                // found there, or without a total, shows 0.
                var best = account.friendList.FirstOrDefault(f => f.auId == edge.AuId)?.scores.GetValueOrDefault(PrefKeys.Total) ?? 0;
                HomeUi.Text(row, "Score", "★ " + best.ToString("N0", CultureInfo.InvariantCulture), 18f, Anchor.Right, -12f, 0f, 150f, 30f, TextAlignment.Right).Color = HomeUi.Gold;
                break;
        }
        return row;
    }

    void Answer(CoreUser account, string action, FriendEdge edge)
    {
        SoundPlay();
        account.Friend(action, edge.FbId);
    }
}
