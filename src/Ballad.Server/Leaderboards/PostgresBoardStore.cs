using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Ballad.Server.Leaderboards;

/// <summary>The boards in PostgreSQL, shared by any number of server copies.</summary>
public sealed class PostgresBoardStore(string connectionString) : BoardStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(Pooled(connectionString));

    /// <summary>
    /// A pool of its own beside the accounts' one: unless the operator says otherwise, a
    /// share that leaves both within a default server's 100 connections per copy. The boards'
    /// few statements are prepared on each connection once used twice (parsed and planned once).
    /// </summary>
    static string Pooled(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxPoolSize = 40;
        }
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxAutoPrepare = 64;
            b.AutoPrepareMinUsages = 2;
        }
        return b.ConnectionString;
    }

    protected override DbConnection Open() => source.CreateConnection();

    // Byte order for names, as SQLite compares them: a window's keyset and its order agree on every copy.
    protected override string Schema => """
        CREATE TABLE IF NOT EXISTS lb_scores (
            board TEXT COLLATE "C" NOT NULL, player TEXT COLLATE "C" NOT NULL, score INTEGER NOT NULL,
            PRIMARY KEY (board, player));
        CREATE INDEX IF NOT EXISTS lb_scores_rank ON lb_scores (board, score, player);
        CREATE INDEX IF NOT EXISTS lb_scores_player ON lb_scores (player) INCLUDE (board, score);
        CREATE TABLE IF NOT EXISTS lb_ranges (
            board TEXT COLLATE "C" NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, players BIGINT NOT NULL,
            PRIMARY KEY (board, level, bucket));
        CREATE TABLE IF NOT EXISTS lb_tokens (
            hash TEXT PRIMARY KEY, player TEXT NOT NULL, board TEXT NOT NULL, chart TEXT NOT NULL,
            max_score INTEGER NOT NULL, issued_at BIGINT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT);
        CREATE INDEX IF NOT EXISTS lb_tokens_expiry ON lb_tokens (expires_at);
        CREATE TABLE IF NOT EXISTS lb_players (player TEXT PRIMARY KEY, last_submit BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS lb_refusals (reason TEXT PRIMARY KEY, refused BIGINT NOT NULL);
        """;

    // The visibility map too, so the windows read the index alone.
    protected override string AnalyzeAfterSeed => "VACUUM ANALYZE lb_scores, lb_ranges";

    protected override async Task InsertScores(DbConnection c, string board, IEnumerable<(string Player, int Score)> players, CancellationToken cancel)
    {
        await using var copy = await ((NpgsqlConnection)c).BeginBinaryImportAsync("COPY lb_scores (board, player, score) FROM STDIN (FORMAT BINARY)", cancel);
        foreach (var (player, score) in players)
        {
            await copy.StartRowAsync(cancel);
            await copy.WriteAsync(board, NpgsqlDbType.Text, cancel);
            await copy.WriteAsync(player, NpgsqlDbType.Text, cancel);
            await copy.WriteAsync(score, NpgsqlDbType.Integer, cancel);
        }
        await copy.CompleteAsync(cancel);
    }

    public override void Dispose()
    {
        source.Dispose();
        base.Dispose();
    }
}
