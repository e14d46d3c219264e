/*
 * Downloads a song from the real server through a proxy that cuts, stalls, slows or falsifies the
 * answers. Start supplies server, proxy and the expected bytes, and each test installs a rule that
 * picks the fault for a request. The tests then check the result and what lies in the data folder:
 * the old file stays until a complete new one has arrived, and an interrupted part is kept for a
 * later attempt. Some tests ask the server directly, to check the ETag, digest and range answers
 * that resuming depends on.
 */
using System.Security.Cryptography;
using Ballad.Content;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>The downloader against the real server through the fault proxy.</summary>
[RunsLong(35)]
public class DownloadFaultTests
{
    const int Size = 400_000;

    /// <summary>
    /// The caller owns both the server and the proxy and must dispose them; a tuple does not do it.
    /// Without a rule the proxy can still be given one later through its Rule property.
    /// </summary>
    static async Task<(ServerFixture Server, FaultProxy Proxy, byte[] Song)> Start(Func<ProxyRequest, Fault>? rule = null)
    {
        var server = await ServerFixture.StartAsync();
        var song = server.AddSong("song.mp3", Size);
        return (server, new FaultProxy(server.BaseUri, rule), song);
    }

    /// <summary>
    /// The argument is the stall limit in seconds. The default of 3 is well below the 10-second
    /// stall in BrokenAnswers, so that case ends by the limit.
    /// </summary>
    static FileDownloader Downloader(double stallSeconds = 3) => new(FileDownloader.CreateClient(), TimeSpan.FromSeconds(stallSeconds));

    /// <summary>For the cut and resume tests, which test no stall: a loaded machine's pauses do not fail an attempt the cut is to end.</summary>
    static FileDownloader Patient() => Downloader(stallSeconds: 30);

