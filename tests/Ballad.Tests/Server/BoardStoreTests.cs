/*
 * Runs each board scenario against BoardStore on SQLite and on PostgreSQL, comparing what the
 * store answers with a plain count over lists in memory. A scenario takes a factory named open
 * rather than a store, so it can put two stores over one database; WithSqlite and WithPostgres
 * supply that factory and dispose the stores afterwards. Time is handed to the store as an
 * argument on issuing and submitting, so hours pass without waiting. The last theory needs no
 * database and checks the score ranges alone.
 */
using Ballad.Server.Leaderboards;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>The boards' database on SQLite and PostgreSQL: true ranks, keyset windows, honest submissions, the total.</summary>
public class BoardStoreTests
{
    static readonly DateTimeOffset T0 = new(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The shortest run the store is told to accept. Honest plays here last 5 s or more; the two
    /// "too soon" forgeries leave gaps of 1 s and 2 s.
    /// </summary>
    static readonly TimeSpan MinRun = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Creates one database file per call and gives the body a factory over its path, so each store
    /// the scenario opens sees the same data.
    /// </summary>
    static async Task<T> WithSqlite<T>(Func<Func<BoardStore>, Task<T>> body)
    {
        using var temp = new TempFolder();
        var path = temp.File("boards.db");
        var opened = new List<BoardStore>();
        try
        {
            // The await matters: returning the bare task would run the finally block, and dispose
            // the stores, while the scenario was still using them.
            return await body(() => { var s = new SqliteBoardStore(path); opened.Add(s); return s; });
        }
        finally
        {
            // Order matters. Stores are closed first, then the pooled connections, which can keep
            // the file open after a store is gone; the temporary folder goes last, when the method
            // leaves its scope.
            opened.ForEach(s => s.Dispose());
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Asks for a database once per call. The scenarios assert exact player and refusal counts, so
    /// they rely on starting with empty boards.
    /// </summary>
    static async Task<T> WithPostgres<T>(Func<Func<BoardStore>, Task<T>> body)
    {
        var db = await PostgresFactAttribute.NewDatabase();
        var opened = new List<BoardStore>();
        try
        {
            return await body(() => { var s = new PostgresBoardStore(db); opened.Add(s); return s; });
        }
        finally
        {
            opened.ForEach(s => s.Dispose());
        }
    }

    /// <summary>Scores around every range edge, heavy ties at a few values and the extremes.</summary>
    static List<(string Player, int Score)> TiedBoard(int players, int seed)
    {
        // The fixed seed repeats the same board on each run, so a failure can be reproduced. Names
        // are padded to five digits, which makes ordinal order match numeric order.
        var random = new Random(seed);
        // Values on and beside the powers of 64: 64, 4096, 262,144 and 16,777,216, plus both ends
        // of the positive int range.
        int[] edges = [1, 2, 63, 64, 65, 4095, 4096, 4097, 262_143, 262_144, 16_777_215, 16_777_216, int.MaxValue - 1, int.MaxValue];
        // Each of the four score kinds is drawn about a quarter of the time. Next excludes its
        // upper bound, so the second kind yields only 1000, 2000 or 3000: among 600 players,
        // roughly 50 tied at each.
        return Enumerable.Range(0, players).Select(i => ($"p{i:D5}", (random.Next(4)) switch
        {
            0 => edges[random.Next(edges.Length)],
            1 => 1000 * random.Next(1, 4),
            2 => random.Next(1, 300_000),
            _ => random.Next(1, 70),
        })).ToList();
    }

    /// <summary>
    /// Counts only strictly higher scores, so tied players share a rank and the next one skips:
    /// 300, 200, 200, 100 rank 1, 2, 2, 4.
    /// </summary>
    static long TrueRank(IEnumerable<(string Player, int Score)> board, int score) => 1 + board.Count(p => p.Score > score);

    /// <summary>
    /// Seeds 400 players, submits the rest, and keeps its own dictionary of bests as the truth to
    /// compare with. Returns the number of players, which callers expect to be 600 because the
    /// resubmissions add no new names.
    /// </summary>
    static async Task<int> RanksAgreeWithCounting(Func<BoardStore> open)
    {
        var store = open();
        var board = TiedBoard(600, 7);
        await store.SeedAsync("song", board.Take(400));
        // The rest arrive as submissions, some moving seeded players up across range edges.
        var moved = new Dictionary<string, int>(board.Take(400).ToDictionary(p => p.Player, p => p.Score));
        var now = T0;
        // 200 new players, then the first 60 again with about a third more: 63 becomes 63 + 1 + 21
        // = 85 and passes 64. The 1L makes the sum a long, so a score near int.MaxValue is clamped
        // instead of wrapping negative.
        var submitted = board.Skip(400).Concat(board.Take(60).Select(p => (p.Player, Score: (int)Math.Min(int.MaxValue, p.Score + 1L + p.Score / 3))));
        foreach (var (player, score) in submitted)
        {
            // The chart limit is int.MaxValue and the clock moves 5 s before submitting, so
            // neither the score limit nor MinRun can refuse these plays.
            var grant = await store.IssueTokenAsync(player, "song", "v1", int.MaxValue, now, TimeSpan.FromHours(1));
            now += TimeSpan.FromSeconds(5);
            var result = await store.SubmitAsync(player, grant.Token, score, now, MinRun);
            Assert.Equal(Refusal.None, result.Refused);
            moved[player] = Math.Max(moved.GetValueOrDefault(player), score);
        }
        var truth = moved.Select(kv => (kv.Key, kv.Value)).ToList();
        // A second store over the same database (another server copy) gives the same answers.
        var other = open();
        foreach (var s in new[] { store, other })
        {
            foreach (var (player, score) in truth.Where((_, i) => i % 7 == 0))
            {
                Assert.Equal(new BoardStanding(score, TrueRank(truth, score), truth.Count), await s.StandingAsync("song", player));
            }
        }
        // An unknown player gets score 0 and rank 0, yet the full player count; real ranks start
        // at 1.
        Assert.Equal(new BoardStanding(0, 0, truth.Count), await other.StandingAsync("song", "nobody"));

        // The order a window must follow: lowest score first, ties by ordinal name. A
        // culture-aware comparison could order names differently from the store.
        var ordered = truth.OrderBy(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        // Windows from several keyset positions, one in the middle of a tie group.
        foreach (var start in new[] { 0, 17, 250, ordered.Count - 5 })
        {
            // The window includes the row it starts from, as Skip(start) keeps it. The last start
            // leaves five rows, so a window may be shorter than the 120 asked for.
            var (fromPlayer, fromScore) = ordered[start];
            var window = await other.WindowAsync("song", fromScore, fromPlayer, 120);
            var expected = ordered.Skip(start).Take(120).Select(p => new BoardRow(p.Key, p.Value, TrueRank(truth, p.Value))).ToList();
            Assert.Equal(expected, window);
        }
        var top = await store.TopAsync("song", 20);
        // AsEnumerable picks LINQ's Reverse; List's own reverses in place and returns nothing.
        // Names are left out, so the order inside a tie is not tested here.
        Assert.Equal(ordered.AsEnumerable().Reverse().Take(20).Select(p => (p.Value, TrueRank(truth, p.Value))), top.Select(r => (r.Score, r.Rank)));
        return truth.Count;
    }

    [Fact]
    public async Task SqliteRanksAgreeWithCounting() => Assert.Equal(600, await WithSqlite(RanksAgreeWithCounting));

    [PostgresFact]
    public async Task PostgresRanksAgreeWithCounting() => Assert.Equal(600, await WithPostgres(RanksAgreeWithCounting));

    /// <summary>
    /// Public because a public test method takes it as a parameter. Negative has no arm of its own
    /// in the switch: a new member without an arm would run as Negative and expect BadScore.
    /// </summary>
    public enum Forgery { NoSuchToken, UsedToken, OtherPlayersToken, Expired, AboveChart, TooSoonAfterStart, TooSoonAfterLast, Negative }

    /// <summary>
    /// Lets ann score 120 honestly, records the boards, makes one forged submission, then checks
    /// the refusal reason and that the boards are unchanged.
    /// </summary>
    static async Task<bool> ForgeryIsRefused(Func<BoardStore> open, Forgery forgery)
    {
        var store = open();
        var good = await store.IssueTokenAsync("ann", "song", "v1", 500, T0, TimeSpan.FromHours(1));
        Assert.Equal(Refusal.None, (await store.SubmitAsync("ann", good.Token, 120, T0 + TimeSpan.FromMinutes(2), MinRun)).Refused);
        var before = (await store.StandingAsync("song", "ann"), await store.StandingAsync("Total", "ann"), await store.TopAsync("song", 5));

        // Valid from minute 3 to minute 63. The usual submission time, minute 10, is well clear of
        // the start, the expiry and ann's last score at minute 2, so timing plays no part unless a
        // case changes it.
        var fresh = await store.IssueTokenAsync("ann", "song", "v1", 500, T0 + TimeSpan.FromMinutes(3), TimeSpan.FromHours(1));
        var later = T0 + TimeSpan.FromMinutes(10);
        // Each case breaks one rule and keeps the others, so the reason is unambiguous: 501 is one
        // above the limit of 500, and hour 2 is past the expiry at minute 63.
        var (token, player, score, at, expected) = forgery switch
        {
            Forgery.NoSuchToken => ("made-up", "ann", 300, later, Refusal.UnknownToken),
            Forgery.UsedToken => (good.Token, "ann", 300, later, Refusal.UsedToken),
            Forgery.OtherPlayersToken => (fresh.Token, "bob", 300, later, Refusal.OtherPlayer),
            Forgery.Expired => (fresh.Token, "ann", 300, T0 + TimeSpan.FromHours(2), Refusal.ExpiredToken),
            Forgery.AboveChart => (fresh.Token, "ann", 501, later, Refusal.AboveChart),
            Forgery.TooSoonAfterStart => (fresh.Token, "ann", 300, T0 + TimeSpan.FromMinutes(3) + TimeSpan.FromSeconds(1), Refusal.TooFast),
            Forgery.TooSoonAfterLast => (fresh.Token, "ann", 300, T0 + TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(2), Refusal.TooFast),
            _ => (fresh.Token, "ann", -5, later, Refusal.BadScore),
        };
        // The fresh token starts at minute 3, after this case's submission at 2 min 2 s. Its
        // replacement starts at minute -5, so the run is long enough and only the 2 s since ann's
        // last score is too short.
        if (forgery == Forgery.TooSoonAfterLast)
        {
            // A token issued long before, used just after the last taken score.
            token = (await store.IssueTokenAsync("ann", "song", "v1", 500, T0 - TimeSpan.FromMinutes(5), TimeSpan.FromHours(1))).Token;
        }
        var result = await store.SubmitAsync(player, token, score, at, MinRun);
        Assert.Equal(expected, result.Refused);
        // The comparer is needed because the tuple's own equality would compare the two row lists
        // by reference.
        Assert.Equal(before, (await store.StandingAsync("song", "ann"), await store.StandingAsync("Total", "ann"), await store.TopAsync("song", 5)),
            new StandingsComparer());
        Assert.Equal(new BoardStanding(0, 0, 1), await store.StandingAsync("song", "bob"));
        if (expected != Refusal.BadScore)
        {
            Assert.Equal(1, (await store.RefusalsAsync())[expected.ToString()]);
        }
        // The refused run's own token still works when it was not the fault.
        if (forgery is Forgery.AboveChart or Forgery.OtherPlayersToken)
        {
            Assert.Equal(Refusal.None, (await store.SubmitAsync("ann", fresh.Token, 300, later, MinRun)).Refused);
            Assert.Equal(300, (await store.StandingAsync("song", "ann")).Score);
        }
        return true;
    }

    sealed class StandingsComparer : IEqualityComparer<(BoardStanding, BoardStanding, IReadOnlyList<BoardRow>)>
    {
        public bool Equals((BoardStanding, BoardStanding, IReadOnlyList<BoardRow>) x, (BoardStanding, BoardStanding, IReadOnlyList<BoardRow>) y) =>
            x.Item1 == y.Item1 && x.Item2 == y.Item2 && x.Item3.SequenceEqual(y.Item3);

        /// <summary>
        /// Hashing the first item alone is enough, since equal tuples have equal first items.
        /// </summary>
        public int GetHashCode((BoardStanding, BoardStanding, IReadOnlyList<BoardRow>) obj) => obj.Item1.GetHashCode();
    }

    /// <summary>
    /// Cases are listed by hand here, while the PostgreSQL test walks the enum; a new Forgery needs
    /// a line added here.
    /// </summary>
    [Theory]
    [InlineData(Forgery.NoSuchToken)]
    [InlineData(Forgery.UsedToken)]
    [InlineData(Forgery.OtherPlayersToken)]
    [InlineData(Forgery.Expired)]
    [InlineData(Forgery.AboveChart)]
    [InlineData(Forgery.TooSoonAfterStart)]
    [InlineData(Forgery.TooSoonAfterLast)]
    [InlineData(Forgery.Negative)]
    public async Task SqliteRefusesForgery(Forgery forgery) => Assert.True(await WithSqlite(open => ForgeryIsRefused(open, forgery)));

    [PostgresFact]
    public async Task PostgresRefusesEveryForgery()
    {
        foreach (var forgery in Enum.GetValues<Forgery>())
        {
            Assert.True(await WithPostgres(open => ForgeryIsRefused(open, forgery)));
        }
    }

    static async Task<bool> TotalIsTheSumOfBests(Func<BoardStore> open)
    {
        var store = open();
        var now = T0;
        // Issues a token, moves the shared clock a minute, then submits, so each play lasts long
        // enough and follows the last by a minute.
        async Task<SubmitResult> Play(string player, string board, int score)
        {
            var grant = await store.IssueTokenAsync(player, board, "v1", 10_000, now, TimeSpan.FromHours(1));
            now += TimeSpan.FromMinutes(1);
            return await store.SubmitAsync(player, grant.Token, score, now, MinRun);
        }
        Assert.True((await Play("ann", "a", 100)).Improved);
        var second = await Play("ann", "b", 40);
        Assert.Equal(new BoardStanding(140, 1, 1), second.Total);
        // A lower score is taken (the token is used) but changes no best.
        var lower = await Play("ann", "a", 90);
        Assert.False(lower.Improved);
        Assert.Equal(new BoardStanding(100, 1, 1), lower.Standing);
        Assert.Equal(140, (await store.StandingAsync("Total", "ann")).Score);
        await Play("bob", "a", 150);
        var up = await Play("ann", "a", 130);
        // On board "a" ann's 130 is behind bob's 150, but her total of 130 + 40 = 170 beats his
        // 150, so the two ranks differ.
        Assert.Equal(new BoardStanding(130, 2, 2), up.Standing);
        Assert.Equal(new BoardStanding(170, 1, 2), up.Total);
        Assert.Equal([("ann", 170L), ("bob", 150L)], (await store.TopAsync("Total", 5)).Select(r => (r.Player, (long)r.Score)));
        return true;
    }

    [Fact]
    public async Task SqliteTotalIsTheSumOfBests() => Assert.True(await WithSqlite(TotalIsTheSumOfBests));

    [PostgresFact]
    public async Task PostgresTotalIsTheSumOfBests() => Assert.True(await WithPostgres(TotalIsTheSumOfBests));

    /// <summary>Many players submitting at once through two copies: every best kept, counts and ranks still exact, no deadlock.</summary>
    static async Task<bool> ConcurrentCopiesStayExact(Func<BoardStore> open)
    {
        BoardStore[] copies = [open(), open()];
        var random = new Random(3);
        // 60 players in four rounds, each player once per round. As 60 is even, a player keeps to
        // one copy: p7 always uses copies[1]. ToList fixes the random scores, which a second
        // enumeration would draw anew.
        var plays = Enumerable.Range(0, 240).Select(i => (Player: "p" + (i % 60), Score: random.Next(1, 5000), Copy: i % 2, Round: i / 60)).ToList();
        var grants = new List<(string Player, int Score, int Copy, int Round, string Token)>();
        foreach (var p in plays)
        {
            grants.Add((p.Player, p.Score, p.Copy, p.Round, (await copies[p.Copy].IssueTokenAsync(p.Player, "song", "v1", 10_000, T0, TimeSpan.FromDays(1))).Token));
        }
        foreach (var round in grants.GroupBy(g => g.Round))
        {
            var at = T0 + TimeSpan.FromMinutes(1 + round.Key);
            // Task.Run starts the submissions on pool threads, so any synchronous work in the
            // store also overlaps. Rounds run one after another, a minute apart on the passed
            // clock, which keeps MinRun satisfied for each player.
            var results = await Task.WhenAll(round.Select(g => Task.Run(() => copies[g.Copy].SubmitAsync(g.Player, g.Token, g.Score, at, MinRun))));
            Assert.All(results, r => Assert.Equal(Refusal.None, r.Refused));
        }
        var best = plays.GroupBy(p => p.Player).Select(g => (g.Key, g.Max(p => p.Score))).ToList();
        foreach (var (player, score) in best)
        {
            Assert.Equal(new BoardStanding(score, TrueRank(best, score), best.Count), await copies[1].StandingAsync("song", player));
            // Only one board was played, so the total must equal that board's best; it is read
            // through the other copy.
            Assert.Equal(score, (await copies[0].StandingAsync("Total", player)).Score);
        }
        return true;
    }

    [Fact]
    public async Task SqliteConcurrentCopiesStayExact() => Assert.True(await WithSqlite(ConcurrentCopiesStayExact));

    [PostgresFact]
    public async Task PostgresConcurrentCopiesStayExact() => Assert.True(await WithPostgres(ConcurrentCopiesStayExact));

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(4096)]
    [InlineData(262_143)]
    [InlineData(int.MaxValue)]
    public void RangesAboveCountEveryHigherScoreOnce(int score)
    {
        // A player is in one range per level: the ranges summed must hold each higher score at exactly one level, no other score at any.
        var ranges = ScoreRanges.Above(score).ToList();
        // Offsets are long because adding to int.MaxValue would overflow an int. Probes outside 0
        // to int.MaxValue are then dropped, so for int.MaxValue itself no higher probe remains and
        // every one expects no hit.
        long[] offsets = [0, -1, 1, 63, 64, 65, 4096, 300_000, 20_000_000];
        foreach (var probe in offsets.Select(o => score + o).Append(0).Append(int.MaxValue).Where(p => p is >= 0 and <= int.MaxValue).Select(p => (int)p))
        {
            // Both ends of a range are inclusive. Two hits would count a player twice in a rank
            // and none would miss them: for score 63, probe 64 must hit once and probe 63 not at
            // all.
            var hits = ranges.Count(r => ScoreRanges.Bucket(probe, r.Level) >= r.From && ScoreRanges.Bucket(probe, r.Level) <= r.To);
            Assert.Equal(probe > score ? 1 : 0, hits);
        }
    }
}
