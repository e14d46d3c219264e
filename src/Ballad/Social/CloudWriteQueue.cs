using System.Globalization;
using System.Text.Json.Nodes;
using Ballad.Engine;
using Microsoft.Data.Sqlite;

namespace Ballad.Social;

/// <summary>
/// The player's database writes on their way to the server, as the content events go: each
/// multi-path update is stored in the data folder ("cloud-writes.db") before it is sent, sent in
/// order by a worker, and removed only once the server acknowledged it; a failure is tried again
/// later (doubling up to a minute), so nothing is lost offline, on a server restart or on a kill.
/// An update the server refuses (a rule, a bad value) is dropped with an error in the log.
/// </summary>
public sealed class CloudWriteQueue : IDisposable
{
    public const string FileName = "cloud-writes.db";

    /// <summary>More waiting updates than this and the oldest go (backups replace each other).</summary>
    public const int Capacity = 500;

    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(1);

    readonly SqliteConnection db;
    readonly object gate = new();
    readonly AccountSession session;
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    readonly Task worker;
    int busy;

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
        worker = Task.Run(RunAsync);
    }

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
    public void Add(string auId, JsonObject update)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO waiting (au_id, json) VALUES ($a, $j)";
                cmd.Parameters.AddWithValue("$a", auId);
                cmd.Parameters.AddWithValue("$j", update.ToJsonString());
                cmd.ExecuteNonQuery();
            }
            using (var trim = db.CreateCommand())
            {
                trim.Transaction = tx;
                trim.CommandText = "DELETE FROM waiting WHERE seq NOT IN (SELECT seq FROM waiting ORDER BY seq DESC LIMIT $cap)";
                trim.Parameters.AddWithValue("$cap", Capacity);
                trim.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Interlocked.Increment(ref added);
        Kick();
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

    (long Seq, string AuId, string Json)? Oldest()
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT seq, au_id, json FROM waiting ORDER BY seq LIMIT 1";
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1), reader.GetString(2)) : null;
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
            Interlocked.Exchange(ref busy, 1);
            AccountAnswer answer;
            try
            {
                answer = await session.SendAsync(HttpMethod.Post, "/db", JsonNode.Parse(entry.Json), cancel);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                Interlocked.Exchange(ref busy, 0);
            }
            if (answer.Ok)
            {
                Remove(entry.Seq);
                Sent++;
                LastProblem = null;
                retry = FirstRetry;
                continue;
            }
            LastProblem = answer.Problem + (answer.Error is { } why ? ": " + why : "");
            if (answer.Problem is AccountProblem.Refused)
            {
                Log.Error("the server refused a database update, dropped: " + LastProblem);
                Remove(entry.Seq);
                continue;
            }
            // Unreachable, a bad answer or signed out: wait (a sign-in or a new write wakes it).
            if (!await WaitAsync(answer.Problem == AccountProblem.SignedOut ? Timeout.InfiniteTimeSpan : retry, cancel))
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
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
            worker.Wait(TimeSpan.FromSeconds(2));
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
