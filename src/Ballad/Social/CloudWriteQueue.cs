using System.Globalization;
using System.Text.Json.Nodes;
using Ballad.Engine;
using Microsoft.Data.Sqlite;

namespace Ballad.Social;

/// <summary>What a waiting write is: a multi-path update of the player's tree, or a run's score with its token.</summary>
public enum CloudWriteKind
{
    Database,
    Score,
}

/// <summary>A write the server answered for: taken (<see cref="AccountAnswer.Ok"/>) or refused for good, with what was sent.</summary>
public sealed record CloudWriteAnswer(CloudWriteKind Kind, string AuId, JsonNode? Sent, AccountAnswer Answer);

/// <summary>
/// The player's writes on their way to the server, as the content events go: each multi-path
/// update or run's score is stored in the data folder ("cloud-writes.db") before it is sent, sent
/// in order by a worker, and removed only once the server answered for it; a failure is tried
/// again later (doubling up to a minute), so nothing is lost offline, on a server restart or on a
/// kill. A write the server refuses (a rule, a bad value, a used token) is dropped with a line in
/// the log; a score refused only for coming too soon after the last waits its turn. Every answer, taken or refused, is raised as <see cref="Answered"/> (on the worker).
/// </summary>
public sealed class CloudWriteQueue : IDisposable
{
    public const string FileName = "cloud-writes.db";

    /// <summary>More waiting updates than this and the oldest go (backups replace each other).</summary>
    public const int Capacity = 500;

    /// <summary>More waiting scores than this and the oldest go (each is one run's; its token lasts hours, not weeks).</summary>
    public const int ScoreCapacity = 200;

    /// <summary>Where each kind goes on the account server.</summary>
    public static string PathOf(CloudWriteKind kind) => kind == CloudWriteKind.Score ? "/api/boards/scores" : "/db";

    static string Stored(CloudWriteKind kind) => kind == CloudWriteKind.Score ? "score" : "db";

    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(1);

    readonly SqliteConnection db;
    readonly object gate = new();
    readonly AccountSession session;
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    Task? worker;
    int busy;

