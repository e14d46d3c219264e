using Microsoft.Data.Sqlite;

namespace Ballad.Analytics.Delivery;

/// <summary>One waiting record: its place in the queue, its id and its JSON.</summary>
public readonly record struct QueuedRecord(long Seq, string Id, string Json);

/// <summary>
/// The records waiting to leave, in a SQLite file of the data folder, so a game closed or killed
/// offline sends them at its next start. At most <see cref="Capacity"/> wait: the oldest go
/// first. Used by the delivery's worker only.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    public const string FileName = "analytics-queue.db";

    readonly SqliteConnection db;

    public int Capacity { get; }

    /// <summary>Records dropped for room since this queue was opened.</summary>
    public long Dropped { get; private set; }

    public AnalyticsQueue(string dataFolder, int capacity = 1000)
    {
        Capacity = capacity;
        Directory.CreateDirectory(dataFolder);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, FileName), Pooling = false, DefaultTimeout = 5 }.ToString());
        db.Open();
        Execute("""
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=NORMAL;
            CREATE TABLE IF NOT EXISTS waiting (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, json TEXT NOT NULL);
            """);
    }

    public int Count => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM waiting"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds records in one transaction, then drops the oldest beyond the capacity.</summary>
    public void Add(IReadOnlyList<(string Id, string Json)> records)
    {
        if (records.Count == 0)
        {
            return;
        }
        using var tx = db.BeginTransaction();
        using (var cmd = db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO waiting (id, json) VALUES ($id, $json) ON CONFLICT (id) DO NOTHING";
            var id = cmd.Parameters.Add("$id", SqliteType.Text);
            var json = cmd.Parameters.Add("$json", SqliteType.Text);
            foreach (var r in records)
            {
                id.Value = r.Id;
                json.Value = r.Json;
                cmd.ExecuteNonQuery();
            }
        }
        using (var trim = db.CreateCommand())
        {
            trim.Transaction = tx;
            trim.CommandText = "DELETE FROM waiting WHERE seq NOT IN (SELECT seq FROM waiting ORDER BY seq DESC LIMIT $cap)";
            trim.Parameters.AddWithValue("$cap", Capacity);
            Dropped += trim.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The oldest <paramref name="count"/> records.</summary>
    public List<QueuedRecord> Oldest(int count)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT seq, id, json FROM waiting ORDER BY seq LIMIT $n";
        cmd.Parameters.AddWithValue("$n", count);
        using var reader = cmd.ExecuteReader();
        var list = new List<QueuedRecord>();
        while (reader.Read())
        {
            list.Add(new QueuedRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        return list;
    }

    public void Remove(IEnumerable<string> ids)
    {
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM waiting WHERE id = $id";
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        foreach (var i in ids)
        {
            id.Value = i;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public void Clear() => Execute("DELETE FROM waiting");

    void Execute(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    object? Scalar(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose() => db.Dispose();
}
