using System.Security.Claims;
using Ballad.Server.Accounts.Tree;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Ballad.Server.Accounts;

/// <summary>
/// The token endpoint after OpenIddict has checked the device code or refresh token: the account
/// must still exist and be allowed to sign in; its current name and friend code go into the new
/// tokens.
/// </summary>
public static class TokenEndpoint
{
    public static void Map(WebApplication app) =>
        app.MapPost("/connect/token", async (HttpContext context, UserManager<PlayerAccount> users, SignInManager<PlayerAccount> signIns) =>
        {
            var request = context.GetOpenIddictServerRequest();
            if (request is null || !(request.IsDeviceCodeGrantType() || request.IsRefreshTokenGrantType()))
            {
                return Refuse(Errors.UnsupportedGrantType, "device code and refresh token only");
            }
            var result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
            var id = result.Principal?.GetClaim(Claims.Subject);
            var account = id is null ? null : await users.FindByIdAsync(id);
            if (account is null)
            {
                return Refuse(Errors.InvalidGrant, "the account is gone");
            }
            if (!await signIns.CanSignInAsync(account) || await users.IsLockedOutAsync(account))
            {
                return Refuse(Errors.InvalidGrant, "the account may not sign in");
            }
            var identity = new ClaimsIdentity(result.Principal!.Claims, TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
            return Results.SignIn(new ClaimsPrincipal(PlayerClaims.Fill(identity, account)), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        });

    static IResult Refuse(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}

/// <summary>The claims a player's tokens carry: his id, his name and his friend code, all in the access token.</summary>
public static class PlayerClaims
{
    public static ClaimsIdentity Fill(ClaimsIdentity identity, PlayerAccount account)
    {
        identity.SetClaim(Claims.Subject, account.Id)
            .SetClaim(Claims.Name, account.DisplayName)
            .SetClaim(TreeCaller.FriendCodeClaim, account.FriendCode);
        identity.SetDestinations(claim => claim.Type == "AspNet.Identity.SecurityStamp" ? [] : [Destinations.AccessToken]);
        return identity;
    }
}
