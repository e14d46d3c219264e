using System.Globalization;
using System.Text.Json;
using Ballad.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ballad.Platform;

/// <summary>
/// The preference store on an SQLite file in the data folder. Every setter commits before it
/// returns (WAL, synchronous=FULL: the commit is on disk, not only in the page cache), and all
/// values are also held in memory so reads never touch the file. A setter waits only a few
/// milliseconds for the file: when another process holds its write lock (or the disk refuses the
/// write) the value stays pending and a background retry writes it, at the latest at
/// <see cref="Dispose"/>. A file SQLite cannot read is moved aside and a fresh store starts; a
/// file or folder that cannot be written is opened read-only, so the progress still shows. The
/// game keeps running whatever the disk does, with failures going to the debug log.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    const string BrokenInfix = ".broken-";
    const string PendingSuffix = ".pending";
    // Opening happens once at start-up and may wait for a lock; a set must not hold up a frame.
    const int OpenBusyTimeoutMs = 1000;
    const int SetBusyTimeoutMs = 2;
    const int ExitBusyTimeoutMs = 3000;
    const int FirstRetryMs = 100;
    const int MaxRetryMs = 500;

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
    // Writes not yet in the file: a value, or null for a deleted key; a pending delete-all goes first.
    readonly Dictionary<string, Value?> pending = new(StringComparer.Ordinal);
    readonly SqliteDurability durability;
    readonly Timer retry;
    SqliteConnection? connection;
    sqlite3_stmt? upsert;
    sqlite3_stmt? delete;
    bool pendingDeleteAll;
    bool pendingFileOnDisk;
    int retryMs = FirstRetryMs;
    bool retryScheduled;
    // Inside SetTogether: sets wait in pending for its one commit.
    int together;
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
        retry = new Timer(_ => RetryPending());
        // SQLite would wait on a pipe for ever and cannot use a folder or device: such a name is
        // moved aside like an unreadable file.
        if (RegularFile.ExistsNotRegular(FilePath))
        {
            MoveAside("it is not a regular file");
            if (BrokenFileMovedTo is null)
            {
                Log.Error("preference store unavailable, values last only until exit: " + FilePath + " is not a regular file");
                return;
            }
        }
        try
        {
            OpenFile(salvaged: null);
        }
        catch (Exception e) when (IsUnwritable(e))
        {
            CloseConnection();
            cache.Clear();
            OpenReadOnly(e);
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            var salvaged = new Dictionary<string, Value>(cache, StringComparer.Ordinal);
            cache.Clear();
            MoveAside(e.Message);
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
    public bool IsPersistent => upsert is not null;

    /// <summary>The file was opened only for reading: what it holds shows, nothing set is saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Sets and deletes not yet written to the file.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count + (pendingDeleteAll ? 1 : 0);
            }
        }
    }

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
            Queue(key, null);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Clear();
            if (upsert is null)
            {
                return;
            }
            pending.Clear();
            pendingDeleteAll = true;
            Flush(SetBusyTimeoutMs);
        }
    }

    /// <summary>Setters are already durable; this only folds the write-ahead log into the file.</summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (upsert is null || !Flush(SetBusyTimeoutMs))
            {
                return;
            }
            // A passive checkpoint takes what it can without waiting for anyone.
            if (raw.sqlite3_exec(connection!.Handle!, "PRAGMA wal_checkpoint(PASSIVE)") != raw.SQLITE_OK)
            {
                Log.Warning("preference store: checkpoint skipped: " + raw.sqlite3_errmsg(connection.Handle!).utf8_to_string());
            }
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
            retry.Dispose();
            // The last chance for pending values: wait longer for the lock than a frame could.
            if (upsert is not null && PendingLocked > 0 && !Flush(ExitBusyTimeoutMs))
            {
                KeepPendingForNextStart();
            }
            CloseConnection();
        }
    }

    int PendingLocked => pending.Count + (pendingDeleteAll ? 1 : 0);

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            cache[key] = value;
            Queue(key, value);
        }
    }

    void Queue(string key, Value? value)
    {
        if (upsert is null)
        {
            return;
        }
        pending[key] = value;
        if (together > 0)
        {
            return;
        }
        // Once the file is known to be busy a set only tries, without waiting; the retry waits.
        Flush(retryScheduled ? 0 : SetBusyTimeoutMs);
    }

    public void SetTogether(Action writes)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            together++;
            try
            {
                writes();
            }
            finally
            {
                if (--together == 0 && upsert is not null)
                {
                    Flush(retryScheduled ? 0 : SetBusyTimeoutMs);
                }
            }
        }
    }

    /// <summary>
    /// Writes every pending change in one commit (holding the gate). A failure leaves them all
    /// pending and schedules the retry: a value is never dropped while the process lives.
    /// The raw calls matter: the library's own commands retry a busy file for a whole second.
    /// </summary>
    bool Flush(int busyTimeoutMs)
    {
        if (PendingLocked == 0)
        {
            return true;
        }
        var db = connection!.Handle!;
        raw.sqlite3_busy_timeout(db, busyTimeoutMs);
        var many = PendingLocked > 1;
        var rc = many ? raw.sqlite3_exec(db, "BEGIN IMMEDIATE") : raw.SQLITE_OK;
        if (rc == raw.SQLITE_OK && pendingDeleteAll)
        {
            rc = raw.sqlite3_exec(db, "DELETE FROM prefs");
        }
        foreach (var (key, value) in pending)
        {
            if (rc != raw.SQLITE_OK)
            {
                break;
            }
            rc = value is { } v ? Step(upsert!, key, v) : Step(delete!, key, null);
        }
        if (rc == raw.SQLITE_OK && many)
        {
            rc = raw.sqlite3_exec(db, "COMMIT");
        }
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(db).utf8_to_string();
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_exec(db, "ROLLBACK");
            }
            if (!retryScheduled)
            {
                Log.Warning($"preference store: {PendingLocked} changes not written yet, retrying: {message}");
            }
            ScheduleRetry();
            return false;
        }
        if (retryScheduled)
        {
            Log.Info("preference store: pending changes written");
        }
        pending.Clear();
        pendingDeleteAll = false;
        retryScheduled = false;
        if (pendingFileOnDisk)
        {
            DeletePendingFile();
        }
        retryMs = FirstRetryMs;
        return true;
    }

    static int Step(sqlite3_stmt stmt, string key, Value? value)
    {
        raw.sqlite3_bind_text(stmt, 1, key);
        if (value is { } v)
        {
            raw.sqlite3_bind_int(stmt, 2, (int)v.Kind);
            if (v.Kind == Kind.Text)
            {
                raw.sqlite3_bind_text(stmt, 3, v.Text!);
            }
            else
            {
                raw.sqlite3_bind_int64(stmt, 3, v.Number);
            }
        }
        var rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    void ScheduleRetry()
    {
        retryScheduled = true;
        if (disposed)
        {
            return;
        }
        retry.Change(retryMs, Timeout.Infinite);
        retryMs = Math.Min(retryMs * 2, MaxRetryMs);
    }

    void RetryPending()
    {
        lock (gate)
        {
            if (!disposed && upsert is not null)
            {
                Flush(SetBusyTimeoutMs);
            }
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
            DefaultTimeout = 1,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec(string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {OpenBusyTimeoutMs}"));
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

        upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        delete = Prepare("DELETE FROM prefs WHERE key = ?1");
        if (ReadPendingFile())
        {
            Flush(OpenBusyTimeoutMs);
        }

        if (salvaged is { Count: > 0 })
        {
            foreach (var (key, value) in salvaged)
            {
                cache[key] = value;
                pending[key] = value;
            }
            if (!Flush(OpenBusyTimeoutMs))
            {
                throw new SqliteException("values carried over from the broken file not written", raw.SQLITE_BUSY);
            }
        }
    }

    sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(connection!.Handle!, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle!).utf8_to_string(), rc);
        }
        return stmt;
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
            pending.Clear();
            foreach (var (key, value) in salvaged)
            {
                cache[key] = value;
            }
            Log.Error("preference store unavailable, values last only until exit: " + e.Message);
        }
    }

    void MoveAside(string cause)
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
            Log.Error($"preference store could not be read ({cause}); moved to {Path.GetFileName(target)}, starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Log.Error($"preference store could not be read ({cause}) nor moved aside: {e.Message}");
        }
    }

    string PendingPath => FilePath + PendingSuffix;

    /// <summary>
    /// Changes the file would not take before exit (another process kept its lock) go to a small
    /// file beside it, replaced whole, and are written into the store at the next start.
    /// </summary>
    void KeepPendingForNextStart()
    {
        var count = PendingLocked;
        try
        {
            using (var stream = new FileStream(PendingPath + ".tmp", FileMode.Create, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream))
            {
                json.WriteStartObject();
                json.WriteBoolean("deleteAll", pendingDeleteAll);
                json.WriteStartArray("changes");
                foreach (var (key, value) in pending)
                {
                    json.WriteStartObject();
                    json.WriteString("key", key);
                    if (value is { } v)
                    {
                        json.WriteNumber("kind", (int)v.Kind);
                        if (v.Kind == Kind.Text)
                        {
                            json.WriteString("text", v.Text);
                        }
                        else
                        {
                            json.WriteNumber("number", v.Number);
                        }
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(PendingPath + ".tmp", PendingPath, overwrite: true);
            Log.Error($"preference store: {count} changes not written before exit, kept in {Path.GetFileName(PendingPath)} for the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store: {count} changes lost at exit: the store stayed locked and {Path.GetFileName(PendingPath)} could not be written ({e.Message})");
        }
    }

    /// <summary>Lays changes kept at the last exit over the values read; true when there were any.</summary>
    bool ReadPendingFile()
    {
        if (!File.Exists(PendingPath))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAll(PendingPath, 64L << 20, "preference"));
            if (doc.RootElement.GetProperty("deleteAll").GetBoolean())
            {
                cache.Clear();
                pending.Clear();
                pendingDeleteAll = true;
            }
            foreach (var change in doc.RootElement.GetProperty("changes").EnumerateArray())
            {
                var key = change.GetProperty("key").GetString()!;
                Value? value = !change.TryGetProperty("kind", out var kind) ? null
                    : (Kind)kind.GetInt32() == Kind.Text ? new Value(Kind.Text, 0, change.GetProperty("text").GetString() ?? "")
                    : new Value((Kind)kind.GetInt32(), change.GetProperty("number").GetInt64(), null);
                if (value is { } v)
                {
                    cache[key] = v;
                }
                else
                {
                    cache.Remove(key);
                }
                pending[key] = value;
            }
            pendingFileOnDisk = true;
            Log.Info($"preference store: {PendingLocked} changes kept at the last exit taken over");
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or InvalidDataException or IOException)
        {
            Log.Error($"preference store: {Path.GetFileName(PendingPath)} unreadable, left as it is: {e.GetType().Name}");
            return false;
        }
    }

    void DeletePendingFile()
    {
        try
        {
            File.Delete(PendingPath);
            pendingFileOnDisk = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preference store: {Path.GetFileName(PendingPath)} written but not removed: {e.Message}");
        }
    }

    /// <summary>
    /// Opens the file only for reading, after it could not be opened for writing (a read-only file,
    /// folder or disk). Without the write-ahead log's shared memory SQLite still reads a closed
    /// database when told the file will not change under it.
    /// </summary>
    void OpenReadOnly(Exception cause)
    {
        foreach (var source in new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = 1,
                }.ToString();
                connection = new SqliteConnection(cs);
                connection.Open();
                LoadAll();
                ReadPendingFile();
                pending.Clear();
                pendingDeleteAll = false;
                // Everything is in memory now; nothing will be written through this handle.
                CloseConnection();
                IsReadOnly = true;
                Log.Warning($"progress cannot be saved: the preference store can only be read ({cause.Message}); {cache.Count} values shown");
                return;
            }
            catch (SqliteException)
            {
                CloseConnection();
                cache.Clear();
            }
        }
        Log.Error("preference store unavailable, values last only until exit: " + cause.Message);
    }

    static bool IsUnwritable(Exception e) =>
        e is UnauthorizedAccessException
        // SQLITE_PERM, SQLITE_READONLY, SQLITE_IOERR and SQLITE_FULL (no room for the write-ahead log), SQLITE_CANTOPEN
        || e is SqliteException s && (s.SqliteErrorCode & 0xff) is 3 or 8 or 10 or 13 or 14;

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
