/*
 * Keeps one row for each ad view and one shared signing key, in PostgreSQL or in a SQLite file, as
 * Open decides from the database text. Each operation first awaits KeyAsync, which creates the
 * tables and the key on first use, and then opens a connection of its own. AddViewAsync inserts a
 * row with empty completion columns, and CompleteAsync fills them at most once. The counting
 * queries over these rows serve the hourly limit and the choice of the next creative.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ballad.Server.Ads;

/// <summary>How a completion report ended.</summary>
public enum CompletionResult
{
    Accepted,
    /// <summary>
    /// The row was completed earlier, or another report of the same view got to the update first.
    /// </summary>
    AlreadyUsed,
    /// <summary>
    /// The row stays open, so the same view can still be completed once a new UTC day has begun, if
    /// the caller lets it through.
    /// </summary>
    DailyCapReached,
    /// <summary>
    /// No row has both this view id and this install.
    /// </summary>
    Unknown,
}

/// <summary>
/// The views handed out and the ones completed, and the key that signs view tokens, all in the
/// database: every server copy over it signs and checks alike, and a token is accepted once
/// whichever copy it reaches.
/// </summary>
public sealed class HouseAdStore : IDisposable
{
    readonly Func<DbConnection> open;
    readonly bool sqlite;
    /// <summary>
    /// Set only for PostgreSQL; the store owns it and disposes it.
    /// </summary>
    readonly NpgsqlDataSource? source;
    readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Set last in KeyAsync, so a value here also means that the tables exist.
    /// </summary>
    byte[]? key;

    HouseAdStore(Func<DbConnection> open, bool sqlite, NpgsqlDataSource? source)
    {
        this.open = open;
        this.sqlite = sqlite;
        this.source = source;
    }

    /// <summary>
    /// Does not connect: a database that can't be reached shows up at the first operation.
    /// </summary>
    public static HouseAdStore Open(string database)
    {
        if (ServerOptions.IsPostgres(database))
        {
            var source = NpgsqlDataSource.Create(database);
            return new HouseAdStore(source.CreateConnection, false, source);
        }
        // The path is made absolute once, so a later change of the working directory does not move
        // the database. Without pooling, closing a connection also closes the file. The timeout
        // lets a command wait up to 30 seconds for a lock.
        var connection = new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(database), Pooling = false, DefaultTimeout = 30 }.ToString();
        return new HouseAdStore(() => new SqliteConnection(connection), true, null);
    }

    /// <summary>The signing key: made by the first copy that needs it, then read by all.</summary>
    public async Task<byte[]> KeyAsync(CancellationToken cancel)
    {
        // Once the key is loaded, callers return here without touching the gate.
        if (Volatile.Read(ref key) is { } known)
        {
            return known;
        }
        await gate.WaitAsync(cancel);
        try
        {
            // Callers that waited at the gate while another loaded the key find it here. If
            // loading fails the field stays null and the next caller tries again.
            if (key is not null)
            {
                return key;
            }
            await using var c = await Connect(cancel);
            await Execute(c, (sqlite ? "PRAGMA journal_mode=WAL;" : "") + """
                CREATE TABLE IF NOT EXISTS house_ad_keys (id INTEGER PRIMARY KEY, secret TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS house_ad_views (
                    view_id TEXT PRIMARY KEY,
                    install TEXT NOT NULL,
                    creative TEXT NOT NULL,
                    placement TEXT NOT NULL,
                    issued_ms BIGINT NOT NULL,
                    completed_ms BIGINT,
                    completed_day TEXT);
                CREATE INDEX IF NOT EXISTS house_ad_views_install ON house_ad_views (install, issued_ms);
                CREATE INDEX IF NOT EXISTS house_ad_views_day ON house_ad_views (install, completed_day);
                """, cancel);
            // The fixed id lets only one insert win. When two server copies start together, the
            // loser's random bytes are dropped, and the select below gives both the stored secret.
            await Execute(c, "INSERT INTO house_ad_keys (id, secret) VALUES (1, @secret) ON CONFLICT (id) DO NOTHING", cancel,
                ("secret", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
            await using var cmd = Command(c, "SELECT secret FROM house_ad_keys WHERE id = 1");
            key = Convert.FromBase64String((string)(await cmd.ExecuteScalarAsync(cancel))!);
            return key;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The creative last handed to an install, or null.</summary>
    public async Task<string?> LastCreativeAsync(string install, CancellationToken cancel)
    {
        // Called for the tables it creates; the key itself is not used here.
        await KeyAsync(cancel);
        await using var c = await Connect(cancel);
        await using var cmd = Command(c, "SELECT creative FROM house_ad_views WHERE install = @install ORDER BY issued_ms DESC LIMIT 1", ("install", install));
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    /// <summary>Views handed to an install since a time (ms since 1970).</summary>
    public async Task<long> ViewsSinceAsync(string install, long sinceMs, CancellationToken cancel)
    {
        await KeyAsync(cancel);
        await using var c = await Connect(cancel);
        // The lower bound is inclusive: a view issued exactly at sinceMs counts.
        await using var cmd = Command(c, "SELECT COUNT(*) FROM house_ad_views WHERE install = @install AND issued_ms >= @since", ("install", install), ("since", sinceMs));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task AddViewAsync(ViewToken view, CancellationToken cancel)
    {
        await KeyAsync(cancel);
        await using var c = await Connect(cancel);
        await Execute(c, "INSERT INTO house_ad_views (view_id, install, creative, placement, issued_ms) VALUES (@v, @install, @creative, @placement, @issued)", cancel,
            ("v", view.ViewId), ("install", view.Install), ("creative", view.Creative), ("placement", view.Placement), ("issued", view.IssuedMs));
    }

    /// <summary>Marks a view completed once, unless the install has had its day's share.</summary>
    public async Task<CompletionResult> CompleteAsync(ViewToken view, DateTimeOffset now, int dailyCap, CancellationToken cancel)
    {
        await KeyAsync(cancel);
        // The day is taken in UTC: a report at 01:30 with an offset of +02:00 counts for the day
        // before.
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        await using var c = await Connect(cancel);
        // The early returns below leave without a commit, which rolls back a transaction that has
        // written nothing.
        await using var tx = await c.BeginTransactionAsync(cancel);
        await using (var lookup = Command(c, "SELECT completed_ms FROM house_ad_views WHERE view_id = @v AND install = @install", ("v", view.ViewId), ("install", view.Install)))
        {
            lookup.Transaction = tx;
            var found = await lookup.ExecuteScalarAsync(cancel);
            // A null result means no row, while DBNull means a row whose completed_ms is still
            // empty; the two must not be mixed up.
            if (found is null)
            {
                return CompletionResult.Unknown;
            }
            if (found is not DBNull)
            {
                return CompletionResult.AlreadyUsed;
            }
        }
        await using (var count = Command(c, "SELECT COUNT(*) FROM house_ad_views WHERE install = @install AND completed_day = @day", ("install", view.Install), ("day", day)))
        {
            count.Transaction = tx;
            // The count leaves out the present view, so with a cap of 20 the 20th completion
            // passes and the 21st is refused.
            if (Convert.ToInt64(await count.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) >= dailyCap)
            {
                return CompletionResult.DailyCapReached;
            }
        }
        // The IS NULL condition tests again at the moment of writing. If two reports of one view
        // both pass the lookup, one update changes a row and the other changes 0, which becomes
        // AlreadyUsed.
        await using var mark = Command(c, "UPDATE house_ad_views SET completed_ms = @now, completed_day = @day WHERE view_id = @v AND completed_ms IS NULL",
            ("now", now.ToUnixTimeMilliseconds()), ("day", day), ("v", view.ViewId));
        mark.Transaction = tx;
        var changed = await mark.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
        return changed == 1 ? CompletionResult.Accepted : CompletionResult.AlreadyUsed;
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose.
    /// </summary>
    async Task<DbConnection> Connect(CancellationToken cancel)
    {
        var c = open();
        await c.OpenAsync(cancel);
        return c;
    }

    /// <summary>
    /// Names are given without the @ that marks them in the SQL; values travel as parameters and
    /// are not put into the text.
    /// </summary>
    static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task Execute(DbConnection c, string sql, CancellationToken cancel, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, sql, args);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public void Dispose()
    {
        source?.Dispose();
        gate.Dispose();
    }
}
