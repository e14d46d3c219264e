using Microsoft.AspNetCore.Identity;

namespace Ballad.Server.Accounts;

/// <summary>
/// One player's account. Identity keeps the e-mail, the password hash and the lockout; the
/// friend code is the public id other players add him by (the game's fbId).
/// </summary>
public sealed class PlayerAccount : IdentityUser
{
    public string FriendCode { get; set; } = "";

    public string DisplayName { get; set; } = "";
}
