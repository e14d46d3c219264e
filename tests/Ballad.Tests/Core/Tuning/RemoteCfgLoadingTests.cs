/*
 * Runs the remote configuration from BeginLoad or LoadRemoteConfig to loaded, against a local
 * server that answers well, badly or late, or against a dead address. A test that needs a cache
 * fills store before Create, because making the record reads it, and then steps frames until
 * loaded turns true. Results are read from RemoteCfg's static members and from store under rc_
 * keys, while the captured log and the catalog's calls show which path was taken.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Tuning;

/// <summary>Start-up to loaded against a real HTTP server: fetch outcomes, the time-out, the thread hand-over.</summary>
public sealed class RemoteCfgLoadingTests : TuningTestBase
{
    /// <summary>
    /// Keeps the tests without a timely answer quick: loading gives up after 300 ms.
    /// </summary>
    static readonly TimeSpan ShortLimit = TimeSpan.FromMilliseconds(300);

    readonly RecordingCatalog catalog = new();
    readonly FakeContext context = new();

    // The kernel's own main-thread queue carries the completion: it runs only inside a frame.
    RemoteCfg Create(string url) =>
        Attach(new RemoteCfg(new RemoteConfigService(url), catalog: catalog, context: context));

    /// <summary>
    /// Walks the whole parameter table, so an unexpected change fails by name. Three entries are
    /// checked against what the end of loading sets. A name in alsoChanged is only left out of the
    /// comparison, so the caller has to assert its value itself.
    /// </summary>
    static void AssertDefaultsExceptEndLoadOverrides(params string[] alsoChanged)
    {
        foreach (var p in RemoteCfg.Parameters)
        {
            switch (p.Name)
            {
                case "loaded": Assert.True(RemoteCfg.loaded); break;
                case "PerfectMode_Enable": Assert.True(RemoteCfg.PerfectMode_Enable); break;
                case "FingerSpeed": Assert.Equal(50f, RemoteCfg.FingerSpeed); break;
                default:
                    if (!alsoChanged.Contains(p.Name))
                    {
                        Assert.True(Equals(RemoteCfg.DefaultOf(p.Name), p.Value), p.Name + " changed");
                    }
                    break;
            }
        }
    }

    [Fact]
    public async Task Success_merges_caches_and_ends_loading_on_the_main_thread()
    {
        // The first three keys and DataVersion cover the int, float, bool and text kinds.
        // FingerSpeed is sent as 70 so that the 50 set at the end of loading can be told from a
        // fetched value.
        using var server = new TinyHttpServer(ServerReply.Json(
            "{\"Block_Total\": 9, \"Gravity\": -120.5, \"Enable_NewJump\": 0, \"FingerSpeed\": 70, \"DataVersion\": \"2.0\"}"));
        using var log = Log.Capture();
        var cfg = Create(server.Url);

        cfg.BeginLoad(TimeSpan.FromSeconds(30));
        // The finished fetch waits in the main-thread queue and has touched nothing yet.
        await WaitUntil(() => kernel.MainThread.Pending > 0);
        Assert.False(RemoteCfg.loaded);
        // Still the compiled-in 7 and not the fetched 9, because no frame has run since the fetch
        // finished.
        Assert.Equal(7, RemoteCfg.Block_Total);
        Assert.False(store.HasKey("rc_Block_Total"));
        await StepUntil(() => RemoteCfg.loaded);

        Assert.Equal(9, RemoteCfg.Block_Total);
        Assert.Equal(-120.5f, RemoteCfg.Gravity);
        Assert.False(RemoteCfg.Enable_NewJump);
        Assert.Equal("2.0", RemoteCfg.DataVersion);
        Assert.Equal(50f, RemoteCfg.FingerSpeed);
        Assert.Equal(9, store.GetInt("rc_Block_Total"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt("rc_Enable_NewJump", -1));
        // The cache holds the fetched value; the override belongs to this run only.
        Assert.Equal(70f, store.GetFloat("rc_FingerSpeed"));
        var lines = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Fetching data...", lines);
        Assert.Contains("Fetch completed successfully!", lines);
        Assert.Contains(lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        // Comparing the filtered calls with a one-element list fails on a missing event and on a
        // repeated one.
        Assert.Equal(["TriggerEvent"], catalog.Calls.Where(c => c == "TriggerEvent"));
    }

    /// <summary>
    /// The fetch fails through an error status, a 429 with Retry-After, or JSON cut off before its
    /// closing brace. The second column is matched as a prefix, because the throttled line goes on
    /// after "until".
    /// </summary>
    public static TheoryData<ServerReply, string> Failures => new()
    {
        { new ServerReply(500, "broken"), "Fetch failed for unknown reason" },
        { new ServerReply(429, "", ("Retry-After", "30")), "Fetch throttled until " },
        { ServerReply.Json("{\"Block_Total\": 9"), "Fetch failed for unknown reason" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_keeps_the_cached_values_writes_no_cache_and_still_ends_loading(ServerReply reply, string line)
    {
        // Stored before Create, which reads the cache; 11 differs from both the default 7 and the
        // 9 in the truncated document.
        store.SetInt("rc_Block_Total", 11);
        using var server = new TinyHttpServer(reply);
        using var log = Log.Capture();
        var cfg = Create(server.Url);

        cfg.BeginLoad(TimeSpan.FromSeconds(30));
        await StepUntil(() => RemoteCfg.loaded);

        var lines = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Fetch encountered an error.", lines);
        Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // Shows that the failure itself ended loading, not the 30-second limit.
        Assert.DoesNotContain(lines, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.Equal(11, RemoteCfg.Block_Total);
        // A save writes a key for each parameter, so a missing rc_Gravity shows that none took
        // place. rc_Block_Total could not show this, as the test stored it.
        Assert.False(store.HasKey("rc_Gravity"));
        AssertDefaultsExceptEndLoadOverrides("Block_Total");
    }

    [Fact]
    public async Task Empty_store_and_no_network_gives_the_defaults_with_the_two_overrides()
    {
        // A cache that disagrees with the overrides shows they beat it.
        store.SetInt("rc_PerfectMode_Enable", 0);
        store.SetFloat("rc_FingerSpeed", 12f);
        var cfg = Create(TinyHttpServer.DeadUrl());
        // The cached values are in force before the load, so the change seen afterwards comes from
        // the end of loading.
        Assert.False(RemoteCfg.PerfectMode_Enable);
        Assert.Equal(12f, RemoteCfg.FingerSpeed);

        cfg.BeginLoad(ShortLimit);
        await StepUntil(() => RemoteCfg.loaded);

        AssertDefaultsExceptEndLoadOverrides();
    }

    [Fact]
    public async Task A_stalled_fetch_ends_through_the_time_out_and_a_late_answer_still_merges_and_caches()
    {
        using var server = new TinyHttpServer(ServerReply.Stalled());
        using var log = Log.Capture();
        var cfg = Create(server.Url);

        cfg.BeginLoad(ShortLimit);
        // The server is still holding its answer, so only the time limit can make loaded true
        // here.
        await StepUntil(() => RemoteCfg.loaded);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("timed out", StringComparison.Ordinal));
        AssertDefaultsExceptEndLoadOverrides();
        // Copied, because the catalog goes on recording and a live reference would compare equal
        // to itself.
        var callsAtTimeout = catalog.Calls.ToList();

        // Set before Release so that the held request is answered with these values.
        server.Reply = ServerReply.Json("{\"Block_Total\": 12, \"FingerSpeed\": 30, \"Songs_NoLevel\": \"x\"}");
        server.Release();
        // loaded is already true, so the wait is for the cache key, which the late answer's save
        // writes.
        await StepUntil(() => store.HasKey("rc_Block_Total"));

        Assert.Equal(12, RemoteCfg.Block_Total);
        Assert.Equal(12, store.GetInt("rc_Block_Total"));
        // The second EndLoad does nothing: no override, no second song list.
        Assert.Equal(30f, RemoteCfg.FingerSpeed);
        Assert.Equal(callsAtTimeout, catalog.Calls);
    }

    /// <summary>
    /// Each row is one JSON member spliced into the document below. A fraction sent for an int
    /// (9.5, 2.5) is refused, not rounded. A group can be wrong as a whole, as an array or
    /// unreadable text, or in one of its members.
    /// </summary>
    public static TheoryData<string> WrongKinds => new()
    {
        "\"Block_Total\": \"nine\"",
        "\"Block_Total\": 9.5",
        "\"Gravity\": \"heavy\"",
        "\"Enable_NewJump\": \"yes\"",
        "\"Reborn_Settings\": [1, 2]",
        "\"Reborn_Settings\": \"not json\"",
        "\"Reborn_Settings\": {\"MaxReborn\": \"many\"}",
        "\"Reborn_Settings\": {\"MaxReborn\": 2.5}",
        "\"Level_Settings\": {\"Enable\": \"off\"}",
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public async Task A_wrong_kind_value_is_skipped_with_a_warning_and_the_rest_merges_caches_and_ends_loading(string bad)
    {
        store.SetInt("rc_Reborn_MinScore", 44);
        // The bad member sits between good ones, so the keys after it show that the merge went on.
        using var server = new TinyHttpServer(ServerReply.Json(
            "{\"FingerSensitivity\": 3, " + bad + ", \"Block_Span\": 9, \"Reborn_MinScore\": 80}"));
        using var log = Log.Capture();
        var cfg = Create(server.Url);

        cfg.LoadRemoteConfig();
        await StepUntil(() => RemoteCfg.loaded);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("remote value not used", StringComparison.Ordinal));
        Assert.Equal(3f, RemoteCfg.FingerSensitivity);
        Assert.Equal(9f, RemoteCfg.Block_Span);
        Assert.Equal(80, RemoteCfg.Reborn_MinScore);
        Assert.Equal(80, store.GetInt("rc_Reborn_MinScore"));
        Assert.Equal(9f, store.GetFloat("rc_Block_Span"));
        // In the rows aimed at one of these three the bad value must leave the default in place;
        // in the others the document does not name them.
        Assert.Equal(RemoteCfg.DefaultOf("Block_Total"), RemoteCfg.Block_Total);
        Assert.Equal(RemoteCfg.DefaultOf("Gravity"), RemoteCfg.Gravity);
        Assert.Equal(RemoteCfg.DefaultOf("Reborn_MaxReborn"), RemoteCfg.Reborn_MaxReborn);
    }

    /// <summary>
    /// The rows send a JSON boolean, the same word as text, and the numbers 1 and 0, each form both
    /// for a top-level key and for a grouped member.
    /// </summary>
    [Theory]
    [InlineData("\"Enable_NewJump\": true, \"Level_Settings\": {\"Enable\": true}", true)]
    [InlineData("\"Enable_NewJump\": false, \"Level_Settings\": {\"Enable\": false}", false)]
    [InlineData("\"Enable_NewJump\": \"true\", \"Level_Settings\": {\"Enable\": 1}", true)]
    [InlineData("\"Enable_NewJump\": 0, \"Level_Settings\": {\"Enable\": \"false\"}", false)]
    public async Task A_json_boolean_reads_as_a_bool_like_1_and_0(string values, bool expected)
    {
        // Both start at the opposite of the expected value, so a key that was passed over would
        // fail the test.
        RemoteCfg.Enable_NewJump = !expected;
        RemoteCfg.Level_Enable = !expected;
        using var server = new TinyHttpServer(ServerReply.Json("{" + values + "}"));
        var cfg = Create(server.Url);
        cfg.LoadRemoteConfig();
        await StepUntil(() => RemoteCfg.loaded);
        Assert.Equal((expected, expected), (RemoteCfg.Enable_NewJump, RemoteCfg.Level_Enable));
        Assert.Equal(expected ? 1 : 0, store.GetInt("rc_Enable_NewJump"));
    }
}
