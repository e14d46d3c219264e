/*
 * Lets the content tool list a storage folder of the real server, then builds the song catalog
 * from that listing. ServerWithFolder fills the folder, Tool points a client at it, and Load turns
 * the tool's callbacks into something a test can await. The failure cases put a fault proxy in
 * between, which records the requests it sees and can answer with an error. The last test covers
 * the key that names the folder and needs no server.
 */
using Ballad.Content;
using Ballad.Tests.Content;

namespace Ballad.Tests.Server;

/// <summary>The content tool listing our server's storage folder, and the catalog built from it.</summary>
public class ContentToolTests
{
    static async Task<ServerFixture> ServerWithFolder()
    {
        var server = await ServerFixture.StartAsync();
        var folder = Path.Combine(server.Content, "objects", "ballad-songs");
        Directory.CreateDirectory(folder);
        // Two songs have a chart. Lonely.mp3 has none and notes.txt is neither, so both must drop
        // out of the listing. The Alpha chart differs from its song in letter case and has the
        // other chart extension.
        foreach (var name in new[] { "Zed-Night Drive.mp3", "Zed-Night Drive.bin", "Lonely.mp3", "Alpha_128BPM.mp3", "alpha_128bpm.encrypted", "notes.txt" })
        {
            File.WriteAllBytes(Path.Combine(folder, name), [1, 2, 3]);
        }
        return server;
    }

    /// <summary>
    /// Callbacks run at once on the thread that raises them. The listing URL ends in "folder="
    /// because the folder comes from gameKey, and the default key leads to ballad-songs.
    /// </summary>
    static ZelContentTool Tool(ServerFixture server, string? serverUrl = null) =>
        new(new HttpClient(), action => action())
        {
            serverURl = serverUrl ?? server.Url("/api/objects?folder="),
            linkPrefix = server.Url("/storage/"),
            gameKey = ZelContentTool.DefaultGameKey,
            secondTimeout = 5,
        };

    static async Task<T> Load<T>(Action<Action<T>> start)
    {
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the tool's callback. A second callback would make SetResult throw, and a missing one
        // ends in a timeout after 60 seconds.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(done.SetResult);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task TheListingPairsEachMp3WithItsChartAndSortsByName()
    {
        await using var server = await ServerWithFolder();
        var tool = Tool(server);
        tool.InitSortingType(ZelContentSortingType.SortByName);
        var result = await Load<ZelInfoWithContentResult>(tool.LoadDataWithContentFiles);
        Assert.Equal(ZelContentResultCode.Success, result.resultCode);
        // The name is split at the underscore or hyphen, so "Alpha_128BPM" gives "Alpha" and
        // "128BPM".
        Assert.Equal([("Alpha", "128BPM"), ("Zed", "Night Drive")], result.linkData!.Select(e => (e.songName, e.singer)));
        Assert.Equal(server.Url("/storage/") + "ballad-songs/alpha_128bpm.encrypted", result.linkData![0].urlContent);
        using var http = new HttpClient();
        // The tool leaves the space of "Night Drive" in its link, so it is escaped here. The
        // catalog's fullPath, checked in the next test, has it escaped already.
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(result.linkData[1].urlSong.Replace(" ", "%20")));
    }

    [Fact]
    public async Task TheCatalogNumbersContentToolSongsAndReadsTheirTempo()
    {
        await using var server = await ServerWithFolder();
        using var f = new CatalogFixture();
        var tool = Tool(server);
        var services = new CatalogServices(f.Catalog.Files, f.AssetsFolder, f.Prefs, new FileDownloader(new HttpClient(), TimeSpan.FromSeconds(5)))
        {
            ContentTool = tool,
        };
        var catalog = new RemoteFilesData(services);
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before loading starts, or a quick load could raise the event unheard.
        catalog.onSongListLoaded += loaded.SetResult;
        catalog.LoadSongWithContentTool();
        await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(["1.mp3", "2.mp3"], catalog.songList.Keys);
        var first = catalog.songList["1.mp3"];
        // Songs are numbered from 1 in name order. "128BPM" in the singer's place is read as the
        // tempo and moves into the name as "-bpm128"; "Night Drive" holds no tempo, so the second
        // song gets 120.
        Assert.Equal(("Alpha -bpm128", 128f, 1), (first.name, first.bmp, first.midi));
        var second = catalog.songList["2.mp3"];
        Assert.Equal(("Zed", 120f), (second.name, second.bmp));
        Assert.Equal(server.Url("/storage/") + "ballad-songs/Zed-Night%20Drive.mp3", second.fullPath);
        Assert.Equal(second.fullPath, catalog.RemotePath("2.mp3"));
    }

    [Fact]
    public async Task AWrongKeyAsksNothingAndAnObjectIsNoListing()
    {
        await using var server = await ServerWithFolder();
        using var proxy = new FaultProxy(server.BaseUri);
        var tool = Tool(server, proxy.BaseUrl + "/api/objects?folder=");
        tool.gameKey = "bm90IGEga2V5IGF0IGFsbCE=";
        var wrong = await Load<ZelInfoResult>(tool.LoadData);
        Assert.Equal((ZelContentResultCode.WrongKey, "WrongKey"), (wrong.resultCode, wrong.info));
        // No request reached the proxy, so the key is checked before anything is sent.
        Assert.Empty(proxy.Seen);

        // This address answers with a JSON object where a list is expected, which counts as empty
        // data and not as a failed download.
        var notList = Tool(server, server.Url("/remote-config.json?folder="));
        var empty = await Load<ZelInfoResult>(notList.LoadData);
        Assert.Equal(ZelContentResultCode.ServerDataEmpty, empty.resultCode);

        proxy.Rule = _ => new Fault { Status = 503 };
        var failing = Tool(server, proxy.BaseUrl + "/api/objects?folder=");
        var failed = await Load<ZelInfoResult>(failing.LoadData);
        Assert.Equal(ZelContentResultCode.DownloadFailed, failed.resultCode);
        Assert.StartsWith("DownloadFailed: HTTP/1.1 503", failed.info);
        // The proxy had seen nothing before this tool, so all four requests are its own: the first
        // try and three repeats.
        Assert.Equal(4, proxy.Seen.Count);
    }

    /// <summary>
    /// The second folder has a space and letters outside ASCII, so the text encoding must survive
    /// the round trip too.
    /// </summary>
    [Theory]
    [InlineData("ballad-songs")]
    [InlineData("Ünïcode folder")]
    public void TheGameKeyDecryptsToItsFolder(string folder)
    {
        var key = ZelContentToolEncryption.Encrypt(folder, ZelContentTool.DefaultPassPhrase);
        Assert.Equal(folder, ZelContentToolEncryption.Decrypt(key, ZelContentTool.DefaultPassPhrase));
        Assert.Equal("", ZelContentToolEncryption.Decrypt(key, "wrong!"));
    }
}
