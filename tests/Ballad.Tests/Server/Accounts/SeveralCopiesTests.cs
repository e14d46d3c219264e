using System.Net;
using System.Text.Json.Nodes;
using Ballad.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Accounts;

/// <summary>Two server copies over one PostgreSQL database, as behind a load balancer.</summary>
public class SeveralCopiesTests
{
    [PostgresFact]
    public async Task ASignInOnOneCopyHoldsOnTheOtherAndTheirUpdatesMeetInOneTree()
    {
        var database = await PostgresFactAttribute.NewDatabase();
        static void Permits(Microsoft.AspNetCore.Builder.WebApplicationBuilder b)
        {
            b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = 1000);
            TestBoards.AddTo(b);
        }
        await using var first = await ServerFixture.StartAsync(database, Permits);
        await using var second = await ServerFixture.StartAsync(database, Permits);

        // The code is asked of one copy, the page is served by the other, the token polled on the first.
        using var http = new HttpClient();
        var grant = await DeviceGrant.StartAsync(http, first);
        var onSecond = ((string)grant["verification_uri_complete"]!).Replace(first.BaseUri.GetLeftPart(UriPartial.Authority), second.BaseUri.GetLeftPart(UriPartial.Authority));
        using (var browser = new SignInBrowser())
        {
            await browser.ConnectNewAccountAsync(onSecond, "Dee", "dee@example.com");
        }
        var (status, tokens) = await DeviceGrant.PollAsync(http, first, (string)grant["device_code"]!);
        Assert.True(status == HttpStatusCode.OK, tokens.ToJsonString());

        using var onFirst = await new Player(first, (string)tokens["access_token"]!, null).WhoAmIAsync();
        using var viaSecond = await new Player(second, onFirst.AccessToken, null).WhoAmIAsync();
        Assert.Equal(onFirst.AuId, viaSecond.AuId);
        Assert.Equal(HttpStatusCode.OK, (await onFirst.UpdateAsync(new JsonObject { [$"Users/{onFirst.AuId}/name"] = "Dee" })).Status);
        // A run's token from the first copy, its score taken by the second, the boards read on either.
        var (_, run) = await onFirst.SendAsync(HttpMethod.Post, "/api/boards/ode_to_joy/runs");
        var (sent, _) = await viaSecond.SendAsync(HttpMethod.Post, "/api/boards/scores", new JsonObject { ["token"] = (string)run!["token"]!, ["score"] = 10 });
        Assert.Equal(HttpStatusCode.OK, sent);
        Assert.Equal(HttpStatusCode.Conflict, (await onFirst.SendAsync(HttpMethod.Post, "/api/boards/scores", new JsonObject { ["token"] = (string)run["token"]!, ["score"] = 10 })).Status);
        var (_, query) = await viaSecond.GetAsync("LeaderBoards_New/Total?orderBy=value&limitToLast=10");
        Assert.Equal(onFirst.AuId, (string)query!["children"]![0]!["key"]!);
        Assert.Equal("Dee", (string)(await onFirst.GetAsync($"Users/{onFirst.AuId}/name")).Body!["value"]!);

        // The refresh token, issued by the first copy, is redeemed on the second.
        using var refresh = await http.PostAsync(second.Url("/connect/token"), new FormUrlEncodedContent(
            [new("client_id", "ballad-game"), new("grant_type", "refresh_token"), new("refresh_token", (string)tokens["refresh_token"]!)]));
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
    }
}
