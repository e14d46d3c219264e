/*
 * Keeps analytics records and the daily totals derived from them in SQLite or PostgreSQL. Each
 * public query or ingest first awaits the schema, then opens a connection of its own. IngestAsync
 * guards and retries IngestOnce, which inserts the records, gathers their effect on the counters
 * in memory and writes those counters last, all in one transaction. Only records that were really
 * new reach the counters, which is what makes resending a batch harmless. The SQLite write lock,
 * the PostgreSQL data source and the schema guard are shared by all calls until Dispose.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ballad.Server.Analytics;

/// <summary>How one record of a batch ended.</summary>
public enum IngestResult
{
    Stored,
    /// <summary>
    /// The install and id were already stored; nothing of the record is counted again.
    /// </summary>
    Duplicate,
}

/// <summary>One day's row of a daily metric.</summary>
public readonly record struct DailyRow(string Day, string Metric, string Item, long N, double Total);

/// <summary>
/// The analytics records in the database. A record is stored once per install and id (a resend
/// after a lost answer answers "duplicate"); user properties keep their latest value per install;
/// each new record updates its day's counters in the same transaction, so the dashboard reads
/// counters, never the records. Works over SQLite and PostgreSQL with the same SQL but for the
/// row lock PostgreSQL needs when several server copies write.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    /// <summary>
    /// Gives a new, unopened connection; the caller opens and disposes it.
    /// </summary>
    readonly Func<DbConnection> open;
    readonly bool sqlite;
    /// <summary>
    /// Set for PostgreSQL only, and owned by this store, which disposes it.
    /// </summary>
    readonly NpgsqlDataSource? source;
    /// <summary>
    /// Taken for SQLite only; PostgreSQL writers run side by side and rely on row locks and the
    /// retry in IngestAsync.
    /// </summary>
    readonly SemaphoreSlim writes = new(1, 1);
    readonly SchemaOnce schema;
    readonly TimeProvider clock;

    AnalyticsStore(Func<DbConnection> open, bool sqlite, NpgsqlDataSource? source, TimeProvider? clock)
    {
        this.open = open;
        this.sqlite = sqlite;
        this.source = source;
        this.clock = clock ?? TimeProvider.System;
        schema = new SchemaOnce(CreateTables);
    }

    public bool IsPostgres => !sqlite;

    /// <summary>
    /// Doesn't contact the database: the connections and tables come with the first call that needs
    /// them. A string not recognised as PostgreSQL is taken as a file path, made absolute now so
    /// that a later change of the working directory doesn't matter.
    /// </summary>
    public static AnalyticsStore Open(string database, TimeProvider? clock = null)
    {
        if (ServerOptions.IsPostgres(database))
        {
            var source = NpgsqlDataSource.Create(database);
            return new AnalyticsStore(source.CreateConnection, false, source, clock);
        }
        var connection = new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(database), Pooling = true, DefaultTimeout = 30 }.ToString();
        return new AnalyticsStore(() => new SqliteConnection(connection), true, null, clock);
    }

    /// <summary>
    /// The primary keys are the rules the code leans on: each ON CONFLICT below names or hits one
    /// of them, so a key and its statements must change together. IF NOT EXISTS makes the script
    /// repeatable, but it also means that editing a column here does not alter a table that already
    /// exists.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS analytics_events (
            install_id TEXT NOT NULL, event_id TEXT NOT NULL, service TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL,
            session BIGINT NOT NULL, client_time BIGINT NOT NULL, received_at BIGINT NOT NULL, parameters TEXT NOT NULL,
            PRIMARY KEY (install_id, event_id));
        CREATE TABLE IF NOT EXISTS analytics_properties (
            install_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, client_time BIGINT NOT NULL,
            PRIMARY KEY (install_id, name));
        CREATE TABLE IF NOT EXISTS analytics_daily (
            day TEXT NOT NULL, metric TEXT NOT NULL, item TEXT NOT NULL, n BIGINT NOT NULL, total DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (day, metric, item));
        CREATE INDEX IF NOT EXISTS analytics_daily_metric ON analytics_daily (metric, day);
        CREATE TABLE IF NOT EXISTS analytics_day_installs (day TEXT NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (day, install_id));
        CREATE TABLE IF NOT EXISTS analytics_sessions (
            install_id TEXT NOT NULL, session BIGINT NOT NULL, day TEXT NOT NULL, first_time BIGINT NOT NULL, last_time BIGINT NOT NULL,
            PRIMARY KEY (install_id, session));
        """;

    Task Ensure(CancellationToken cancel) => schema.EnsureAsync(cancel);

    async Task CreateTables(CancellationToken cancel)
    {
        await using var c = open();
        await c.OpenAsync(cancel);
        if (sqlite)
        {
            // Write-ahead logging lets the dashboard read while a batch is being written.
            await Exec(c, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;", cancel);
        }
        else
        {
            // Several copies may start together: one creates, the others wait for it.
            await Exec(c, null, "SELECT pg_advisory_lock(7426501)", cancel);
        }
        try
        {
            await Exec(c, null, Schema, cancel);
        }
        finally
        {
            if (!sqlite)
            {
                // The advisory lock belongs to the database session, so it is released on the same
                // connection. The caller's token is not used, since a cancelled request would
                // otherwise leave the other copies waiting.
                await Exec(c, null, "SELECT pg_advisory_unlock(7426501)", CancellationToken.None);
            }
        }
    }

    /// <summary>Stores a batch in one transaction; the answer per record, in order.</summary>
    public async Task<IReadOnlyList<IngestResult>> IngestAsync(IReadOnlyList<IncomingEvent> events, CancellationToken cancel = default)
    {
        await Ensure(cancel);
        if (sqlite)
        {
            // One writer at a time: SQLite takes one anyway, this spares the busy waits.
            await writes.WaitAsync(cancel);
        }
        // The try starts only after the wait has succeeded; a cancelled wait must not release a
        // lock it never got.
        try
        {
            // A retry is sound because the failed transaction was rolled back and IngestOnce
            // builds its results and counters anew. The fifth failure goes to the caller.
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    return await IngestOnce(events, cancel);
                }
                catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
                {
                    // The random pause keeps two colliding writers from meeting again, and it
                    // grows with the attempt: 5 to 49 ms after the first, 15 to 147 ms after the
                    // third.
                    await Task.Delay(Random.Shared.Next(5, 50) * attempt, cancel);
                }
            }
        }
        finally
        {
            if (sqlite)
            {
                writes.Release();
            }
        }
    }

    async Task<IReadOnlyList<IngestResult>> IngestOnce(IReadOnlyList<IncomingEvent> events, CancellationToken cancel)
    {
        var received = clock.GetUtcNow();
        await using var c = open();
        await c.OpenAsync(cancel);
        // Leaving the method before the commit, by an exception or a cancellation, disposes the
        // transaction and rolls everything back.
        await using var tx = await c.BeginTransactionAsync(cancel);
        var results = new IngestResult[events.Count];
        var counters = new Dictionary<CounterKey, (long N, double Total)>();
        // Both collections are sorted, so their rows are written in key order and not in the order
        // of the batch, which lowers the chance that two copies lock the same rows crosswise.
        var installs = new SortedSet<(string Day, string Install)>();
        var sessions = new SortedDictionary<(string Install, long Session), (string Day, long First, long Last)>();

        await using (var insert = Command(c, tx, """
            INSERT INTO analytics_events (install_id, event_id, service, kind, name, session, client_time, received_at, parameters)
            VALUES (@install, @id, @service, @kind, @name, @session, @time, @received, @parameters)
            ON CONFLICT (install_id, event_id) DO NOTHING
            """))
        {
            // The array follows the order of these names, and the values below are set by index,
            // so the two must be kept in step.
            var p = Parameters(insert, "install", "id", "service", "kind", "name", "session", "time", "received", "parameters");
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                p[0].Value = e.Install;
                p[1].Value = e.Id;
                p[2].Value = e.Service;
                p[3].Value = e.Kind;
                p[4].Value = e.Name;
                p[5].Value = e.Session;
                p[6].Value = e.Time;
                p[7].Value = received.ToUnixTimeMilliseconds();
                p[8].Value = e.ParametersJson;
                // One row means a new record, zero means the key was there. An id that comes twice
                // in one batch is caught as well: its second insert meets the first inside the
                // transaction.
                var stored = await insert.ExecuteNonQueryAsync(cancel) == 1;
                results[i] = stored ? IngestResult.Stored : IngestResult.Duplicate;
                if (!stored)
                {
                    continue;
                }
                // The day comes from both the client's time and the time of receipt, which is the
                // same for the whole batch.
                var day = DailyCounts.Day(e.Time, received);
                DailyCounts.Add(e, day, counters);
                installs.Add((day, e.Install));
                var key = (e.Install, e.Session);
                // Merges the batch's records of one session into its earliest day and its widest
                // span: records at 4000 and 1000 ms give first 1000 and last 4000.
                sessions[key] = sessions.TryGetValue(key, out var s)
                    ? (string.CompareOrdinal(day, s.Day) < 0 ? day : s.Day, Math.Min(s.First, e.Time), Math.Max(s.Last, e.Time))
                    : (day, e.Time, e.Time);
            }
        }

        // The WHERE keeps a late record from undoing a newer value: with one stored at 2000, a
        // value from 1500 changes nothing. At equal times the one written later wins.
        await using (var property = Command(c, tx, """
            INSERT INTO analytics_properties (install_id, name, value, client_time) VALUES (@install, @name, @value, @time)
            ON CONFLICT (install_id, name) DO UPDATE SET value = excluded.value, client_time = excluded.client_time
            WHERE excluded.client_time >= analytics_properties.client_time
            """))
        {
            var p = Parameters(property, "install", "name", "value", "time");
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // The results of the first pass decide here, so a resent property is skipped
                // altogether.
                if (results[i] != IngestResult.Stored || !e.IsProperty)
                {
                    continue;
                }
                p[0].Value = e.Install;
                p[1].Value = e.Name;
                p[2].Value = e.Text("value") ?? "";
                p[3].Value = e.Time;
                await property.ExecuteNonQueryAsync(cancel);
            }
        }

        await using (var day = Command(c, tx, "INSERT INTO analytics_day_installs (day, install_id) VALUES (@day, @install) ON CONFLICT DO NOTHING"))
        {
            var p = Parameters(day, "day", "install");
            foreach (var (d, install) in installs)
            {
                p[0].Value = d;
                p[1].Value = install;
                // The insert succeeds once per day and install, so the counter gives distinct
                // installs: three batches from one install on the same day add 1 in all.
                if (await day.ExecuteNonQueryAsync(cancel) == 1)
                {
                    Bump(counters, new CounterKey(d, DailyCounts.Installs, ""), 1, 0);
                }
            }
        }

        // Has to run before the counters are written, because it adds the session counts to the
        // same dictionary.
        await AddSessions(c, tx, sessions, counters, cancel);

        // Adds to the stored row instead of replacing it. The dictionary therefore holds only what
        // this batch changed, not totals.
        await using (var counter = Command(c, tx, """
            INSERT INTO analytics_daily (day, metric, item, n, total) VALUES (@day, @metric, @item, @n, @total)
            ON CONFLICT (day, metric, item) DO UPDATE SET n = analytics_daily.n + excluded.n, total = analytics_daily.total + excluded.total
            """))
        {
            var p = Parameters(counter, "day", "metric", "item", "n", "total");
            // The same order in every transaction, so copies writing the same counters never deadlock.
            foreach (var (key, (n, total)) in counters.OrderBy(k => k.Key.Day, StringComparer.Ordinal)
                .ThenBy(k => k.Key.Metric, StringComparer.Ordinal).ThenBy(k => k.Key.Item, StringComparer.Ordinal))
            {
                p[0].Value = key.Day;
                p[1].Value = key.Metric;
                p[2].Value = key.Item;
                p[3].Value = n;
                p[4].Value = total;
                await counter.ExecuteNonQueryAsync(cancel);
            }
        }
        // The results are true only from here on, as an earlier failure undoes the inserts they
        // describe.
        await tx.CommitAsync(cancel);
        return results;
    }

    /// <summary>A new session counts on its day; a known one adds the time its new records stretch it by.</summary>
    async Task AddSessions(DbConnection c, DbTransaction tx, SortedDictionary<(string Install, long Session), (string Day, long First, long Last)> sessions,
        Dictionary<CounterKey, (long N, double Total)> counters, CancellationToken cancel)
    {
        if (sessions.Count == 0)
        {
            return;
        }
        // The insert is tried first and its row count tells a new session from a known one, with
        // no gap between a check and an insert for another copy to slip into.
        await using var insert = Command(c, tx, """
            INSERT INTO analytics_sessions (install_id, session, day, first_time, last_time) VALUES (@install, @session, @day, @first, @last)
            ON CONFLICT (install_id, session) DO NOTHING
            """);
        var pi = Parameters(insert, "install", "session", "day", "first", "last");
        // FOR UPDATE holds the row until the commit, so another copy can't widen the session
        // between this read and the update and have its change overwritten. SQLite has no such
        // clause; there the write lock keeps this store's writers apart.
        await using var select = Command(c, tx, "SELECT day, first_time, last_time FROM analytics_sessions WHERE install_id = @install AND session = @session"
            + (sqlite ? "" : " FOR UPDATE"));
        var ps = Parameters(select, "install", "session");
        await using var update = Command(c, tx, "UPDATE analytics_sessions SET first_time = @first, last_time = @last WHERE install_id = @install AND session = @session");
        var pu = Parameters(update, "first", "last", "install", "session");
        foreach (var ((install, session), (day, first, last)) in sessions)
        {
            pi[0].Value = install;
            pi[1].Value = session;
            pi[2].Value = day;
            pi[3].Value = first;
            pi[4].Value = last;
            if (await insert.ExecuteNonQueryAsync(cancel) == 1)
            {
                // Adds one session and its length so far in seconds; a session with a single
                // record adds 0 seconds.
                Bump(counters, new CounterKey(day, DailyCounts.Sessions, ""), 1, (last - first) / 1000.0);
                continue;
            }
            ps[0].Value = install;
            ps[1].Value = session;
            string knownDay;
            long oldFirst, oldLast;
            // The inner block closes the reader before the update runs, since a PostgreSQL
            // connection can't run another command while a reader is open.
            await using (var reader = await select.ExecuteReaderAsync(cancel))
            {
                if (!await reader.ReadAsync(cancel))
                {
                    continue;
                }
                knownDay = reader.GetString(0);
                oldFirst = reader.GetInt64(1);
                oldLast = reader.GetInt64(2);
            }
            // The span only ever widens. Records that fall inside the known span leave the row and
            // the counters as they are.
            var newFirst = Math.Min(oldFirst, first);
            var newLast = Math.Max(oldLast, last);
            if (newFirst == oldFirst && newLast == oldLast)
            {
                continue;
            }
            pu[0].Value = newFirst;
            pu[1].Value = newLast;
            pu[2].Value = install;
            pu[3].Value = session;
            await update.ExecuteNonQueryAsync(cancel);
            // Adds only the growth, with n 0 because the session was counted before. If 10000 to
            // 40000 ms is stored and new records reach 55000, the length goes from 30 to 45 s and
            // 15 is added. It goes to the stored day, so a session that runs past midnight stays
            // on one day.
            Bump(counters, new CounterKey(knownDay, DailyCounts.Sessions, ""), 0, ((newLast - newFirst) - (oldLast - oldFirst)) / 1000.0);
        }
    }

    static void Bump(Dictionary<CounterKey, (long N, double Total)> counters, CounterKey key, long n, double total)
    {
        // A missing key leaves c at zero for both parts, so the first bump needs no case of its
        // own.
        counters.TryGetValue(key, out var c);
        counters[key] = (c.N + n, c.Total + total);
    }

    /// <summary>Counters of these metrics from <paramref name="fromDay"/> on (null: every day).</summary>
    public async Task<List<DailyRow>> DailyAsync(IReadOnlyList<string> metrics, string? fromDay, CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = open();
        await c.OpenAsync(cancel);
        var names = string.Join(", ", metrics.Select((_, i) => "@m" + i));
        // Days are compared as text, so fromDay must be written in the same form as the stored
        // days. There is no ORDER BY, so callers must not count on any order of rows.
        await using var cmd = Command(c, null, "SELECT day, metric, item, n, total FROM analytics_daily WHERE metric IN (" + names + ")"
            + (fromDay is null ? "" : " AND day >= @from"));
        for (var i = 0; i < metrics.Count; i++)
        {
            AddParameter(cmd, "m" + i, metrics[i]);
        }
        if (fromDay is not null)
        {
            AddParameter(cmd, "from", fromDay);
        }
        var rows = new List<DailyRow>();
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new DailyRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4)));
        }
        return rows;
    }

    /// <summary>One install's user properties (tests, support).</summary>
    public async Task<Dictionary<string, string>> PropertiesAsync(string install, CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = open();
        await c.OpenAsync(cancel);
        await using var cmd = Command(c, null, "SELECT name, value FROM analytics_properties WHERE install_id = @install");
        AddParameter(cmd, "install", install);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            map[reader.GetString(0)] = reader.GetString(1);
        }
        return map;
    }

    /// <summary>The stored records' names of one install, in client time order (tests).</summary>
    public async Task<List<(string Service, string Name, long Session, string Parameters)>> EventsAsync(string install, CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = open();
        await c.OpenAsync(cancel);
        // The filter on kind leaves user properties out, though they are stored in the same table.
        // The event id settles the order of records with equal times.
        await using var cmd = Command(c, null,
            "SELECT service, name, session, parameters FROM analytics_events WHERE install_id = @install AND kind = 'event' ORDER BY client_time, event_id");
        AddParameter(cmd, "install", install);
        var list = new List<(string, string, long, string)>();
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            list.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        }
        return list;
    }

    public async Task<long> CountAsync(CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = open();
        await c.OpenAsync(cancel);
        // Counts records of all kinds, properties included.
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM analytics_events");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>
    /// Creates the parameters once with a null placeholder, so a loop only sets new values and runs
    /// the same command again. ToArray is needed for more than the type: Select is lazy, and
    /// without it no parameter would be added to the command.
    /// </summary>
    static DbParameter[] Parameters(DbCommand cmd, params string[] names) => names.Select(n => AddParameter(cmd, n, DBNull.Value)).ToArray();

    /// <summary>
    /// Names are given without the @ that the SQL uses; both providers match them up.
    /// </summary>
    static DbParameter AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons, as the schema does; one call
    /// runs them all.
    /// </summary>
    static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Call this only when no query is running. Connections are not tracked here, since each method
    /// disposes its own.
    /// </summary>
    public void Dispose()
    {
        source?.Dispose();
        writes.Dispose();
    }
}
