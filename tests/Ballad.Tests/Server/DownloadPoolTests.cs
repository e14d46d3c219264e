/*
 * Exercises the download pool through a proxy that slows or cuts responses, and the save throttle
 * and name helpers directly. The pool is given kernel.MainThread.Post for its callbacks, so a test
 * makes its requests, then has StepUntil step the kernel until the callbacks have changed its
 * local variables. The proxy's Seen list shows how many requests really went out, which is how
 * sharing, retries and the slot limit are checked. The save test needs no server: it runs on a
 * temporary folder and a clock that is a local variable.
 */
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>The content service's download pool and throttled save against the real server.</summary>
public class DownloadPoolTests
{
    /// <summary>
    /// Returns false at the deadline instead of throwing, so callers assert the result. The
    /// deadline is real time while each step adds 1/60 s of kernel time; the sleep leaves room for
    /// network work on other threads. The last done() counts a condition met by the final step.
    /// </summary>
    static bool StepUntil(Kernel kernel, Func<bool> done, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end)
        {
            kernel.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public async Task RequestsForOneUrlShareOneDownloadAndALaterOneComesFromMemory()
    {
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("a.mp3", 200_000);
        // 200,000 bytes in pieces of at most 50,000, 30 ms apart, take at least four writes, so
        // the download is still running when the second request joins it.
        using var proxy = new FaultProxy(server.BaseUri, _ => new Fault { DripBytes = 50_000, DripDelay = TimeSpan.FromMilliseconds(30) });
        var kernel = new Kernel(new InMemoryPreferenceStore());
        var pool = new InHouseTolvaDownloadFileUtil(new HttpClient(), kernel.MainThread.Post);
        var url = proxy.BaseUrl + "/Songs/a.mp3";
        var order = new List<string>();
        ExtraInfoDownload? first = null, second = null;
        var secondProgress = 0;
        pool.OnDownloadFile(url, r => { order.Add("first"); first = r; }, _ => { }, 5f, 1);
        pool.OnDownloadFile(url, r => { order.Add("second"); second = r; }, _ => secondProgress++, 5f, 1);
        // Two calls, one queue entry: the second was attached to the first's download.
        Assert.Equal(1, pool.Loader.CurrentQueueCount());
        Assert.True(StepUntil(kernel, () => order.Count == 2));
        Assert.Equal(["first", "second"], order);
        Assert.Same(first, second);
        Assert.Equal(song, first!.www.bytes);
        // A caller that joins a running download gets the shared result but no progress calls.
        Assert.Equal(0, secondProgress);
        Assert.Single(proxy.Seen);

        var progress = new List<float>();
        ExtraInfoDownload? third = null;
        pool.OnDownloadFile(url, r => third = r, progress.Add, 5f, 1);
        // No kernel step lies between the call and this check, so a result held in memory must be
        // handed over before OnDownloadFile returns, with one progress call of 1.
        Assert.NotNull(third);
        Assert.Equal((0f, 1f), (third.timeDownload, progress.Single()));
        Assert.Single(proxy.Seen);
    }

    [Fact]
    public async Task AStalledServerGivesNoResultAfterTheRetriesAndTheEighthWaitsForASlot()
    {
        await using var server = await ServerFixture.StartAsync();
        for (var i = 0; i < 8; i++)
        {
            server.AddSong(i + ".mp3", 10_000, i);
        }
        // The rule gives three cases: stall.mp3 sends its headers and then nothing for 20 s, 0.mp3
        // to 6.mp3 send 100 of 10,000 bytes and then hold for 8 s, and 7.mp3 passes untouched.
        using var proxy = new FaultProxy(server.BaseUri, r => r.Path == "/Songs/stall.mp3"
            ? new Fault { CutAfter = 0, StallFor = TimeSpan.FromSeconds(20) }
            : r.Path == "/Songs/7.mp3" ? Fault.None : new Fault { CutAfter = 100, StallFor = TimeSpan.FromSeconds(8) });
        server.AddSong("stall.mp3", 1000);
        var kernel = new Kernel(new InMemoryPreferenceStore());
        var pool = new InHouseTolvaDownloadFileUtil(new HttpClient(), kernel.MainThread.Post);

        var stallResults = new List<ExtraInfoDownload?>();
        pool.OnDownloadFile(proxy.BaseUrl + "/Songs/stall.mp3", stallResults.Add, null, 3f, 1);
        Assert.True(StepUntil(kernel, () => stallResults.Count == 1));
        // Failure reaches the same callback as success, with null as the result.
        Assert.Null(stallResults[0]);
        // The proxy may note the retry's request only after the client gave up on it (a test
        // process starting many servers at once is slow to hand it a thread).
        Assert.True(StepUntil(kernel, () => proxy.Seen.Count(r => r.Path == "/Songs/stall.mp3") >= 2, seconds: 5));
        // The last argument of 1 allowed one retry: first attempt plus one makes two requests.
        Assert.Equal(2, proxy.Seen.Count(r => r.Path == "/Songs/stall.mp3"));

        var done = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            // A for loop has one variable for all its rounds, so the callback needs its own copy
            // to record the right number.
            var n = i;
            // With 0 retries a cut download does not ask again, which keeps the count of seven
            // requests below exact. The callback ignores its result, so failed downloads count as
            // done too.
            pool.OnDownloadFile(proxy.BaseUrl + "/Songs/" + i + ".mp3", _ => done.Add(n), null, 10f, 0);
        }
        // Seven run (each held 8 s by the proxy); the eighth has not asked yet.
        Assert.True(StepUntil(kernel, () => proxy.Seen.Count(r => r.Path != "/Songs/stall.mp3") == 7));
        Assert.Equal(7, pool.currentDownloadProcess);
        Assert.DoesNotContain(proxy.Seen, r => r.Path == "/Songs/7.mp3");
        Assert.True(StepUntil(kernel, () => done.Count == 8));
        Assert.Contains(proxy.Seen, r => r.Path == "/Songs/7.mp3");
    }