    [Fact]
    public async Task ACutDownloadResumesWithTheRestOnlyAndTheFileIsWhole()
    {
        var (server, proxy, song) = await Start();
        await using var _ = server;
        using var __ = proxy;
        using var data = new TempFolder();
        var files = new ContentFiles(data.Path);
        files.Save([1, 2, 3], "song.mp3");
        var attempt = 0;
        // Cuts the first request after 150,000 bytes and lets later ones through. The counter is
        // interlocked because the proxy may call the rule from several threads.
        proxy.Rule = _ => Interlocked.Increment(ref attempt) == 1 ? new Fault { CutAfter = 150_000 } : Fault.None;

        var first = await Patient().DownloadAsync(proxy.Mirror(1) + "/Songs/song.mp3", files, "song.mp3");
        Assert.False(first.Ok);
        // The good old copy stays until a whole new one is checked.
        Assert.Equal([1, 2, 3], files.Read("song.mp3"));

        // The second attempt goes to another mirror address, so the kept part belongs to the file
        // name and not to the URL it came from.
        var second = await Patient().DownloadAsync(proxy.Mirror(2) + "/Songs/song.mp3", files, "song.mp3");
        Assert.True(second.Ok, second.Error);
        Assert.True(second.Resumed);
        // 400,000 - 150,000 leaves 250,000 bytes to send. Seen[1] is the second request, so each
        // attempt made a single one.
        Assert.Equal(Size - 150_000, second.BytesSent);
        Assert.Equal("bytes=150000-", proxy.Seen[1].Range);
        Assert.Equal(song, files.Read("song.mp3"));
        // The kept part and its ETag note must be gone once the file is complete.
        Assert.Equal(["song.mp3"], Directory.GetFiles(data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task AFileChangedBetweenTheCutAndTheResumeComesWholeAgain()
    {
        var (server, proxy, _) = await Start();
        await using var s = server;
        using var p = proxy;
        using var data = new TempFolder();
        var files = new ContentFiles(data.Path);
        // The rule cuts requests without a Range header, so the second attempt succeeds only if it
        // asks to resume. The server then finds that the file has changed and answers with the
        // whole of it, which is why Resumed is false.
        proxy.Rule = r => r.Range is null ? new Fault { CutAfter = 100_000 } : Fault.None;
        Assert.False((await Patient().DownloadAsync(proxy.BaseUrl + "/Songs/song.mp3", files, "song.mp3")).Ok);
        Assert.True(File.Exists(files.PartPathOf("song.mp3")), "the cut attempt kept what arrived");

        var changed = server.AddSong("song.mp3", Size + 1000, seed: 2);
        var result = await Patient().DownloadAsync(proxy.BaseUrl + "/Songs/song.mp3", files, "song.mp3");
        Assert.True(result.Ok, result.Error);
        Assert.False(result.Resumed);
        Assert.Equal(changed, files.Read("song.mp3"));
    }

    /// <summary>
    /// Each fault breaks the 400,000-byte answer differently: one stops at 399,990 bytes, ten short
    /// of the promised length, and another declares 399,000 while more follows. The stall lasts 10
    /// seconds.
    /// </summary>
    public static TheoryData<string, Fault> BrokenAnswers => new()
    {
        { "reset mid-body", new Fault { CutAfter = 50_000, Reset = true } },
        { "shorter than Content-Length", new Fault { CutAfter = Size - 10 } },
        { "longer than Content-Length", new Fault { DeclaredLength = Size - 1000 } },
        { "stall mid-body", new Fault { CutAfter = 20_000, StallFor = TimeSpan.FromSeconds(10) } },
        { "server error", new Fault { Status = 500 } },
        { "unavailable", new Fault { Status = 503 } },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task ABrokenAnswerFailsTheAttemptAndNeverReplacesTheFile(string name, Fault fault)
    {
        var (server, proxy, _) = await Start(_ => fault);
        await using var s = server;
        using var p = proxy;
        using var data = new TempFolder();
        var files = new ContentFiles(data.Path);
        files.Save([4, 5, 6], "song.mp3");
        var result = await Downloader().DownloadAsync(proxy.BaseUrl + "/Songs/song.mp3", files, "song.mp3");
        Assert.False(result.Ok, name);
        Assert.Equal([4, 5, 6], files.Read("song.mp3"));
        // The old copy has 3 bytes, so any other length under this name means that broken data
        // replaced it. Parts kept under other names are allowed.
        Assert.DoesNotContain(Directory.GetFiles(data.Path), f => Path.GetFileName(f) == "song.mp3" && new FileInfo(f).Length != 3);
        if (fault.Status is { } status)
        {
            // For an error status the message carries the number and the proxy's reason phrase,
            // for example "HTTP 503 Injected".
            Assert.Equal("HTTP " + status + " Injected", result.Error);
        }
    }

    [Fact]
    public async Task ASlowDripBelowTheStallLimitStillCompletes()
    {
        // 400,000 bytes in pieces of 40,000 make ten pieces. Each pause of 150 ms is a twentieth
        // of the 3-second stall limit.
        var (server, proxy, song) = await Start(_ => new Fault { DripBytes = 40_000, DripDelay = TimeSpan.FromMilliseconds(150) });
        await using var s = server;
        using var p = proxy;
        using var data = new TempFolder();
        var files = new ContentFiles(data.Path);
        var progress = new List<float>();
        var result = await Downloader(stallSeconds: 3).DownloadAsync(proxy.BaseUrl + "/Songs/song.mp3", files, "song.mp3", progress.Add);
        Assert.True(result.Ok, result.Error);
        Assert.Equal(song, files.Read("song.mp3"));
        Assert.True(progress.Count >= 10);
        // Progress may repeat a value but must not go back, and it ends at exactly 1.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public async Task ServerSendsStrongValidatorsAndTheWholeFilesDigest()
    {
        var (server, proxy, song) = await Start();
        await using var s = server;
        using var p = proxy;
        using var http = new HttpClient();
        using var whole = await http.GetAsync(server.Url("/Songs/song.mp3"));
        var etag = whole.Headers.ETag!;
        // If-Range accepts strong tags only, so with a weak one no download could resume.
        Assert.False(etag.IsWeak);
        // Reads the header with the downloader's own parser, so the server's format and the
        // client's reading of it are checked together. The digest covers the whole file, which
        // lets a resumed download be checked as one piece.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(song)),
            FileDownloader.Sha256FromDigest(whole.Headers.GetValues("Repr-Digest")));

        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/Songs/song.mp3"));
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, null);
        request.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(etag);
        using var part = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(song[1000..], await part.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, server.Url("/Songs/song.mp3"));
        stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, null);
        // A tag that does not match makes the server ignore the range and send all 400,000 bytes
        // with 200.
        stale.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue("\"other\"");
        using var full = await http.SendAsync(stale);
        Assert.Equal(System.Net.HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(Size, (await full.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// With the slash written as %2F, the client does not resolve the ".." itself before sending,
    /// so the server has to refuse it.
    /// </summary>
    [Theory]
    [InlineData("/Songs/..%2Fserver.db")]
    [InlineData("/Songs/%2E%2E")]
    [InlineData("/storage/..%2F..%2FSongs/song.mp3")]
    [InlineData("/api/objects?folder=..")]
    public async Task NamesThatWouldLeaveTheContentFolderAreRefused(string path)
    {
        var (server, proxy, _) = await Start();
        await using var s = server;
        using var p = proxy;
        using var http = new HttpClient();
        using var response = await http.GetAsync(server.Url(path));
        Assert.False(response.IsSuccessStatusCode, path);
    }

    [Fact]
    public async Task AKeptPartThatNoLongerFitsIsDroppedAndTheNextAttemptStartsOver()
    {
        var (server, proxy, song) = await Start();
        await using var s = server;
        using var p = proxy;
        using var data = new TempFolder();
        var files = new ContentFiles(data.Path);
        using var http = new HttpClient();
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("/Songs/song.mp3")));
        var part = files.PartPathOf("song.mp3")!;
        // The part is 400,010 bytes long, ten more than the song, so resuming asks for a range
        // past the end and gets 416. The note beside it holds the current ETag; with another tag
        // the server would send the whole file and this case would not arise.
        File.WriteAllBytes(part, new byte[Size + 10]);
        File.WriteAllText(part + "-etag", head.Headers.ETag!.ToString());

        var first = await Downloader().DownloadAsync(server.Url("/Songs/song.mp3"), files, "song.mp3");
        Assert.Equal(416, first.Status);
        // If the part stayed, each later attempt would ask for the same impossible range. Once it
        // is dropped, the second attempt starts from the first byte.
        Assert.False(File.Exists(part));
        var second = await Downloader().DownloadAsync(server.Url("/Songs/song.mp3"), files, "song.mp3");
        Assert.True(second.Ok, second.Error);
        Assert.Equal(song, files.Read("song.mp3"));
    }
}
