/*
 * Downloads one song, made of an mp3 and a bin file, through three proxied mirrors that fail by
 * rule. Start builds the server, proxy and catalog; a test then sets the proxy's rule, calls
 * PrepareRemoteData and steps the catalog until it reaches the state it waits for. The results are
 * judged by the requests the proxy saw and by the files and version the catalog kept. The mirror
 * list is static state that each Start overwrites.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Tests.Content;

namespace Ballad.Tests.Server;

/// <summary>The catalog's song download over three mirrors of the real server behind the fault proxy.</summary>
public class CatalogDownloadTests
{
    /// <summary>
    /// The caller owns the server, proxy and catalog. Declaring them in that order disposes the
    /// catalog first and the server last, so nothing is still downloading from a closed server.
    /// </summary>
    static async Task<(ServerFixture, FaultProxy, CatalogFixture, byte[] Song, byte[] Chart)> Start()
    {
        var server = await ServerFixture.StartAsync();
        var song = server.AddSong("new.mp3", 300_000);
        var chart = server.AddSong("new.bin", 2_000, seed: 5);
        var proxy = new FaultProxy(server.BaseUri);
        // The stall limit of 3 s is far below the 30 s the faults stay silent, so the client is
        // the one to give up.
        var catalog = new CatalogFixture(stall: TimeSpan.FromSeconds(3));
        // Builds a JSON object of numbered mirrors, such as {"1":".../Songs/","2":...}, with one
        // proxy address each.
        RemoteCfg.Songs_Path = "{" + string.Join(",", Enumerable.Range(1, 3).Select(i => $"\"{i}\":\"{proxy.Mirror(i)}/Songs/\"")) + "}";
        catalog.Catalog.songList.Add("new.mp3", new Item("new.mp3", "New", 120, 0, 0, "OPEN", 2) { midi = 1 });
        return (server, proxy, catalog, song, chart);
    }

    [Fact]
    public async Task A404OnTheFirstMirrorMovesToTheSecondAfterTwoAttempts()
    {
        var (server, proxy, f, song, chart) = await Start();
        await using var _ = server;
        using var __ = proxy;
        using var ___ = f;
        proxy.Rule = r => r.Mirror == "m1" ? new Fault { Status = 404 } : Fault.None;
        Assert.True(f.Catalog.IsNewData("new.mp3"));
        f.Catalog.PrepareRemoteData("new.mp3");
        // Waits for either end state, so a failed download stops the wait at once and the next
        // assertion shows which state it was.
        Assert.True(f.StepUntil(() => f.Catalog.currentFileStatus is FILE_DATA_STATUS.READY or FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR));
        Assert.Equal(FILE_DATA_STATUS.READY, f.Catalog.currentFileStatus);
        // Two refusals from m1, then one successful request per file from m2: after the switch,
        // the second file does not go back to m1.
        Assert.Equal(["m1", "m1", "m2", "m2"], proxy.Seen.Select(r => r.Mirror));
        Assert.Equal(song, f.Catalog.Files.Read("new.mp3"));
        Assert.Equal(chart, f.Catalog.Files.Read("new.bin"));
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.SongVersion("new.mp3")));
        Assert.Equal(2, f.Events.Count(e => e.Name == "download_failed_new"));
        Assert.Equal(1f, f.Catalog.GetProgress());
    }

    [Fact]
    public async Task AStalledMirrorIsLeftAndTheNextAttemptResumesWhereTheDataStopped()
    {
        var (server, proxy, f, song, _) = await Start();
        await using var s = server;
        using var p = proxy;
        using var c = f;
        // Only the mp3 on m1 is cut, so the bin file arrives normally.
        proxy.Rule = r => r.Mirror == "m1" && r.Path.EndsWith(".mp3") ? new Fault { CutAfter = 120_000, StallFor = TimeSpan.FromSeconds(30) } : Fault.None;
        f.Catalog.PrepareRemoteData("new.mp3");
        Assert.True(f.StepUntil(() => f.Catalog.currentFileStatus is FILE_DATA_STATUS.READY or FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR));
        Assert.Equal(FILE_DATA_STATUS.READY, f.Catalog.currentFileStatus);
        Assert.Equal(song, f.Catalog.Files.Read("new.mp3"));
        var mp3 = proxy.Seen.Where(r => r.Path.EndsWith(".mp3")).ToList();
        // The partial data survives the change of mirror: 120,000 bytes twice from m1, then the
        // last 60,000 from m2. The comparison with the whole song shows the pieces join without
        // gap or overlap.
        Assert.Equal(["m1", "m1", "m2"], mp3.Select(r => r.Mirror));
        // Each stalled answer still brought 120000 bytes; the resumes ask only for what is missing.
        Assert.Equal([null, "bytes=120000-", "bytes=240000-"], mp3.Select(r => r.Range));
    }

    [Fact]
    public async Task PastTheFifthFailureTheLoadingScreenReadsItsReasonWhileTheLastAttemptRuns()
    {
        var (server, proxy, f, _, _) = await Start();
        await using var s = server;
        using var p = proxy;
        using var c = f;
        // Five answers "not found", then a sixth that sends nothing until the attempt gives up.
        var asked = 0;
        // Interlocked keeps the count right if requests are handled on different threads.
        proxy.Rule = _ => Interlocked.Increment(ref asked) <= 5 ? new Fault { Status = 404 } : new Fault { CutAfter = 0, StallFor = TimeSpan.FromSeconds(30) };
        f.Catalog.PrepareRemoteData("new.mp3");
        // Does not wait for an end state: the reason must be readable while the sixth request is
        // still silent, and so is that of an earlier 404.
        Assert.True(f.StepUntil(() => f.Catalog.GetError() is not null));
        Assert.StartsWith("HTTP 404", f.Catalog.GetError());
    }

    [Fact]
    public async Task EveryMirrorFailingEndsInTheErrorWithAGoodOlderCopyKept()
    {
        var (server, proxy, f, _, _) = await Start();
        await using var s = server;
        using var p = proxy;
        using var c = f;
        f.Catalog.Files.Save([1, 2, 3], "new.mp3");
        f.Catalog.Files.Save([4], "new.bin");
        // Stored version 1 against the catalog's 2 makes the song count as new although both files
        // exist.
        f.Prefs.SetInt(PrefKeys.SongVersion("new.mp3"), 1);
        // One kind of failure per mirror: an error status, a connection reset after 1000 bytes,
        // and a declared length that differs from the song's 300,000.
        proxy.Rule = r => r.Mirror switch
        {
            "m1" => new Fault { Status = 503 },
            "m2" => new Fault { CutAfter = 1000, Reset = true },
            _ => new Fault { DeclaredLength = 299_000 },
        };
        Assert.True(f.Catalog.IsNewData("new.mp3"));
        f.Catalog.PrepareRemoteData("new.mp3");
        Assert.True(f.StepUntil(() => f.Catalog.currentFileStatus is FILE_DATA_STATUS.READY or FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR));
        Assert.Equal(FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR, f.Catalog.currentFileStatus);
        // Three mirrors with two attempts each. The old bytes and version 1 must remain, so the
        // song still counts as new next time.
        Assert.Equal(6, proxy.Seen.Count);
        Assert.NotNull(f.Catalog.GetError());
        Assert.Equal([1, 2, 3], f.Catalog.Files.Read("new.mp3"));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.SongVersion("new.mp3")));
    }
}
