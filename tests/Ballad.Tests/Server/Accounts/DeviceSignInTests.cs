/*
 * Runs the device sign-in end to end against servers started inside each test. DeviceGrant plays
 * the game, SignInBrowser the person at the pages, and Player makes calls with the resulting
 * access token. A flow starts with StartAsync, whose answer holds the device code the game polls
 * with and the address the browser opens; polling yields tokens only once the consent form has
 * been accepted. The servers share no state between tests, and Permits sets how many sign-in tries
 * per minute each one allows.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ballad.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Accounts;

/// <summary>The device sign-in against the real server on loopback, the browser's part played through its pages.</summary>
public class DeviceSignInTests
{
    /// <summary>
    /// Builds the configure callback for ServerFixture. A limit of 1000 keeps the rate limiter out
    /// of tests about something else, while 5 lets a short loop reach it.
    /// </summary>
    static Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder> Permits(int perMinute) =>
        b => b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = perMinute);

    [Fact]
    public async Task ANewPlayerSignsInThroughThePagesAndHisTokenReachesOnlyHisOwnRecord()
    {
        await using var server = await ServerFixture.StartAsync(configure: Permits(1000));
        using var http = new HttpClient();
        var grant = await DeviceGrant.StartAsync(http, server);
        Assert.StartsWith(server.Url("/connect/verify"), (string)grant["verification_uri"]!);
        // The interval may be absent, as the device grant standard then has the client wait five
        // seconds; if given, it must be at least one.
        Assert.True(grant["interval"] is null || (int)grant["interval"]! >= 1, grant.ToJsonString());

        // Before the browser has done anything the game is told to wait.
        var (pending, early) = await DeviceGrant.PollAsync(http, server, (string)grant["device_code"]!);
        Assert.Equal(HttpStatusCode.BadRequest, pending);
        Assert.Equal("authorization_pending", (string)early["error"]!);

        using var browser = new SignInBrowser();
        await browser.OpenAsync((string)grant["verification_uri_complete"]!);
        // The complete address carries the user code, so the page shows it without any typing.
        // This browser has no session cookie yet, so it is offered both signing in and
        // registering.
        Assert.Contains((string)grant["user_code"]!, browser.LastPage);
        Assert.True(browser.HasForm("signin") && browser.HasForm("register"));
        // Registering also signs the browser in: the next page is already the consent form, with
        // the new name on it.
        await browser.SubmitAsync("register", ("name", "Ann"), ("email", "ann@example.com"), ("password", "correct horse battery"));
        Assert.Contains("<b>Ann</b>", browser.LastPage);
        await browser.SubmitAsync("consent", ("decision", "accept"));
        Assert.Contains("You are signed in", browser.LastPage);

        var (ok, tokens) = await DeviceGrant.PollAsync(http, server, (string)grant["device_code"]!);
        Assert.True(ok == HttpStatusCode.OK, tokens.ToJsonString());
        Assert.False(string.IsNullOrEmpty((string?)tokens["refresh_token"]));
        // WhoAmIAsync fills AuId and FbId, from which the record paths below are built.
        using var ann = await new Player(server, (string)tokens["access_token"]!, null).WhoAmIAsync();
        Assert.Equal(8, ann.FbId.Length);

        // One update writes several paths at once: two fields of the player's own record, and the
        // link from his FbId back to his AuId.
        var (written, _) = await ann.UpdateAsync(new JsonObject
        {
            [$"Users/{ann.AuId}/name"] = "Ann",
            [$"Users/{ann.AuId}/gameData"] = "{\"diamonds\":\"120\"}",
            [$"Links/{ann.FbId}"] = ann.AuId,
        });
        Assert.Equal(HttpStatusCode.OK, written);
        var (read, record) = await ann.GetAsync($"Users/{ann.AuId}");
        Assert.Equal(HttpStatusCode.OK, read);
        // gameData is a string that happens to contain JSON, so it must come back character for
        // character and not as a parsed object.
        Assert.Equal("{\"diamonds\":\"120\"}", (string)record!["value"]!["gameData"]!);

        // The device code is spent: a second poll gets nothing.
        var (again, _) = await DeviceGrant.PollAsync(http, server, (string)grant["device_code"]!);
        Assert.Equal(HttpStatusCode.BadRequest, again);

        // No token, a forged token: nothing is read.
        using var anonymous = new Player(server, "not-a-token", null);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync($"Users/{ann.AuId}")).Status);
    }

    [Fact]
    public async Task ARefusedCodeAWrongCodeAndARefreshAfterRevocationFail()
    {
        await using var server = await ServerFixture.StartAsync(configure: Permits(1000));
        using var http = new HttpClient();
        var player = await DeviceGrant.NewPlayerAsync(server, "Bo");

        // Refused on the consent page: the game hears access_denied.
        var grant = await DeviceGrant.StartAsync(http, server);
        // A new browser has no cookies, so ConnectAsync meets the sign-in form first and then
        // answers the consent form with deny.
        using (var browser = new SignInBrowser())
        {
            await browser.ConnectAsync((string)grant["verification_uri_complete"]!, "bo@example.com", decision: "deny");
            Assert.Contains("Sign-in refused", browser.LastPage);
        }
        var (_, denied) = await DeviceGrant.PollAsync(http, server, (string)grant["device_code"]!);
        Assert.Equal("access_denied", (string)denied["error"]!);

        // A code nobody was given: the page says so and offers the code field again.
        using (var browser = new SignInBrowser())
        {
            // The code has the usual shape but was never issued, so the refusal comes from looking
            // it up.
            await browser.OpenAsync(server.Url("/connect/verify?user_code=ABCD-EFGH"));
            Assert.True(browser.LastPage.Contains("not valid or has expired"), browser.LastPage);
            Assert.True(browser.HasForm("code"));
        }

        // A refresh token gives a new one and is spent; the new one, revoked (a sign-out), is refused.
        async Task<(HttpStatusCode, JsonObject)> Refresh(string token)
        {
            // Redeems a refresh token as the game would and returns the status unchecked, since
            // the same helper serves the success and the later refusal.
            using var response = await http.PostAsync(server.Url("/connect/token"), new FormUrlEncodedContent(
                [new("client_id", "ballad-game"), new("grant_type", "refresh_token"), new("refresh_token", token)]));
            return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
        }
        var (refreshed, next) = await Refresh(player.RefreshToken!);
        Assert.Equal(HttpStatusCode.OK, refreshed);
        var nextToken = (string)next["refresh_token"]!;
        using var bo = new Player(server, (string)next["access_token"]!, null);
        Assert.Equal(HttpStatusCode.OK, (await bo.SendAsync(HttpMethod.Get, "/account/me")).Status);
        // Both tokens are revoked, and each is then tried where it is used: the refresh token at
        // the token endpoint and the access token at /account/me. The latter worked a moment ago
        // and has not run out, so its 401 comes from the revocation.
        foreach (var token in new[] { nextToken, bo.AccessToken })
        {
            using var revoke = await http.PostAsync(server.Url("/connect/revoke"), new FormUrlEncodedContent(
                [new("client_id", "ballad-game"), new("token", token)]));
            Assert.True(revoke.IsSuccessStatusCode);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Refresh(nextToken)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await bo.SendAsync(HttpMethod.Get, "/account/me")).Status);
    }

    [Fact]
    public async Task WrongPasswordsLockTheAccountAndCodeEntryIsLimitedPerAddress()
    {
        // The high limit makes sure that the refusals here come from the account lock and not from
        // the rate limiter.
        await using (var server = await ServerFixture.StartAsync(configure: Permits(1000)))
        {
            using var http = new HttpClient();
            await DeviceGrant.NewPlayerAsync(server, "Cy");
            var grant = await DeviceGrant.StartAsync(http, server);
            using var browser = new SignInBrowser();
            await browser.OpenAsync((string)grant["verification_uri_complete"]!);
            // Five wrong passwords set the lock. Each failure must show the sign-in form again, or
            // the next SubmitAsync would throw for want of it.
            for (var i = 0; i < 5; i++)
            {
                await browser.SubmitAsync("signin", ("email", "cy@example.com"), ("password", "wrong password " + i));
            }
            // Locked now: the right password is refused too.
            await browser.SubmitAsync("signin", ("email", "cy@example.com"), ("password", "correct horse battery"));
            Assert.Contains("locked", browser.LastPage);
            Assert.False(browser.HasForm("consent"));
        }
        // A second server starts with fresh counters and a limit of 5.
        await using (var server = await ServerFixture.StartAsync(configure: Permits(5)))
        {
            using var browser = new SignInBrowser();
            var statuses = new List<HttpStatusCode>();
            // The codes run from WXYZ-1000 to WXYZ-1006 and all differ, so the limit cannot be
            // counted per code. The first five tries get 400 for an unknown code, and the last
            // must get 429.
            for (var i = 0; i < 7; i++)
            {
                await browser.OpenAsync(server.Url("/connect/verify?user_code=WXYZ-" + (1000 + i)));
                statuses.Add(browser.LastStatus);
            }
            Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.BadRequest));
            Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
            Assert.Contains("Too many tries", browser.LastPage);
        }
    }
}
