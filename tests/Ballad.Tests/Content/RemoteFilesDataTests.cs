/*
 * Exercises the file side of the song catalog: the addresses it builds, downloads with retries,
 * songs packaged with the game, and the list of songs found on the device. Most tests create a
 * CatalogFixture, set the static RemoteCfg values the catalog reads, add Items to songList and
 * then ask for data. Downloads run against a local ServerFixture whose SongsFolder the tests fill,
 * and they only move on while StepUntil steps the fixture, so results are polled through
 * currentFileStatus or a stored preference. RemoteCfg is shared static state, so a test sets the
 * values it relies on itself.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Tests.Platform;
using Ballad.Tests.Server;

namespace Ballad.Tests.Content;

public class RemoteFilesDataTests
{
    static string Mirrors(params string[] bases) =>
        "{" + string.Join(",", bases.Select((b, i) => $"\"{i + 1}\":\"{b}\"")) + "}";

    /// <summary>
    /// Each mirror gets two tries before the next one: the index is the retry count halved and
    /// rounded down, so 0 to 5 pick mirrors 0, 0, 1, 1, 2, 2.
    /// </summary>
    [Theory]
    [InlineData(0, "https://one/")]
    [InlineData(1, "https://one/")]
    [InlineData(2, "https://two/")]
    [InlineData(3, "https://two/")]
    [InlineData(4, "https://three/")]
    [InlineData(5, "https://three/")]
    public void MirrorFollowsTheRetryCount(int retries, string mirror)
    {
        using var f = new CatalogFixture();
        RemoteCfg.Songs_Path = Mirrors("https://one/", "https://two/", "https://three/");
        f.Catalog.songList.Add("a.mp3", new Item("a.mp3", "A", 100, 0, 0, "OPEN", 1));
        // A song with a fullPath is fetched from there at each of these retry counts; the mirrors
        // play no part in its address.
        f.Catalog.songList.Add("b.mp3", new Item("b.mp3", "B", 100, 0, 0, "OPEN", 1) { fullPath = "https://cdn/b.mp3" });
        f.Catalog.retry_times = retries;
        Assert.Equal(mirror + "a.mp3", f.Catalog.RemotePath("a.mp3"));
        Assert.Equal("https://cdn/b.mp3", f.Catalog.RemotePath("b.mp3"));
    }

    /// <summary>
    /// Three rules meet here: the song table is ConfigPath itself, the language table takes
    /// ConfigPath's folder with its own file name, and a preview is looked up under DataPath.
    /// </summary>
    [Fact]
    public void CatalogAndLocalizationUrlsComeFromConfigPath()
    {
        using var f = new CatalogFixture();
        RemoteCfg.ConfigPath = "http://host:9/Songs/songconfig.csv";
        RemoteCfg.DataPath = "http://host:9/Data/";
        Assert.Equal("http://host:9/Songs/songconfig.csv", f.Catalog.RemotePath("songconfig.csv"));
        Assert.Equal("http://host:9/Songs/localization.csv", f.Catalog.RemotePath("localization.csv"));
        Assert.Equal("http://host:9/Data/Preview/a.mp3", f.Catalog.RemotePath("Preview/a.mp3"));
    }

    [Fact]
    public async Task NewerCatalogVersionDownloadsAgainThenCountsAsReady()
    {
        using var f = new CatalogFixture();
        await using var server = await ServerFixture.StartAsync();
        var mirror = server.SongsFolder;
        File.WriteAllBytes(Path.Combine(mirror, "song.mp3"), [1, 2, 3, 4]);
        File.WriteAllBytes(Path.Combine(mirror, "song.bin"), [5, 6]);
        RemoteCfg.Songs_Path = Mirrors(server.Url("/Songs/"));
        // The last constructor argument is the catalog version, 3 here, and midi = 1 makes the
        // chart song.bin part of the download.
        f.Catalog.songList.Add("song.mp3", new Item("song.mp3", "Song", 100, 0, 0, "OPEN", 3) { midi = 1 });
        // A stale one-byte chart, so that reading [5, 6] later proves the download replaced it
        // rather than kept what was there.
        f.Catalog.Files.Save([9], "song.bin");
        f.Prefs.SetInt(PrefKeys.SongVersion("song.mp3"), 2);

        Assert.True(f.Catalog.IsNewData("song.mp3"));
        Assert.Equal(FILE_DATA_STATUS.NEED_UPDATE, f.Catalog.currentFileStatus);
        // This only starts the download. The files arrive while the fixture is stepped, and by the
        // time READY shows, both files and the new version must already be stored.
        f.Catalog.PrepareRemoteData("song.mp3");
        Assert.True(f.StepUntil(() => f.Catalog.currentFileStatus == FILE_DATA_STATUS.READY));
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.SongVersion("song.mp3")));
        Assert.Equal([1, 2, 3, 4], f.Catalog.Files.Read("song.mp3"));
        Assert.Equal([5, 6], f.Catalog.Files.Read("song.bin"));

        // The stored version now equals the catalog's 3, so asking again reports nothing new. The
        // event list below holds one start and finish pair per file, the mp3 before its chart,
        // which shows that the second question fetched nothing.
        Assert.False(f.Catalog.IsNewData("song.mp3"));
        Assert.Equal(FILE_DATA_STATUS.READY, f.Catalog.currentFileStatus);
        Assert.Equal(["download_content_mp3_start", "download_content_mp3_finish", "download_content_midi_start", "download_content_midi_finish"],
            f.Events.Select(e => e.Name));
    }

    [Fact]
    public async Task SixFailedAttemptsEndInDownloadErrorAndKeepTheOldCopy()
    {
        using var f = new CatalogFixture();
        await using var server = await ServerFixture.StartAsync();
        var missing = server.Url("/nowhere/");
        // The server answers 404 under this folder. The three bases differ only in their last
        // digit, which lets the failure events tell which mirror was tried.
        RemoteCfg.Songs_Path = Mirrors(missing + "1/", missing + "2/", missing + "3/");
        f.Catalog.songList.Add("song.mp3", new Item("song.mp3", "Song", 100, 0, 0, "OPEN", 2));
        f.Catalog.Files.Save([7, 7], "song.mp3");

        f.Catalog.PrepareRemoteData("song.mp3");
        Assert.True(f.StepUntil(() => f.Catalog.currentFileStatus == FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR));
        var failures = f.Events.Where(e => e.Name == "download_failed_new").ToList();
        // Each event carries the retry count as it stood before that failure was added, so six
        // attempts report 0 to 5.
        Assert.Equal([0, 1, 2, 3, 4, 5], failures.Select(e => (int)e.Members.Single(m => m.Key == "retry_times").Value));
        // The first event member is the full address. Cutting the shared prefix and the file name
        // leaves the mirror: ".../nowhere/2/song.mp3" becomes "2/". The check depends on that
        // member staying first.
        Assert.Equal(["1/", "1/", "2/", "2/", "3/", "3/"], failures.Select(e => ((string)e.Members[0].Value)[missing.Length..^"song.mp3".Length]));
        Assert.StartsWith("HTTP 404", f.Catalog.GetError());
        // Up to the fifth failure the loading screen sees no error yet.
        f.Catalog.retry_times = 4;
        Assert.Null(f.Catalog.GetError());
        // A failed update must leave the player's old copy playable and must not record version 2;
        // the version still reads 0, as for a song never stored.
        Assert.Equal([7, 7], f.Catalog.Files.Read("song.mp3"));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.SongVersion("song.mp3")));
    }

    [Fact]
    public void PackagedSongPlaysFromTheInstallationWithItsChartAndNothingIsCopied()
    {
        using var f = new CatalogFixture();
        f.AddPackaged("tune.mp3", [1, 1, 1], [2, 2]);
        // The constructor fills alreadySongs from the assets folder, so a catalog built after
        // AddPackaged sees the new song. Its list is then handed to the fixture's catalog, which
        // the rest of the test uses.
        var catalog = new RemoteFilesData(new CatalogServices(f.Catalog.Files, f.AssetsFolder, f.Prefs, new FileDownloader(new HttpClient(), TimeSpan.FromSeconds(1))));
        Assert.Contains("tune.mp3", catalog.alreadySongs);
        f.Catalog.alreadySongs = catalog.alreadySongs;
        f.Catalog.songList.Add("tune.mp3", new Item("tune.mp3", "Tune", 100, 0, 0, "OPEN", 4) { midi = 1 });

        Assert.False(f.Catalog.IsNewData("tune.mp3"));
        Assert.Equal(FILE_DATA_STATUS.READY, f.Catalog.currentFileStatus);
        // It used to be copied byte for byte (12 MB after a few songs).
        Assert.False(f.Catalog.Files.Exists("tune.mp3"));
        Assert.False(f.Catalog.Files.Exists("tune.bin"));
        var installed = Path.Combine(f.AssetsFolder, PackagedContent.SongsFolder, "tune.mp3");
        Assert.Equal(installed, f.Catalog.LocalPath("tune.mp3"));
        // The chart is found next to the packaged mp3, under the same name with the .bin
        // extension.
        Assert.Equal(Path.ChangeExtension(installed, ".bin"), f.Catalog.PackagedFile("tune.bin"));
        // Nothing was downloaded, yet the catalog's version 4 is stored: a packaged song counts as
        // being at the current version.
        Assert.Equal(4, f.Prefs.GetInt(PrefKeys.SongVersion("tune.mp3")));
        // A copy of its own in the data folder (a newer version downloaded) goes first.
        File.WriteAllBytes(f.Catalog.Files.PathOf("tune.mp3")!, [9]);
        Assert.Equal(f.Catalog.Files.PathOf("tune.mp3"), f.Catalog.LocalPath("tune.mp3"));
        // Names that are not packaged songs are never looked for in the installation.
        Assert.Null(f.Catalog.PackagedFile("other.mp3"));
        Assert.Null(f.Catalog.PackagedFile("../tune.mp3"));
    }

    [Fact]
    public void DeviceSongsGoFirstRefuseRepeatsAndSurviveARestart()
    {
        using var f = new CatalogFixture();
        Assert.True(f.Catalog.AddSongLocal(new Item("/music/a.mp3", "A", 120, 0, 0, "OPEN", 0)));
        Assert.True(f.Catalog.AddSongLocal(new Item("/music/b.mp3", "B", 90, 0, 0, "OPEN", 0)));
        var before = f.Catalog.LoadFile(LocalSongsFile.FileName);
        // A repeat is recognised by its path, so a different title does not get it in, and the
        // stored file stays exactly as it was.
        Assert.False(f.Catalog.AddSongLocal(new Item("/music/a.mp3", "A again", 120, 0, 0, "OPEN", 0)));
        Assert.Equal(before, f.Catalog.LoadFile(LocalSongsFile.FileName));
        // A new song goes to the front and the numbers follow: b, added last, is 1 and a moves to
        // 2.
        Assert.Equal([("/music/b.mp3", 1), ("/music/a.mp3", 2)], f.Catalog.localSongList.Values.Select(s => (s.path!, s.stt)));
        Assert.Equal(3, before.Split('\n').Length);

        // Reading the list back from its file stands in for a restart; the order must come from
        // the file, not from memory.
        f.Catalog.LoadSongLocal();
        Assert.Equal(["/music/b.mp3", "/music/a.mp3"], f.Catalog.localSongList.Keys);
        f.Catalog.AddSongLocal(new Item("/music/c.mp3", "C", 120, 0, 0, "OPEN", 0));
        f.Catalog.RemoveSongLocal("/music/b.mp3");
        // Adding c gave c 1, b 2, a 3. Removing b does not renumber the rest, so a keeps 3 and the
        // gap stays.
        Assert.Equal([("/music/c.mp3", 1), ("/music/a.mp3", 3)], f.Catalog.localSongList.Values.Select(s => (s.path!, s.stt)));
        f.Catalog.LoadSongLocal();
        Assert.Equal(["/music/c.mp3", "/music/a.mp3"], f.Catalog.localSongList.Keys);
    }

    /// <summary>
    /// Parts compare as numbers, not text, so 1.10 is above 1.9. A missing part counts as 0, which
    /// makes "2" equal "2.0", and so does a part that is not a number: "x.3" equals "0.3".
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.1", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "2.0", 0)]
    [InlineData("", "0.1", -1)]
    [InlineData("x.3", "0.3", 0)]
    public void VersionsCompareAsDottedNumbers(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(RemoteFilesData.CompareVersions(a, b)));

    [Fact]
    public async Task ARaisedLanguageVersionDownloadsTheTableAndStoresIt()
    {
        using var f = new CatalogFixture();
        await using var server = await ServerFixture.StartAsync();
        File.WriteAllText(Path.Combine(server.SongsFolder, "localization.csv"), "Key,English\nHELLO,Hello");
        RemoteCfg.ConfigPath = server.Url("/Songs/songconfig.csv");
        RemoteCfg.LanguageVersion = "1.2";
        RemoteCfg.loaded = true;
        f.Catalog.songList.Add("a.mp3", new Item("a.mp3", "A", 100, 0, 0, "OPEN", 1));

        // Nothing asks for the table by name: it is fetched once the catalog has been asked
        // whether it is ready and the fixture is stepped.
        Assert.True(f.Catalog.IsReady());
        // The wait is on the stored version and the table is read straight after, so the table has
        // to be in place by the time its version is recorded.
        Assert.True(f.StepUntil(() => f.Prefs.GetString(PrefKeys.LanguageVersion) == "1.2"));
        Assert.Equal("Key,English\nHELLO,Hello", f.Catalog.GetLanguageData());
        // The temporary download name must not be left behind in the data folder.
        Assert.False(f.Catalog.Files.Exists("localization.download.csv"));
    }

    /// <summary>
    /// A size of -1 stands for the real packaged chart; any other size is that many zero bytes. Ten
    /// bytes must give an empty note list, not an exception.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(-1, true)]
    public void CurrentSongNotesComeFromItsStoredChartUnlessItIsTiny(int size, bool expectNotes)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "ode_to_joy.bin");
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        files.Save(size < 0 ? File.ReadAllBytes(packaged) : new byte[size], "ode_to_joy.bin");
        var song = new Item("ode_to_joy.mp3", "Ode", 116, 0, 0, "OPEN", 1) { midi = 1 };
        // One temporary folder serves as both data and assets folder, and CurrentSong supplies the
        // song whose stored .bin is read.
        var catalog = new RemoteFilesData(new CatalogServices(files, temp.Path, new Ballad.Platform.InMemoryPreferenceStore(),
            new FileDownloader(new HttpClient(), TimeSpan.FromSeconds(1)))
        { CurrentSong = () => song });
        catalog.LoadCurrentNoteData();
        Assert.Equal(expectNotes, catalog.noteDatas.Count > 0);
    }
}
