using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Ballad.Server.Leaderboards;

/// <summary>
/// The boards in the database: each player's best per board, the counts of players by score
/// range (<see cref="ScoreRanges"/>), the run tokens and the refusals. Every answer comes from
/// the database, so any number of server copies over one PostgreSQL agree.
/// </summary>
public abstract class BoardStore : IDisposable
{
    public const string TotalBoard = "Total";
    /// <summary>The longest window a read may ask for.</summary>
    public const int MaxWindow = 999;

    protected abstract DbConnection Open();
    protected abstract string Schema { get; }
    /// <summary>
    /// Held around each submission where the database takes one writer at a time (SQLite): the
    /// others wait here without a thread instead of in the database's busy loop.
    /// </summary>
    protected virtual SemaphoreSlim? WriterGate => null;

    readonly SchemaOnce schema;

    protected BoardStore() => schema = new SchemaOnce(InitializeAsync);

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await Connect(cancel);
        await Execute(c, null, Schema, cancel);
    }


    protected virtual async Task<DbConnection> Connect(CancellationToken cancel)
    {
        var c = Open();
        await c.OpenAsync(cancel);
        return c;
    }

    async Task<DbConnection> Ready(CancellationToken cancel)
    {
        await schema.EnsureAsync(cancel);
        return await Connect(cancel);
    }

    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new single-use token for one run; only its hash is stored.</summary>
    public async Task<TokenGrant> IssueTokenAsync(string player, string board, string chart, int maxScore, DateTimeOffset now, TimeSpan life, CancellationToken cancel = default)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = now + life;
        await using var c = await Ready(cancel);
        await Writing(async () =>
        {
            await using var tx = await c.BeginTransactionAsync(cancel);
            // Tokens a day past their time can no longer explain anything.
            await Execute(c, tx, "DELETE FROM lb_tokens WHERE expires_at < @old", cancel, ("old", (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds()));
            await Execute(c, tx, """
                INSERT INTO lb_tokens (hash, player, board, chart, max_score, issued_at, expires_at)
                VALUES (@hash, @player, @board, @chart, @max, @issued, @expires)
                """, cancel, ("hash", HashToken(token)), ("player", player), ("board", board), ("chart", chart), ("max", maxScore),
                ("issued", now.ToUnixTimeMilliseconds()), ("expires", expires.ToUnixTimeMilliseconds()));
            await tx.CommitAsync(cancel);
        }, cancel);
        return new TokenGrant(token, board, chart, maxScore, expires);
    }

    protected async Task Writing(Func<Task> work, CancellationToken cancel)
    {
        if (WriterGate is { } writer)
        {
            await writer.WaitAsync(cancel);
        }
        try
        {
            await work();
        }
        finally
        {
            WriterGate?.Release();
        }
    }

    /// <summary>
    /// Stores <paramref name="score"/> as the player's best on the token's board when the token is
    /// the player's, unused and unexpired, the score within the chart's most, and the player's
    /// last taken score at least <paramref name="minInterval"/> ago; the "Total" board becomes
    /// the sum of the player's stored bests. All of it in one transaction: a refusal changes nothing.
    /// Four trips to the database whatever the board's size: the player's turn with the token
    /// taken, the stored bests, the writes, and after the commit both standings.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(string player, string token, int score, DateTimeOffset now, TimeSpan minInterval, CancellationToken cancel = default)
    {
        if (score < 0)
        {
            return SubmitResult.Refuse(Refusal.BadScore);
        }
        await using var c = await Ready(cancel);
        var at = now.ToUnixTimeMilliseconds();
        var min = (long)minInterval.TotalMilliseconds;
        var hash = HashToken(token);
        string? board;
        int? best, total;
        if (WriterGate is { } writer)
        {
            await writer.WaitAsync(cancel);
        }
        try
        {
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel);
            bool turn;
            // The player's row first: its lock orders one player's submissions (on every copy), so
            // the bests read below are the last committed ones.
            await using (var take = Command(c, tx, """
                INSERT INTO lb_players (player, last_submit) VALUES (@player, @at)
                ON CONFLICT (player) DO UPDATE SET last_submit = excluded.last_submit
                WHERE lb_players.last_submit <= @cut
                RETURNING player;
                UPDATE lb_tokens SET used_at = @at
                WHERE hash = @hash AND player = @player AND used_at IS NULL AND expires_at >= @at AND max_score >= @score AND issued_at <= @issued
                RETURNING board;
                """, ("player", player), ("at", at), ("cut", at - min), ("hash", hash), ("score", score), ("issued", at - min)))
            await using (var r = await take.ExecuteReaderAsync(cancel))
            {
                turn = await r.ReadAsync(cancel);
                await r.NextResultAsync(cancel);
                board = await r.ReadAsync(cancel) ? r.GetString(0) : null;
            }
            if (board is null || !turn)
            {
                await tx.RollbackAsync(cancel);
                var (why, of) = board is null ? await WhyNot(c, hash, player, score, at, min, cancel) : (Refusal.TooFast, board);
                await CountRefusal(c, why, cancel);
                return SubmitResult.Refuse(why, of);
            }
            long sum;
            await using (var read = Command(c, tx, """
                SELECT (SELECT score FROM lb_scores WHERE board = @board AND player = @player),
                       (SELECT score FROM lb_scores WHERE board = @total AND player = @player),
                       (SELECT CAST(COALESCE(SUM(score), 0) AS BIGINT) FROM lb_scores WHERE player = @player AND board <> @total)
                """, ("board", board), ("player", player), ("total", TotalBoard)))
            await using (var r = await read.ExecuteReaderAsync(cancel))
            {
                await r.ReadAsync(cancel);
                best = r.IsDBNull(0) ? null : Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
                total = r.IsDBNull(1) ? null : Convert.ToInt32(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
                sum = r.GetInt64(2);
            }
            var improved = score >= 1 && (best is not { } o || score > o);
            if (improved)
            {
                var newTotal = (int)Math.Clamp(sum - (best ?? 0) + score, 0, int.MaxValue);
                await StoreBest(c, tx, board, player, best, score, total, newTotal, cancel);
                best = score;
                total = newTotal;
            }
            await tx.CommitAsync(cancel);
            var (standing, totalStanding) = await Standings(c, board, best, total, cancel);
            return new SubmitResult(Refusal.None, board, improved, standing, totalStanding);
        }
        finally
        {
            WriterGate?.Release();
        }
    }

    /// <summary>Why the token did not take the score (read after the refusal's rollback).</summary>
    async Task<(Refusal Why, string Board)> WhyNot(DbConnection c, string hash, string player, int score, long at, long min, CancellationToken cancel)
    {
        await using var read = Command(c, null, "SELECT player, board, max_score, issued_at, expires_at, used_at FROM lb_tokens WHERE hash = @hash", ("hash", hash));
        await using var r = await read.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel))
        {
            return (Refusal.UnknownToken, "");
        }
        var board = r.GetString(1);
        var why = r.GetString(0) != player ? Refusal.OtherPlayer
            : !r.IsDBNull(5) ? Refusal.UsedToken
            : at > r.GetInt64(4) ? Refusal.ExpiredToken
            : score > r.GetInt32(2) ? Refusal.AboveChart
            : at - r.GetInt64(3) < min ? Refusal.TooFast
            // Taken by another submission of the same token meanwhile.
            : Refusal.UsedToken;
        return (why, board);
    }

    /// <summary>A new best and the total it makes, with their range counts: one trip.</summary>
    async Task StoreBest(DbConnection c, DbTransaction tx, string board, string player, int? old, int score, int? oldTotal, int total, CancellationToken cancel)
    {
        var deltas = new List<(string Board, int Level, long Bucket, int Delta)>();
        deltas.AddRange(ScoreRanges.Move(old, score).Select(d => (board, d.Level, d.Bucket, d.Delta)));
        var sql = new StringBuilder(UpsertSql("s", "p", "v"));
        var args = new List<(string, object)> { ("s", board), ("p", player), ("v", score) };
        if (oldTotal != total)
        {
            sql.Append(";\n").Append(UpsertSql("ts", "p", "tv"));
            args.Add(("ts", TotalBoard));
            args.Add(("tv", total));
            deltas.AddRange(ScoreRanges.Move(oldTotal, total).Select(d => (TotalBoard, d.Level, d.Bucket, d.Delta)));
        }
        if (RangesSql(deltas, args) is { } ranges)
        {
            sql.Append(";\n").Append(ranges);
        }
        await Execute(c, tx, sql.ToString(), cancel, [.. args]);
    }

    static string UpsertSql(string board, string player, string score) =>
        $"INSERT INTO lb_scores (board, player, score) VALUES (@{board}, @{player}, @{score}) ON CONFLICT (board, player) DO UPDATE SET score = excluded.score";

    /// <summary>All count changes in one statement, in key order, so two submissions never wait on each other crosswise; null for none.</summary>
    static string? RangesSql(IEnumerable<(string Board, int Level, long Bucket, int Delta)> deltas, List<(string, object)> args)
    {
        var rows = deltas.GroupBy(d => (d.Board, d.Level, d.Bucket))
            .Select(g => (g.Key.Board, g.Key.Level, g.Key.Bucket, Delta: g.Sum(d => (long)d.Delta)))
            .Where(d => d.Delta != 0)
            .OrderBy(d => d.Board, StringComparer.Ordinal).ThenBy(d => d.Level).ThenBy(d => d.Bucket)
            .ToList();
        if (rows.Count == 0)
        {
            return null;
        }
        var sql = new StringBuilder("INSERT INTO lb_ranges (board, level, bucket, players) VALUES ");
        for (var i = 0; i < rows.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"(@b{i}, @l{i}, @k{i}, @d{i})");
            args.Add(("b" + i, rows[i].Board));
            args.Add(("l" + i, rows[i].Level));
            args.Add(("k" + i, rows[i].Bucket));
            args.Add(("d" + i, rows[i].Delta));
        }
        sql.Append(" ON CONFLICT (board, level, bucket) DO UPDATE SET players = lb_ranges.players + excluded.players");
        return sql.ToString();
    }

    async Task ApplyRanges(DbConnection c, DbTransaction? tx, IEnumerable<(string Board, int Level, long Bucket, int Delta)> deltas, CancellationToken cancel)
    {
        var args = new List<(string, object)>();
        if (RangesSql(deltas, args) is { } sql)
        {
            await Execute(c, tx, sql, cancel, [.. args]);
        }
    }

    async Task<int?> ScoreOf(DbConnection c, DbTransaction? tx, string board, string player, CancellationToken cancel)
    {
        await using var cmd = Command(c, tx, "SELECT score FROM lb_scores WHERE board = @board AND player = @player",
            ("board", board), ("player", player));
        return await cmd.ExecuteScalarAsync(cancel) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public async Task CountRefusalAsync(Refusal why, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        await Writing(() => CountRefusal(c, why, cancel), cancel);
    }

    async Task CountRefusal(DbConnection c, Refusal why, CancellationToken cancel) =>
        await Execute(c, null, """
            INSERT INTO lb_refusals (reason, refused) VALUES (@reason, 1)
            ON CONFLICT (reason) DO UPDATE SET refused = lb_refusals.refused + 1
            """, cancel, ("reason", why.ToString()));

    public async Task<IReadOnlyDictionary<string, long>> RefusalsAsync(CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        await using var cmd = Command(c, null, "SELECT reason, refused FROM lb_refusals");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync(cancel))
        {
            counts[r.GetString(0)] = r.GetInt64(1);
        }
        return counts;
    }

    /// <summary>The players scoring above <paramref name="score"/> on the board <c>@{p}board</c>, from at most six ranges of 63 counts each.</summary>
    static string AboveSql(string p, int score, List<(string, object)> args)
    {
        var parts = new List<string>();
        foreach (var (level, from, to) in ScoreRanges.Above(score))
        {
            parts.Add($"(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM lb_ranges WHERE board = @{p}board AND level = {level} AND bucket BETWEEN @{p}f{level} AND @{p}t{level})");
            args.Add((p + "f" + level, from));
            args.Add((p + "t" + level, to));
        }
        return parts.Count == 0 ? "0" : string.Join(" + ", parts);
    }

    static string CountSql(string p) => $"(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM lb_ranges WHERE board = @{p}board AND level = {ScoreRanges.Levels - 1})";

    static string TiedSql(string p) => $"(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM lb_ranges WHERE board = @{p}board AND level = 0 AND bucket = @{p}score)";

    async Task<(long Above, long Of)> AboveAndCount(DbConnection c, string board, int score, CancellationToken cancel)
    {
        var args = new List<(string, object)> { ("aboard", board) };
        await using var cmd = Command(c, null, "SELECT " + AboveSql("a", score, args) + ", " + CountSql("a"), [.. args]);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// The player's best, the players above it and the board's size in one trip: the ranges above
    /// the best worked out in the query from the best it reads (integer division is the shift).
    /// </summary>
    static readonly string StandingSql = BuildStandingSql();

    static string BuildStandingSql()
    {
        var parts = new List<string>();
        long unit = 1;
        for (var level = 0; level < ScoreRanges.Levels; level++, unit *= ScoreRanges.Fan)
        {
            var own = $"(me.score / CAST({unit} AS BIGINT))";
            var range = level == ScoreRanges.Levels - 1
                ? $"bucket > {own}"
                : $"bucket > {own} AND bucket <= (me.score / CAST({unit * ScoreRanges.Fan} AS BIGINT) + 1) * {ScoreRanges.Fan} - 1";
            parts.Add($"(SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM lb_ranges WHERE board = @board AND level = {level} AND {range})");
        }
        return $"""
            SELECT me.score, {string.Join(" + ", parts)},
                   (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM lb_ranges WHERE board = @board AND level = {ScoreRanges.Levels - 1})
            FROM (SELECT score FROM lb_scores WHERE board = @board AND player = @player) AS me
            """;
    }

    async Task<BoardStanding> Standing(DbConnection c, string board, string player, CancellationToken cancel)
    {
        await using (var cmd = Command(c, null, StandingSql, ("board", board), ("player", player)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            if (await r.ReadAsync(cancel))
            {
                return new BoardStanding(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(1) + 1, r.GetInt64(2));
            }
        }
        // Not on the board: its size alone.
        var (_, of) = await AboveAndCount(c, board, int.MaxValue, cancel);
        return new BoardStanding(0, 0, of);
    }

    /// <summary>The standings of known bests on a board and on "Total" (null: not on it), in one trip.</summary>
    async Task<(BoardStanding Board, BoardStanding Total)> Standings(DbConnection c, string board, int? score, int? total, CancellationToken cancel)
    {
        var args = new List<(string, object)> { ("aboard", board), ("tboard", TotalBoard) };
        await using var cmd = Command(c, null, "SELECT " + AboveSql("a", score ?? int.MaxValue, args) + ", " + CountSql("a") + ", "
            + AboveSql("t", total ?? int.MaxValue, args) + ", " + CountSql("t"), [.. args]);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        static BoardStanding Of(int? s, long above, long of) => s is { } v ? new BoardStanding(v, above + 1, of) : new BoardStanding(0, 0, of);
        return (Of(score, r.GetInt64(0), r.GetInt64(1)), Of(total, r.GetInt64(2), r.GetInt64(3)));
    }

    /// <summary>The player's best, true rank and the board's size.</summary>
    public async Task<BoardStanding> StandingAsync(string board, string player, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        return await Standing(c, board, player, cancel);
    }

    /// <summary>The players at the top, highest first, ranked (ties share a rank).</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        var rows = new List<BoardRow>();
        await using var cmd = Command(c, null, "SELECT player, score FROM lb_scores WHERE board = @board ORDER BY score DESC, player DESC LIMIT @n",
            ("board", board), ("n", Math.Clamp(count, 0, MaxWindow)));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            var score = r.GetInt32(1);
            var rank = rows.Count > 0 && rows[^1].Score == score ? rows[^1].Rank : rows.Count + 1;
            rows.Add(new BoardRow(r.GetString(0), score, rank));
        }
        return rows;
    }

    /// <summary>
    /// Up to <paramref name="count"/> bests from (<paramref name="fromScore"/>, <paramref name="fromPlayer"/>)
    /// upward, lowest first: a keyset read on the (board, score, player) index, ranked from the range counts.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> WindowAsync(string board, int fromScore, string fromPlayer, int count, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        var found = new List<(string Player, int Score)>();
        await using (var cmd = Command(c, null, """
            SELECT player, score FROM lb_scores
            WHERE board = @board AND (score, player) >= (@score, @player)
            ORDER BY score, player LIMIT @n
            """, ("board", board), ("score", fromScore), ("player", fromPlayer), ("n", Math.Clamp(count, 0, MaxWindow))))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
            {
                found.Add((r.GetString(0), r.GetInt32(1)));
            }
        }
        if (found.Count == 0)
        {
            return [];
        }
        // The highest score read: the players above it come from the ranges, all its ties from
        // level 0; every score between it and the lowest lies wholly inside the window.
        var top = found[^1].Score;
        long above, tied;
        var args = new List<(string, object)> { ("aboard", board), ("ascore", (long)top) };
        await using (var counts = Command(c, null, "SELECT " + AboveSql("a", top, args) + ", " + TiedSql("a"), [.. args]))
        await using (var r = await counts.ExecuteReaderAsync(cancel))
        {
            await r.ReadAsync(cancel);
            above = r.GetInt64(0);
            tied = r.GetInt64(1);
        }
        var rows = new BoardRow[found.Count];
        long passed = 0;
        for (var end = found.Count - 1; end >= 0;)
        {
            var score = found[end].Score;
            var start = end;
            while (start > 0 && found[start - 1].Score == score)
            {
                start--;
            }
            var rank = score == top ? above + 1 : above + tied + passed + 1;
            for (var i = start; i <= end; i++)
            {
                rows[i] = new BoardRow(found[i].Player, score, rank);
            }
            if (score != top)
            {
                passed += end - start + 1;
            }
            end = start - 1;
        }
        return rows;
    }

    /// <summary>
    /// Bests from <paramref name="from"/> to <paramref name="to"/> in score order, lowest first:
    /// the first <paramref name="limit"/>, or with <paramref name="fromTop"/> the last ones.
    /// </summary>
    public async Task<IReadOnlyList<(string Player, int Score)>> ValuesAsync(string board, int from, int to, int limit, bool fromTop, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        var found = new List<(string Player, int Score)>();
        if (to < from)
        {
            return found;
        }
        await using (var cmd = Command(c, null, fromTop
            ? "SELECT player, score FROM lb_scores WHERE board = @board AND score >= @from AND score <= @to ORDER BY score DESC, player DESC LIMIT @n"
            : "SELECT player, score FROM lb_scores WHERE board = @board AND score >= @from AND score <= @to ORDER BY score, player LIMIT @n",
            ("board", board), ("from", from), ("to", to), ("n", Math.Clamp(limit, 0, MaxWindow))))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
            {
                found.Add((r.GetString(0), r.GetInt32(1)));
            }
        }
        if (fromTop)
        {
            found.Reverse();
        }
        return found;
    }

    /// <summary>The standings of the given players on a board (the friends tab), highest first, ranked among them.</summary>
    public async Task<IReadOnlyList<BoardRow>> AmongAsync(string board, IReadOnlyCollection<string> players, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        var rows = new List<(string Player, int Score)>();
        foreach (var player in players.Distinct(StringComparer.Ordinal).Take(MaxWindow))
        {
            if (await ScoreOf(c, null, board, player, cancel) is { } s)
            {
                rows.Add((player, s));
            }
        }
        var sorted = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Player, StringComparer.Ordinal).ToList();
        var ranked = new List<BoardRow>(sorted.Count);
        foreach (var (player, score) in sorted)
        {
            ranked.Add(new BoardRow(player, score, ranked.Count > 0 && ranked[^1].Score == score ? ranked[^1].Rank : ranked.Count + 1));
        }
        return ranked;
    }

    public async Task PingAsync(CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        await Scalar(c, null, "SELECT 1", cancel);
    }

    /// <summary>
    /// Fills a board with many players at once (benches and tests): bests and their range counts
    /// in one go, as if each had been submitted. The board must not hold these players yet.
    /// </summary>
    public async Task SeedAsync(string board, IEnumerable<(string Player, int Score)> players, CancellationToken cancel = default)
    {
        await using var c = await Ready(cancel);
        var counts = new Dictionary<(int, long), long>();
        IEnumerable<(string Player, int Score)> Counted()
        {
            foreach (var p in players)
            {
                foreach (var (level, bucket, _) in ScoreRanges.Move(null, p.Score))
                {
                    counts[(level, bucket)] = counts.GetValueOrDefault((level, bucket)) + 1;
                }
                yield return p;
            }
        }
        await InsertScores(c, board, Counted(), cancel);
        await Writing(() => Execute(c, null, AnalyzeAfterSeed, cancel), cancel);
        foreach (var chunk in counts.Select(kv => (board, kv.Key.Item1, kv.Key.Item2, (int)kv.Value)).Chunk(200))
        {
            await Writing(() => ApplyRanges(c, null, chunk, cancel), cancel);
        }
    }

    /// <summary>Statistics for the planner after a bulk load (PostgreSQL plans the windows from them).</summary>
    protected virtual string AnalyzeAfterSeed => "ANALYZE";

    protected virtual async Task InsertScores(DbConnection c, string board, IEnumerable<(string Player, int Score)> players, CancellationToken cancel)
    {
        // A chunk at a time through the writers' gate, so the log's upkeep gets its turns between them.
        foreach (var chunk in players.Chunk(50_000))
        {
            await Writing(async () =>
            {
                await using var tx = await c.BeginTransactionAsync(cancel);
                await using var cmd = Command(c, tx, "INSERT INTO lb_scores (board, player, score) VALUES (@board, @player, @score)",
                    ("board", board), ("player", ""), ("score", 0));
                await cmd.PrepareAsync(cancel);
                foreach (var (player, score) in chunk)
                {
                    cmd.Parameters[1].Value = player;
                    cmd.Parameters[2].Value = score;
                    await cmd.ExecuteNonQueryAsync(cancel);
                }
                await tx.CommitAsync(cancel);
            }, cancel);
        }
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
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

    protected static async Task<int> Execute(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    static async Task<long> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
