using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ballad.Server.Leaderboards;

/// <summary>The boards in a SQLite file (one server copy).</summary>
public sealed class SqliteBoardStore(string path) : BoardStore
{
    readonly string connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();

    readonly SemaphoreSlim writer = new(1, 1);

    protected override DbConnection Open() => new SqliteConnection(connection);

    protected override SemaphoreSlim? WriterGate => writer;

    protected override async Task<DbConnection> Connect(CancellationToken cancel)
    {
        var c = await base.Connect(cancel);
        // The write-ahead log survives a killed server either way; NORMAL saves an fsync per best.
        await Execute(c, null, "PRAGMA synchronous=NORMAL", cancel);
        return c;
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
