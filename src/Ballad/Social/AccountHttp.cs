using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Ballad.Social;

/// <summary>Why an account request failed, as the player is told.</summary>
public enum AccountProblem
{
    None,

    /// <summary>No answer: the server is down or the network is off.</summary>
    Unreachable,

    /// <summary>The player refused on the page.</summary>
    Denied,

    /// <summary>The code ran out before the page was done.</summary>
    Expired,

    /// <summary>The stored sign-in was revoked, expired or damaged.</summary>
    SignedOut,

    /// <summary>The answer was too large or not of the expected shape.</summary>
    BadAnswer,

    /// <summary>The server refused the request (a rule, a bad value).</summary>
    Refused,
}

/// <summary>An account request's answer: its status and JSON body, or what went wrong.</summary>
public readonly record struct AccountAnswer(HttpStatusCode Status, JsonNode? Body, AccountProblem Problem)
{
    public bool Ok => Problem == AccountProblem.None && (int)Status is >= 200 and < 300;

    public string? Error => (Body as JsonObject)?["error"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>
/// The account server's HTTP, as the game uses it: every answer is read up to a cap while it
/// streams in and must be JSON; a timeout or a dropped connection is "unreachable".
/// </summary>
public sealed class AccountHttp(HttpClient http, Uri server)
{
    /// <summary>No account answer is larger: a player record with a 500-song backup is far below.</summary>
    public const int MaxAnswerBytes = 4 << 20;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    public Uri Server { get; } = server;

    public Uri Url(string path) => new(Server, path);

    public Task<AccountAnswer> PostFormAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Url(path)) { Content = new FormUrlEncodedContent(fields) }, cancel);

    public Task<AccountAnswer> SendAsync(HttpMethod method, string path, string? bearer, JsonNode? body, CancellationToken cancel) =>
        SendAsync(() =>
        {
            var request = new HttpRequestMessage(method, Url(path));
            if (bearer is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            }
            if (body is not null)
            {
                request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            }
            return request;
        }, cancel);

    async Task<AccountAnswer> SendAsync(Func<HttpRequestMessage> make, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var request = make();
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                return new AccountAnswer(response.StatusCode, null, AccountProblem.BadAnswer);
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token)) > 0)
            {
                if (buffer.Length + read > MaxAnswerBytes)
                {
                    return new AccountAnswer(response.StatusCode, null, AccountProblem.BadAnswer);
                }
                buffer.Write(chunk, 0, read);
            }
            JsonNode? body = null;
            if (buffer.Length > 0)
            {
                try
                {
                    body = JsonNode.Parse(buffer.ToArray(), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 32 });
                }
                catch (System.Text.Json.JsonException)
                {
                    // A proxy's HTML page, a cut answer: not ours.
                    return new AccountAnswer(response.StatusCode, null, response.StatusCode == HttpStatusCode.Unauthorized ? AccountProblem.SignedOut : AccountProblem.BadAnswer);
                }
            }
            var problem = (int)response.StatusCode switch
            {
                >= 200 and < 300 => AccountProblem.None,
                401 => AccountProblem.SignedOut,
                >= 500 or 429 or 408 => AccountProblem.Unreachable,
                _ => AccountProblem.Refused,
            };
            return new AccountAnswer(response.StatusCode, body, problem);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return new AccountAnswer(0, null, AccountProblem.Unreachable);
        }
    }
}
