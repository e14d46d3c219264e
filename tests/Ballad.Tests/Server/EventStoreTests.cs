/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour. Two shared methods carry the
 * assertions, one calling an IEventStore directly and one posting to a running server, and the
 * short tests supply the database to run them on. Both compare the whole stored list, so they need
 * a database with no events in it. The last test runs two servers over one database to show that a
 * key counts once across them.
 */
using Ballad.Server;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>The server's event storage, on SQLite and on PostgreSQL, directly and through "/initEvent".</summary>
public class EventStoreTests
{
    /// <summary>
    /// The contract for a store: initializing twice is harmless, events list in the order added,
    /// and a key is stored once.
    /// </summary>
    static async Task StoresInOrderAndCountsAKeyOnce(IEventStore store)
    {
        await store.InitializeAsync();
        // A second copy of the server starting over the same database.
        await store.InitializeAsync();
        Assert.True(await store.AddAsync("k1", "{\"n\":1}"));
        // Events without a key are never taken for repeats of each other, so both null keys are
        // stored.
        Assert.True(await store.AddAsync(null, "{\"n\":2}"));
        Assert.True(await store.AddAsync(null, "{\"n\":3}"));
        // False means the key was already there; the list below shows that nothing was added or
        // moved.
        Assert.False(await store.AddAsync("k1", "{\"n\":1}"));
        var list = await store.ListAsync();
        Assert.Equal(["{\"n\":1}", "{\"n\":2}", "{\"n\":3}"], list.Select(e => e.Json));
        Assert.Equal(["k1", null, null], list.Select(e => e.Key));
        // ReceivedAt has to come back as UTC. Read as local time it would be off by the zone's
        // offset, which outside UTC exceeds ten minutes.
        Assert.All(list, e => Assert.True(Math.Abs((DateTime.UtcNow - e.ReceivedAt).TotalMinutes) < 10));
    }

    static async Task PostedEventsArrive(string database)
    {
        await using var server = await ServerFixture.StartAsync(database);
        using var http = new HttpClient();
        // Returns the status code instead of throwing on a refusal. Null data sends a form with no
        // "data" field, and type "json" sends the text as the body itself.
        async Task<int> Post(string? data, string? key = null, string type = "form")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url("/initEvent"))
            {
                Content = type == "form"
                    ? new FormUrlEncodedContent(data is null ? [] : [new KeyValuePair<string, string>("data", data)])
                    : new StringContent(data ?? "", System.Text.Encoding.UTF8, "application/json"),
            };
            if (key is not null)
            {
                request.Headers.Add("Idempotency-Key", key);
            }
            using var response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }
        Assert.Equal(200, await Post("{\"event_name\":\"song_start\"}", "a"));
        // A repeated key is answered with 200 like the first, so a client that resends learns that
        // its event has arrived.
        Assert.Equal(200, await Post("{\"event_name\":\"song_start\"}", "a"));
        Assert.Equal(200, await Post("{\"event_name\":\"song_end\"}"));
        // Four refusals with different causes: no data field, text that is not JSON, JSON that is
        // not an object, and a valid object sent as a JSON body instead of a form.
        Assert.Equal(400, await Post(null));
        Assert.Equal(400, await Post("not json"));
        Assert.Equal(400, await Post("[1,2]"));
        Assert.Equal(400, await Post("{\"event_name\":\"x\"}", type: "json"));
        // Over 70,000 characters is too large; the test accepts either status for the refusal.
        Assert.True(await Post("{\"big\":\"" + new string('x', 70_000) + "\"}") is 400 or 413);
        // Of the eight posts, two events remain: the repeat and the five refused ones left nothing
        // behind.
        var stored = await server.Events.ListAsync();
        Assert.Equal(["{\"event_name\":\"song_start\"}", "{\"event_name\":\"song_end\"}"], stored.Select(e => e.Json));
        // Asked last, so it also shows that the server still answers after the refused posts.
        using var health = await http.GetAsync(server.Url("/health"));
        Assert.True(health.IsSuccessStatusCode);
    }

    [Fact]
    public async Task SqliteStoresInOrderAndCountsAKeyOnce()
    {
        using var temp = new TempFolder();
        // Declared after the folder, so it is disposed first and the database file is closed
        // before the folder goes.
        using var store = new SqliteEventStore(temp.File("events.db"));
        await StoresInOrderAndCountsAKeyOnce(store);
    }

    [PostgresFact]
    public async Task PostgresStoresInOrderAndCountsAKeyOnce()
    {
        using var store = new PostgresEventStore(await PostgresFactAttribute.NewDatabase());
        await StoresInOrderAndCountsAKeyOnce(store);
    }

    [Fact]
    public async Task SqliteServerTakesFormEventsOnly()
    {
        using var temp = new TempFolder();
        await PostedEventsArrive(temp.File("events.db"));
    }

    [PostgresFact]
    public async Task PostgresServerTakesFormEventsOnly() => await PostedEventsArrive(await PostgresFactAttribute.NewDatabase());

    [PostgresFact]
    public async Task TwoServerCopiesOverOnePostgresShareTheEvents()
    {
        var db = await PostgresFactAttribute.NewDatabase();
        await using var one = await ServerFixture.StartAsync(db);
        await using var two = await ServerFixture.StartAsync(db);
        using var http = new HttpClient();
        // Key "x" goes to both servers and "y" to the second, so three posts should leave two
        // events.
        foreach (var (server, key) in new[] { (one, "x"), (two, "x"), (two, "y") })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url("/initEvent"))
            {
                Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", "{\"k\":\"" + key + "\"}")]),
            };
            request.Headers.Add("Idempotency-Key", key);
            using var response = await http.SendAsync(request);
            // The second server also answers the repeated "x" with success, though the first one
            // stored it.
            Assert.True(response.IsSuccessStatusCode);
        }
        // "x" came to both copies (a resend through another one) and counts once.
        Assert.Equal(2, (await one.Events.ListAsync()).Count);
    }
}
