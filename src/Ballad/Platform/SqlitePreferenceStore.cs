using System.Globalization;
using Ballad.Engine;
using Microsoft.Data.Sqlite;

namespace Ballad.Platform;

/// <summary>
/// The preference store on an SQLite file in the data folder. Every setter commits before it
/// returns (WAL, synchronous=FULL: the commit is on disk, not only in the page cache), and all
/// values are also held in memory so reads never touch the file. A file SQLite cannot read is
/// moved aside and a fresh store starts; the game keeps running whatever the disk does, with
/// failures going to the debug log.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    const string BrokenInfix = ".broken-";
    const int BusyTimeoutMs = 5000;

    enum Kind
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    // Floats are kept as their bit pattern: SQLite turns NaN into NULL otherwise.
    readonly record struct Value(Kind Kind, long Number, string? Text);

    readonly Lock gate = new();
    readonly Dictionary<string, Value> cache = new(StringComparer.Ordinal);
    readonly SqliteDurability durability;
    SqliteConnection? connection;
    SqliteCommand? upsert;
    SqliteCommand? delete;
    bool disposed;

    /// <summary>Opens (or creates) the store "prefs.db" in the data folder.</summary>
    public static SqlitePreferenceStore Open(DataPaths paths)
    {
        paths.EnsureCreated();
        return new SqlitePreferenceStore(paths.Data(FileName));
    }

    public SqlitePreferenceStore(string path) : this(path, SqliteDurability.Full) { }

    internal SqlitePreferenceStore(string path, SqliteDurability durability)
    {
        FilePath = Path.GetFullPath(path);
        this.durability = durability;
        try
        {
            OpenFile(salvaged: null);
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            var salvaged = new Dictionary<string, Value>(cache, StringComparer.Ordinal);
            cache.Clear();
            MoveAside(e);
            TryOpenFresh(salvaged);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            cache.Clear();
            Log.Error("preference store unavailable, values last only until exit: " + e.Message);
        }
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved this time, if it was.</summary>
    public string? BrokenFileMovedTo { get; private set; }

    /// <summary>False when the file could not be opened at all and values live only in memory.</summary>
    public bool IsPersistent => connection is not null;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return cache.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return cache.TryGetValue(key, out var v) && v.Kind == Kind.Float
                ? BitConverter.Int32BitsToSingle((int)v.Number)
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return cache.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return cache.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Set(key, new Value(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.Text, 0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Remove(key);
            if (delete is null)
            {
                return;
            }
            delete.Parameters[0].Value = key;
            Run(delete, "delete " + key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Clear();
            if (connection is null)
            {
                return;
            }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs";
            Run(cmd, "delete all");
        }
    }

    /// <summary>Setters are already durable; this only folds the write-ahead log into the file.</summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (connection is null)
            {
                return;
            }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            Run(cmd, "save");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            CloseConnection();
        }
    }

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            cache[key] = value;
            if (upsert is null)
            {
                return;
            }
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = (int)value.Kind;
            upsert.Parameters[2].Value = value.Kind == Kind.Text ? value.Text! : value.Number;
            Run(upsert, "set " + key);
        }
    }

    // A failing write must not end the game: the value stays in memory for this run.
    static void Run(SqliteCommand cmd, string what)
    {
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error("preference store: " + what + " not saved: " + e.Message);
        }
    }

    void OpenFile(Dictionary<string, Value>? salvaged)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled handle would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("preference store: journal mode is " + mode);
        }
        Exec(durability == SqliteDurability.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        LoadAll();
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            // Surfaces through the same path as an unreadable file; rows read so far are kept.
            throw new SqliteException("integrity check failed: " + check, 11);
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Untyped: bound as INTEGER or TEXT by the value it holds.
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        if (salvaged is { Count: > 0 })
        {
            using var tx = connection.BeginTransaction();
            upsert.Transaction = tx;
            foreach (var (key, value) in salvaged)
            {
                cache[key] = value;
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (int)value.Kind;
                upsert.Parameters[2].Value = value.Kind == Kind.Text ? value.Text! : value.Number;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            upsert.Transaction = null;
        }
    }

    void LoadAll()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(2))
            {
                continue;
            }
            var key = r.GetString(0);
            switch ((Kind)r.GetInt64(1))
            {
                case Kind.Int:
                    cache[key] = new Value(Kind.Int, (int)r.GetInt64(2), null);
                    break;
                case Kind.Float:
                    cache[key] = new Value(Kind.Float, (int)r.GetInt64(2), null);
                    break;
                case Kind.Text:
                    cache[key] = new Value(Kind.Text, 0, r.GetString(2));
                    break;
            }
        }
    }

    void TryOpenFresh(Dictionary<string, Value> salvaged)
    {
        try
        {
            OpenFile(salvaged);
            if (salvaged.Count > 0)
            {
                Log.Warning($"preference store: {salvaged.Count} values carried over from the broken file");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            foreach (var (key, value) in salvaged)
            {
                cache[key] = value;
            }
            Log.Error("preference store unavailable, values last only until exit: " + e.Message);
        }
    }

    void MoveAside(SqliteException cause)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + BrokenInfix + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = FilePath + BrokenInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        string[] sidecars = ["-wal", "-journal"];
        try
        {
            // Closing the connection deletes the write-ahead log, so its copy is taken first.
            foreach (var suffix in sidecars)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Copy(FilePath + suffix, target + suffix);
                }
            }
            CloseConnection();
            File.Move(FilePath, target);
            // A log left beside a file it does not belong to would be replayed into the fresh one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                File.Delete(FilePath + suffix);
            }
            BrokenFileMovedTo = target;
            Log.Error($"preference store could not be read ({cause.Message}); moved to {Path.GetFileName(target)}, starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Log.Error($"preference store could not be read ({cause.Message}) nor moved aside: {e.Message}");
        }
    }

    static bool IsUnreadable(SqliteException e) =>
        // SQLITE_CORRUPT, SQLITE_NOTADB
        (e.SqliteErrorCode & 0xff) is 11 or 26;

    void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    string? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        connection?.Dispose();
        upsert = null;
        delete = null;
        connection = null;
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}

/// <summary>How hard a commit waits for the disk; Normal survives a killed process but not a power cut.</summary>
internal enum SqliteDurability
{
    Full,
    Normal,
}