    [Fact]
    public void ASecondSaveWithinASecondIsHeldUntilTheFlush()
    {
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        // The clock counts 100 ns ticks, 10,000,000 to the second: the later saves come 0.5 s
        // after the first, the flush 2.5 s after it.
        long now = 1_000_000_000;
        var utilities = new InHouseTolvaUtilities(files, () => now);
        utilities.SaveFile([1], "a.json");
        now += 5_000_000;
        utilities.SaveFile([2], "a.json");
        // A newer save of the same name replaces the held one, so HeldSaves stays 1 and the flush
        // writes [3], not [2].
        utilities.SaveFile([3], "a.json");
        Assert.Equal([1], files.Read("a.json"));
        Assert.Equal(1, utilities.HeldSaves);
        now += 20_000_000;
        utilities.AutoSaveSafeFile();
        Assert.Equal([3], files.Read("a.json"));
        Assert.Equal(0, utilities.HeldSaves);
        // A name that climbs out of the content folder must leave no file there, and the call must
        // not throw.
        utilities.SaveFile([4], "../escape.json");
        Assert.False(File.Exists(Path.Combine(temp.Path, "..", "escape.json")));
    }

    /// <summary>
    /// The query is dropped, %20 is decoded, and a trailing slash does not give an empty name.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b/Song%20One.mp3?x=1", "Song One.mp3")]
    [InlineData("http://h/folder/file.bin", "file.bin")]
    [InlineData("http://h/folder/", "folder")]
    public void TheLocalNameIsTheUrlsLastSegment(string url, string name) =>
        Assert.Equal(name, InHouseTolvaUtilities.GetLocalFileName(url));

    /// <summary>
    /// Accents are removed, including the Đ, which Unicode does not decompose into D plus a mark.
    /// Each forbidden character becomes one underscore, while the run of three trailing dots
    /// becomes a single one.
    /// </summary>
    [Theory]
    [InlineData("Đường về nhà.mp3", "Duong ve nha.mp3")]
    [InlineData("a:b*c?.mp3", "a_b_c_.mp3")]
    [InlineData("name...", "name_")]
    public void FileNamesAreSanitized(string name, string expected) =>
        Assert.Equal(expected, InHouseTolvaUtilities.SanitizeFileName(name));
}
