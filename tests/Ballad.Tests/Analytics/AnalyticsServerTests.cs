/*
 * Starts a real server for each test that needs one and talks to it over HTTP as a game or an
 * administrator would. The batch tests post hand-built JSON records, read the status given to
 * each, then open the server's database a second time to check stored rows and daily counters. The
 * dashboard tests cover getting in by login cookie or bearer header, and being turned away. The
 * last test needs no server and checks only how the token option is parsed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ballad.Server.Analytics;
using Ballad.Tests.Server;

namespace Ballad.Tests.Analytics;

/// <summary>The batch route and its counters on the real server, over SQLite and PostgreSQL.</summary>
public sealed class AnalyticsServerTests
{
    const string Token = "test-admin-token-0123456789";
    /// <summary>
    /// Yesterday at ten, so every record in the batch, up to ten minutes later, lies in the past
    /// whatever the hour of the test run.
    /// </summary>
    static readonly DateTimeOffset Day1 = DateTimeOffset.UtcNow.Date.AddDays(-1).AddHours(10);

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single ones stay as JSON.
    /// Nothing is escaped, and parameters must itself be valid JSON because it goes in unquoted.
    /// </summary>
    static string Record(string id, string name, long session, DateTimeOffset time, string parameters = "{}", string install = "install1",
        string kind = "event", string service = "analytics") =>
        $$"""{"id":"{{id}}","install":"{{install}}","service":"{{service}}","kind":"{{kind}}","name":"{{name}}","session":{{session}},"time":{{time.ToUnixTimeMilliseconds()}},"params":{{parameters}}}""";

    /// <summary>
    /// Expects 200 even when a record in the batch is rejected, since refusals are told per record.
    /// Clone lets the results outlive the parsed document.
    /// </summary>
    static async Task<JsonElement> Post(HttpClient http, ServerFixture server, params string[] records)
    {
        using var response = await http.PostAsync(server.Url(AnalyticsRoutes.BatchPath),
            new StringContent("{\"events\":[" + string.Join(",", records) + "]}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("results").Clone();
    }

    /// <summary>
    /// Statuses come back in the order the records were sent, which lets the tests compare them by
    /// position.
    /// </summary>
    static string[] Statuses(JsonElement results) => results.EnumerateArray().Select(r => r.GetProperty("status").GetString()!).ToArray();

    /// <summary>
    /// A null database leaves the server on its SQLite file in the temp directory.
    /// </summary>
    [Fact]
    public Task Sqlite_answers_each_record_stores_a_resend_once_and_counts_the_day() => AnswersAndCounts(null);

    /// <summary>
    /// The test asks for a new database because the counts below are exact and earlier rows would
    /// change them.
    /// </summary>
    [PostgresFact]
    public async Task Postgres_answers_each_record_stores_a_resend_once_and_counts_the_day() => await AnswersAndCounts(await PostgresFactAttribute.NewDatabase());

    static async Task AnswersAndCounts(string? database)
    {
        await using var server = await ServerFixture.StartAsync(database, adminToken: Token);
        using var http = new HttpClient();
        var t = Day1;
        // Seven records, six of them valid: the one named bad has session -1. It sits before a5 to
        // show that a refusal does not stop the records after it.
        string[] batch =
        [
            Record("a1", "song_click", 1, t, """{"name":"Moon","level":"2"}"""),
            Record("a2", "song_start", 1, t.AddSeconds(5), """{"name":"Moon","level":"2"}"""),
            Record("a3", "song_fail", 1, t.AddSeconds(65), """{"name":"Moon","progress":47,"playtime":60}"""),
            Record("a4", "currency_income", 1, t.AddSeconds(66), """{"source":"PLAY","value":12}"""),
            Record("p1", "lvl", 1, t.AddSeconds(66), """{"value":"3"}""", kind: "property"),
            Record("bad", "song_end", -1, t),
            Record("a5", "video_ads_10", 1, t.AddSeconds(70), service: "attribution"),
        ];
        var first = await Post(http, server, batch);
        Assert.Equal(["stored", "stored", "stored", "stored", "stored", "rejected", "stored"], Statuses(first));
        Assert.Equal("bad", first[5].GetProperty("id").GetString());
        Assert.Contains("session", first[5].GetProperty("error").GetString());

        // The answer was lost: the same records again, one more with them, a stale property after a newer one.
        var again = await Post(http, server, batch[0], batch[1], Record("a6", "song_end", 2, t.AddMinutes(10), """{"name":"Moon"}"""),
            Record("p0", "lvl", 1, t.AddSeconds(1), """{"value":"2"}""", kind: "property"));
        Assert.Equal(["duplicate", "duplicate", "stored", "stored"], Statuses(again));
        // The same id from another install is a new record, not a duplicate: a record is known by
        // its install and id together.
        await Post(http, server, Record("a1", "song_click", 1, t, """{"name":"Moon"}""", install: "install2"));

        // This is a second store on the database the running server writes to, so the checks read
        // what was really saved, not what was answered.
        var store = AnalyticsStore.Open(database ?? Path.Combine(server.Temp.Path, "server.db"));
        using var _ = store;
        // Six from the first batch, a6 and p0 from the second, and a1 of install2 make nine; the
        // two duplicates and the rejected record add nothing.
        Assert.Equal(9, await store.CountAsync());
        // p0 arrived last but its time is 65 s before that of p1, so the value 3 stays: the
        // record's time decides, not its arrival.
        Assert.Equal("3", (await store.PropertiesAsync("install1"))["lvl"]);
        var day = DailyCounts.Day(t.ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow);
        var rows = await store.DailyAsync([DailyCounts.Installs, DailyCounts.Sessions, DailyCounts.FailProgress, DailyCounts.Earned,
            DailyCounts.Event, DailyCounts.SongPrefix + "song_click"], null);
        // Sums N, the number of occurrences, for the tested day; Total is a separate sum, of
        // seconds or of currency.
        long N(string metric, string item = "") => rows.Where(r => r.Day == day && r.Metric == metric && r.Item == item).Sum(r => r.N);
        Assert.Equal(2, N(DailyCounts.Installs));
        // Install 1 had sessions 1 (70 s long) and 2 (one record); install 2 one session.
        Assert.Equal(3, N(DailyCounts.Sessions));
        // Total adds up session lengths in seconds, from a1 at 0 s to a5 at 70 s; the two sessions
        // with a single record add 0.
        Assert.Equal(70, rows.Where(r => r.Metric == DailyCounts.Sessions).Sum(r => r.Total), 3);
        // Progress is counted in steps of ten named by their lower end, so 47 falls under 40.
        Assert.Equal(1, N(DailyCounts.FailProgress, "40"));
        Assert.Equal(12, rows.Single(r => r.Metric == DailyCounts.Earned && r.Item == "PLAY").Total);
        // One click from each install; the resent a1 was a duplicate and must not count again.
        Assert.Equal(2, N(DailyCounts.SongPrefix + "song_click", "Moon"));
        Assert.Equal(1, N(DailyCounts.Event, "attribution:video_ads_10"));
        // Properties are stored, but they are not counted as events.
        Assert.Equal(0, N(DailyCounts.Event, "lvl"));
    }

    /// <summary>
    /// Text that is no JSON, a root that is no object, and events that is no array: each fails the
    /// request with 400 instead of giving results per record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"events\":{}}")]
    public async Task A_body_that_is_no_batch_is_refused_whole(string body)
    {
        await using var server = await ServerFixture.StartAsync();
        using var http = new HttpClient();
        using var response = await http.PostAsync(server.Url(AnalyticsRoutes.BatchPath), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_dashboard_needs_the_token_and_escapes_what_games_sent()
    {
        await using var server = await ServerFixture.StartAsync(adminToken: Token);
        // Redirects and cookies are left to the test, so that it can see the login's redirect
        // itself and decide which request carries the cookie.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        await Post(http, server, Record("x1", "song_click", 1, DateTimeOffset.UtcNow, """{"name":"<script>alert(1)</script>"}"""));

        using (var anonymous = await http.GetAsync(server.Url("/admin")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
            Assert.DoesNotContain("song_click", await anonymous.Content.ReadAsStringAsync());
        }
        // The wrong token is the right one plus a letter, so a comparison of the beginning alone
        // would let it through.
        using (var wrong = await http.PostAsync(server.Url("/admin/login"), new FormUrlEncodedContent([KeyValuePair.Create("token", Token + "x")])))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.False(wrong.Headers.Contains("Set-Cookie"));
        }
        using var login = await http.PostAsync(server.Url("/admin/login"), new FormUrlEncodedContent([KeyValuePair.Create("token", Token)]));
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        var cookie = login.Headers.GetValues("Set-Cookie").Single();
        Assert.DoesNotContain(Token, cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);

        using var withCookie = new HttpRequestMessage(HttpMethod.Get, server.Url("/admin"));
        // Only the name=value part is sent back; what follows the first semicolon are attributes
        // for the browser.
        withCookie.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var page = await http.SendAsync(withCookie);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>alert", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.True(html.IndexOf("<svg", StringComparison.Ordinal) < html.IndexOf("<table", StringComparison.Ordinal), "charts come before the tables");

        // The client keeps no cookies, so this request gets in by its header alone.
        using var bearer = new HttpRequestMessage(HttpMethod.Get, server.Url("/admin"));
        bearer.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var byHeader = await http.SendAsync(bearer);
        Assert.Equal(HttpStatusCode.OK, byHeader.StatusCode);
    }

    /// <summary>
    /// With no token set the answer is 404, not the 401 of a wrong one, whatever the request
    /// brings.
    /// </summary>
    [Fact]
    public async Task Without_a_token_the_dashboard_is_off()
    {
        await using var server = await ServerFixture.StartAsync();
        using var http = new HttpClient();
        using var bearer = new HttpRequestMessage(HttpMethod.Get, server.Url("/admin"));
        bearer.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "anything-at-all-long-enough");
        using var response = await http.SendAsync(bearer);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void The_token_is_never_printed_and_a_short_one_is_refused()
    {
        var options = Ballad.Server.ServerOptions.Parse(["--admin-token", Token]);
        Assert.DoesNotContain(Token, options.ToString());
        // The second argument stands in for reading the environment, so the test need not change
        // the variables of its own process.
        var fromEnvironment = Ballad.Server.ServerOptions.Parse([], name => name == "BALLAD_ADMIN_TOKEN" ? Token : null);
        Assert.True(fromEnvironment.AdminToken!.Matches(Token));
        Assert.Throws<ArgumentException>(() => Ballad.Server.ServerOptions.Parse(["--admin-token", "short"]));
    }
}
