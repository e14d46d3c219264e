/*
 * Calls one test server over HTTP in a player's name. GetAsync and UpdateAsync address the /db
 * tree and, like WhoAmIAsync, go through SendAsync, which adds the bearer token. Refusals come
 * back as a status and are not thrown, so tests can assert them. The refresh token is only carried
 * for the caller; nothing here renews an expired access token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Ballad.Tests.Server.Accounts;

/// <summary>A signed-in player's HTTP calls with his access token, for the server's own tests.</summary>
public sealed class Player(ServerFixture server, string accessToken, string? refreshToken) : IDisposable
{
    readonly HttpClient http = new();

    public string AccessToken => accessToken;

    public string? RefreshToken => refreshToken;

    /// <summary>
    /// Empty until WhoAmIAsync has run, as is FbId; paths built earlier would lack the id.
    /// </summary>
    public string AuId { get; private set; } = "";

    public string FbId { get; private set; } = "";

    /// <summary>
    /// Returns the player itself, so creation and lookup fit in one using declaration.
    /// </summary>
    public async Task<Player> WhoAmIAsync()
    {
        var (status, body) = await SendAsync(HttpMethod.Get, "/account/me");
        Assert.Equal(HttpStatusCode.OK, status);
        AuId = (string)body!["auId"]!;
        FbId = (string)body["fbId"]!;
        return this;
    }

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path) => SendAsync(HttpMethod.Get, "/db/" + path);

    public Task<(HttpStatusCode Status, JsonNode? Body)> UpdateAsync(JsonObject updates) => SendAsync(HttpMethod.Post, "/db", updates);

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, JsonNode? body = null)
    {
        using var request = new HttpRequestMessage(method, server.Url(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes null; any other body must be JSON, or parsing throws.
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public void Dispose() => http.Dispose();
}
