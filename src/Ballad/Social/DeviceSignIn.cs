using System.Text.Json.Nodes;

namespace Ballad.Social;

/// <summary>What the device authorization gave: the code to show, the page to open, how to poll.</summary>
public sealed record DeviceCode(string Device, string UserCode, string VerificationUrl, TimeSpan Interval, DateTime ExpiresAt);

/// <summary>Tokens of a signed-in player.</summary>
public sealed record TokenSet(string AccessToken, string? RefreshToken, DateTime AccessExpiresAt);

/// <summary>
/// The game's side of the OAuth 2.0 device authorization grant (RFC 8628) against our server:
/// ask for a code, poll the token endpoint at the interval given (slower after "slow_down") until
/// the player has answered on the page or the code ran out, refresh and revoke tokens.
/// </summary>
public sealed class DeviceSignIn(AccountHttp http, TimeProvider clock)
{
    public const string ClientId = "ballad-game";
    const string DeviceGrant = "urn:ietf:params:oauth:grant-type:device_code";

    /// <summary>RFC 8628's default interval, and the step "slow_down" adds.</summary>
    static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);
    static readonly TimeSpan SlowDownStep = TimeSpan.FromSeconds(5);

    /// <summary>A test speeds the polling up; the server's interval is never shortened otherwise.</summary>
    public TimeSpan? IntervalOverride { get; init; }

    public async Task<(DeviceCode? Code, AccountProblem Problem)> StartAsync(CancellationToken cancel)
    {
        var answer = await http.PostFormAsync("/connect/device", [new("client_id", ClientId), new("scope", "offline_access")], cancel);
        if (!answer.Ok)
        {
            return (null, answer.Problem == AccountProblem.None ? AccountProblem.BadAnswer : answer.Problem);
        }
        var body = answer.Body as JsonObject;
        var device = Text(body, "device_code");
        var user = Text(body, "user_code");
        var page = Text(body, "verification_uri_complete") ?? Text(body, "verification_uri");
        if (device is null || user is null || page is null || !IsOurPage(page) || user.Length > 32)
        {
            return (null, AccountProblem.BadAnswer);
        }
        var interval = Seconds(body, "interval") ?? DefaultInterval;
        var expires = Seconds(body, "expires_in") ?? TimeSpan.FromMinutes(10);
        return (new DeviceCode(device, user, page, IntervalOverride ?? interval, clock.GetUtcNow().UtcDateTime + expires), AccountProblem.None);
    }

    /// <summary>Polls until the player has signed in, refused, or the code expired.</summary>
    public async Task<(TokenSet? Tokens, AccountProblem Problem)> PollAsync(DeviceCode code, CancellationToken cancel)
    {
        var interval = code.Interval;
        var unreachable = 0;
        while (true)
        {
            await Task.Delay(interval, clock, cancel);
            if (clock.GetUtcNow().UtcDateTime > code.ExpiresAt)
            {
                return (null, AccountProblem.Expired);
            }
            var answer = await http.PostFormAsync("/connect/token", [new("client_id", ClientId), new("grant_type", DeviceGrant), new("device_code", code.Device)], cancel);
            if (answer.Ok)
            {
                return Tokens(answer.Body as JsonObject);
            }
            switch (answer.Problem == AccountProblem.Unreachable ? "unreachable" : answer.Error)
            {
                case "authorization_pending":
                    unreachable = 0;
                    continue;
                case "slow_down":
                    interval += SlowDownStep;
                    continue;
                case "access_denied":
                    return (null, AccountProblem.Denied);
                case "expired_token":
                    return (null, AccountProblem.Expired);
                case "unreachable" when ++unreachable < 3:
                    // A dropped answer now and then: the page may still be done; ask again.
                    continue;
                case "unreachable":
                    return (null, AccountProblem.Unreachable);
                default:
                    return (null, AccountProblem.BadAnswer);
            }
        }
    }

    public async Task<(TokenSet? Tokens, AccountProblem Problem)> RefreshAsync(string refreshToken, CancellationToken cancel)
    {
        var answer = await http.PostFormAsync("/connect/token", [new("client_id", ClientId), new("grant_type", "refresh_token"), new("refresh_token", refreshToken)], cancel);
        if (answer.Ok)
        {
            return Tokens(answer.Body as JsonObject);
        }
        // A refused refresh ("invalid_grant": revoked, expired, used twice) signs the player out.
        return (null, answer.Problem is AccountProblem.Unreachable ? AccountProblem.Unreachable : AccountProblem.SignedOut);
    }

    /// <summary>Revokes a token at the server (sign-out); a failure leaves it to expire.</summary>
    public Task RevokeAsync(string token, CancellationToken cancel) =>
        http.PostFormAsync("/connect/revoke", [new("client_id", ClientId), new("token", token)], cancel);

    (TokenSet?, AccountProblem) Tokens(JsonObject? body)
    {
        var access = Text(body, "access_token");
        if (access is null || access.Length > 16 * 1024)
        {
            return (null, AccountProblem.BadAnswer);
        }
        var refresh = Text(body, "refresh_token");
        var lifetime = Seconds(body, "expires_in") ?? TimeSpan.FromMinutes(5);
        return (new TokenSet(access, refresh is { Length: <= 16 * 1024 } ? refresh : null, clock.GetUtcNow().UtcDateTime + lifetime), AccountProblem.None);
    }

    /// <summary>Only a page of our own server is opened in the browser.</summary>
    bool IsOurPage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
        && string.Equals(uri.Host, http.Server.Host, StringComparison.OrdinalIgnoreCase);

    static string? Text(JsonObject? body, string name) =>
        body?[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    static TimeSpan? Seconds(JsonObject? body, string name) =>
        body?[name] is JsonValue v && v.TryGetValue<double>(out var s) && s is > 0 and < 86400 * 400 ? TimeSpan.FromSeconds(s) : null;
}
