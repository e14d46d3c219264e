using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ballad.Server.Leaderboards;

/// <summary>
/// The boards in a SQLite file (one server copy). The write-ahead log is copied into the file by
/// a checkpoint of its own every quarter second, off the requests: left to the committing
/// request, every thousandth best waited for the copy and its flush to disk. The log starts over
/// only when a writer finds it all copied and no reader in it, which steady writes and reads
/// never leave time for: once it holds more than <see cref="RestartAfterFrames"/>, the few
/// frames written since the last copy are copied with the writers held back, the readers move on
/// to the file, and the next writer starts the log over.
/// </summary>
public sealed class SqliteBoardStore : BoardStore
{
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>About 16 MiB of 4 KiB pages.</summary>
    public const int RestartAfterFrames = 4096;

    readonly string connection;
    readonly string log;
    readonly SemaphoreSlim writer = new(1, 1);
    readonly CancellationTokenSource stop = new();
    readonly Task checkpoints;

    public SqliteBoardStore(string path)
    {
        connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        log = path + "-wal";
        checkpoints = Task.Run(CheckpointAsync);
    }

    protected override DbConnection Open() => new SqliteConnection(connection);

    protected override SemaphoreSlim? WriterGate => writer;

    protected override async Task<DbConnection> Connect(CancellationToken cancel)
    {
        var c = await base.Connect(cancel);
        // The write-ahead log survives a killed server either way; NORMAL saves an fsync per best.
        // The file is read through the memory map, one copy in the system's cache for every
        // pooled connection, instead of each connection's own 2 MiB of pages; a log started over
        // is cut back to 16 MiB.
        await Execute(c, null, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=16777216; PRAGMA mmap_size=4294967296", cancel);
        return c;
    }

    async Task CheckpointAsync()
    {
        var cancel = stop.Token;
        // A connection of its own, out of the pool: a reader that does not let go holds it up a
        // tenth of a second, never a request's thirty.
        var own = new SqliteConnectionStringBuilder(connection) { Pooling = false, DefaultTimeout = 0 }.ToString();
        SqliteConnection? c = null;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(CheckpointEvery, cancel);
                if (!File.Exists(log))
                {
                    continue;
                }
                try
                {
                    if (c is null)
                    {
                        c = new SqliteConnection(own);
                        await c.OpenAsync(cancel);
                        await Execute(c, null, "PRAGMA busy_timeout=100", cancel);
                    }
                    // Passive: copies what no reader still needs and never holds up a writer.
                    if (await Checkpoint(c, "PASSIVE", cancel) > RestartAfterFrames)
                    {
                        await writer.WaitAsync(cancel);
                        try
                        {
                            // The rest, and the readers' move to the file alone: the next writer starts the log over.
                            await Checkpoint(c, "RESTART", cancel);
                        }
                        finally
                        {
                            writer.Release();
                        }
                    }
                }
                catch (SqliteException)
                {
                    // Busy or the file went: the next round tries again.
                    c?.Dispose();
                    c = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>A checkpoint; the frames the log holds.</summary>
    static async Task<long> Checkpoint(DbConnection c, string mode, CancellationToken cancel)
    {
        await using var cmd = Command(c, null, $"PRAGMA wal_checkpoint({mode})");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? r.GetInt64(1) : 0;
    }

    public override void Dispose()
    {
        stop.Cancel();
        try
        {
            checkpoints.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
        base.Dispose();
    }

    protected override string Schema => """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS lb_scores (
            board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
            PRIMARY KEY (board, player)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS lb_scores_rank ON lb_scores (board, score, player);
        CREATE INDEX IF NOT EXISTS lb_scores_player ON lb_scores (player, board, score);
        CREATE TABLE IF NOT EXISTS lb_ranges (
            board TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, players INTEGER NOT NULL,
            PRIMARY KEY (board, level, bucket)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS lb_tokens (
            hash TEXT PRIMARY KEY, player TEXT NOT NULL, board TEXT NOT NULL, chart TEXT NOT NULL,
            max_score INTEGER NOT NULL, issued_at INTEGER NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER);
        CREATE INDEX IF NOT EXISTS lb_tokens_expiry ON lb_tokens (expires_at);
        CREATE TABLE IF NOT EXISTS lb_players (player TEXT PRIMARY KEY, last_submit INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS lb_refusals (reason TEXT PRIMARY KEY, refused INTEGER NOT NULL);
        """;
}
