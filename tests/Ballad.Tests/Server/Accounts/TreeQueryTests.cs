/*
 * Signs in five players on a fresh server, puts one score for each on a board, and reads that
 * board back over HTTP under different bounds and limits. The scores go straight into the server's
 * database file, because the tree refuses them, which the sign-in loop checks on its way. A player
 * and his score share an index in two parallel lists, and the row check relies on that. Malformed
 * queries must answer 400, while reads that are not allowed at all answer 403.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ballad.Server.Accounts;
using Ballad.Server.Leaderboards;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Accounts;

/// <summary>Ordered, limited queries on one board, with the bests of five real accounts.</summary>
public class TreeQueryTests
{
    [Fact]
    public async Task ABoardIsQueriedInScoreOrderWithinItsBoundsAndLimits()
    {
        await using var server = await ServerFixture.StartAsync(configure: b => b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = 1000));
        // Out of order on purpose: rows returned in sign-in order would fail the first query
        // below.
        var scores = new[] { 50, 10, 40, 20, 30 };
        var players = new List<Player>();
        for (var i = 0; i < scores.Length; i++)
        {
            var p = await (await DeviceGrant.NewPlayerAsync(server, "P" + i)).WhoAmIAsync();
            // The tree takes no score, not even one's own: the boards keep the bests sent with a run's token.
            Assert.Equal(HttpStatusCode.Forbidden, (await p.UpdateAsync(new JsonObject { [$"LeaderBoards_New/song/{p.AuId}"] = scores[i] })).Status);
            players.Add(p);
        }
        // Opens the same database file the running server uses, and closes it again before the
        // first query.
        using (var boards = LeaderboardRoutes.OpenStore(server.Temp.File("server.db")))
        {
            await boards.SeedAsync("song", players.Select((p, i) => (p.AuId, scores[i])));
        }
        var reader = players[0];
        async Task<int[]> Query(string q)
        {
            var (status, body) = await reader.GetAsync("LeaderBoards_New/song?orderBy=value&" + q);
            Assert.True(status == HttpStatusCode.OK, q + ": " + body?.ToJsonString());
            var rows = body!["children"]!.AsArray();
            // Each row's key leads back to its player and so to his seeded score; an unknown key
            // gives index -1 and throws.
            Assert.All(rows, r => Assert.Equal(scores[players.FindIndex(p => p.AuId == (string)r!["key"]!)], (int)r!["value"]!));
            return [.. rows.Select(r => (int)r!["value"]!)];
        }
        Assert.Equal(new int[] { 10, 20, 30, 40, 50 }, await Query("limitToFirst=999"));
        Assert.Equal(new int[] { 40, 50 }, await Query("limitToLast=2"));
        Assert.Equal(new int[] { 10, 20 }, await Query("limitToFirst=2"));
        Assert.Equal(new int[] { 20, 30, 40 }, await Query("startAt=20&endAt=40"));
        // The bound applies before the limit: from 25 up there are 30, 40 and 50, and the first
        // two are kept.
        Assert.Equal(new int[] { 30, 40 }, await Query("startAt=25&limitToFirst=2"));
        // Up to 30 there are 10, 20 and 30; the last two are kept, still in ascending order.
        Assert.Equal(new int[] { 20, 30 }, await Query("endAt=30&limitToLast=2"));
        Assert.Empty(await Query("startAt=60"));

        // The limit of 999 passed above, so 1000 is the first one too large.
        foreach (var bad in new[] { "limitToFirst=1000", "limitToFirst=0", "limitToLast=-1", "startAt=abc", "limitToFirst=1&limitToLast=1" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await reader.GetAsync("LeaderBoards_New/song?orderBy=value&" + bad)).Status);
        }
        // Queries go to the boards only, and a whole board is not read.
        Assert.Equal(HttpStatusCode.Forbidden, (await reader.GetAsync($"Users/{reader.AuId}/score?orderBy=value&limitToFirst=3")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await reader.GetAsync("LeaderBoards_New/song")).Status);
        Assert.Equal(40, (int)(await reader.GetAsync($"LeaderBoards_New/song/{players[2].AuId}")).Body!["value"]!);
        foreach (var p in players)
        {
            p.Dispose();
        }
    }
}