    /// <summary>Opens the file (made, or brought to the current shape keeping what waits); <see cref="Start"/> begins sending.</summary>
    public CloudWriteQueue(string dataFolder, AccountSession session)
    {
        this.session = session;
        Directory.CreateDirectory(dataFolder);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, FileName), Pooling = false, DefaultTimeout = 5 }.ToString());
        db.Open();
        Execute("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS waiting (seq INTEGER PRIMARY KEY AUTOINCREMENT, au_id TEXT NOT NULL, json TEXT NOT NULL);
            """);
        Migrate();
    }

    /// <summary>
    /// Version 1 adds the kind of each write: the updates a game of the first shape left waiting
    /// are tree updates, and stay queued as such.
    /// </summary>
    void Migrate()
    {
        using var version = db.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        if (Convert.ToInt64(version.ExecuteScalar(), CultureInfo.InvariantCulture) >= 1)
        {
            return;
        }
        using var tx = db.BeginTransaction();
        using (var columns = db.CreateCommand())
        {
            columns.Transaction = tx;
            columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('waiting') WHERE name = 'kind'";
            if (Convert.ToInt64(columns.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                using var add = db.CreateCommand();
                add.Transaction = tx;
                add.CommandText = "ALTER TABLE waiting ADD COLUMN kind TEXT NOT NULL DEFAULT 'db'";
                add.ExecuteNonQuery();
            }
        }
        using (var mark = db.CreateCommand())
        {
            mark.Transaction = tx;
            mark.CommandText = "PRAGMA user_version = 1";
            mark.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Raised on the worker for every write the server answered for: taken, or refused and dropped.</summary>
    public event Action<CloudWriteAnswer>? Answered;

    /// <summary>Starts sending, once whoever listens to <see cref="Answered"/> listens (writes left by the last start go first).</summary>
    public void Start() => worker ??= Task.Run(RunAsync);

    /// <summary>Updates the server acknowledged since start.</summary>
    public long Sent { get; private set; }

    /// <summary>Updates stored since start.</summary>
    public long Added => Interlocked.Read(ref added);

    long added;

    /// <summary>Why the last send failed; null after a success.</summary>
    public string? LastProblem { get; private set; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM waiting";
                return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Stores an update of the player <paramref name="auId"/> and wakes the worker (any thread).</summary>
    public void Add(string auId, JsonObject update) => Add(auId, CloudWriteKind.Database, update);

    /// <summary>Stores a write of <paramref name="kind"/> for the player <paramref name="auId"/> and wakes the worker (any thread).</summary>
    public void Add(string auId, CloudWriteKind kind, JsonObject body)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO waiting (au_id, json, kind) VALUES ($a, $j, $k)";
                cmd.Parameters.AddWithValue("$a", auId);
                cmd.Parameters.AddWithValue("$j", body.ToJsonString());
                cmd.Parameters.AddWithValue("$k", Stored(kind));
                cmd.ExecuteNonQuery();
            }
            using (var trim = db.CreateCommand())
            {
                // Each kind against its own cap: a flood of backups never pushes out a run's score.
                trim.Transaction = tx;
                trim.CommandText = "DELETE FROM waiting WHERE kind = $k AND seq NOT IN (SELECT seq FROM waiting WHERE kind = $k ORDER BY seq DESC LIMIT $cap)";
                trim.Parameters.AddWithValue("$k", Stored(kind));
                trim.Parameters.AddWithValue("$cap", kind == CloudWriteKind.Score ? ScoreCapacity : Capacity);
                trim.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Interlocked.Increment(ref added);
        Kick();
    }

    /// <summary>The waiting writes of a kind, oldest first (what a score screen may show as not sent yet).</summary>
    public IReadOnlyList<JsonNode> Waiting(CloudWriteKind kind)
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT json FROM waiting WHERE kind = $k ORDER BY seq";
            cmd.Parameters.AddWithValue("$k", Stored(kind));
            using var reader = cmd.ExecuteReader();
            var found = new List<JsonNode>();
            while (reader.Read())
            {
                if (JsonNode.Parse(reader.GetString(0)) is { } node)
                {
                    found.Add(node);
                }
            }
            return found;
        }
    }

    /// <summary>Sends what waits now rather than after the back-off (sign-in, the network back).</summary>
    public void Kick()
    {
        if (wake.CurrentCount == 0)
        {
            wake.Release();
        }
    }

    /// <summary>Waits until nothing waits or the time is up (sign-out, tests, the bench).</summary>
    public async Task<bool> DrainAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (Count == 0 && Volatile.Read(ref busy) == 0)
            {
                return true;
            }
            Kick();
            await Task.Delay(20);
        }
        return Count == 0;
    }

    /// <summary>Forgets the waiting updates of other accounts than <paramref name="auId"/> (a different player signed in).</summary>
    public void KeepOnly(string auId)
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM waiting WHERE au_id <> $a";
            cmd.Parameters.AddWithValue("$a", auId);
            cmd.ExecuteNonQuery();
        }
    }

    (long Seq, string AuId, string Json, string Kind)? Oldest()
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT seq, au_id, json, kind FROM waiting ORDER BY seq LIMIT 1";
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
        }
    }

    void Remove(long seq)
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM waiting WHERE seq = $s";
            cmd.Parameters.AddWithValue("$s", seq);
            cmd.ExecuteNonQuery();
        }
    }

    async Task RunAsync()
    {
        var retry = FirstRetry;
        var cancel = stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            var next = session.HasSignIn ? Oldest() : null;
            if (next is not { } entry)
            {
                if (!await WaitAsync(Timeout.InfiniteTimeSpan, cancel))
                {
                    return;
                }
                continue;
            }
            if (entry.AuId != session.StoredAuId && session.StoredAuId is not null)
            {
                Log.Warning("a waiting update of another account is dropped");
                Remove(entry.Seq);
                continue;
            }
            CloudWriteKind kind;
            JsonNode? body;
            switch (entry.Kind)
            {
                case "db": kind = CloudWriteKind.Database; break;
                case "score": kind = CloudWriteKind.Score; break;
                default:
                    Log.Warning("a waiting write of an unknown kind is dropped: " + entry.Kind);
                    Remove(entry.Seq);
                    continue;
            }
            try
            {
                body = JsonNode.Parse(entry.Json);
            }
            catch (System.Text.Json.JsonException)
            {
                Log.Warning("an unreadable waiting write is dropped");
                Remove(entry.Seq);
                continue;
            }
            Interlocked.Exchange(ref busy, 1);
            AccountAnswer answer;
            try
            {
                answer = await session.SendAsync(HttpMethod.Post, PathOf(kind), body, cancel);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (answer.Ok)
            {
                Remove(entry.Seq);
                Sent++;
                LastProblem = null;
                retry = FirstRetry;
                Report(new CloudWriteAnswer(kind, entry.AuId, body, answer));
                Interlocked.Exchange(ref busy, 0);
                continue;
            }
            LastProblem = answer.Problem + (answer.Error is { } why ? ": " + why : "");
            if (answer.Problem is AccountProblem.Refused && !WaitsItsTurn(kind, answer))
            {
                if (kind == CloudWriteKind.Score)
                {
                    Log.Warning("the server did not take a run's score: " + LastProblem);
                }
                else
                {
                    Log.Error("the server refused a database update, dropped: " + LastProblem);
                }
                Remove(entry.Seq);
                Report(new CloudWriteAnswer(kind, entry.AuId, body, answer));
                Interlocked.Exchange(ref busy, 0);
                continue;
            }
            Interlocked.Exchange(ref busy, 0);
            // Unreachable, a bad answer or signed out: wait (a sign-in or a new write wakes it).
            if (!await WaitAsync(answer.Problem == AccountProblem.SignedOut ? Timeout.InfiniteTimeSpan : retry, cancel))
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        }
    }

    /// <summary>
    /// A score refused only for coming too soon: the boards take one player's scores no closer
    /// together than their shortest run, so scores waiting from several runs go one per turn (the
    /// token stays unused and is good until it expires).
    /// </summary>
    static bool WaitsItsTurn(CloudWriteKind kind, AccountAnswer answer) =>
        kind == CloudWriteKind.Score && answer.Body?["refused"] is JsonValue v && v.TryGetValue<string>(out var why) && why == "TooFast";

    void Report(CloudWriteAnswer answer)
    {
        try
        {
            Answered?.Invoke(answer);
        }
        catch (Exception e)
        {
            Log.Error("a listener of the cloud writes failed: " + e.Message);
        }
    }

    async Task<bool> WaitAsync(TimeSpan time, CancellationToken cancel)
    {
        try
        {
            await wake.WaitAsync(time, cancel);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    void Execute(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        lock (gate)
        {
            db.Dispose();
        }
        stop.Dispose();
    }
}
