/*
 * Checks SqlitePreferenceStore against a real database file in a temporary folder that lasts for
 * one test. Many tests write through one store, dispose it in Reopen and read through a second one
 * on the same StorePath, so the values they assert come from disk and not from the first store's
 * memory. Others hold two stores open at once, plant damaged bytes before opening, or put a folder
 * where the file should be. Set, Get and Read choose the typed store call from the runtime type of
 * a boxed value, and QuickCheck examines the file through a connection of its own.
 */
using Ballad.Engine;
using Ballad.Platform;
using Microsoft.Data.Sqlite;

namespace Ballad.Tests.Platform;

public class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each case starts
    /// with its own folder and no database file in it.
    /// </summary>
    readonly TempFolder dir = new();

    string StorePath => dir.File(SqlitePreferenceStore.FileName);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The old store is closed before the new one opens, so the two never share the file here. The
    /// caller must put the result in place of its variable, because the store passed in is
    /// disposed.
    /// </summary>
    SqlitePreferenceStore Reopen(SqlitePreferenceStore old)
    {
        old.Dispose();
        return new SqlitePreferenceStore(StorePath);
    }

    /// <summary>
    /// The boxed type of the value decides which kind is written, so the f suffixes matter: a plain
    /// 2.5 would be a double, which Set skips. The rows cover the ends of the int range, special
    /// floats, text with an embedded NUL and characters outside the basic plane, and a key and
    /// value that would alter the SQL if they were pasted into it.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "diamonds", 0 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "neg", -15 },
        { "f", 2.5f },
        { "tiny", float.Epsilon },
        { "negzero", -0f },
        { "nan", float.NaN },
        { "inf", float.NegativeInfinity },
        { "empty", "" },
        { "unicode", "Mélodie — 曲 🎵\0end" },
        { "long", new string('z', 100_000) },
        { "'; DROP TABLE prefs; --", "x') ; DELETE FROM prefs; --" },
        { "", "empty key" },
        { "bestscore_new" + "songs/a b.mp3", 800 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueReadsBackTheSameAfterReopen(string key, object value)
    {
        var store = new SqlitePreferenceStore(StorePath);
        // A second row shows that writing the tested key leaves its neighbours alone; the row with
        // DELETE in its value is the sharpest case.
        store.SetInt("other", 7);
        Set(store, key, value);
        // Boxed floats are compared with Equals, under which NaN equals NaN, so the nan row can
        // pass.
        Assert.Equal(value, Get(store, key, value));
        store = Reopen(store);
        using (store)
        {
            Assert.True(store.IsPersistent);
            Assert.True(store.HasKey(key));
            Assert.Equal(value, Get(store, key, value));
            Assert.Equal(7, store.GetInt("other"));
        }
    }

    /// <summary>
    /// A value is found just when it is read as the kind it was written in; nothing is converted on
    /// the way.
    /// </summary>
    [Theory]
    [InlineData("int", "int", true)]
    [InlineData("int", "float", false)]
    [InlineData("int", "text", false)]
    [InlineData("float", "int", false)]
    [InlineData("float", "float", true)]
    [InlineData("float", "text", false)]
    [InlineData("text", "int", false)]
    [InlineData("text", "float", false)]
    [InlineData("text", "text", true)]
    public void AKeyKeepsItsKind(string written, string read, bool found)
    {
        // The cast to object gives the switch its type, as int, float and string have no common
        // one. The text is "42" on purpose: a store that parsed it would answer 42 to GetInt,
        // where the test expects the fallback -1.
        var stored = written switch { "int" => (object)42, "float" => 4.25f, _ => "42" };
        var fallback = read switch { "int" => (object)-1, "float" => -1f, _ => "none" };
        var store = new SqlitePreferenceStore(StorePath);
        Set(store, "k", stored);
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(found ? stored : fallback, Read(store, "k", fallback));
            // HasKey ignores the kind, so the key counts as present even when the typed read above
            // fell back.
            Assert.True(store.HasKey("k"));
        }
    }

    /// <summary>
    /// A key holds one value, not one for each kind: after the int is written, the string "on" must
    /// be gone and GetString must give its default.
    /// </summary>
    [Fact]
    public void WritingAnotherKindReplacesTheValue()
    {
        var store = new SqlitePreferenceStore(StorePath);
        store.SetString("music", "on");
        store.SetInt("music", 1);
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(1, store.GetInt("music"));
            Assert.Equal("default", store.GetString("music", "default"));
        }
    }

    [Fact]
    public void DeletesLastAcrossReopen()
    {
        var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        // Deleting a key that was never stored has to pass quietly.
        store.DeleteKey("never-written");
        store = Reopen(store);
        Assert.True(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(9f, store.GetFloat("b", 9f));
        Assert.True(store.HasKey("c"));

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        // A write after DeleteAll must survive the reopen while the cleared keys stay away, so the
        // clearing may not be replayed or delayed past later sets.
        store.SetInt("after", 5);
        store.Save();
        store = Reopen(store);
        using (store)
        {
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("c"));
            Assert.Equal(5, store.GetInt("after"));
        }
    }

    /// <summary>
    /// Neither Save nor Dispose runs before the second store opens, so each set and delete must
    /// already be committed when its call returns.
    /// </summary>
    [Fact]
    public void SetsAreOnDiskWhileTheStoreIsStillOpen()
    {
        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("diamonds", 15);
        store.SetString("current_song", "a.mp3");
        store.DeleteKey("current_song");
        using var second = new SqlitePreferenceStore(StorePath);
        Assert.Equal(15, second.GetInt("diamonds"));
        Assert.False(second.HasKey("current_song"));
    }

    [Fact]
    public void SetsMadeTogetherReachTheDiskInOneCommitWhenTheyEnd()
    {
        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("kept", 1);
        // Through the journaling store the game uses, as the tuning cache writes.
        var atomic = new Ballad.Core.Progress.AtomicPreferenceStore(store);
        atomic.SetTogether(() =>
        {
            atomic.SetInt("a", 7);
            atomic.SetString("list", new string('x', 100_000));
            atomic.DeleteKey("kept");
            Assert.Equal(7, atomic.GetInt("a"));
            // A separate store opened inside the callback still sees the old state, with "kept"
            // present and both new keys absent, although the writer already reads back its own 7.
            using var meanwhile = new SqlitePreferenceStore(StorePath);
            Assert.Equal((false, false, true), (meanwhile.HasKey("a"), meanwhile.HasKey("list"), meanwhile.HasKey("kept")));
        });
        using var after = new SqlitePreferenceStore(StorePath);
        Assert.Equal((7, 100_000, false), (after.GetInt("a"), after.GetString("list").Length, after.HasKey("kept")));
    }

    /// <summary>
    /// The writes alternate between two open connections, so neither store may lock the other out
    /// or write back a stale copy of the whole table.
    /// </summary>
    [Fact]
    public void TwoStoresOnOneFileInterleaveWithoutLoss()
    {
        using (var a = new SqlitePreferenceStore(StorePath))
        using (var b = new SqlitePreferenceStore(StorePath))
        {
            for (var i = 0; i < 200; i++)
            {
                a.SetInt("a" + i, i);
                b.SetString("b" + i, "v" + i);
            }
        }
        using var store = new SqlitePreferenceStore(StorePath);
        for (var i = 0; i < 200; i++)
        {
            // The default of -1 tells a lost row from a stored one; with 0, a missing "a0" would
            // look right.
            Assert.Equal(i, store.GetInt("a" + i, -1));
            Assert.Equal("v" + i, store.GetString("b" + i));
        }
        Assert.Equal("ok", QuickCheck(StorePath));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var header = "SQLite format 3\0"u8.ToArray();
        var random = new byte[8192];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(random);
        // The last row passes the 16-byte signature check but has 00 03 in the big-endian page
        // size field. That means 3, and SQLite accepts only powers of two from 512 up.
        return new()
        {
            { "random bytes", random },
            { "a text file", "not a database at all\n"u8.ToArray() },
            { "header then garbage", [.. header, .. Enumerable.Repeat((byte)0xAB, 4096 - header.Length)] },
            { "header with an impossible page size", [.. header, 0x00, 0x03, .. new byte[4096 - header.Length - 2]] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreStarts(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        // A planted write-ahead log must move along with its database; left behind, it would sit
        // beside the fresh file under the name SQLite looks for.
        File.WriteAllBytes(StorePath + "-wal", [1, 2, 3]);
        using var log = Log.Capture();

        var store = new SqlitePreferenceStore(StorePath);

        Assert.True(store.IsPersistent, what);
        Assert.False(store.HasKey("diamonds"));
        // The search pattern also matches the moved log, so names ending in -wal are dropped
        // before asking for exactly one file.
        var moved = Assert.Single(Directory.GetFiles(dir.Path, SqlitePreferenceStore.FileName + ".broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(moved, store.BrokenFileMovedTo);
        Assert.Matches(@"prefs\.db\.broken-\d{8}T\d{6}Z$", moved);
        Assert.Equal(content, File.ReadAllBytes(moved));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(moved + "-wal"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(Path.GetFileName(moved), StringComparison.Ordinal));

        store.SetInt("diamonds", 15);
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(15, store.GetInt("diamonds"));
            // Only the store that moved the file reports it; the next one opens a sound database
            // and has nothing to tell.
            Assert.Null(store.BrokenFileMovedTo);
        }
        Assert.Equal("ok", QuickCheck(StorePath));
    }

    [Fact]
    public void ADamagedTableKeepsTheRowsItCanStillRead()
    {
        // About 400 KB of values spread the table over many pages, so losing one page costs some
        // rows and not all. The store is closed before the test edits the raw file.
        using (var store = new SqlitePreferenceStore(StorePath))
        {
            for (var i = 0; i < 2000; i++)
            {
                store.SetString("key" + i.ToString("D5"), new string('v', 200));
            }
        }
        // Overwrite one page in the middle of the table: an inner or leaf b-tree page.
        var bytes = File.ReadAllBytes(StorePath);
        // SQLite keeps the page size as a big-endian number at offset 16: bytes 10 00 in hex give
        // 4096. A file of 110 such pages then has the page at index 55 overwritten.
        var pageSize = (bytes[16] << 8) | bytes[17];
        var page = bytes.Length / pageSize / 2;
        new Random(3).NextBytes(bytes.AsSpan(page * pageSize, pageSize));
        File.WriteAllBytes(StorePath, bytes);
        using var log = Log.Capture();

        using var recovered = new SqlitePreferenceStore(StorePath);

        Assert.True(recovered.IsPersistent);
        Assert.NotNull(recovered.BrokenFileMovedTo);
        Assert.NotEmpty(log.Messages(LogLevel.Error));
        var kept = Enumerable.Range(0, 2000).Count(i => recovered.HasKey("key" + i.ToString("D5")));
        // How many rows survive depends on the page hit, so the range asks only that some were
        // rescued and that the damage really cost some.
        Assert.InRange(kept, 1, 1999);
        Assert.Equal("ok", QuickCheck(StorePath));
    }

    [Fact]
    public void AFolderItCannotUseLeavesAWorkingInMemoryStore()
    {
        // A folder with the database's name makes opening fail. It must also still be there at the
        // end, not moved aside as a broken file would be.
        Directory.CreateDirectory(StorePath);
        using var log = Log.Capture();

        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("diamonds", 3);

        Assert.False(store.IsPersistent);
        Assert.Equal(3, store.GetInt("diamonds"));
        Assert.NotEmpty(log.Messages(LogLevel.Error));
        Assert.True(Directory.Exists(StorePath));
    }

    [Fact]
    public void OpenPutsTheFileInTheDataFolder()
    {
        // Neither "nested" nor "data" exists yet, so opening through DataPaths has to create them.
        var paths = new DataPaths(Path.Combine(dir.Path, "nested", "data"), dir.Path);
        using (var store = SqlitePreferenceStore.Open(paths))
        {
            store.SetInt("x", 1);
        }
        Assert.True(File.Exists(paths.Data("prefs.db")));
    }

    /// <summary>
    /// A value of another type matches no case and is not written; the read that follows then fails
    /// the test.
    /// </summary>
    static void Set(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
    }

    // The default to read with must differ from every stored value of the tables.
    static object Get(IPreferenceStore store, string key, object like) => Read(store, key, like switch
    {
        int => 123456789,
        float => 12345f,
        _ => "\u0001default",
    });

    /// <summary>
    /// The fallback has two uses: its type picks the getter, and it is the answer when the key is
    /// missing or holds another kind.
    /// </summary>
    static object Read(IPreferenceStore store, string key, object fallback) => fallback switch
    {
        int i => store.GetInt(key, i),
        float f => store.GetFloat(key, f),
        _ => store.GetString(key, (string)fallback),
    };

    /// <summary>
    /// Read-only mode makes a missing file an error instead of creating an empty database, and
    /// without pooling the file is released on return. The first result row is "ok" for a sound
    /// file and otherwise describes a problem.
    /// </summary>
    internal static string QuickCheck(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        return (string)cmd.ExecuteScalar()!;
    }
}
