/*
 * Puts the store where its writes cannot land: behind another connection's write lock, in a
 * read-only folder or on a full disk. The lock tests take a WriteLock after a store has created
 * the table, change values through the store, and compare its answers with FileRows, which reads
 * the file directly so that a pending value cannot pass for a saved one. The other two run
 * Ballad.PrefsChild in a process with a restricted view of the folder and check what it prints.
 */
using System.Diagnostics;
using Ballad.Platform;
using Microsoft.Data.Sqlite;

namespace Ballad.Tests.Platform;

/// <summary>The store when the file is locked by another process or cannot be written at all.</summary>
public sealed class StoreUnderPressureTests : IDisposable
{
    readonly TempFolder dir = new();

    string StorePath => dir.File(SqlitePreferenceStore.FileName);

    public void Dispose() => dir.Dispose();

    /// <summary>Another process's write transaction on the file, as the sqlite3 shell holds it.</summary>
    sealed class WriteLock : IDisposable
    {
        readonly SqliteConnection connection;
        readonly SqliteTransaction tx;

        /// <summary>
        /// Needs a file that already has the prefs table, so a store must have been opened on the
        /// path before.
        /// </summary>
        public WriteLock(string path)
        {
            connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            // Not deferred means that the write lock is taken here at once, not at the first
            // write.
            tx = connection.BeginTransaction(deferred: false);
            using var cmd = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses a command that does not carry the connection's open
            // transaction.
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('other', 0, 1)";
            cmd.ExecuteNonQuery();
        }

        public void Dispose()
        {
            // Commits rather than rolls back, so freeing the lock also leaves the row "other" in
            // the file. The tests use it to see what happens to another writer's data.
            tx.Commit();
            connection.Dispose();
        }
    }

    /// <summary>
    /// Reads only rows of kind 0, the ones SetInt writes, so the values can be taken as whole
    /// numbers.
    /// </summary>
    static Dictionary<string, long> FileRows(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs WHERE kind = 0";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, long>();
        while (r.Read())
        {
            rows[r.GetString(0)] = r.GetInt64(1);
        }
        return rows;
    }

    /// <summary>
    /// Polls every 20 ms and fails with the given text after 20 s, so a retry that never comes ends
    /// the test instead of hanging it.
    /// </summary>
    static void WaitUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void ASetWhileAnotherProcessHoldsTheLockStaysPendingAndIsWrittenOnceFree()
    {
        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("diamonds", 1);
        // Written before the lock is taken, so that the delete below has a row in the file to
        // remove.
        store.SetInt("gone", 1);

        var lockHeld = new WriteLock(StorePath);
        var watch = Stopwatch.StartNew();
        store.SetInt("diamonds", 250);
        store.SetInt("bestscore_newsong", 800);
        store.DeleteKey("gone");
        // Three sets used to wait 5 s each for the lock; the bound leaves room for a loaded machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"sets waited {watch.ElapsedMilliseconds} ms for the lock");
        // A delete counts as a pending change just like the two sets.
        Assert.Equal(3, store.PendingCount);
        // Reads must already answer with the pending value, although the file still holds 1.
        Assert.Equal(250, store.GetInt("diamonds"));
        lockHeld.Dispose();

        // The test only looks at the count from here on, so the store has to retry by itself.
        WaitUntil(() => store.PendingCount == 0, "pending sets were not retried");
        var rows = FileRows(StorePath);
        Assert.Equal(250, rows["diamonds"]);
        Assert.Equal(800, rows["bestscore_newsong"]);
        Assert.False(rows.ContainsKey("gone"));
        // The other writer's row is still there: the store wrote its three changes and did not
        // replace the whole table.
        Assert.Equal(1, rows["other"]);
    }

