using System.Text.Json.Nodes;

namespace Ballad.Social;

/// <summary>Who is signed in, as the server said.</summary>
public sealed record SignedInPlayer(string AuId, string FbId, string Name, string PhotoUrl);

/// <summary>
/// The signed-in player's tokens: the access token in memory, the refresh token in the data
/// folder. A request answered 401 is tried once more after a refresh; a refused refresh signs
/// the player out (the stored token is forgotten). Safe to call from any thread.
/// </summary>
public sealed class AccountSession(AccountHttp http, DeviceSignIn signIn, TokenFile file)
{
    readonly SemaphoreSlim refreshing = new(1, 1);
    volatile TokenSet? tokens;
    volatile string? refreshToken;

    public AccountHttp Http => http;

    public DeviceSignIn SignIn => signIn;

    /// <summary>The player the stored sign-in belongs to (read at start, kept up to date); null when signed out.</summary>
    public SignedInPlayer? Player { get; private set; }

    public string? StoredAuId => Player?.AuId;

    /// <summary>Raised (on a worker thread) when the server refused the stored sign-in.</summary>
    public event Action? SignedOut;

    public bool HasSignIn => refreshToken is not null || tokens is not null;

    /// <summary>Reads the stored sign-in (at start).</summary>
    public bool Load()
    {
        var stored = file.Read();
        refreshToken = stored?.RefreshToken;
        Player = stored?.Player;
        return stored is not null;
    }

    /// <summary>Takes the tokens of a finished sign-in and asks who signed in; keeps the refresh token once known.</summary>
    public async Task<(SignedInPlayer? Player, AccountProblem Problem)> BeginAsync(TokenSet fresh, CancellationToken cancel)
    {
        tokens = fresh;
        refreshToken = fresh.RefreshToken;
        return await WhoAmIAsync(cancel);
    }

    public async Task<(SignedInPlayer? Player, AccountProblem Problem)> WhoAmIAsync(CancellationToken cancel)
    {
        var answer = await SendAsync(HttpMethod.Get, "/account/me", null, cancel);
        if (!answer.Ok)
        {
            return (null, answer.Problem);
        }
        var body = answer.Body as JsonObject;
        string? Text(string name) => body?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var auId = Text("auId");
        var fbId = Text("fbId");
        if (string.IsNullOrEmpty(auId) || string.IsNullOrEmpty(fbId) || auId.Length > 100 || fbId.Length > 100)
        {
            return (null, AccountProblem.BadAnswer);
        }
        var name = Text("name") ?? "";
        var player = new SignedInPlayer(auId, fbId, name.Length > 64 ? name[..64] : name, Text("photoUrl") ?? "");
        Player = player;
        if (refreshToken is { } refresh)
        {
            file.Write(refresh, player);
        }
        return (player, AccountProblem.None);
    }

    /// <summary>A current access token for another service of the server (the boards): refreshed when about to expire; null when signed out.</summary>
    public async Task<string?> AccessTokenAsync(CancellationToken cancel)
    {
        var current = tokens;
        if (current is null || current.AccessExpiresAt < DateTime.UtcNow.AddSeconds(30))
        {
            if (await RefreshAsync(current, cancel) != AccountProblem.None)
            {
                return null;
            }
            current = tokens;
        }
        return current?.AccessToken;
    }

    /// <summary>A request with the access token; one refresh and one retry on 401.</summary>
    public async Task<AccountAnswer> SendAsync(HttpMethod method, string path, JsonNode? body, CancellationToken cancel)
    {
        var current = tokens;
        if (current is null || current.AccessExpiresAt < DateTime.UtcNow.AddSeconds(30))
        {
            var problem = await RefreshAsync(current, cancel);
            if (problem != AccountProblem.None)
            {
                return new AccountAnswer(0, null, problem);
            }
            current = tokens;
        }
        var answer = await http.SendAsync(method, path, current!.AccessToken, body, cancel);
        if (answer.Problem != AccountProblem.SignedOut)
        {
            return answer;
        }
        var again = await RefreshAsync(current, cancel);
        return again == AccountProblem.None ? await http.SendAsync(method, path, tokens!.AccessToken, body, cancel) : new AccountAnswer(0, null, again);
    }

    async Task<AccountProblem> RefreshAsync(TokenSet? seen, CancellationToken cancel)
    {
        await refreshing.WaitAsync(cancel);
        try
        {
            if (tokens is { } now && !ReferenceEquals(now, seen) && now.AccessExpiresAt > DateTime.UtcNow.AddSeconds(30))
            {
                // Another request refreshed meanwhile.
                return AccountProblem.None;
            }
            if (refreshToken is not { } refresh)
            {
                return AccountProblem.SignedOut;
            }
            var (fresh, problem) = await signIn.RefreshAsync(refresh, cancel);
            if (fresh is null)
            {
                if (problem == AccountProblem.SignedOut)
                {
                    Forget();
                    SignedOut?.Invoke();
                }
                return problem;
            }
            tokens = fresh;
            if (fresh.RefreshToken is { } next)
            {
                refreshToken = next;
                if (Player is { } player)
                {
                    file.Write(next, player);
                }
            }
            return AccountProblem.None;
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>Signs out: the server revokes both tokens (best effort), the device forgets them.</summary>
    public async Task SignOutAsync(CancellationToken cancel)
    {
        var access = tokens?.AccessToken;
        var refresh = refreshToken;
        Forget();
        foreach (var token in new[] { refresh, access })
        {
            if (token is not null)
            {
                await signIn.RevokeAsync(token, cancel);
            }
        }
    }

    void Forget()
    {
        tokens = null;
        refreshToken = null;
        Player = null;
        file.Delete();
    }
}
