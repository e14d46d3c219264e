/*
 * Exercises the leaderboard routes over HTTP, and the score bound behind them as plain
 * calculations. The long test follows one run: a signed-in player asks for a token, several bad
 * submissions are refused, one honest score is taken, and the same token is then refused. Its
 * steps depend on each other, because the refusals are counted at the end. The server reads its
 * time from a StepClock, which stands still until the test moves it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ballad.Chart;
using Ballad.Game.Simulation;
using Ballad.Server;
using Ballad.Server.Leaderboards;
using Ballad.Tests.Content.Packaged;
using Ballad.Tests.Platform;
using Ballad.Tests.Server.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server;

/// <summary>The boards through the real server on loopback: the run's token, honest scores, reads signed in and out.</summary>
public class LeaderboardRouteTests
{
    /// <summary>The server's clock, moved by the test (a run takes minutes, a test does not).</summary>
    sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// With a fixed start, the age of a run depends only on what the test adds, not on how fast
        /// the machine is.
        /// </summary>
        public DateTimeOffset Now = new(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    static async Task<(ServerFixture Server, StepClock Clock)> Start(string? database = null)
    {
        var clock = new StepClock();
        // The shortest run allowed is 3 s on this clock, so a score sent without moving the clock
        // would come too early.
        var server = await ServerFixture.StartAsync(database, b => TestBoards.AddTo(b, TimeSpan.FromSeconds(3), clock));
        return (server, clock);
    }

    static HttpClient As(Player? player)
    {
        var http = new HttpClient();
        if (player is not null)
        {
            http.DefaultRequestHeaders.Authorization = new("Bearer", player.AccessToken);
        }
        return http;
    }

    /// <summary>
    /// The element reads from its document, so disposing the document here would leave the caller
    /// with an unusable result.
    /// </summary>
    static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

    /// <summary>
    /// Serves both as the board's name in the routes and as the file name of the packaged chart.
    /// </summary>
    const string Song = "ode_to_joy";

    [Fact]
    public async Task OnlyTheRunsOwnTokenAndAScoreWithinTheChartMakeABest()
    {
        var (server, clock) = await Start();
        await using var _ = server;
        var annPlayer = await TestBoards.SignUpAsync(server, "Ann");
        var bobPlayer = await TestBoards.SignUpAsync(server, "Bob");
        using var ann = As(annPlayer);
        using var anonymous = As(null);

        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsync(server.Url($"/api/boards/{Song}/runs"), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await ann.PostAsync(server.Url("/api/boards/no_such_song/runs"), null)).StatusCode);
        // Total is a board that can be read but not played: it sums the songs' bests, so no run
        // starts on it.
        Assert.Equal(HttpStatusCode.NotFound, (await ann.PostAsync(server.Url("/api/boards/Total/runs"), null)).StatusCode);

        var run = await Json(await ann.PostAsync(server.Url($"/api/boards/{Song}/runs"), null));
        var token = run.GetProperty("token").GetString()!;
        var max = run.GetProperty("maxScore").GetInt32();

        // The packaged chart played perfectly by the game itself stays within the bound.
        var perfect = SimRunner.Run(new SimOptions { chart = Path.Combine(PackagedFiles.Assets, "songs", Song + ".bin"), steer = "perfect", length = 400f });
        // The lower bound rules out a simulation that scored nothing, which would make the upper
        // check meaningless.
        Assert.InRange(perfect.score, 1, max);

        // Takes the run well past its 3 s minimum, so the refusals below have their own reasons
        // and not a run that was too short.
        clock.Now += TimeSpan.FromMinutes(2);
        async Task<(HttpStatusCode, JsonElement)> Send(HttpClient who, object body)
        {
            using var response = await who.PostAsJsonAsync(server.Url("/api/boards/scores"), body);
            return (response.StatusCode, await Json(response));
        }
        // One point over the bound is the smallest score to refuse. The refusal does not use up
        // the token, which is accepted further down.
        var (status, above) = await Send(ann, new { token, score = max + 1 });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("AboveChart", above.GetProperty("refused").GetString());
        Assert.Equal("NoToken", (await Send(ann, new { score = 10 })).Item2.GetProperty("refused").GetString());
        Assert.Equal("UnknownToken", (await Send(ann, new { token = "forged", score = 10 })).Item2.GetProperty("refused").GetString());
        using var bob = As(bobPlayer);
        // Ann's token fails for Bob but stays valid for Ann.
        Assert.Equal("OtherPlayer", (await Send(bob, new { token, score = 10 })).Item2.GetProperty("refused").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync(server.Url("/api/boards/scores"), new { token, score = 10 })).StatusCode);
        // Boards can be read without signing in, and none of the refused scores may have left a
        // row.
        var empty = await Json(await anonymous.GetAsync(server.Url($"/api/boards/{Song}/top")));
        Assert.Equal(0, empty.GetProperty("rows").GetArrayLength());

        var (okStatus, ok) = await Send(ann, new { token, score = perfect.score, total = 999_999_999 });
        Assert.Equal(HttpStatusCode.OK, okStatus);
        Assert.Equal(perfect.score, ok.GetProperty("standing").GetProperty("score").GetInt32());
        Assert.Equal(1, ok.GetProperty("standing").GetProperty("rank").GetInt64());
        // The total is the server's sum of the bests, whatever the game sent with it.
        Assert.Equal(perfect.score, ok.GetProperty("total").GetProperty("score").GetInt32());
        // Time moves on again and max is within the bound, so only the earlier use of the token is
        // left as a reason to refuse.
        clock.Now += TimeSpan.FromMinutes(2);
        // A used token is refused even for a better score, and the board keeps the taken one.
        Assert.Equal("UsedToken", (await Send(ann, new { token, score = max })).Item2.GetProperty("refused").GetString());

        var top = await Json(await anonymous.GetAsync(server.Url($"/api/boards/{Song}/top?count=20")));
        Assert.Equal(1, top.GetProperty("of").GetInt64());
        var row = Assert.Single(top.GetProperty("rows").EnumerateArray());
        // The row carries the account's display name.
        Assert.Equal((annPlayer.AuId, "Ann", perfect.score, 1L),
            (row.GetProperty("player").GetString(), row.GetProperty("name").GetString(), row.GetProperty("score").GetInt32(), row.GetProperty("rank").GetInt64()));
        // With one song played, the total equals that song's best, and Ann is first of one.
        var me = await Json(await ann.GetAsync(server.Url("/api/boards/Total/me")));
        Assert.Equal((perfect.score, 1L, 1L), (me.GetProperty("score").GetInt32(), me.GetProperty("rank").GetInt64(), me.GetProperty("of").GetInt64()));
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync(server.Url("/api/boards/Total/me"))).StatusCode);
        // The encoded slash keeps "..%2Fx" a single segment, so the client does not collapse the
        // dots and the server has to turn the name down itself.
        Assert.Equal(HttpStatusCode.NotFound, (await anonymous.GetAsync(server.Url("/api/boards/..%2Fx/top"))).StatusCode);

        // Counted by reason in the database, as another copy sees them.
        using var copy = LeaderboardRoutes.OpenStore(server.Temp.File("server.db"));
        var refused = await copy.RefusalsAsync();
        // Each reason was provoked once above. The post without a sign-in was stopped with 401 and
        // adds to none of them.
        Assert.Equal((1L, 1L, 1L, 1L, 1L), (refused["AboveChart"], refused["NoToken"], refused["UnknownToken"], refused["OtherPlayer"], refused["UsedToken"]));
    }

    /// <summary>
    /// The sum equals L x (L + 3) / 2. For 7 notes, no continues and 1 lap, L = 10 and the bound is
    /// 65; 2 continues add 16 landings, so L = 26 gives 377; 3 laps give L = 30 and 495. In the
    /// last case L = 2,000,100 and the sum is about 2 x 10^12, so the result stops at int.MaxValue
    /// instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 14)]
    [InlineData(7, 0, 1, 65)]
    [InlineData(7, 2, 1, 377)]
    [InlineData(7, 0, 3, 495)]
    [InlineData(100_000, 5, 20, int.MaxValue)]
    public void MostAScoreCanBe(int notes, int continues, int laps, int expected)
    {
        // Landings L = (notes + 3 added) x laps + continues x 8 replayed tiles; one chain of L scores 2 + 3 + ... + (L + 1).
        Assert.Equal(expected, new ScoreRules(continues, 8, laps).MaxScore(notes));
    }

    [Fact]
    public void TheBoundFollowsTheServedTuning()
    {
        Assert.Equal(new ScoreRules(5, 8, 1), ScoreRules.FromRemoteConfig("{}"));
        // Values may come as strings or numbers. A Block_Total of 3 gives 4 replayed tiles, one
        // more than served.
        Assert.Equal(new ScoreRules(2, 4, ScoreRules.EndlessLaps), ScoreRules.FromRemoteConfig("""{"Reborn_MaxReborn":"2","Block_Total":3,"Enable_Endless":"true"}"""));
        // Text that is not JSON gives the same defaults as an empty config and does not throw.
        Assert.Equal(new ScoreRules(5, 8, 1), ScoreRules.FromRemoteConfig("not json"));
        Assert.True(ChartBounds.CountNotes(File.ReadAllBytes(Path.Combine(PackagedFiles.Assets, "songs", Song + ".bin")), ChartKey.Default) > 50);
        // Bytes that are no chart count as 0 notes and raise no exception.
        Assert.Equal(0, ChartBounds.CountNotes(new byte[64], ChartKey.Default));
    }
}
