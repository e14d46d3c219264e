/*
 * Starts the game on a temporary data folder holding a damaged store, chart or song list, or a
 * pipe where a file should be, and checks that it keeps running and reports what it should. Each
 * test prepares the folder first and only then starts the root or the shell world, because the
 * files are read from there on. Tests that use a pipe run the read on a worker against a 30-second
 * limit, so a blocked read fails the test instead of hanging the run. Dispose ends the current
 * root before it deletes the folder.
 */
using System.Text;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Audio;
using Ballad.Tests.Platform;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>What the game finds damaged in its data folder it tells the player about, and nothing there holds it up.</summary>
public sealed class DamagedFilesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        // The root works on files in this folder, so it ends before they are deleted.
        GameRoot.EndCurrent();
        folder.Dispose();
    }

    /// <summary>
    /// Data goes to the temporary folder while assets come from the test's build output. The
    /// language is fixed to English because one test looks for English words, and the loading
    /// screen is off unless a test passes its own options.
    /// </summary>
    GameRoot Start(IPreferenceStore prefs, StartOptions? options = null) =>
        GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs)
        {
            SystemLanguage = () => "English",
        }, options ?? new StartOptions { LoadingScreen = false });

    [Fact]
    public void A_store_that_cannot_be_read_is_named_to_the_player_with_where_its_copy_is()
    {
        var file = folder.File(SqlitePreferenceStore.FileName);
        // The 16 signature bytes are real and the other 4080 are junk, 4096 in all, so looking at
        // the signature alone would not show the damage.
        File.WriteAllBytes(file, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 4080)]);
        using var store = new SqlitePreferenceStore(file);
        Assert.NotNull(store.BrokenFileMovedTo);
        var root = Start(store);

        root.Kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        root.Kernel.Frames(2);

        var message = MessagePopup.instance;
        Assert.NotNull(message);
        Assert.True(message.IsShown);
        Assert.Contains("could not be read", message.message.Text, StringComparison.Ordinal);
        Assert.Contains(store.BrokenFileMovedTo!, message.message.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_store_says_nothing()
    {
        using var store = new SqlitePreferenceStore(folder.File(SqlitePreferenceStore.FileName));
        var root = Start(store);

        root.Kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        root.Kernel.Frames(2);

        Assert.Null(MessagePopup.instance);
    }

    [Fact]
    public async Task A_pipe_named_as_the_store_is_moved_aside_without_waiting_on_it()
    {
        var file = folder.File(SqlitePreferenceStore.FileName);
        SongFileTests.MakeFifo(file);

        // Opening a pipe would wait for a writer for ever: the open runs aside so a fault fails here.
        var opening = Task.Run(() => new SqlitePreferenceStore(file));
        // WhenAny returns whichever task ended first, so the comparison holds only if the open
        // finished within the 30 seconds.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))) == opening, "opening the store waited on the pipe");
        using var store = await opening;

        Assert.True(store.IsPersistent);
        Assert.NotNull(store.BrokenFileMovedTo);
        // The pipe was moved away, yet something stands under the store's own name again, and the
        // 7 written below must come back from the store.
        Assert.True(File.Exists(file));
        store.SetInt(PrefKeys.Diamonds, 7);
        Assert.Equal(7, store.GetInt(PrefKeys.Diamonds));
    }

    /// <summary>
    /// Base64 contains no comma or line break, so paths and titles cannot split a row. Row 99999
    /// takes 28 characters of path, 16 of title, 16 of fixed text and commas and 1 line break: 61,
    /// or about 6.1 MB for 100,000 rows.
    /// </summary>
    static string LocalList(int rows)
    {
        var text = new StringBuilder(LocalSongsFile.Header);
        for (var i = 0; i < rows; i++)
        {
            var path = Convert.ToBase64String(Encoding.UTF8.GetBytes($"/music/song{i}.mp3"));
            text.Append('\n').Append(path).Append(',').Append(Convert.ToBase64String(Encoding.UTF8.GetBytes("Song " + i))).Append(",120,0,0,OPEN,0");
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(3, 3)]
    // About 6 MB: past the cap, the list is left unread rather than read in one frame.
    [InlineData(100_000, 0)]
    public void The_imported_song_list_is_read_only_under_its_size_cap(int rows, int read)
    {
        File.WriteAllText(folder.File(LocalSongsFile.FileName), LocalList(rows));
        var root = Start(new InMemoryPreferenceStore());

        // Capturing starts after the root has, so only warnings from the load itself are looked
        // at.
        using var log = Log.Capture();
        root.Catalog.LoadSongLocal();

        Assert.Equal(read, root.Catalog.localSongList.Count);
        // The expected count doubles as the expected warning: a list left unread must log "too
        // large", and a list that was read must not.
        Assert.Equal(read == 0, log.Messages(LogLevel.Warning).Any(m => m.Contains("too large", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_pipe_named_as_the_imported_song_list_is_not_read()
    {
        SongFileTests.MakeFifo(folder.File(LocalSongsFile.FileName));
        var root = Start(new InMemoryPreferenceStore());

        var loading = Task.Run(root.Catalog.LoadSongLocal);
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(30))) == loading, "the song list waited on the pipe");

        Assert.Empty(root.Catalog.localSongList);
    }

    [Fact]
    public void A_chart_that_cannot_be_decrypted_plays_on_the_beat_and_the_player_is_told()
    {
        var song = new Item(folder.File("given.mp3"), "Given", 120f, 0f, 0, "OPEN", 1) { mp3LocalPath = folder.File("given.mp3") };
        // The product wraps at 256 (i = 7 gives 259, kept as 3), which makes 64 varied bytes that
        // are the same on every run.
        var garbage = Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray();
        using var world = new ShellWorld(options: new StartOptions { Song = song, Chart = garbage });

        world.Until(() => world.InGame, what: "the game scene");
        world.kernel.Frames(2);

        Assert.True(Ballad.Chart.NotesManager.instance!.isBpm);
        Assert.NotNull(MessagePopup.instance);
        Assert.Equal(world.root.Texts.GetLocalizedValue(SceneFader.ChartUnreadable), MessagePopup.instance.message.Text);
    }
}
