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

    readonly SchemaOnce schema;

    protected SqlEventStore() => schema = new SchemaOnce(InitializeAsync);

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = Open();
        await c.OpenAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = CreateTable;
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>True when the database answered that the events table is not there (its file was removed or replaced).</summary>
    protected abstract bool IsMissingTable(Exception e);

    /// <summary>
    /// Runs <paramref name="work"/> on a fresh connection; a database that lost its table (a
    /// removed SQLite file comes back empty) gets it made again and the work is retried once, so
    /// the server goes on without a restart.
    /// </summary>
    async Task<T> WithTable<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        await schema.EnsureAsync(cancel);
        try
        {
            await using var c = Open();
            await c.OpenAsync(cancel);
            return await work(c);
        }
        catch (Exception e) when (IsMissingTable(e))
        {
            schema.Forget();
            await schema.EnsureAsync(cancel);
            await using var c = Open();
            await c.OpenAsync(cancel);
            return await work(c);
        }
    }

    public Task<bool> AddAsync(string? key, string json, CancellationToken cancel = default) => WithTable(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = Insert;
        Add(cmd, "key", (object?)key ?? DBNull.Value);
        Add(cmd, "at", DateTime.UtcNow);
        Add(cmd, "json", json);
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }, cancel);

    public Task<IReadOnlyList<StoredEvent>> ListAsync(CancellationToken cancel = default) => WithTable<IReadOnlyList<StoredEvent>>(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, delivery_key, received_at, json FROM content_events ORDER BY id";
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredEvent>();
        while (await reader.ReadAsync(cancel))
        {
            list.Add(new StoredEvent(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                DateTime.SpecifyKind(reader.GetDateTime(2), DateTimeKind.Utc), reader.GetString(3)));
        }
        return list;
    }, cancel);

    /// <summary>What storing an event needs: the events table answers (made again when it went), read and written in one transaction rolled back.</summary>
    public Task PingAsync(CancellationToken cancel = default) => WithTable(async c =>
    {
        await using var transaction = await c.BeginTransactionAsync(cancel);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = Insert;
        Add(cmd, "key", "health-" + Guid.NewGuid().ToString("N"));
        Add(cmd, "at", DateTime.UtcNow);
        Add(cmd, "json", "{}");
        await cmd.ExecuteNonQueryAsync(cancel);
        await transaction.RollbackAsync(cancel);
        return true;
    }, cancel);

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

    protected override bool IsMissingTable(Exception e) =>
        e is SqliteException { SqliteErrorCode: 1 } s && s.Message.Contains("no such table", StringComparison.Ordinal);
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

    protected override bool IsMissingTable(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UndefinedTable };

    public override void Dispose()
    {
        source.Dispose();
        base.Dispose();
    }
}
