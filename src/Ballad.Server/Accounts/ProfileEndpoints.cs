/*
 * Answers the signed-in player's profile as JSON and draws the avatar its photo address points to.
 * Map registers both routes: the profile is built from the access token's claims alone, and the
 * picture is computed from the code in the file name. AvatarUrl ties them together, so its path
 * and the avatar route's pattern must change together.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ballad.Server.Accounts.Tree;

namespace Ballad.Server.Accounts;

/// <summary>
/// GET /account/me (with the access token): the signed-in player's auId, fbId, name and picture
/// address. GET /avatars/CODE.svg: a picture drawn from the friend code, the same on every copy.
/// </summary>
public static class ProfileEndpoints
{
    public const string MePath = "/account/me";

    public static void Map(WebApplication app, ServerOptions options)
    {
        app.MapGet(MePath, (HttpContext c) =>
        {
            if (TreeCaller.From(c.User) is not { } me)
            {
                return Results.Forbid();
            }
            var baseUrl = options.PublicUrl ?? c.Request.Scheme + "://" + c.Request.Host.Value;
            return Results.Json(new { auId = me.AuId, fbId = me.FbId, name = me.Name, photoUrl = AvatarUrl(baseUrl, me.FbId) });
        }).RequireAuthorization(AccountsSetup.PlayerPolicy);
        app.MapGet("/avatars/{file}", (string file) =>
        {
            // A name without the suffix becomes empty and ends as 404. The code is not looked up,
            // so a well-formed code gets a picture even if no player has it.
            var code = file.EndsWith(".svg", StringComparison.Ordinal) ? file[..^4] : "";
            return code.Length == PlayerNames.CodeLength && code.All(char.IsAsciiLetterOrDigit)
                ? Results.Text(Avatar(code), "image/svg+xml")
                : Results.NotFound();
        });
    }

    public static string AvatarUrl(string baseUrl, string fbId) => baseUrl + "/avatars/" + Uri.EscapeDataString(fbId) + ".svg";

    /// <summary>A 5x5 mirrored pattern in a colour from the code's hash.</summary>
    static string Avatar(string code)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(code));
        // Scales a byte to a hue in whole numbers, multiplying first: 128 gives 180, 255 gives
        // 358.
        var hue = hash[0] * 360 / 256;
        var svg = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 5 5\" width=\"200\" height=\"200\" shape-rendering=\"crispEdges\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"5\" height=\"5\" fill=\"hsl({(hue + 180) % 360},40%,18%)\"/>");
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Byte 0 went to the hue, so the cells use bytes 1 to 15 (y 4, x 2 gives 15) of
                // the hash's 32, and an odd byte fills the cell.
                if ((hash[1 + y * 3 + x] & 1) == 1)
                {
                    svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y}\" width=\"1\" height=\"1\" fill=\"hsl({hue},70%,60%)\"/>");
                    // Columns 0 and 1 are copied to 4 and 3; column 2 is the middle and has no
                    // twin.
                    if (x < 2)
                    {
                        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{4 - x}\" y=\"{y}\" width=\"1\" height=\"1\" fill=\"hsl({hue},70%,60%)\"/>");
                    }
                }
            }
        }
        return svg.Append("</svg>").ToString();
    }
}
