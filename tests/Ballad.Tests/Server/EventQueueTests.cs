/*
 * Checks that the event queue neither loses nor doubles events when delivery fails. Each test
 * builds a Rig, which joins a real server, a fault proxy, a kernel and a queue over a repository
 * in a temporary folder. The test queues numbered events, breaks delivery through Online or the
 * proxy's Rule, and runs the resend coroutines on Runner while stepping the kernel. It then
 * compares what is left in the repository with the numbers the server stored.
 */
using System.Text.Json;
using Ballad.Content.Events;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>The content event queue against the real server's "/initEvent" through the fault proxy.</summary>
public class EventQueueTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the resend coroutines a component to run on.
    /// </summary>
    sealed class Host : Component;

    /// <summary>
    /// Counts failed sends, so a test can wait until the queue itself has noticed a lost answer.
    /// </summary>
    sealed class Failures : InHouseTestEvent
    {
        public int Count;
        public void TryFireEvent(string data) { }
        public void DoFireEvent(string url, string data) { }
        public void FireEventSuccess(string url, string data, string response) { }
        public void FireEventFailed(string url, string data, string error) => Count++;
    }

    /// <summary>
    /// Built through Start, which fills the fields declared as null!. Data and Kernel outlive a
    /// call to Open, so a test can restart the queue over the same stored rows.
    /// </summary>
    sealed class Rig : IAsyncDisposable
    {
        public ServerFixture Server = null!;
        public FaultProxy Proxy = null!;
        public readonly TempFolder Data = new();
        public readonly Kernel Kernel = new(new InMemoryPreferenceStore());
        public RequestRepository Repository = null!;
        public ContentEventQueue Queue = null!;
        public Host Runner = null!;
        /// <summary>
        /// The queue reads this through a lambda, so a change also reaches a queue that is already
        /// open.
        /// </summary>
        public bool Online = true;

        public static async Task<Rig> Start()
        {
            var rig = new Rig { Server = await ServerFixture.StartAsync() };
            rig.Proxy = new FaultProxy(rig.Server.BaseUri);
            rig.Open();
            rig.Runner = new GameObject("events", rig.Kernel.Scenes.ActiveScene).AddComponent<Host>();
            return rig;
        }

        /// <summary>Opens the queue as a start of the game does (the stored rows come back).</summary>
        public void Open()
        {
            // The previous repository is left as it is, as when a process is killed: just what
            // reached the disk comes back.
            Repository = new RequestRepository(Data.Path);
            Repository.Initialize();
            Queue = new ContentEventQueue(Repository, new EventPoster(new HttpClient()), () => Proxy.BaseUrl + "/initEvent",
                () => Online, Kernel.MainThread.Post);
        }

        public void Step(int frames, float dt = 1f / 60f)
        {
            for (var i = 0; i < frames; i++)
            {
                Kernel.Step(dt);
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The limit is 60 s of real time whatever dt is; a larger dt makes more game time pass
        /// within it.
        /// </summary>
        public bool StepUntil(Func<bool> done, float dt = 1f / 60f)
        {
            var end = DateTime.UtcNow.AddSeconds(60);
            while (!done() && DateTime.UtcNow < end)
            {
                Step(1, dt);
            }
            return done();
        }

        /// <summary>
        /// Gives the "n" of each stored event in the order the store lists them, so tests can
        /// compare order as well as content.
        /// </summary>
        public async Task<List<int>> Delivered() =>
            [.. (await Server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("n").GetInt32())];

        public async ValueTask DisposeAsync()
        {
            // The repository closes before its folder is deleted, and the proxy before the server
            // it forwards to.
            Repository.Dispose();
            Proxy.Dispose();
            await Server.DisposeAsync();
            Data.Dispose();
        }
    }

    static string Event(int n) => "{\"event_name\":\"song_start\",\"n\":" + n + "}";

    [Fact]
    public async Task SixtyEventsOfflineKeepTheFiftyNewestAcrossARestartAndArriveInOrder()
    {
        await using var rig = await Rig.Start();
        rig.Online = false;
        for (var i = 0; i < 60; i++)
        {
            rig.Queue.RequestEventApi(Event(i));
        }
        // The repository holds at most 50 rows and drops the oldest: of 0 to 59, events 0 to 9 are
        // gone.
        Assert.Equal(50, rig.Repository.Count);
        // The process ends without closing anything: the rows are already on disk.
        rig.Open();
        Assert.Equal(50, rig.Repository.Count);

        rig.Online = true;
        rig.Runner.StartCoroutine(rig.Queue.ResendPass());
        Assert.True(rig.StepUntil(() => rig.Repository.Count == 0));
        Assert.Equal(Enumerable.Range(10, 50), await rig.Delivered());
        // Opening once more shows that delivery removed the rows from disk, not just from memory.
        rig.Open();
        Assert.Equal(0, rig.Repository.Count);
    }

    [Fact]
    public async Task AFailureEarlierInAPassNeverDeletesAnUndeliveredEvent()
    {
        await using var rig = await Rig.Start();
        rig.Online = false;
        for (var i = 0; i < 4; i++)
        {
            rig.Queue.RequestEventApi(Event(i));
        }
        rig.Online = true;
        // The first event is refused, the others go through.
        rig.Proxy.Rule = _ => rig.Proxy.Seen.Count == 1 ? new Fault { Status = 500 } : Fault.None;
        var pass = rig.Runner.StartCoroutine(rig.Queue.ResendPass());
        Assert.True(rig.StepUntil(() => pass.IsDone));
        // The row left must be the refused event 0. Deleting by position or by number of successes
        // would remove the wrong one.
        Assert.Equal([Event(0)], rig.Repository.Snapshot().Select(e => e.Json));
        Assert.Equal([1, 2, 3], await rig.Delivered());

        pass = rig.Runner.StartCoroutine(rig.Queue.ResendPass());
        Assert.True(rig.StepUntil(() => pass.IsDone));
        Assert.Equal(0, rig.Repository.Count);
        // The refused event arrives in the second pass, so it comes after the three that overtook
        // it.
        Assert.Equal([1, 2, 3, 0], await rig.Delivered());
    }

    [Fact]
    public async Task AnAnswerLostAfterTheServerStoredTheEventDoesNotCountItTwice()
    {
        await using var rig = await Rig.Start();
        // The proxy adds a request to Seen before it asks Rule, so the count is 1 during the first
        // request alone. That one reaches the server, but its answer is dropped.
        rig.Proxy.Rule = _ => rig.Proxy.Seen.Count == 1 ? new Fault { DropAnswer = true } : Fault.None;
        var failures = new Failures();
        rig.Queue.testEvent = failures;
        rig.Queue.RequestEventApi(Event(7));
        Assert.True(rig.StepUntil(() => failures.Count == 1));
        // To the client a lost answer looks like a failed send, so the row has to stay for the
        // next pass.
        Assert.Equal(1, rig.Repository.Count);
        var pass = rig.Runner.StartCoroutine(rig.Queue.ResendPass());
        Assert.True(rig.StepUntil(() => pass.IsDone && rig.Repository.Count == 0));
        Assert.Equal(2, rig.Proxy.Seen.Count);
        // The proxy saw two posts and the server kept one event, as it does for a repeated
        // Idempotency-Key.
        Assert.Equal([7], await rig.Delivered());
    }

    [Fact]
    public async Task TenMinutesOfflineLoseNothingAndSendNothingTwice()
    {
        // Kernel time is the game's clock: frames of one second make ten minutes pass in a few
        // real seconds, with the real 30-second resend loop running against a refusing endpoint.
        await using var rig = await Rig.Start();
        // Online stays true here, so the queue keeps trying and is refused, unlike in the offline
        // tests.
        rig.Proxy.Rule = _ => new Fault { Status = 503 };
        rig.Runner.StartCoroutine(rig.Queue.checkRequestEvents());
        var sent = 0;
        for (var second = 0; second < 600; second++)
        {
            // Seconds 0, 15, up to 585 give 40 events, below the limit of 50, so none may be
            // dropped.
            if (second % 15 == 0)
            {
                rig.Queue.RequestEventApi(Event(sent++));
            }
            rig.Step(1, 1f);
        }
        Assert.Equal(40, sent);
        Assert.Equal(40, rig.Repository.Count);
        Assert.Empty(await rig.Delivered());

        rig.Proxy.Rule = _ => Fault.None;
        // Steps of one second bring the loop's next 30-second pass within about 30 frames.
        Assert.True(rig.StepUntil(() => rig.Repository.Count == 0, dt: 1f));
        var delivered = await rig.Delivered();
        // Sorted first, because this test asks that each event arrives, not in which order.
        Assert.Equal(Enumerable.Range(0, 40), delivered.Order());
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
    }
}
