using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ballad.Server.Leaderboards;

/// <summary>
/// The boards in a SQLite file (one server copy). The write-ahead log is copied into the file by
/// a checkpoint of its own every quarter second, off the requests: left to the committing
/// request, every thousandth best waited for the copy and its flush to disk.
/// </summary>
public sealed class SqliteBoardStore : BoardStore
{
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    readonly string connection;
    readonly SemaphoreSlim writer = new(1, 1);
    readonly CancellationTokenSource stop = new();
    readonly Task checkpoints;

    public SqliteBoardStore(string path)
    {
        connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        checkpoints = Task.Run(CheckpointAsync);
    }

    protected override DbConnection Open() => new SqliteConnection(connection);

    protected override SemaphoreSlim? WriterGate => writer;

    protected override async Task<DbConnection> Connect(CancellationToken cancel)
    {
        var c = await base.Connect(cancel);
        // The write-ahead log survives a killed server either way; NORMAL saves an fsync per best.
        await Execute(c, null, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0", cancel);
        return c;
    }

    async Task CheckpointAsync()
    {
        var cancel = stop.Token;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(CheckpointEvery, cancel);
                if (!File.Exists(new SqliteConnectionStringBuilder(connection).DataSource + "-wal"))
                {
                    continue;
                }
                try
                {
                    await using var c = await base.Connect(cancel);
                    // Passive: copies what no reader still needs and never holds up a writer.
                    await Execute(c, null, "PRAGMA wal_checkpoint(PASSIVE)", cancel);
                }
                catch (SqliteException)
                {
                    // Busy or the file went: the next round tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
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
