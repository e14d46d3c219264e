/*
 * Drives the file downloader, the song catalog, the pooled downloader and the content tool with
 * bad addresses and bad responses, then checks the error text and what is left on disk. Tests that
 * need a server start a ServerFixture, and a FaultProxy in front of it picks a fault for each
 * request. Code built on a Kernel delivers its answer only while the test steps that kernel. The
 * 30 s waits turn a request that hangs into a failed test.
 */
using System.Net;
using System.Net.Sockets;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Content;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>What a hostile or broken server can send, against the game's downloads: nothing local is read, caps hold, every request ends.</summary>
[RunsLong(30)]
public class HostileContentTests
{
    /// <summary>A named pipe: opening it blocks until a writer comes.</summary>
    internal static string MakeFifo(string folder)
    {
        var fifo = Path.Combine(folder, "pipe.mp3");
        using var p = System.Diagnostics.Process.Start("mkfifo", [fifo]);
        // Without this wait the path could be returned before the pipe exists.
        p.WaitForExit();
        return fifo;
    }

    [Theory]
    [InlineData("file:///etc/passwd", "not an http(s) address (file)")]
    [InlineData("file:///dev/zero", "not an http(s) address (file)")]
    [InlineData("FIFO", "not an http(s) address (file)")]
    [InlineData("/etc/passwd", "not an absolute address")]
    [InlineData("Songs/song.mp3", "not an absolute address")]
    [InlineData("ftp://127.0.0.1:1/song.mp3", "not an http(s) address (ftp)")]
    [InlineData("", "no address given")]
    public async Task TheMirrorDownloaderFetchesHttpAddressesOnly(string url, string why)
    {
        using var temp = new TempFolder();
        // Downloads go to a subfolder, so the pipe made next to it is not counted by the
        // empty-folder check at the end.
        var files = new ContentFiles(temp.File("data"));
        Directory.CreateDirectory(files.Folder);
        if (url == "FIFO")
        {
            // The pipe's path is known only at run time, so the case carries a marker; AbsoluteUri
            // turns the path into a file: address.
            url = new Uri(MakeFifo(temp.Path)).AbsoluteUri;
        }
        // The outer 30 s wait throws if the downloader itself never returns, for instance because
        // it opened the pipe and blocked.
        var result = await new FileDownloader(FileDownloader.CreateClient(), TimeSpan.FromSeconds(2))
            .DownloadAsync(url, files, "song.mp3").WaitAsync(TimeSpan.FromSeconds(30));
        var error = result.Error ?? "";
        // Only the start of the error is compared, as details may follow it. Min keeps the range
        // valid when the error is shorter, and a download without an error gives "", which matches
        // no case.
        Assert.Equal(why, error[..Math.Min(why.Length, error.Length)]);
        Assert.Empty(Directory.GetFiles(files.Folder));
    }

    [Fact]
    public void ACatalogFromOutsideNamesRemoteFilesOnly()
    {
        using var f = new CatalogFixture();
        var list = new OrderedDictionary<string, Item>(StringComparer.Ordinal)
        {
            ["a.mp3"] = new Item("a.mp3", "A", 100, 0, 0, "OPEN", 1) { fullPath = "file:///dev/zero", mp3LocalPath = "/etc/passwd" },
            ["b.mp3"] = new Item("b.mp3", "B", 100, 0, 0, "OPEN", 1) { fullPath = "ftp://host/b.mp3" },
            ["c.mp3"] = new Item("c.mp3", "C", 100, 0, 0, "OPEN", 1) { fullPath = "https://cdn.example/c.mp3" },
            ["prefs.db"] = new Item("prefs.db", "Prefs", 100, 0, 0, "OPEN", 1),
            ["../x.mp3"] = new Item("../x.mp3", "Out", 100, 0, 0, "OPEN", 1),
            ["night"] = new Item("night", "Service", 100, 0, 0, "OPEN", 1) { tolva_id = "night" },
        };
        f.Catalog.songList = list;
        // Two entries are dropped by name: "prefs.db" is no song file and "../x.mp3" steps out of
        // the folder. "night" has no .mp3 ending either but carries a tolva_id, and it stays.
        Assert.Equal(["a.mp3", "b.mp3", "c.mp3", "night"], f.Catalog.songList.Keys);
        // A bad address costs the entry its fullPath, not its place in the list: the file: and
        // ftp: ones become null and the https one is kept.
        Assert.Equal([null, null, "https://cdn.example/c.mp3", null], f.Catalog.songList.Values.Select(s => s.fullPath));
        Assert.All(f.Catalog.songList.Values, s => Assert.Null(s.mp3LocalPath));
        RemoteCfg.Songs_Path = "{\"1\":\"https://mirror.example/\"}";
        // With its own address gone, a.mp3 falls back to the mirror base set above, with the file
        // name added to it.
        Assert.Equal("https://mirror.example/a.mp3", f.Catalog.RemotePath("a.mp3"));
    }

