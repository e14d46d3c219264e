/*
 * Stores posted events in a database table and reads them back in id order, through SQL shared by
 * the SQLite and PostgreSQL classes. Every add, list or ping first passes Ensure, which creates
 * the table if needed, then opens its own connection and disposes it at the end. The subclasses
 * supply the connection, the table definition and the insert. The only state shared between calls
 * is the ready flag with its gate, plus the data source in the PostgreSQL store. Duplicates are
 * settled by the table's unique key, not in memory.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ballad.Server;

/// <summary>
/// Key is null for an event posted without a delivery key; ReceivedAt is the storing server's clock
/// in UTC.
/// </summary>
public sealed record StoredEvent(long Id, string? Key, DateTime ReceivedAt, string Json);

/// <summary>
/// The content events the game posts. A delivery key seen before is acknowledged and not stored
/// again, so a resend after a lost answer never counts twice. Both stores keep everything in
/// the database: any number of server copies can share one.
/// </summary>
public interface IEventStore : IDisposable
{
    Task InitializeAsync(CancellationToken cancel = default);

    /// <summary>True when stored, false when the key was already there.</summary>
    Task<bool> AddAsync(string? key, string json, CancellationToken cancel = default);

    Task<IReadOnlyList<StoredEvent>> ListAsync(CancellationToken cancel = default);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task PingAsync(CancellationToken cancel = default);
}

/// <summary>The same SQL over either database; only the connection and two statements differ.</summary>
public abstract class SqlEventStore : IEventStore
{
    /// <summary>
    /// Must return a new connection that is not yet open: each caller opens and disposes the one it
    /// gets.
    /// </summary>
    protected abstract DbConnection Open();
    protected abstract string CreateTable { get; }
    protected abstract string Insert { get; }

    readonly SemaphoreSlim gate = new(1, 1);
    bool ready;

    /// <summary>Creates the table once per process (every copy may try; the statement tolerates that).</summary>
    async Task Ensure(CancellationToken cancel)
    {
        // Once the table is known to exist, calls skip the semaphore; the volatile read pairs with
        // the write below.
        if (Volatile.Read(ref ready))
        {
            return;
        }
        await gate.WaitAsync(cancel);
        try
        {
            // Checked again because another caller may have created the table while this one
            // waited at the gate.
            if (!ready)
            {
                await InitializeAsync(cancel);
                // Set only after success, so a failed attempt leaves the flag false and the next
                // call tries again.
                Volatile.Write(ref ready, true);
            }
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = Open();
        await c.OpenAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = CreateTable;
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<bool> AddAsync(string? key, string json, CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = Open();
        await c.OpenAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = Insert;
        // A unique column accepts many NULLs in both databases, so events without a key never
        // conflict and each one is stored.
        Add(cmd, "key", (object?)key ?? DBNull.Value);
        Add(cmd, "at", DateTime.UtcNow);
        Add(cmd, "json", json);
        // ON CONFLICT DO NOTHING makes the row count the answer: the first "a1" inserts 1 row and
        // gives true, a second "a1" inserts 0 and gives false.
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    public async Task<IReadOnlyList<StoredEvent>> ListAsync(CancellationToken cancel = default)
    {
        await Ensure(cancel);
        await using var c = Open();
        await c.OpenAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, delivery_key, received_at, json FROM content_events ORDER BY id";
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredEvent>();
        while (await reader.ReadAsync(cancel))
        {
            // SQLite keeps the time as text and returns it with no kind; it was written as UTC, so
            // it is marked so without shifting the hours.
            list.Add(new StoredEvent(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                DateTime.SpecifyKind(reader.GetDateTime(2), DateTimeKind.Utc), reader.GetString(3)));
        }
        return list;
    }

    public async Task PingAsync(CancellationToken cancel = default)
    {
        // The first ping may therefore create the table too; later ones only connect and run the
        // query.
        await Ensure(cancel);
        await using var c = Open();
        await c.OpenAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1";
        await cmd.ExecuteScalarAsync(cancel);
    }

    static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

public sealed class SqliteEventStore(string path) : SqlEventStore
{
    /// <summary>
    /// Without pooling, disposing a connection really closes the database file; commands wait up to
    /// 30 seconds on a lock.
    /// </summary>
    readonly string connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString();

    protected override DbConnection Open() => new SqliteConnection(connection);

    protected override string CreateTable => """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS content_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            delivery_key TEXT UNIQUE,
            received_at TEXT NOT NULL,
            json TEXT NOT NULL);
        """;

    protected override string Insert =>
        "INSERT INTO content_events (delivery_key, received_at, json) VALUES ($key, $at, $json) ON CONFLICT (delivery_key) DO NOTHING";
}

public sealed class PostgresEventStore(string connectionString) : SqlEventStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override DbConnection Open() => source.CreateConnection();

    protected override string CreateTable => """
        CREATE TABLE IF NOT EXISTS content_events (
            id BIGSERIAL PRIMARY KEY,
            delivery_key TEXT UNIQUE,
            received_at TIMESTAMPTZ NOT NULL,
            json TEXT NOT NULL)
        """;

    protected override string Insert =>
        "INSERT INTO content_events (delivery_key, received_at, json) VALUES (@key, @at, @json) ON CONFLICT (delivery_key) DO NOTHING";

    /// <summary>
    /// The data source owns the connection pool, so it must outlive every call on the store.
    /// </summary>
    public override void Dispose()
    {
        source.Dispose();
        base.Dispose();
    }
}
