/*
 * Checks RemoteConfigService from fetch to activation: the outcome of each kind of reply,
 * throttling, timeouts, unreachable sources and the choice of address. Most tests start a
 * TinyHttpServer, run one fetch through the Fetch helper and compare the returned exception with
 * the status and reason the service recorded. Fetched values become visible only after Activate,
 * so tests that read keys call it after a successful fetch. A fixed or hand-moved clock makes
 * throttle and fetch times exact.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Tuning;

public sealed class RemoteConfigServiceTests
{
    static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Returns the exception instead of throwing it, so a test can check the outcome and the
    /// service's state together; null means success.
    /// </summary>
    static async Task<Exception?> Fetch(RemoteConfigService service)
    {
        try
        {
            await service.FetchAsync(TimeSpan.Zero);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// A success leaves the reason empty. Only 429 counts as throttled; other statuses, truncated
    /// JSON, an array at the root and an empty body all end as "error".
    /// </summary>
    public static TheoryData<ServerReply, RemoteFetchStatus, string> Replies => new()
    {
        { ServerReply.Json("{\"Block_Total\": 9}"), RemoteFetchStatus.Success, "" },
        { new ServerReply(500, "oops"), RemoteFetchStatus.Failure, "error" },
        { new ServerReply(404, ""), RemoteFetchStatus.Failure, "error" },
        { new ServerReply(429, "", ("Retry-After", "120")), RemoteFetchStatus.Failure, "throttled" },
        { ServerReply.Json("{\"Block_Total\": "), RemoteFetchStatus.Failure, "error" },
        { ServerReply.Json("[1, 2]"), RemoteFetchStatus.Failure, "error" },
        { ServerReply.Json(""), RemoteFetchStatus.Failure, "error" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Outcome_of_one_fetch(ServerReply reply, RemoteFetchStatus status, string reason)
    {
        using var server = new TinyHttpServer(reply);
        var service = new RemoteConfigService(server.Url, clock: () => Now);

        var error = await Fetch(service);

        Assert.Equal(status, service.LastFetchStatus);
        Assert.Equal(reason, service.LastFetchFailureReason);
        Assert.Equal(status == RemoteFetchStatus.Success, error is null);
        // Exactly one request also shows that a failed fetch is not retried on its own.
        Assert.Equal(1, server.Requests);
        if (reason == "throttled")
        {
            // Retry-After in seconds counts from the injected clock: 12:00:00 plus 120 gives
            // 12:02:00.
            Assert.Equal(Now.AddSeconds(120), service.ThrottledEndTime);
        }
    }

    [Fact]
    public async Task Values_count_only_after_activation_and_keep_document_order()
    {
        using var server = new TinyHttpServer(ServerReply.Json(
            "{\"b\": \"text\", \"a\": 2.5, \"c\": true, \"d\": {\"x\": 1}, \"e\": null}"));
        var service = new RemoteConfigService(server.Url, clock: () => Now);

        Assert.Null(await Fetch(service));
        // The fetch has succeeded, yet its values stay hidden until Activate.
        Assert.Empty(service.Keys);
        service.Activate();

        Assert.Equal(["b", "a", "c", "d", "e"], service.Keys);
        Assert.Equal("text", service.GetValue("b").StringValue);
        Assert.Equal(2.5, service.GetValue("a").DoubleValue);
        Assert.Equal("true", service.GetValue("c").StringValue);
        // A boolean reads as the text "true", which is not a number, so the numeric getter throws
        // instead of giving 0 or 1.
        Assert.Throws<FormatException>(() => service.GetValue("c").LongValue);
        // A nested object comes back as its source text, with the space after the colon kept.
        Assert.Equal("{\"x\": 1}", service.GetValue("d").StringValue);
        Assert.Equal("", service.GetValue("e").StringValue);
        Assert.Equal(Now, service.FetchTime);
    }

    [Fact]
    public async Task Retry_after_as_a_date_and_no_request_while_throttled()
    {
        var until = Now.AddMinutes(5);
        // The "R" format holds whole seconds only; the date round-trips exactly because Now has no
        // fraction.
        using var server = new TinyHttpServer(new ServerReply(429, "", ("Retry-After", until.ToString("R"))));
        // The lambda captures this variable, so assigning to it later moves the service's clock.
        var clock = Now;
        var service = new RemoteConfigService(server.Url, clock: () => clock);

        Assert.NotNull(await Fetch(service));
        Assert.Equal(until, service.ThrottledEndTime);

        // The server would now succeed, so a failure one minute in can only come from the throttle
        // the service remembers. The count staying at 1 proves that nothing was sent.
        server.Reply = ServerReply.Json("{}");
        clock = Now.AddMinutes(1);
        Assert.NotNull(await Fetch(service));
        Assert.Equal("throttled", service.LastFetchFailureReason);
        Assert.Equal(1, server.Requests);

        // One second past the end of the throttle the next fetch goes out, as the second request.
        clock = until.AddSeconds(1);
        Assert.Null(await Fetch(service));
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public async Task A_stalled_server_is_a_network_error_once_the_client_gives_up()
    {
        using var server = new TinyHttpServer(ServerReply.Stalled());
        var service = new RemoteConfigService(server.Url, new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) });

        var task = service.FetchAsync(TimeSpan.Zero);
        // Read before the await: the status must already be Pending when FetchAsync returns its
        // task.
        Assert.Equal(RemoteFetchStatus.Pending, service.LastFetchStatus);
        var error = await Record.ExceptionAsync(() => task);

        Assert.IsType<RemoteFetchException>(error);
        // An HttpClient timeout surfaces as a cancellation; the service must turn it into a fault,
        // or the task would end as cancelled.
        Assert.True(task.IsFaulted);
        Assert.Equal(RemoteFetchStatus.Failure, service.LastFetchStatus);
        Assert.Equal("error", service.LastFetchFailureReason);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("missing file")]
    [InlineData("not a url")]
    [InlineData("ftp")]
    public async Task Unreachable_sources_fail_with_error(string kind)
    {
        // "not a url" takes the default arm, a relative name without a scheme. The missing file
        // has a fresh GUID in its name, so it cannot exist by chance.
        var url = kind switch
        {
            "dead" => TinyHttpServer.DeadUrl(),
            "missing file" => new Uri(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json")).AbsoluteUri,
            "ftp" => "ftp://127.0.0.1/config.json",
            _ => "config.json",
        };
        var service = new RemoteConfigService(url);

        Assert.IsType<RemoteFetchException>(await Fetch(service));
        Assert.Equal(RemoteFetchStatus.Failure, service.LastFetchStatus);
        Assert.Equal("error", service.LastFetchFailureReason);
    }

    [Fact]
    public async Task A_file_url_serves_the_packaged_document()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var paths = new Ballad.Platform.DataPaths(dir.FullName, Path.Combine(AppContext.BaseDirectory, "assets"));
            // With no environment value set, ResolveUrl falls back to the document in the packaged
            // assets.
            var url = RemoteConfigService.ResolveUrl(new Ballad.Platform.DeploymentSettings(environment: _ => null), paths);
            Assert.StartsWith("file://", url);
            var service = new RemoteConfigService(url);

            Assert.Null(await Fetch(service));
            service.Activate();
            // Each key in the packaged document must be one that RemoteCfg can find, so a misspelt
            // key fails here.
            Assert.All(service.Keys, k => Assert.NotNull(RemoteCfg.Find(k)));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_setting_wins_over_the_packaged_document()
    {
        var paths = new Ballad.Platform.DataPaths("/data", "/assets");
        var settings = new Ballad.Platform.DeploymentSettings(
            environment: k => k == "BALLAD_REMOTE_CONFIG_URL" ? "http://127.0.0.1:1/c.json" : null);
        // Only the address is resolved and nothing is fetched, so neither the folders nor the port
        // need to exist.
        Assert.Equal("http://127.0.0.1:1/c.json", RemoteConfigService.ResolveUrl(settings, paths));
    }
}
