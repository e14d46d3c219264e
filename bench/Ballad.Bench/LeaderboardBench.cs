/*
 * Measures a score board at several sizes on SQLite and PostgreSQL. For each pair of database and
 * size it creates a fresh database, seeds it with a repeatable spread of scores and times single
 * operations directly on the store. It then starts the web server on the same database and loads
 * it with parallel clients, most reading over HTTP and a tenth writing straight to the server's
 * store. The seeded ids and scores are generated from a fixed seed, so later steps can pick
 * players and scores known to be on the board. Databases and folders are removed after each pair.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Ballad.Server;
using Ballad.Server.Leaderboards;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ballad.Bench;

/// <summary>
/// One board of 1 k, 1 M and 10 M players with ties as real boards have them, on SQLite and
/// PostgreSQL: in-process p99 of the 999-row window, the top 20, a submitted best and the true
/// rank; then 200 clients on loopback for 20 s submitting and reading (errors, p99 of each, the
/// process's memory).
/// </summary>
public sealed class LeaderboardBench : IBenchCommand
{
    public string Name => "leaderboard";

    public string Summary => "boards at 1k/1M/10M players: window, top 20, submit, rank p99 in-process; 200 clients on loopback; "
        + "[--players 1000,1000000] [--db sqlite,postgres] [--samples N] [--clients N] [--seconds S] [--pg CONNECTION]";

    /// <summary>
    /// Upper bounds in milliseconds, compared with the 99th percentile of the in-process figures.
    /// </summary>
    const double WindowGoalMs = 2, RankGoalMs = 2, SubmitGoalMs = 5;

    public int Run(string[] args)
    {
        var players = new List<int> { 1_000, 1_000_000 };
        var databases = new List<string> { "sqlite", "postgres" };
        var samples = 2000;
        var clients = 200;
        var seconds = 20;
        // The --pg option wins over both variables, and the bench variable over the test one. With
        // none of them PostgreSQL is skipped, which does not count as a failure.
        var pg = Environment.GetEnvironmentVariable("BALLAD_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("BALLAD_TEST_POSTGRES");
        // Options are read as name and value pairs. A last word without a value is not looked at,
        // while an unknown name ends the run with 2.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--players": players = [.. v.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture))]; break;
                case "--db": databases = [.. v.Split(',')]; break;
                case "--samples": samples = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--pg": pg = v; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var ok = true;
        foreach (var db in databases)
        {
            if (db == "postgres" && string.IsNullOrEmpty(pg))
            {
                Console.WriteLine("postgres: skipped (no --pg, BALLAD_BENCH_POSTGRES or BALLAD_TEST_POSTGRES)");
                continue;
            }
            foreach (var n in players)
            {
                ok &= RunOne(db, n, samples, clients, seconds, pg).GetAwaiter().GetResult();
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>A few long-standing top players, crowds on round and low scores, a long thin tail.</summary>
    static IEnumerable<(string Player, int Score)> Players(int n, int seed)
    {
        // The same seed yields the same sequence, and a smaller n yields its beginning. RunOne
        // relies on this to get real board scores again without querying the database.
        var random = new Random(seed);
        for (var i = 0; i < n; i++)
        {
            var u = random.NextDouble();
            // A tenth of the players get round hundreds from 100 to 4,900 and a tenth get 1 to
            // 199, which makes many ties. The rest follow a cubed random number, which crowds them
            // low: 0.5 gives 1 + 400,000 * 0.125 = 50,001, and only values near 1 approach
            // 400,000.
            var score = random.Next(10) switch
            {
                0 => 100 * random.Next(1, 50),
                1 => random.Next(1, 200),
                _ => 1 + (int)(400_000 * u * u * u),
            };
            yield return (PlayerId(i), score);
        }
    }

    /// <summary>
    /// Zero-padded to nine digits, as in p000000042, so that text order equals number order.
    /// </summary>
    static string PlayerId(int i) => "p" + i.ToString("D9", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the operations strictly one after another, so the times are latencies without any
    /// contention. They are sorted before the percentiles are picked, as Loopback does too.
    /// </summary>
    static (double P50, double P99) Measure(int count, Func<int, Task> op)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            op(i).GetAwaiter().GetResult();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        return (WindowHost.Percentile(times, 0.5), WindowHost.Percentile(times, 0.99));
    }

    static async Task<bool> RunOne(string db, int n, int samples, int clients, int seconds, string? pg)
    {
        var root = Path.Combine(Path.GetTempPath(), "ballad-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Songs"));
        // Holds a connection string for PostgreSQL and a file path for SQLite; OpenStore is given
        // either.
        string database;
        if (db == "postgres")
        {
            database = await NewPostgresDatabase(pg!);
        }
        else
        {
            database = Path.Combine(root, "boards.db");
        }
        try
        {
            const string board = "ode_to_joy";
            var seedWatch = Stopwatch.StartNew();
            // Seeding has its own store, disposed before the measured one opens, so the figures do
            // not come from the instance that did the bulk insert.
            using (var seeding = LeaderboardRoutes.OpenStore(database))
            {
                await seeding.SeedAsync(board, Players(n, 1));
            }
            var seeded = seedWatch.Elapsed.TotalSeconds;
            using var store = LeaderboardRoutes.OpenStore(database);
            var random = new Random(2);
            // Scores that are on the board, from the first 100,000 players at most. Windows asked
            // at these scores land where players crowd, as the requests of real players would.
            var scores = Players(Math.Min(n, 100_000), 1).Select(p => p.Score).ToArray();
            // Warm the code, the connection pool and the pages read most.
            for (var i = 0; i < 100; i++)
            {
                await store.TopAsync(board, 20);
                await store.StandingAsync(board, PlayerId(random.Next(n)));
                await store.WindowAsync(board, scores[random.Next(scores.Length)], "", BoardStore.MaxWindow);
            }

            // The floor under every figure: one bare trip to the database ("SELECT 1") on this machine now.
            var trip = Measure(samples, _ => store.PingAsync());
            var window = Measure(samples, _ => store.WindowAsync(board, scores[random.Next(scores.Length)], "", BoardStore.MaxWindow));
            var top = Measure(samples, _ => store.TopAsync(board, 20));
            // Ids run from 0 to n - 1, so each lookup hits a seeded player.
            var rank = Measure(samples, _ => store.StandingAsync(board, PlayerId(random.Next(n))));
            // An hour ago, so the players these submissions touch may submit again on loopback.
            var now = DateTimeOffset.UtcNow - TimeSpan.FromHours(1);
            var tokens = new List<(string Player, string Token)>();
            // Tokens are issued beforehand, so that the submit figure covers SubmitAsync alone.
            for (var i = 0; i < samples; i++)
            {
                // Even samples submit for a seeded player and odd ones for a new name such as
                // "new1", so half the submissions meet existing rows and half add players.
                var player = i % 2 == 0 ? PlayerId(random.Next(n)) : "new" + i.ToString(CultureInfo.InvariantCulture);
                tokens.Add((player, (await store.IssueTokenAsync(player, board, "v", int.MaxValue, now, TimeSpan.FromHours(1))).Token));
            }
            // Submitted one minute after issue, well inside the token's hour. Scores run from 1 to
            // 450,000 and seeded ones end at 400,000, so about one in nine beats the whole seeded
            // board.
            var submit = Measure(samples, i => store.SubmitAsync(tokens[i].Player, tokens[i].Token, 1 + random.Next(450_000),
                now + TimeSpan.FromMinutes(1), TimeSpan.Zero));

            Console.WriteLine($"{db} {n:N0} players (seeded in {seeded:F1} s), in-process over {samples} samples, ms p50/p99:");
            Console.WriteLine($"  window 999 {window.P50:F3}/{window.P99:F3}  top 20 {top.P50:F3}/{top.P99:F3}  rank {rank.P50:F3}/{rank.P99:F3}  submit {submit.P50:F3}/{submit.P99:F3}"
                + $"  (one bare trip {trip.P50:F3}/{trip.P99:F3})");
            var goals = window.P99 < WindowGoalMs && rank.P99 < RankGoalMs && submit.P99 < SubmitGoalMs;
            Console.WriteLine($"  goals (window, rank < {WindowGoalMs} ms, submit < {SubmitGoalMs} ms): {(goals ? "met" : "NOT met")}");
            // Runs after the in-process figures, on the same database, which by now also holds the
            // submitted scores.
            await Loopback(db, database, root, n, clients, seconds);
            return true;
        }
        finally
        {
            // Pooled connections keep the SQLite file open after the store is disposed; clearing
            // them lets the folder be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (db == "postgres")
            {
                await DropPostgresDatabase(pg!, database);
            }
            // A failed delete is ignored, so that it hides neither the figures nor an earlier
            // exception.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task Loopback(string db, string database, string root, int n, int clients, int seconds)
    {
        GC.Collect();
        // Taken after a collection and before the server is built, so the growth printed at the
        // end includes the server itself as well as the load.
        var before = Process.GetCurrentProcess().WorkingSet64;
        var options = new ServerOptions(0, Path.Combine(root, "content"), database, null);
        await using var app = ServerApp.Build(options, ServerApp.OpenStore(database), b =>
        {
            // Each writer submits as fast as it can: the per-player interval would idle them.
            b.Services.AddSingleton(new LeaderboardOptions(TimeSpan.FromHours(1), TimeSpan.Zero));
            b.Logging.SetMinimumLevel(LogLevel.Error);
        });
        await app.StartAsync();
        var store = app.Services.GetRequiredService<BoardStore>();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Readers on loopback as signed-out players do; a signed-in request needs a token of the
        // device sign-in, which a bench cannot pass through, so the bests (a run's token, then
        // its score) go to the server copy's own store meanwhile, as many writers as a tenth of the clients.
        var kinds = new[] { "top", "window", "run", "submit" };
        // Filled only at the end. Each client first collects into lists of its own and merges them
        // under a lock, so that recording a time does not make clients wait for each other.
        var times = kinds.ToDictionary(k => k, _ => new List<double>());
        var errors = 0;
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var end = Stopwatch.StartNew();
        // One handler is shared, with room for a connection per client. The HttpClients must not
        // dispose it, or the first client to finish would break the others.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
        // Rounded up to match the clients whose number is divisible by ten: 200 clients give 20
        // writers, 201 give 21.
        var writers = (clients + 9) / 10;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = new Uri(url) };
            // Seeded by client number, so each client draws its own repeatable sequence.
            var random = new Random(c);
            var mine = kinds.ToDictionary(k => k, _ => new List<double>());
            while (end.Elapsed.TotalSeconds < seconds)
            {
                // GetAsync completes once the body is buffered, so the time covers the whole
                // response. An error status is timed as well as counted; a request that throws is
                // only counted, by the catch below.
                async Task<HttpResponseMessage> Timed(string kind, Func<Task<HttpResponseMessage>> send)
                {
                    var t = Stopwatch.GetTimestamp();
                    var response = await send();
                    mine[kind].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    if (!response.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref errors);
                        failures.AddOrUpdate(kind + " " + (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync(), 1, (_, v) => v + 1);
                    }
                    return response;
                }
                try
                {
                    if (c % 10 == 0)
                    {
                        // Each writer its own players: one player's two runs never end in the same instant.
                        var player = PlayerId(Math.Min(n - 1, random.Next(Math.Max(1, n / writers)) * writers + c / 10));
                        var at = DateTimeOffset.UtcNow;
                        var t = Stopwatch.GetTimestamp();
                        var grant = await store.IssueTokenAsync(player, "ode_to_joy", "v", int.MaxValue, at, TimeSpan.FromHours(1));
                        mine["run"].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        t = Stopwatch.GetTimestamp();
                        var result = await store.SubmitAsync(player, grant.Token, 1 + random.Next(450_000), at, TimeSpan.Zero);
                        mine["submit"].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        // A refusal comes back as a result, not an exception, so it has to be
                        // counted here.
                        if (result.Refused != Refusal.None)
                        {
                            Interlocked.Increment(ref errors);
                            failures.AddOrUpdate("submit " + result.Refused, 1, (_, v) => v + 1);
                        }
                        // Writers go straight to the next run and never issue the reads below.
                        continue;
                    }
                    (await Timed("top", () => http.GetAsync("/api/boards/ode_to_joy/top?count=20"))).Dispose();
                    (await Timed("window", () => http.GetAsync($"/api/boards/ode_to_joy/window?score={random.Next(400_000)}&count=999"))).Dispose();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or System.Data.Common.DbException)
                {
                    Interlocked.Increment(ref errors);
                    failures.AddOrUpdate(e.GetType().Name, 1, (_, v) => v + 1);
                }
            }
            lock (times)
            {
                foreach (var k in kinds)
                {
                    times[k].AddRange(mine[k]);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        // A writer's token and its submission count as two operations; those that threw are not
        // included. The clock is checked only between rounds, so the last round can run slightly
        // past the time the rate is divided by.
        var requests = times.Values.Sum(t => t.Count);
        var after = Process.GetCurrentProcess().WorkingSet64;
        Console.WriteLine($"  {clients} clients {seconds} s (reads on loopback, bests in the server's store): {requests:N0} operations ({requests / (double)seconds:N0}/s), errors {errors}; ms p99: "
            + string.Join("  ", kinds.Select(k => $"{k} {WindowHost.Percentile([.. times[k].Order()], 0.99):F2}")));
        // Equal failures share one key, so only the five most frequent kinds are printed.
        foreach (var (what, count) in failures.OrderByDescending(f => f.Value).Take(5))
        {
            Console.WriteLine($"    failed {count}x: {what}");
        }
        // The write-ahead log is copied back by the store's own checkpoints: it stays small under load.
        var wal = db == "sqlite" && File.Exists(database + "-wal") ? $", write-ahead log {new FileInfo(database + "-wal").Length / 1048576.0:F1} MiB" : "";
        // The heap figure is taken without forcing a collection, so it includes garbage not yet
        // collected.
        Console.WriteLine($"  memory: working set {after / 1048576.0:F0} MiB ({(after - before) / 1048576.0:+0;-0} MiB under load), managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MiB{wal}");
        await app.StopAsync();
    }

    static async Task DropPostgresDatabase(string admin, string database)
    {
        // Idle pooled connections still count as users of the database. They are dropped here, and
        // FORCE ends any that remain, since PostgreSQL refuses to drop a database in use.
        Npgsql.NpgsqlConnection.ClearAllPools();
        // Connects with the admin string, because a database cannot be dropped over a connection
        // to itself.
        await using var c = new Npgsql.NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP DATABASE IF EXISTS " + new Npgsql.NpgsqlConnectionStringBuilder(database).Database + " WITH (FORCE)";
        await cmd.ExecuteNonQueryAsync();
    }

    static async Task<string> NewPostgresDatabase(string admin)
    {
        // 32 lower-case hex digits without hyphens, so the name works unquoted. It is put into the
        // statement as text because an identifier cannot be a parameter.
        var name = "bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            await cmd.ExecuteNonQueryAsync();
        }
        // The admin string with only the database swapped: host and login stay, and
        // DropPostgresDatabase reads the name back out of it.
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }
}
