/*
 * Plays both sides of the device sign-in for the server tests. SignInBrowser works like a browser
 * with one tab: Keep stores each response's status, final address and HTML, and SubmitAsync reads
 * the next form out of that stored page, so a page must be opened before a form is sent.
 * DeviceGrant is the game's side, which asks for a device code and polls for tokens.
 * NewPlayerAsync joins the two: start, register and consent in the browser, then poll.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ballad.Tests.Server.Accounts;

/// <summary>
/// The player's browser on the server's sign-in pages: it keeps cookies, follows redirects and
/// posts the forms the pages show, with their antiforgery tokens, as a person would.
/// </summary>
public sealed partial class SignInBrowser : IDisposable
{
    readonly HttpClient http;

    /// <summary>
    /// One cookie container serves all requests, so the sign-in session and the antiforgery cookie
    /// last from page to page. A second SignInBrowser starts signed out.
    /// </summary>
    public SignInBrowser() =>
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true });

    public string LastPage { get; private set; } = "";

    public HttpStatusCode LastStatus { get; private set; }

    /// <summary>
    /// Null until the first response has arrived.
    /// </summary>
    public Uri LastAddress { get; private set; } = null!;

    public async Task<string> OpenAsync(string url)
    {
        using var response = await http.GetAsync(url);
        return await Keep(response);
    }

    /// <summary>Posts the form of the current page with this id, its hidden fields and the given ones.</summary>
    public async Task<string> SubmitAsync(string formId, params (string Name, string Value)[] fields)
    {
        var form = FormById(formId) ?? throw new InvalidOperationException("no form " + formId + " on the page:\n" + LastPage);
        var action = FormAction().Match(form).Groups[1].Value;
        // Hidden fields go in first so that the antiforgery token is sent back, and a given field
        // of the same name then replaces the hidden one. Values are HTML-decoded, as a browser
        // would do: &amp; is posted as &. Two hidden fields with one name would make ToDictionary
        // throw.
        var values = HiddenField().Matches(form).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        foreach (var (name, value) in fields)
        {
            values[name] = value;
        }
        // A relative action is resolved against the page's address after redirects.
        using var response = await http.PostAsync(new Uri(LastAddress, action), new FormUrlEncodedContent(values));
        return await Keep(response);
    }

    /// <summary>Creates an account on the page the code opened and connects the game.</summary>
    public async Task ConnectNewAccountAsync(string verificationUrl, string name, string email, string password = "correct horse battery")
    {
        await OpenAsync(verificationUrl);
        await SubmitAsync("register", ("name", name), ("email", email), ("password", password));
        await SubmitAsync("consent", ("decision", "accept"));
        Assert.Contains("You are signed in", LastPage);
    }

    /// <summary>
    /// Signs in only if the page asks for it, so a browser with a live session goes straight to
    /// consent. The outcome is left to the caller to check, because the decision may be a refusal.
    /// </summary>
    public async Task ConnectAsync(string verificationUrl, string email, string password = "correct horse battery", string decision = "accept")
    {
        await OpenAsync(verificationUrl);
        if (FormById("signin") is not null)
        {
            await SubmitAsync("signin", ("email", email), ("password", password));
        }
        await SubmitAsync("consent", ("decision", decision));
    }

    public bool HasForm(string id) => FormById(id) is not null;

    string? FormById(string id)
    {
        // Singleline lets the dot cross line breaks, and the lazy match stops at the first closing
        // tag, so a later form on the page is not swallowed.
        var m = Regex.Match(LastPage, "<form[^>]*id=\"" + Regex.Escape(id) + "\"[^>]*>.*?</form>", RegexOptions.Singleline);
        return m.Success ? m.Value : null;
    }

    async Task<string> Keep(HttpResponseMessage response)
    {
        LastStatus = response.StatusCode;
        // After redirects the response's request holds the last address visited, not the one first
        // asked for.
        LastAddress = response.RequestMessage!.RequestUri!;
        LastPage = await response.Content.ReadAsStringAsync();
        return LastPage;
    }

    [GeneratedRegex("action=\"([^\"]*)\"")]
    private static partial Regex FormAction();

    /// <summary>
    /// Matches only this exact order and quoting of attributes; a hidden input written otherwise
    /// would be left out of the post.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    public void Dispose() => http.Dispose();
}

/// <summary>The game's side of the device sign-in over plain HTTP, for the server's own tests.</summary>
public static class DeviceGrant
{
    /// <summary>
    /// The offline_access scope is what asks for a refresh token beside the access token.
    /// </summary>
    public static async Task<JsonObject> StartAsync(HttpClient http, ServerFixture server)
    {
        using var response = await http.PostAsync(server.Url("/connect/device"), new FormUrlEncodedContent(
            [new("client_id", "ballad-game"), new("scope", "offline_access")]));
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.True(response.IsSuccessStatusCode, body.ToJsonString());
        return body;
    }

    /// <summary>
    /// Polls once, without waiting or asserting, so tests can also look at pending and denied
    /// answers.
    /// </summary>
    public static async Task<(HttpStatusCode Status, JsonObject Body)> PollAsync(HttpClient http, ServerFixture server, string deviceCode)
    {
        using var response = await http.PostAsync(server.Url("/connect/token"), new FormUrlEncodedContent(
            [new("client_id", "ballad-game"), new("grant_type", "urn:ietf:params:oauth:grant-type:device_code"), new("device_code", deviceCode)]));
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>A new account signed in through the pages; its access token, refresh token and id.</summary>
    public static async Task<Player> NewPlayerAsync(ServerFixture server, string name)
    {
        using var http = new HttpClient();
        var grant = await StartAsync(http, server);
        using var browser = new SignInBrowser();
        await browser.ConnectNewAccountAsync((string)grant["verification_uri_complete"]!, name, name.ToLowerInvariant() + "@example.com");
        var (status, tokens) = await PollAsync(http, server, (string)grant["device_code"]!);
        Assert.True(status == HttpStatusCode.OK, tokens.ToJsonString());
        // The caller owns and disposes the player, whose ids stay empty until WhoAmIAsync is
        // called.
        return new Player(server, (string)tokens["access_token"]!, (string?)tokens["refresh_token"]);
    }
}
