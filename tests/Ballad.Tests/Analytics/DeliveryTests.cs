/*
 * Runs the game's analytics delivery against a loopback server and reads what arrived straight
 * from the server's database. Start builds a game on the test's data folder, Report logs numbered
 * events under a prefix, and Stored lists what the server holds for one install. Tests filter by
 * prefix because the game logs events of its own. Two tests put a FaultProxy between game and
 * server to lose an answer or to refuse a request. The game is a process-wide current one, so it
 * must be ended before another is started or its queue is opened directly.
 */
using Ballad.Analytics;
using Ballad.Analytics.Delivery;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.Server.Analytics;
using Ballad.Tests.Platform;
using Ballad.Tests.Server;

namespace Ballad.Tests.Analytics;

/// <summary>The game's records reaching the real server on loopback, or not, as the player decided.</summary>
[RunsLong(25)]
public sealed class DeliveryTests : IDisposable
{
    /// <summary>
    /// Shared by every game a test starts, so records queued by one run are there for the next.
    /// </summary>
    readonly TempFolder data = new();

    public void Dispose()
    {
        // The game ends before its folder is deleted, since it may still write there. This also
        // runs after tests that have already ended their game.
        GameRoot.EndCurrent();
        data.Dispose();
    }

    /// <summary>
    /// The server address comes from the dictionary alone, as the lookup beside it returns null for
    /// every name. The caller owns prefs and passes the same store again to continue as the same
    /// player.
    /// </summary>
    GameRoot Start(string analyticsUrl, InMemoryPreferenceStore prefs) =>
        GameRoot.Start(new HostServices(new DataPaths(data.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs)
        {
            Settings = new DeploymentSettings(new Dictionary<string, string> { [AnalyticsEndpoint.UrlSetting] = analyticsUrl }, _ => null),
        }, new StartOptions { LoadingScreen = false });

    static async Task<List<(string Service, string Name, long Session, string Parameters)>> Stored(ServerFixture server, string install)
    {
        // Opens the database file beside the running server, so the check does not depend on any
        // page or route of it.
        using var store = AnalyticsStore.Open(Path.Combine(server.Temp.Path, "server.db"));
        return await store.EventsAsync(install);
    }

    static void Report(GameRoot root, int count, string prefix)
    {
        for (var i = 0; i < count; i++)
        {
            root.Analytics.LogEvent(prefix + i, ("n", i));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Records_leave_only_once_the_player_agrees(bool agree)
    {
        await using var server = await ServerFixture.StartAsync();
        var root = Start(server.Url(AnalyticsDelivery.BatchPath), new InMemoryPreferenceStore());
        var install = root.AnalyticsDelivery.InstallId;
        Report(root, 30, "before_");
        root.Kernel.SetApplicationPaused(true);
        // Undecided: kept on the device, nothing sent however many wait.
        await root.AnalyticsDelivery.DrainAsync(TimeSpan.FromSeconds(1));
        // A wrongly started send gets time to arrive before the absence is checked; the result of
        // the drain above is ignored because nothing may leave yet.
        await Task.Delay(500);
        Assert.Equal(0, root.AnalyticsDelivery.Sent);
        Assert.Empty(await Stored(server, install));

        root.AnalyticsConsent.Answer(agree);
        Report(root, 5, "after_");
        // The app is still paused from before the answer, so it is resumed first to make the next
        // pause a real change.
        root.Kernel.SetApplicationPaused(false);
        root.Kernel.SetApplicationPaused(true);
        if (agree)
        {
            Assert.True(await root.AnalyticsDelivery.DrainAsync(TimeSpan.FromSeconds(20)), root.AnalyticsDelivery.LastProblem);
            var names = (await Stored(server, install)).Select(e => e.Name).ToList();
            // 30 events from before the answer and 5 from after it: agreeing also releases what
            // was waiting.
            Assert.Equal(35, names.Count(n => n.StartsWith("before_", StringComparison.Ordinal) || n.StartsWith("after_", StringComparison.Ordinal)));
        }
        else
        {
            // A refusal gives nothing to wait for, so a fixed time passes before looking.
            await Task.Delay(1500);
            Assert.Empty(await Stored(server, install));
            // The game lets go of its queue before the test opens the same folder. A count of 0
            // shows that refused records are deleted, not merely held back.
            GameRoot.EndCurrent();
            using var queue = new AnalyticsQueue(data.Path);
            Assert.Equal(0, queue.Count);
        }
    }

    [Fact]
    public async Task Events_of_a_player_who_quits_right_after_them_are_sent_on_the_way_out()
    {
        await using var server = await ServerFixture.StartAsync();
        var root = Start(server.Url(AnalyticsDelivery.BatchPath), new InMemoryPreferenceStore());
        var install = root.AnalyticsDelivery.InstallId;
        root.AnalyticsConsent.Answer(true);
        // Empties the queue of start-up events first, so that the three below are too few to
        // trigger a send.
        Assert.True(await root.AnalyticsDelivery.DrainAsync(TimeSpan.FromSeconds(20)), root.AnalyticsDelivery.LastProblem);
        // Too few to be due and long before the next timed send: only the quit can send them.
        Report(root, 3, "last_");
        GameRoot.EndCurrent();

        var names = (await Stored(server, install)).Select(e => e.Name).ToList();
        Assert.Equal(["last_0", "last_1", "last_2"], names.Where(n => n.StartsWith("last_", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public async Task A_game_played_offline_delivers_everything_later_and_nothing_twice()
    {
        // Both runs use this store and the same data folder, which keeps the consent and the
        // install id; the second run never answers the question.
        var prefs = new InMemoryPreferenceStore();
        // Nothing listens there: the game is offline.
        var offline = Start("http://127.0.0.1:9/analytics/batch", prefs);
        var install = offline.AnalyticsDelivery.InstallId;
        offline.AnalyticsConsent.Answer(true);
        Report(offline, 60, "offline_");
        offline.Kernel.SetApplicationPaused(true);
        await Task.Delay(500);
        Assert.Equal(0, offline.AnalyticsDelivery.Sent);
        GameRoot.EndCurrent();

        await using var server = await ServerFixture.StartAsync();
        // The first answer is lost on the way back: the game sends that batch again.
        var posts = 0;
        // Requests may come in on different threads, hence the interlocked count. Only the answer
        // is dropped, so the server can already hold the batch when it comes again, and must not
        // store it twice.
        using var proxy = new FaultProxy(server.BaseUri, _ => Interlocked.Increment(ref posts) == 1 ? new Fault { DropAnswer = true } : Fault.None);
        var online = Start(proxy.BaseUrl + AnalyticsDelivery.BatchPath, prefs);
        Assert.Equal(install, online.AnalyticsDelivery.InstallId);
        Report(online, 3, "online_");
        Assert.True(await online.AnalyticsDelivery.DrainAsync(TimeSpan.FromSeconds(30)), online.AnalyticsDelivery.LastProblem);

        var names = (await Stored(server, install)).Select(e => e.Name).ToList();
        // Comparing the full sorted lists of 63 names catches a lost event as well as a doubled
        // one. Both sides are sorted as text, where offline_10 comes before offline_2.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "offline_" + i).Concat(Enumerable.Range(0, 3).Select(i => "online_" + i)).Order(),
            names.Order());
        // The lost post, its repeat and at least one more for the remaining records.
        Assert.True(posts >= 3, $"the lost batch was sent again ({posts} posts)");
    }

    [Fact]
    public async Task Developer_mode_sends_nothing_even_of_what_waited()
    {
        await using var server = await ServerFixture.StartAsync();
        var prefs = new InMemoryPreferenceStore();
        var root = Start(server.Url(AnalyticsDelivery.BatchPath), prefs);
        Report(root, 5, "waiting_");
        // Developer mode is switched on only after five records wait, and one frame runs with it
        // before consent is given. Consent alone must then release neither the old records nor the
        // new ones.
        prefs.SetInt(PrefKeys.IsAdmin, 1);
        root.Kernel.Step(0.016f);
        root.AnalyticsConsent.Answer(true);
        Report(root, 5, "admin_");
        root.Kernel.SetApplicationPaused(true);
        await Task.Delay(1500);
        Assert.Empty(await Stored(server, root.AnalyticsDelivery.InstallId));
    }

    [Fact]
    public async Task A_busy_server_is_asked_again_after_its_retry_after()
    {
        await using var server = await ServerFixture.StartAsync();
        var times = new List<DateTime>();
        using var proxy = new FaultProxy(server.BaseUri, _ =>
        {
            // The proxy calls this from its own threads while the test reads the list later, so
            // both sides take the lock.
            lock (times)
            {
                times.Add(DateTime.UtcNow);
                return times.Count == 1 ? new Fault { Status = 503, RetryAfter = "3" } : Fault.None;
            }
        });
        var root = Start(proxy.BaseUrl + AnalyticsDelivery.BatchPath, new InMemoryPreferenceStore());
        root.AnalyticsConsent.Answer(true);
        Report(root, 25, "busy_");
        Assert.True(await root.AnalyticsDelivery.DrainAsync(TimeSpan.FromSeconds(20)), root.AnalyticsDelivery.LastProblem);
        Assert.Equal(25, (await Stored(server, root.AnalyticsDelivery.InstallId)).Count(e => e.Name.StartsWith("busy_", StringComparison.Ordinal)));
        lock (times)
        {
            // The 0.1 s below the requested 3 s allows for timing jitter. A second entry must
            // exist, because the first request was refused and the drain succeeded.
            Assert.True(times[1] - times[0] >= TimeSpan.FromSeconds(2.9), $"asked again after {(times[1] - times[0]).TotalSeconds:0.0} s");
        }
    }

    [Fact]
    public void The_queue_keeps_the_newest_thousand()
    {
        using var queue = new AnalyticsQueue(data.Path);
        // 600 + 450 = 1050 records against a limit of 1000: the 50 oldest, id0 to id49, are
        // dropped and id50 becomes the first.
        queue.Add([.. Enumerable.Range(0, 600).Select(i => ("id" + i, "{}"))]);
        queue.Add([.. Enumerable.Range(600, 450).Select(i => ("id" + i, "{}"))]);
        Assert.Equal(1000, queue.Count);
        Assert.Equal(50, queue.Dropped);
        Assert.Equal("id50", queue.Oldest(1).Single().Id);
    }
}
