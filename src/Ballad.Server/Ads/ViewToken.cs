using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ballad.Server.Ads;

/// <summary>
/// What a view token vouches for: one showing of one creative to one install, issued at a time
/// and lasting the creative's length. Signed with the server's key (HMAC-SHA-256), so a client
/// can neither make one up nor shorten its wait.
/// </summary>
public sealed record ViewToken(
    [property: JsonPropertyName("v")] string ViewId,
    [property: JsonPropertyName("i")] string Install,
    [property: JsonPropertyName("c")] string Creative,
    [property: JsonPropertyName("p")] string Placement,
    [property: JsonPropertyName("t")] long IssuedMs,
    [property: JsonPropertyName("d")] long LengthMs)
{
    public string Sign(byte[] key)
    {
        var body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(this));
        return body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The token's content when its signature holds, else null.</summary>
    public static ViewToken? Verify(string? token, byte[] key)
    {
        if (token is null || token.Length > 2048 || token.Split('.') is not [var body, var signature])
        {
            return null;
        }
        try
        {
            var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
            if (!CryptographicOperations.FixedTimeEquals(expected, FromBase64Url(signature)))
            {
                return null;
            }
            return JsonSerializer.Deserialize<ViewToken>(FromBase64Url(body));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
