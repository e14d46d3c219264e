using System.Security.Claims;
using OpenIddict.Abstractions;

namespace Ballad.Server.Accounts.Tree;

/// <summary>The signed-in player a tree request comes from, read from his access token.</summary>
public sealed record TreeCaller(string AuId, string FbId, string Name)
{
    public const string FriendCodeClaim = "fb_id";

    public static TreeCaller? From(ClaimsPrincipal user)
    {
        var id = user.GetClaim(OpenIddictConstants.Claims.Subject);
        var code = user.GetClaim(FriendCodeClaim);
        return string.IsNullOrEmpty(id) || string.IsNullOrEmpty(code)
            ? null
            : new TreeCaller(id, code, user.GetClaim(OpenIddictConstants.Claims.Name) ?? "");
    }
}