    [Fact]
    public async Task PendingSetsAreWrittenAtExitOnceTheLockGoes()
    {
        var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("diamonds", 1);
        var lockHeld = new WriteLock(StorePath);
        store.DeleteAll();
        store.SetInt("diamonds", 40);
        // DeleteAll is one pending change and the set after it another.
        Assert.Equal(2, store.PendingCount);

        // The other process lets go while the game is closing.
        var release = Task.Run(async () =>
        {
            // The delay lets Dispose begin while the lock is still held, so it has to wait for the
            // lock. The release must already be running by then, because Dispose blocks this
            // thread.
            await Task.Delay(300);
            lockHeld.Dispose();
        });
        store.Dispose();
        await release;

        // Delete-all came first, so the other process's row went and the later set stayed.
        Assert.Equal(new Dictionary<string, long> { ["diamonds"] = 40 }, FileRows(StorePath));
    }

    [Fact]
    public void ChangesTheLockKeptOutUntilExitAreWrittenAtTheNextStart()
    {
        var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("diamonds", 1);
        store.SetInt("gone", 1);
        using (new WriteLock(StorePath))
        {
            store.SetInt("diamonds", 77);
            store.DeleteKey("gone");
            // Still locked when the game closes: the exit's wait runs out.
            store.Dispose();
            // What could not be written is kept in a file beside the database for the next start.
            Assert.True(File.Exists(StorePath + ".pending"));
        }

        // The lock was released at the end of the block above, so this opening can write the kept
        // changes.
        using var next = new SqlitePreferenceStore(StorePath);

        Assert.Equal(77, next.GetInt("diamonds"));
        Assert.False(next.HasKey("gone"));
        Assert.Equal(0, next.PendingCount);
        // Once applied, the file must go, or a later start would write these old values over newer
        // ones.
        Assert.False(File.Exists(StorePath + ".pending"));
        var rows = FileRows(StorePath);
        Assert.Equal(77, rows["diamonds"]);
        Assert.False(rows.ContainsKey("gone"));
    }

    [ReadOnlyFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyFolderShowsTheSavedProgressAndSaysItCannotSave()
    {
        using (var store = new SqlitePreferenceStore(StorePath))
        {
            store.SetInt("diamonds", 42);
        }

        // The folder is read-only for the child process, so the store under test has to run there
        // and not in this process.
        var run = ReadOnlyFolder.Run(dir.Path, "dotnet", Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll"), "--show", StorePath, "diamonds");

        Assert.True(run.ExitCode == 0, run.StdErr + run.StdOut);
        Assert.Contains("readonly=True persistent=False value=42", run.StdOut);
        Assert.Contains("after=99", run.StdOut);
        // The child reported 99 after its own change, yet the file still holds 42, so the new
        // value lived only in the child's memory.
        Assert.Equal(42, FileRows(StorePath)["diamonds"]);
    }

    [FullDiskFact]
    public void AFullDiskStillShowsTheSavedProgress()
    {
        // In the script $0 is the temp folder and $1 the child's dll. A 256 KB tmpfs is mounted
        // over the folder, three sets are stored, and head fills the rest; it is bound to fail
        // with 10 MB to write, so "true" keeps the chain going to the last start.
        var child = Path.Combine(AppContext.BaseDirectory, "Ballad.PrefsChild.dll");
        // The mount exists only in the child's namespace. Seen from here the folder is the real
        // one, where no database may appear.
        var store = Path.Combine(dir.Path, SqlitePreferenceStore.FileName);
        // Three sets, then the disk fills up before the next start.
        var script = "mount -t tmpfs -o size=256k tmpfs \"$0\" && dotnet \"$1\" \"$0/prefs.db\" 3 3 > /dev/null "
            + "&& { head -c 10M /dev/zero > \"$0/fill\" 2> /dev/null; true; } && dotnet \"$1\" --show \"$0/prefs.db\" k0";
        using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "--", "sh", "-c", script, dir.Path, child])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("readonly=True persistent=False value=0", output);
        Assert.False(File.Exists(store), "the store was written outside the full disk");
    }
}
