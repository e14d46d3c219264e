using Ballad.Engine;
using Microsoft.Data.Sqlite;

namespace Ballad.Content.Events;

/// <summary>
/// The undelivered content events: a first-in first-out queue of at most <see cref="queueLimit"/>
/// in table "Request" of an SQLite file in the data folder, mirrored in memory. Every change is
/// committed before it returns, so a killed process loses nothing it had queued.
/// </summary>
public sealed class RequestRepository : IDisposable
{
    public const string FileName = "content-events.db";
    public const int queueLimit = 50;

    readonly SqliteConnection? connection;
    readonly LinkedList<RequestEntity> entities = new();

    public RequestRepository(string dataFolder)
    {
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataFolder, FileName),
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;"
                + "CREATE TABLE IF NOT EXISTS Request (Id INTEGER PRIMARY KEY AUTOINCREMENT, Key TEXT NOT NULL, Json TEXT NOT NULL);");
        }
        catch (SqliteException e)
        {
            // The queue still works in memory for this run.
            Log.Error("BoxDbHelper " + e.Message);
            connection?.Dispose();
            connection = null;
        }
    }

    public int Count => entities.Count;

    /// <summary>The queue in order, as a copy (the resend pass walks it while events arrive).</summary>
    public IReadOnlyList<RequestEntity> Snapshot() => [.. entities];

    /// <summary>Loads every stored row in order.</summary>
    public void Initialize()
    {
        entities.Clear();
        if (connection is null)
        {
            return;
        }
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT Id, Key, Json FROM Request ORDER BY Id";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            entities.AddLast(new RequestEntity(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        Log.Info("Loaded entities of type " + nameof(RequestEntity) + " from db:" + entities.Count);
    }

    /// <summary>Appends an event; a full queue drops its oldest first, in the same transaction.</summary>
    public RequestEntity Enqueue(string json)
    {
        var dropped = entities.Take(Math.Max(0, entities.Count - queueLimit + 1)).ToList();
        var key = Guid.NewGuid().ToString("N");
        long id = -(entities.Count + 1);
        if (connection is not null)
        {
            try
            {
                using var transaction = connection.BeginTransaction();
                foreach (var old in dropped.Where(e => e.Id > 0))
                {
                    using var delete = connection.CreateCommand();
                    delete.CommandText = "DELETE FROM Request WHERE Id = $id";
                    delete.Parameters.AddWithValue("$id", old.Id);
                    delete.ExecuteNonQuery();
                }
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "INSERT INTO Request (Key, Json) VALUES ($key, $json); SELECT last_insert_rowid();";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.Parameters.AddWithValue("$json", json);
                id = (long)cmd.ExecuteScalar()!;
                transaction.Commit();
            }
            catch (SqliteException e)
            {
                Log.Error("Request entity save failed, entity: " + new RequestEntity(id, key, json) + " " + e.Message);
            }
        }
        foreach (var old in dropped)
        {
            entities.Remove(old);
        }
        var entity = new RequestEntity(id, key, json);
        entities.AddLast(entity);
        return entity;
    }

    /// <summary>Removes this event (the one that was delivered), wherever it stands in the queue.</summary>
    public bool Remove(RequestEntity entity)
    {
        var node = entities.Find(entity);
        if (node is null)
        {
            return false;
        }
        entities.Remove(node);
        if (connection is not null && entity.Id > 0)
        {
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "DELETE FROM Request WHERE Id = $id";
                cmd.Parameters.AddWithValue("$id", entity.Id);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Error("Request entity delete failed: " + entity.Id + " " + e.Message);
            }
        }
        return true;
    }

    public void Dequeue()
    {
        if (entities.First is { } head)
        {
            Remove(head.Value);
        }
    }

    public void Clear()
    {
        entities.Clear();
        if (connection is not null)
        {
            Execute("DELETE FROM Request");
        }
    }

    void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => connection?.Dispose();
}
