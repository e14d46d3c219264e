/*
 * Drives the device sign-in through a fake HTTP handler and a fake clock, so a minute of polling
 * takes no real time. Make joins the two to a DeviceSignIn; a test starts it to get a code, polls
 * with that code, and then compares the clock's recorded waits and the server's poll count with
 * the script. The last test stops after the start, because a refused code leaves nothing to poll
 * with.
 */
using System.Net;
using System.Text;
using Ballad.Social;

namespace Ballad.Tests.Social;

/// <summary>
/// The device grant's polling (RFC 8628 section 3.5) on a scripted token endpoint and a clock
/// that jumps: the server's interval is kept, every "slow_down" adds five seconds for good, the
/// code's lifetime ends the wait, and the verification page must be our server's.
/// </summary>
public class DevicePollingTests
{
    /// <summary>Time that passes only when the game waits: each delay moves it on at once.</summary>
    sealed class JumpingClock : TimeProvider
    {
        DateTimeOffset now = new(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);
        /// <summary>
        /// Also the lock that guards the current time, since timers may be created on pool threads.
        /// </summary>
        public readonly List<TimeSpan> Waits = [];

        public override DateTimeOffset GetUtcNow()
        {
            lock (Waits)
            {
                return now;
            }
        }

        /// <summary>
        /// A delay on a TimeProvider asks for a timer here. The clock jumps by the full delay and
        /// the callback fires once, ignoring the period. It is queued rather than called directly,
        /// so the caller has its timer back without the callback running inside this call.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            lock (Waits)
            {
                Waits.Add(dueTime);
                now += dueTime;
            }
            ThreadPool.QueueUserWorkItem(_ => callback(state));
            return new Fired();
        }

        /// <summary>
        /// The callback is already queued when this is handed out, so changing or disposing it does
        /// nothing.
        /// </summary>
        sealed class Fired : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    /// <summary>Answers the device and token requests from a script, one answer per token poll.</summary>
    sealed class ScriptedServer(string deviceAnswer, params (HttpStatusCode Status, string Body)[] tokenAnswers) : HttpMessageHandler
    {
        int next;

        public int Polls => next;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Device requests are answered without counting. The last token answer repeats once
            // the script runs out, while the counter goes on, so Polls stays the true number. With
            // an empty script the index would be -1 and a poll would throw.
            var (status, body) = request.RequestUri!.AbsolutePath == "/connect/device"
                ? (HttpStatusCode.OK, deviceAnswer)
                : tokenAnswers[Math.Min(next++, tokenAnswers.Length - 1)];
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    const string Device = """{"device_code":"d","user_code":"BCDF-GHJK","verification_uri_complete":"http://game.test/connect/verify?user_code=BCDF-GHJK","expires_in":60,"interval":3}""";
    /// <summary>
    /// Waiting and refusal both come with status 400, so only the error text in the body tells them
    /// apart.
    /// </summary>
    static readonly (HttpStatusCode, string) Pending = (HttpStatusCode.BadRequest, """{"error":"authorization_pending"}""");
    static readonly (HttpStatusCode, string) SlowDown = (HttpStatusCode.BadRequest, """{"error":"slow_down"}""");
    static readonly (HttpStatusCode, string) Tokens = (HttpStatusCode.OK, """{"access_token":"a","refresh_token":"r","expires_in":3600}""");

    static (DeviceSignIn, JumpingClock, ScriptedServer) Make(string device, params (HttpStatusCode, string)[] answers)
    {
        var server = new ScriptedServer(device, answers);
        var clock = new JumpingClock();
        return (new DeviceSignIn(new AccountHttp(new HttpClient(server), new Uri("http://game.test/")), clock), clock, server);
    }

    [Fact]
    public async Task PollingKeepsTheIntervalAndSlowsDownForGood()
    {
        var (signIn, clock, _) = Make(Device, Pending, SlowDown, Pending, SlowDown, Tokens);
        var (code, problem) = await signIn.StartAsync(CancellationToken.None);
        Assert.Equal(AccountProblem.None, problem);
        var (tokens, pollProblem) = await signIn.PollAsync(code!, CancellationToken.None);
        Assert.Equal(AccountProblem.None, pollProblem);
        Assert.Equal("r", tokens!.RefreshToken);
        // The wait comes before each poll: 3 s then pending, 3 s then slow_down (3 + 5 = 8), 8 s
        // then pending, 8 s then slow_down (8 + 5 = 13), 13 s then the tokens. The pending answer
        // in between does not bring the interval back down.
        Assert.Equal(new[] { 3, 3, 8, 8, 13 }, clock.Waits.Select(w => (int)w.TotalSeconds));
    }

    /// <summary>
    /// The last two cases are an error code that is neither a wait nor a known refusal, and a body
    /// that is not JSON; both must end the polling rather than be retried.
    /// </summary>
    public static TheoryData<string, AccountProblem> Endings => new()
    {
        { """{"error":"access_denied"}""", AccountProblem.Denied },
        { """{"error":"expired_token"}""", AccountProblem.Expired },
        { """{"error":"invalid_client"}""", AccountProblem.BadAnswer },
        { "<html>proxy error</html>", AccountProblem.BadAnswer },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task ARefusalEndsThePolling(string answer, AccountProblem expected)
    {
        var (signIn, _, server) = Make(Device, Pending, (HttpStatusCode.BadRequest, answer));
        var (code, _) = await signIn.StartAsync(CancellationToken.None);
        var (tokens, problem) = await signIn.PollAsync(code!, CancellationToken.None);
        Assert.Null(tokens);
        Assert.Equal(expected, problem);
        // One pending poll and one refusal; a third would mean that polling went on after the
        // refusal.
        Assert.Equal(2, server.Polls);
    }

    [Fact]
    public async Task TheCodesLifetimeEndsTheWait()
    {
        var (signIn, clock, server) = Make(Device, Pending);
        var (code, _) = await signIn.StartAsync(CancellationToken.None);
        var (tokens, problem) = await signIn.PollAsync(code!, CancellationToken.None);
        Assert.Null(tokens);
        Assert.Equal(AccountProblem.Expired, problem);
        // 60 s at 3 s a poll: twenty polls, and none once the code ran out.
        Assert.Equal(20, server.Polls);
        // The 20 polls fall at 3, 6 and so on up to 60 s. A 21st wait still runs, to 63 s, and the
        // lifetime is found to be over before another request is sent.
        Assert.Equal(63, clock.Waits.Sum(w => w.TotalSeconds));
    }

    /// <summary>
    /// In order: a page on another host, a page that is a local file, an answer without a device
    /// code, and JSON that is not an object.
    /// </summary>
    public static TheoryData<string> BadCodes => new()
    {
        // The page is another site's: the game never opens it.
        """{"device_code":"d","user_code":"X","verification_uri_complete":"http://elsewhere.test/phish","expires_in":60}""",
        """{"device_code":"d","user_code":"X","verification_uri":"file:///etc/passwd"}""",
        """{"user_code":"X","verification_uri":"http://game.test/connect/verify"}""",
        """[]""",
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public async Task ACodeAnswerThatIsNotOursIsRefused(string answer)
    {
        // No token answers are given, since the start must fail before any poll.
        var (signIn, _, _) = Make(answer);
        var (code, problem) = await signIn.StartAsync(CancellationToken.None);
        Assert.Null(code);
        Assert.Equal(AccountProblem.BadAnswer, problem);
    }
}