    /// <summary>A listener that only counts who connects to it (an "ftp" port).</summary>
    sealed class Catcher : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Port can report it only after Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Written by the accept loop and read by the test on another thread, hence the Interlocked
        /// and Volatile access.
        /// </summary>
        int connections;

        public Catcher()
        {
            listener.Start();
            // The loop runs unobserved until Dispose. Start has to come first: accepting on a
            // stopped listener throws InvalidOperationException, which the filter in Accept lets
            // through into a task nobody awaits.
            _ = Accept();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public int Connections => Volatile.Read(ref connections);

        async Task Accept()
        {
            try
            {
                while (true)
                {
                    using var c = await listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref connections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// Stopping makes the pending accept throw, and Accept takes that as its normal end.
        /// </summary>
        public void Dispose() => listener.Stop();
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:PORT/song.mp3", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("SERVER", true)]
    public async Task RedirectsAreFollowedToHttpOnly(string location, bool follows)
    {
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("song.mp3", 20_000);
        using var catcher = new Catcher();
        // SERVER and PORT are markers for values known only once the listeners run. SERVER becomes
        // the song's address on the real server, so the second request bypasses the proxy.
        var target = location == "SERVER" ? server.Url("/Songs/song.mp3") : location.Replace("PORT", catcher.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        using var proxy = new FaultProxy(server.BaseUri, r => r.Path == "/moved.mp3" ? new Fault { RedirectTo = target } : Fault.None);
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        var result = await new FileDownloader(FileDownloader.CreateClient(), TimeSpan.FromSeconds(5))
            .DownloadAsync(proxy.BaseUrl + "/moved.mp3", files, "song.mp3");
        Assert.Equal(follows, result.Ok);
        if (follows)
        {
            Assert.Equal(song, files.Read("song.mp3"));
        }
        else
        {
            Assert.Contains("redirect to a", result.Error, StringComparison.Ordinal);
            Assert.False(files.Exists("song.mp3"));
        }
        // A refusal alone could also come from a failed ftp attempt; zero connections shows the
        // target was never contacted.
        Assert.Equal(0, catcher.Connections);
    }

    [Fact]
    public async Task AMirrorBodyPastItsCapIsRefusedAsItArrivesAndLeavesNoFile()
    {
        await using var server = await ServerFixture.StartAsync();
        server.AddSong("declared.mp3", 32 << 20);
        using var proxy = new FaultProxy(server.BaseUri, r => r.Path == "/Songs/endless.mp3" ? new Fault { Endless = true } : Fault.None);
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        var downloader = new FileDownloader(FileDownloader.CreateClient(), TimeSpan.FromSeconds(5));

        // The cap is 4 x 1,048,576 = 4,194,304 bytes. The body has no end, so only counting the
        // bytes as they arrive can stop it.
        var endless = await downloader.DownloadAsync(proxy.BaseUrl + "/Songs/endless.mp3", files, "endless.mp3", maxBytes: 4L << 20);
        Assert.Equal("larger than 4 MB, refused", endless.Error);
        // The lower bound shows that the cap's worth of data was really sent. The upper one leaves
        // 32 MB for data already under way in buffers when the client gives up.
        Assert.InRange(proxy.BodyBytes, 4L << 20, 36L << 20);

        // A second proxy has its own byte count, so the endless body does not blur the check
        // below.
        using var plain = new FaultProxy(server.BaseUri);
        var declared = await downloader.DownloadAsync(plain.BaseUrl + "/Songs/declared.mp3", files, "declared.mp3", maxBytes: 100_000);
        // The message gives whole megabytes rounded down, so a cap of 100,000 bytes reads as 0 MB.
        Assert.Equal("larger than 0 MB, refused", declared.Error);
        // The song is 32 MB, so staying under 16 MB means the transfer was cut off well before its
        // end.
        Assert.True(plain.BodyBytes < 16 << 20, "read the body of a file declared too large: " + plain.BodyBytes);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Theory]
    [InlineData("Songs/a.mp3", "not an absolute address")]
    [InlineData("ftp://127.0.0.1:1/a.mp3", "not an http(s) address (ftp)")]
    [InlineData("file:///etc/passwd", "a local file outside the data folder is not read")]
    [InlineData("TRICKLE", "time out: not finished in 2 s")]
    public async Task EveryPoolRequestEndsWithAFailureThatSaysWhy(string url, string why)
    {
        await using var server = await ServerFixture.StartAsync();
        server.AddSong("slow.mp3", 1_000_000);
        // At 1000 bytes every 100 ms the 1,000,000 byte song would need about 100 s, far past the
        // 2 s attempt limit, though data never stops coming.
        using var proxy = new FaultProxy(server.BaseUri, _ => new Fault { DripBytes = 1000, DripDelay = TimeSpan.FromMilliseconds(100) });
        using var temp = new TempFolder();
        var kernel = new Kernel(new InMemoryPreferenceStore());
        var pool = new InHouseTolvaDownloadFileUtil(new HttpClient(), kernel.MainThread.Post, files: new ContentFiles(temp.Path))
        {
            AttemptLimit = TimeSpan.FromSeconds(2),
        };
        if (url == "TRICKLE")
        {
            url = proxy.BaseUrl + "/Songs/slow.mp3";
        }
        var results = new List<(ExtraInfoDownload? Result, string? Why)>();
        // FailureReason belongs to the pool, not to the result, so it is read inside the callback.
        // The list lets Assert.Single notice a callback that came twice.
        pool.OnDownloadFile(url, r => results.Add((r, pool.FailureReason)), null, 5f, 1);
        Assert.True(kernel.StepUntil(() => results.Count > 0, seconds: 30));
        var (result, reason) = Assert.Single(results);
        Assert.Null(result);
        Assert.StartsWith(why, reason);
        // A failed request must also give up its place in the queue.
        Assert.Equal(0, pool.Loader.CurrentQueueCount());
        kernel.Dispose();
    }

    [Theory]
    [InlineData("ftp://http.example/api/objects?folder=", "DownloadFailed: not an http(s) address (ftp)")]
    [InlineData("http:relative?folder=", "DownloadFailed: not an absolute address")]
    public void TheContentToolEndsOnAnAddressItCannotFetch(string serverUrl, string info)
    {
        var kernel = new Kernel(new InMemoryPreferenceStore());
        var tool = new ZelContentTool(new HttpClient(), kernel.MainThread.Post) { serverURl = serverUrl, gameKey = ZelContentTool.DefaultGameKey };
        ZelInfoWithContentResult? result = null;
        tool.LoadDataWithContentFiles(r => result = r);
        // The callback is posted to the kernel's main thread, so it runs only while the kernel is
        // stepped here.
        Assert.True(kernel.StepUntil(() => result is not null, seconds: 30));
        Assert.Equal((ZelContentResultCode.DownloadFailed, info), (result!.resultCode, result.info[..Math.Min(info.Length, result.info.Length)]));
        kernel.Dispose();
    }

    [Fact]
    public async Task ARemovedFileLeavesItsNameAtOnceAndItsBytesOnAWorker()
    {
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        files.Save(new byte[1 << 20], "big.mp3");
        Assert.True(files.Delete("big.mp3"));
        // Checked before Pending is awaited: the name must be free as soon as Delete returns, even
        // if the bytes are still being removed.
        Assert.False(files.Exists("big.mp3"));
        await files.Pending.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public async Task AMirrorSongThatTricklesEndsAtTheSongsLimitAndAMissingChartEndsAtOnce()
    {
        await using var server = await ServerFixture.StartAsync();
        server.AddSong("slow.mp3", 2_000_000);
        server.AddSong("nochart.mp3", 1000);
        // 2,000,000 bytes at 2000 per 100 ms take about 100 s, against the 3 s limit set below.
        // Other paths pass through unchanged.
        using var proxy = new FaultProxy(server.BaseUri, r => r.Path == "/Songs/slow.mp3"
            ? new Fault { DripBytes = 2000, DripDelay = TimeSpan.FromMilliseconds(100) } : Fault.None);
        using var f = new CatalogFixture();
        RemoteCfg.Songs_Path = "{\"1\":\"" + proxy.BaseUrl + "/Songs/\"}";
        f.Catalog.songList.Add("slow.mp3", new Item("slow.mp3", "Slow", 100, 0, 0, "OPEN", 1));
        // midi = 1 makes the catalog want a chart as well. The server has the song but no chart,
        // so the 404 can come only from the chart.
        f.Catalog.songList.Add("nochart.mp3", new Item("nochart.mp3", "No chart", 100, 0, 0, "OPEN", 1) { midi = 1 });
        f.Catalog.songDownloadLimit = 3f;

        var asked = DateTime.UtcNow;
        f.Catalog.PrepareRemoteData("slow.mp3");
        Assert.True(f.StepUntil(() => f.Catalog.GetError() is not null, seconds: 30));
        Assert.Equal(FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR, f.Catalog.currentFileStatus);
        Assert.Equal("the song did not arrive in 3 s", f.Catalog.GetError());
        // 15 s is loose enough for a slow machine, yet far below the 100 s of the whole body.
        Assert.True(DateTime.UtcNow - asked < TimeSpan.FromSeconds(15));

        // The limit now exceeds the 30 s wait below, so the second error cannot be the time
        // limit's.
        f.Catalog.songDownloadLimit = 60f;
        f.Catalog.PrepareRemoteData("nochart.mp3");
        // This relies on PrepareRemoteData clearing the first song's error; a leftover one would
        // end the wait at once and fail the next check.
        Assert.True(f.StepUntil(() => f.Catalog.GetError() is not null, seconds: 30));
        Assert.Equal((FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR, "chart: HTTP 404 Not Found"), (f.Catalog.currentFileStatus, f.Catalog.GetError()));
    }
}
