using System.Security.Cryptography;
using System.Text;

namespace Ballad.Server.Analytics;

/// <summary>
/// The dashboard's secret. Never printed (its text form is a mask); the browser keeps a cookie
/// derived from it, never the token itself, and every copy of the server derives the same one.
/// </summary>
public sealed class AdminToken
{
    public const int MinLength = 16;
    public const string CookieName = "ballad_admin";

    readonly byte[] token;
    readonly byte[] cookie;

    public AdminToken(string token)
    {
        if (token.Length < MinLength)
        {
            throw new ArgumentException($"the admin token must have at least {MinLength} characters");
        }
        this.token = Encoding.UTF8.GetBytes(token);
        cookie = Encoding.ASCII.GetBytes(Convert.ToHexString(HMACSHA256.HashData(this.token, "ballad-admin-cookie-v1"u8)));
    }

    public string CookieValue => Encoding.ASCII.GetString(cookie);

    public bool Matches(string? candidate) => candidate is not null && Same(Encoding.UTF8.GetBytes(candidate), token);

    public bool MatchesCookie(string? candidate) => candidate is not null && Same(Encoding.ASCII.GetBytes(candidate), cookie);

    static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(SHA256.HashData(a), SHA256.HashData(b));

    public override string ToString() => "***";
}
