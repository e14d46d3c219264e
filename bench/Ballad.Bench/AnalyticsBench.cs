/*
 * Measures the analytics path in three stages, run one after another so that they don't compete
 * for the machine. Enqueue times LogEvent in a headless game. Ingest posts batches over HTTP to a
 * server on SQLite, and on PostgreSQL when a connection is given. Dashboard fills a new database
 * directly through the store, then starts a server on it and times the admin page. EventGenerator
 * supplies the records for both server stages, and Start builds the server that each of them must
 * stop and dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ballad.Server;
using Ballad.Server.Analytics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Ballad.Bench;

/// <summary>
/// Analytics: what queuing an event costs the main thread, how fast the server takes batches of
/// 50 on SQLite and PostgreSQL, and how fast the dashboard answers over a million stored events.
/// </summary>
public sealed class AnalyticsBench : IBenchCommand
{
    public string Name => "analytics";

    public string Summary => "analytics: enqueue (median, p99 µs), ingest of batches of 50 (events/s, p99 ms) on SQLite and PostgreSQL, dashboard over 1M events; [--events N] [--postgres CONN]";

    /// <summary>
    /// Start gives this to the server and Dashboard sends it as the bearer token, so both sides
    /// have to use the same constant.
    /// </summary>
    const string Token = "bench-admin-token-0123456789";

    public int Run(string[] args)
    {
        var stored = 1_000_000;
        // The environment variable is only the default; --postgres replaces it.
        var postgres = Environment.GetEnvironmentVariable("BALLAD_TEST_POSTGRES");
        // Options are read in pairs, so a last word without a value is ignored. An unknown option
        // returns 2 before any folder is made.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--events": stored = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "ballad-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Enqueue();
            Ingest("SQLite", Path.Combine(folder, "ingest.db"), folder).GetAwaiter().GetResult();
            if (string.IsNullOrEmpty(postgres))
            {
                Console.WriteLine("PostgreSQL: skipped (no --postgres and no BALLAD_TEST_POSTGRES)");
            }
            else
            {
                Ingest("PostgreSQL", NewDatabase(postgres).GetAwaiter().GetResult(), folder).GetAwaiter().GetResult();
            }
            Dashboard(Path.Combine(folder, "dashboard.db"), folder, stored).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>The main thread's part of one report: the record made and handed to the queue (the worker writes it meanwhile).</summary>
    static void Enqueue()
    {
        using var root = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });
        root.AnalyticsConsent.Answer(true);
        var helper = root.Analytics;
        const int count = 50_000;
        // Allocated up front so that storing a time never grows a list in the middle of the
        // measurement.
        var times = new double[count];
        // These first 5,000 calls aren't timed; they let the runtime compile the path and the
        // queue get going.
        for (var i = 0; i < 5_000; i++)
        {
            helper.LogEvent("warm_up", ("n", i));
        }
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            helper.LogEvent("song_result", ("name", "Moonlight Drive"), ("level", "12"), ("playtime", 71), ("score", 12345), ("progress", 88), ("currency", 17));
            // The clock is read before the result is stored, so only the LogEvent call lies
            // between the two timestamps.
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // True at i = 499, 999 and so on, which makes 100 pauses in 50,000 events. The pause
            // comes after the time is taken, so it isn't part of any sample.
            if (i % 500 == 499)
            {
                // A frame's worth of reports, then the frame: the worker keeps up as it would in a game.
                Thread.Sleep(1);
            }
        }
        // The figures below are read by position, which needs sorted times: the median at index
        // 25,000, the p99 at 49,500 and the maximum at the end.
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"enqueue (LogEvent with 6 parameters, main thread): median {times[count / 2]:0.00} µs, p99 {times[count * 99 / 100]:0.00} µs, max {times[^1]:0} µs (goal: median < 50 µs)"));
    }

    /// <summary>
    /// Creates an empty database through the given connection and returns the same connection
    /// string pointed at it, so the measurement doesn't touch existing tables.
    /// </summary>
    static async Task<string> NewDatabase(string admin)
    {
        var name = "bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // A database name can't be passed as a parameter, so it is joined into the statement.
            // It consists only of a fixed prefix and hex digits, which need no quoting.
            cmd.CommandText = "CREATE DATABASE " + name;
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>
    /// Starts a server on a file path or a PostgreSQL connection string and returns it running, so
    /// the caller has to stop and dispose it. The content folder is shared by the stages, and
    /// creating it again does nothing.
    /// </summary>
    static async Task<(WebApplication App, Uri Base)> Start(string database, string folder)
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        var options = new ServerOptions(0, content, database, null) { AdminToken = new AdminToken(Token) };
        var app = ServerApp.Build(options);
        await app.StartAsync();
        // The address is read after StartAsync, because the server fills it in while starting.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address));
    }

    /// <summary>Batches of 50 from 8 games at once for a few seconds: events per second and the p99 of one batch.</summary>
    static async Task Ingest(string kind, string database, string folder)
    {
        var (app, baseUri) = await Start(database, folder);
        // Here the underscore is a real variable, not a discard: it disposes the server when the
        // method ends, also after an exception.
        await using var _ = app;
        using var http = new HttpClient { BaseAddress = baseUri };
        var generator = new EventGenerator(1);
        // Warm up: the tables exist, the connections are open.
        for (var i = 0; i < 5; i++)
        {
            await Post(http, generator.BatchJson(50));
        }
        var times = new List<double>();
        var events = 0L;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(8);
        // The query is lazy, so the 8 games start when WhenAll walks through it. Each sends its
        // next batch only after the answer to the last, so at most 8 batches are under way at
        // once.
        var games = Enumerable.Range(0, 8).Select(async g =>
        {
            // Each game needs its own generator, because Random isn't safe to share between
            // threads. Seeds 100 to 107 also keep the event ids apart from each other and from the
            // warm-up's seed 1.
            var own = new EventGenerator(100 + g);
            while (clock.Elapsed < until)
            {
                // Built before the timestamp, so making the text doesn't count in the batch time,
                // though it does lower the events per second.
                var body = own.BatchJson(50);
                var start = Stopwatch.GetTimestamp();
                await Post(http, body);
                // The games continue on pool threads after each await, so the list and the counter
                // are changed under one lock.
                lock (times)
                {
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    events += 50;
                }
            }
        });
        await Task.WhenAll(games);
        // Taken after the last batch has ended, so batches that run past the 8 seconds are covered
        // by both the count and the time.
        var seconds = clock.Elapsed.TotalSeconds;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ingest on {kind}: {events / seconds:0} events/s ({times.Count} batches of 50 from 8 games), batch median {times[times.Count / 2]:0.0} ms, p99 {times[times.Count * 99 / 100]:0.0} ms"));
        await app.StopAsync();
    }

    static async Task Post(HttpClient http, string body)
    {
        using var response = await http.PostAsync(AnalyticsRoutes.BatchPath, new StringContent(body, Encoding.UTF8, "application/json"));
        // A refused batch throws and ends the bench, so it can't be counted as stored events.
        response.EnsureSuccessStatusCode();
    }

    /// <summary>A million events stored (through the store, in large transactions), then the dashboard asked 20 times.</summary>
    static async Task Dashboard(string database, string folder, int stored)
    {
        var seed = Stopwatch.StartNew();
        // The block closes the store before the server opens the same database.
        using (var store = AnalyticsStore.Open(database))
        {
            var generator = new EventGenerator(7);
            for (var done = 0; done < stored; done += 2000)
            {
                // The last batch takes what is left: 5,000 events go in as 2,000, 2,000 and 1,000.
                await store.IngestAsync(generator.Batch(Math.Min(2000, stored - done)));
            }
            var count = await store.CountAsync();
            // The 30 days, 2000 installs and 40 songs are plain text here; EventGenerator sets the
            // real values, so both have to change together.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stored {count:N0} events over 30 days, 2000 installs, 40 songs in {seed.Elapsed.TotalSeconds:0} s ({stored / seed.Elapsed.TotalSeconds:0} events/s in batches of 2000)"));
        }
        var (app, baseUri) = await Start(database, folder);
        await using var _ = app;
        using var http = new HttpClient { BaseAddress = baseUri };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var times = new List<double>();
        var bytes = 0;
        for (var i = 0; i < 21; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var page = await http.GetStringAsync("/admin");
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = page.Length;
            // The first of the 21 requests warms up the server and the connection and is left out,
            // which leaves 20 samples.
            if (i > 0)
            {
                times.Add(ms);
            }
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"dashboard over {stored:N0} events: median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms ({bytes / 1024} KB page; goal < 200 ms)"));
        await app.StopAsync();
    }

    /// <summary>Records like the game's: screens, the song funnel, fails with their progress, diamonds, videos, properties.</summary>
    sealed class EventGenerator(int seed)
    {
        /// <summary>
        /// A fixed seed repeats the same choices on each run; only the times differ, as they count
        /// back from now.
        /// </summary>
        readonly Random random = new(seed);
        /// <summary>
        /// Goes on across batches, so that ids stay unique within one generator; the seed in the id
        /// separates the generators.
        /// </summary>
        long next;

        static readonly string[] Songs = [.. Enumerable.Range(1, 40).Select(i => "Song " + i.ToString(CultureInfo.InvariantCulture))];
        static readonly string[] Screens = ["HOME", "SETTINGS", "PREPARE_GAME", "PLAY_GAME", "RESULT_GAME", "CONTINUE_GAME", "TIPS", "BALL_LIST"];
        static readonly string[] Sources = ["PLAY", "VIDEO", "DAILY_GIFT", "HOURLY_GIFT", "COLLECT_DIAMOND", "ACHIEVEMENT"];

        (string Name, string Service, string Params) Pick()
        {
            var song = Songs[random.Next(Songs.Length)];
            // Twelve equal chances: screens take two of them and each other kind one, with 11
            // falling to the button click. The names go into the JSON unescaped, so new entries
            // must not contain quotes or backslashes.
            return random.Next(12) switch
            {
                0 or 1 => ("screen", "analytics", $$"""{"item_name":"{{Screens[random.Next(Screens.Length)]}}"}"""),
                2 => ("song_click", "analytics", $$"""{"name":"{{song}}","level":"3"}"""),
                3 => ("song_start", "analytics", $$"""{"name":"{{song}}","level":"3"}"""),
                4 => ("song_end", "analytics", $$"""{"name":"{{song}}","level":"3"}"""),
                5 => ("song_result", "analytics", $$"""{"name":"{{song}}","playtime":70,"score":1200,"stars":2,"progress":100,"currency":12}"""),
                6 => ("song_fail", "analytics", $$"""{"name":"{{song}}","playtime":30,"progress":{{random.Next(100)}}}"""),
                7 => ("currency_income", "analytics", $$"""{"source":"{{Sources[random.Next(Sources.Length)]}}","value":{{random.Next(1, 40)}}}"""),
                8 => ("item_buy", "analytics", $$"""{"type":"{{(random.Next(2) == 0 ? "SONG" : "BALL")}}","name":"x","value":{{random.Next(50, 300)}}}"""),
                9 => ("videoads_" + (random.Next(3) switch { 0 => "request", 1 => "show", _ => "finish" }), "analytics", """{"reward":"CONTINUE"}"""),
                10 => ("video_ads", "attribution", "{}"),
                _ => ("button_click", "analytics", """{"name":"Button_Replay"}"""),
            };
        }

        /// <summary>
        /// One batch is one game's session: a single install and session number, starting at a
        /// random second of the last 30 days. Records are 3 s apart, so 50 of them span 147 s.
        /// </summary>
        public string BatchJson(int count)
        {
            var install = "install" + random.Next(2000).ToString(CultureInfo.InvariantCulture);
            var session = random.Next(1, 30);
            var time = DateTimeOffset.UtcNow.AddSeconds(-random.Next(30 * 86400)).ToUnixTimeMilliseconds();
            var records = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                var (name, service, parameters) = Pick();
                records.Add($$"""{"id":"e{{seed}}x{{next++}}","install":"{{install}}","service":"{{service}}","kind":"event","name":"{{name}}","session":{{session}},"time":{{time + i * 3000}},"params":{{parameters}}}""");
            }
            return "{\"events\":[" + string.Join(",", records) + "]}";
        }

        /// <summary>The same records already read, for storing without HTTP: one game's session per 50.</summary>
        public List<IncomingEvent> Batch(int count)
        {
            var list = new List<IncomingEvent>(count);
            while (list.Count < count)
            {
                // Split into sessions of at most 50, so a count of 120 becomes 50, 50 and 20.
                using var doc = JsonDocument.Parse(BatchJson(Math.Min(50, count - list.Count)));
                // AddRange runs the query at once, while the document it reads from is still open;
                // a query kept for later would read a disposed document.
                list.AddRange(BatchReader.Read(doc.RootElement)!.Select(r => r.Event!));
            }
            return list;
        }
    }
}
