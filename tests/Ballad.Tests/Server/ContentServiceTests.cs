/*
 * Drives the content service client against a running test server: it fetches a configuration,
 * resolves and downloads song files, and queues events for sending. Rig wires server, kernel and
 * helper together; a test calls Initialize, steps the kernel until the configuration is adopted,
 * then asks for files and steps until a callback has run. Events are read from the server only
 * after the client's queue has emptied. Two tests skip the rig and check address resolution and
 * the event record directly. The later ones serve hostile links or faulty downloads and expect one
 * clear failure.
 */
using System.Text.Json;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Platform;
using static Ballad.Content.Service.InHouseEventCallback;

namespace Ballad.Tests.Server;

/// <summary>The content service client (configuration, song files, events) against the real server.</summary>
[RunsLong(35)]
public class ContentServiceTests
{
    /// <summary>
    /// Owns the server, both folders, the kernel and the helper, and disposes them together.
    /// </summary>
    sealed class Rig : IAsyncDisposable
    {
        public ServerFixture Server = null!;
        public readonly TempFolder Data = new();
        public readonly TempFolder Assets = new();
        public readonly InMemoryPreferenceStore Prefs = new();
        public Kernel Kernel = null!;
        public InHouseTolvaHelper Helper = null!;
        public ContentFiles Files = null!;

        /// <summary>
        /// The before callback runs when the server and file store exist but Kernel and Helper are
        /// still null; use it to put files in place ahead of the client. The tune callback receives
        /// the finished settings and returns the ones to use.
        /// </summary>
        public static async Task<Rig> Start(Action<Rig>? before = null, Func<TolvaServices, TolvaServices>? tune = null, HttpClient? http = null)
        {
            var rig = new Rig { Server = await ServerFixture.StartAsync() };
            rig.Files = new ContentFiles(rig.Data.Path);
            before?.Invoke(rig);
            rig.Kernel = new Kernel(rig.Prefs);
            var services = new TolvaServices(http ?? new HttpClient(), rig.Files, rig.Prefs, rig.Assets.Path)
            {
                Host = rig.Server.Url("/Movo/Config/"),
                KeyTolva = "ballad",
                EventUrl = rig.Server.Url("/initEvent"),
                IsNetworkReachable = () => true,
            };
            services = tune?.Invoke(services) ?? services;
            // Attached to the active scene, the helper advances only when a test steps the kernel.
            rig.Helper = new GameObject("tolva", rig.Kernel.Scenes.ActiveScene).AddComponent(new InHouseTolvaHelper(services));
            return rig;
        }

        /// <summary>Steps on the wall clock: the service's own time limits run as fast as the server answers, no faster.</summary>
        public bool StepUntil(Func<bool> done, double seconds = 60) => Kernel.StepUntil(done, seconds);

        /// <summary>
        /// Reads what has reached the server, not what the client still holds, so wait for an empty
        /// queue first.
        /// </summary>
        public async Task<List<string>> EventNames() =>
            [.. (await Server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("event_name").GetString()!)];

        public async ValueTask DisposeAsync()
        {
            // The client stops before its server goes away, and the folders are deleted last, once
            // nothing should be using them.
            Helper.Dispose();
            Kernel.Dispose();
            await Server.DisposeAsync();
            Data.Dispose();
            Assets.Dispose();
        }
    }

    [Fact]
    public async Task ConfigurationIsFetchedSavedAndSongFilesDownloadOnceThenComeFromTheCache()
    {
        await using var rig = await Rig.Start();
        // Added before Initialize fetches the configuration through which GetFileMp3 and
        // GetFileMidi find them.
        var song = rig.Server.AddSong("tune.mp3", 50_000);
        var chart = rig.Server.AddSong("tune.bin", 3_000, seed: 9);
        InHouseTolvaInitConfig? adopted = null;
        rig.Helper.Initialize(reason => Assert.Fail(reason), c => adopted = c);
        Assert.True(rig.StepUntil(() => adopted is { IsLoaded: true }));
        Assert.True(rig.Files.Exists("TOLVA_Config.json"));

        string? mp3Path = null;
        var progress = new List<float>();
        rig.Helper.OnEventPercentDownload = progress.Add;
        rig.Helper.GetFileMp3("tune", reason => Assert.Fail(reason), (_, path) => mp3Path = path);
        Assert.True(rig.StepUntil(() => mp3Path is not null));
        Assert.Equal(song, File.ReadAllBytes(mp3Path!));
        Assert.NotEmpty(progress);
        byte[]? chartBytes = null;
        rig.Helper.GetFileMidi("tune", reason => Assert.Fail(reason), (result, _) => chartBytes = result.www.bytes);
        Assert.True(rig.StepUntil(() => chartBytes is not null));
        Assert.Equal(chart, chartBytes);

        // Cleared so that the next wait can only be ended by the second request, not by the path
        // left from the first.
        mp3Path = null;
        rig.Helper.GetFileMp3("tune", reason => Assert.Fail(reason), (_, path) => mp3Path = path);
        Assert.True(rig.StepUntil(() => mp3Path is not null));
        Assert.True(rig.StepUntil(() => rig.Helper.Provider.Events.Repository.Count == 0));
        var names = await rig.EventNames();
        // Two successes but one start and one finish show that the second request was answered
        // without a download.
        Assert.Equal(1, names.Count(n => n == start_download_mp3_link));
        Assert.Equal(1, names.Count(n => n == download_content_mp3_finish));
        Assert.Equal(2, names.Count(n => n == get_mp3_success));
        Assert.Contains(get_config_success, names);
        Assert.Contains(get_midi_success, names);
    }

    [Fact]
    public async Task ALocalConfigurationServesAtOnceAndAnOlderDownloadIsNotSaved()
    {
        // The timestamp is far ahead of any present-day clock in milliseconds, so the server's
        // configuration counts as older.
        const string local = """{"bundle_id":"ballad","timestamp":99999999999999,"link":"http://unused/","data":[{"song_id":"x","content_link":[{"file_type":".mp3","content_link":"x.mp3","id":"c1"}]}]}""";
        await using var rig = await Rig.Start(r => r.Files.Save(System.Text.Encoding.UTF8.GetBytes(local), "TOLVA_Config.json"));
        rig.Server.AddSong("tune.mp3", 1000);
        var successes = 0;
        rig.Helper.Initialize(reason => Assert.Fail(reason), _ => successes++);
        // Answered from the local copy in the same frame.
        rig.Kernel.Step(0.01f);
        Assert.Equal(1, successes);
        // The server is still asked in the background. Waiting for that to end, plus one more
        // frame, gives a wrong save or a second callback the chance to show before the checks.
        Assert.True(rig.StepUntil(() => !rig.Helper.Provider.IsGettingConfig()));
        rig.Kernel.Step(0.01f);
        Assert.Equal(local, System.Text.Encoding.UTF8.GetString(rig.Files.Read("TOLVA_Config.json")!));
        Assert.Equal(1, successes);
        Assert.Equal(99999999999999, rig.Helper.share.inHouseTolvaInitConfig.timestamp);
    }

    [Fact]
    public async Task AnUnlistedSongFailsOnceAfterThreeAttemptsSayingWhy()
    {
        await using var rig = await Rig.Start();
        InHouseTolvaInitConfig? adopted = null;
        rig.Helper.Initialize(_ => { }, c => adopted = c);
        Assert.True(rig.StepUntil(() => adopted is not null));
        var failures = new List<string>();
        rig.Helper.GetFileMp3("missing", failures.Add, (_, _) => Assert.Fail("no such song"));
        Assert.True(rig.StepUntil(() => failures.Count > 0));
        // Long past every time-out: still reported only once.
        for (var i = 0; i < 200; i++)
        {
            // Adds 200 × 0.1 = 20 s of frame time after the first failure.
            rig.Kernel.Step(0.1f);
        }
        Assert.Equal(["The song file could not be downloaded: " + SongDataEmpty], failures);
        Assert.True(rig.StepUntil(() => rig.Helper.Provider.Events.Repository.Count == 0));
        var fails = (await rig.Server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement)
            .Where(e => e.GetProperty("event_name").GetString() == get_mp3_fail).ToList();
        // Three attempts produce a single fail event. Its reason is the time-out constant, while
        // the caller's message carries SongDataEmpty, so the two must not be expected to match.
        Assert.Single(fails);
        Assert.Equal(getMp3FileTimeOut, fails[0].GetProperty("reason").GetString());
    }

    /// <summary>
    /// The third case lists .bin before .blueprint and still expects the blueprint file, so the
    /// chart is chosen by type and not by position.
    /// </summary>
    [Theory]
    [InlineData(".mp3,.blueprint", "a.mp3", "b.blueprint")]
    [InlineData(".mp3,.bin", "a.mp3", "b.bin")]
    [InlineData(".bin,.mp3,.blueprint", "b.mp3", "c.blueprint")]
    public void SongFilesResolveByTheirTypes(string types, string mp3, string chart)
    {
        var share = new InHouseShare("http://events/");
        // Each type takes the letter at its own position: ".bin,.mp3,.blueprint" gives a.bin,
        // b.mp3 and c.blueprint, so the address reveals which entry was picked.
        var names = "abc";
        share.inHouseTolvaInitConfig = new InHouseTolvaInitConfig
        {
            bundle_id = "b",
            link = "http://files/",
            data = [new CrossElement
            {
                song_id = "s",
                content_link = [.. types.Split(',').Select((t, i) => new ContentElement { file_type = t, content_link = names[i] + t, id = "id" + i })],
            }],
        };
        using var temp = new TempFolder();
        // Resolving needs only the shared configuration; the services passed as null are not
        // touched.
        var provider = new InHouseTolva(share, null!, null!, null!, new InMemoryPreferenceStore(), temp.Path);
        // The result pairs an address with a reason, and one of them is null. For the same missing
        // song the mp3 and chart lookups give different reasons.
        Assert.Equal(("http://files/" + mp3, (string?)null), provider.ResolveMp3("s"));
        Assert.Equal(("http://files/" + chart, (string?)null), provider.ResolveMidi("s"));
        Assert.Equal((null, SongDataEmpty), provider.ResolveMp3("other"));
        Assert.Equal((null, songIdNull), provider.ResolveMidi("other"));
    }

    [Fact]
    public void EventRecordsSendTheirMembersInOrderWithTheDeviceBlockLast()
    {
        var prefs = new InMemoryPreferenceStore();
        var sent = new List<string>();
        using var temp = new TempFolder();
        using var repository = new Ballad.Content.Events.RequestRepository(temp.Path);
        // The last argument runs actions on the spot, so the record is in the repository as soon
        // as the send call returns, with no stepping.
        var queue = new Ballad.Content.Events.ContentEventQueue(repository, null!, () => "", () => false, a => a());
        var provider = new InHouseTolva(new InHouseShare(""), queue, null!, null!, prefs, temp.Path) { contentMp3Id = "m1" };
        provider.SendEventSongFail("s9", 4, "Ad", 50, 1200, 30, 7, "none", "");
        using var doc = JsonDocument.Parse(repository.Snapshot().Single().Json);
        // Compares names as a sequence, so a reordered, added or missing member fails, not only a
        // renamed one.
        Assert.Equal(["event_name", "song_id", "song_name", "level", "unlock", "progress", "score", "playtime", "currency", "challenge", "obstacle", "content_id", "dataRequest"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["m1"], doc.RootElement.GetProperty("content_id").EnumerateArray().Select(e => e.GetString()));
        var device = doc.RootElement.GetProperty("dataRequest");
        Assert.Equal(["version_apk", "version_sdk", "product_id", "product_name", "platform", "device_language", "device_ip", "device_info", "device_advertising_id"],
            device.EnumerateObject().Select(p => p.Name));
        // A random install id, kept: never a hardware id or a user name.
        var id = device.GetProperty("device_advertising_id").GetString()!;
        Assert.True(Guid.TryParse(id, out _));
        // The id is the one held in the preference store, which is what lets it stay the same
        // across runs.
        Assert.Equal(id, prefs.GetString(Ballad.Content.Events.DataRequest.InstallIdKey));
        Assert.DoesNotContain(Environment.UserName, device.GetRawText());
        Assert.DoesNotContain(Environment.MachineName, device.GetRawText());
    }

    /// <summary>A fixed configuration on the server whose one song "s" has this MP3 link.</summary>
    static void ServeConfig(Rig rig, string link, string contentLink)
    {
        // The folder name matches the rig's KeyTolva. The file has to be written before
        // Initialize, so tests call this from Start's before callback.
        var folder = Path.Combine(rig.Server.Content, "tolva", "ballad");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "TOLVA_Config.json"), JsonSerializer.Serialize(new
        {
            bundle_id = "ballad",
            timestamp = 1,
            link,
            data = new[] { new { song_id = "s", content_link = new[] { new { file_type = ".mp3", content_link = contentLink, id = "c" } } } },
        }));
    }

    /// <summary>
    /// FIFO and SERVER are markers replaced inside the test, because the pipe's path and the
    /// server's address exist only at run time.
    /// </summary>
    [Theory]
    [InlineData("", "file:///etc/passwd", "not an http(s) address (file)")]
    [InlineData("", "file:///dev/zero", "not an http(s) address (file)")]
    [InlineData("", "FIFO", "not an http(s) address (file)")]
    [InlineData("", "ftp://127.0.0.1:1/song.mp3", "not an http(s) address (ftp)")]
    [InlineData("", "Songs/song.mp3", "not an absolute address")]
    [InlineData("", "", "no address given")]
    [InlineData("SERVER", "prefs.db", "file name refused")]
    public async Task ASongLinkToALocalFileAnotherSchemeOrTheGamesOwnFileFailsSayingWhyAndReadsNothing(string link, string contentLink, string why)
    {
        // Declared before the rig, so the folder holding the pipe outlives the client that is
        // pointed at it.
        using var outside = new TempFolder();
        await using var rig = await Rig.Start(r =>
        {
            // In the SERVER case the next call really puts prefs.db on the server. The address
            // would answer, which leaves the file name as the only ground for refusal.
            ServeConfig(r, link == "SERVER" ? r.Server.Url("/Songs/") : link, contentLink == "FIFO" ? new Uri(HostileContentTests.MakeFifo(outside.Path)).AbsoluteUri : contentLink);
            r.Server.AddSong("prefs.db", 1000);
        });
        InHouseTolvaInitConfig? adopted = null;
        rig.Helper.Initialize(_ => { }, c => adopted = c);
        Assert.True(rig.StepUntil(() => adopted is { IsLoaded: true }));
        // Taken once the configuration is loaded, so its saved copy does not count as a new file.
        var before = Directory.GetFiles(rig.Data.Path).Select(Path.GetFileName).ToHashSet();
        var failures = new List<string>();
        var slowest = TimeSpan.Zero;
        rig.Helper.GetFileMp3("s", failures.Add, (_, path) => Assert.Fail("read " + path));
        // Steps by hand instead of using StepUntil, so each frame can be timed alone; the sleep
        // falls outside the stopwatch.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (failures.Count == 0 && DateTime.UtcNow < end)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            rig.Kernel.Step(0.1f);
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            Thread.Sleep(1);
        }
        Assert.StartsWith("The song file could not be downloaded: " + why, Assert.Single(failures));
        // Nothing was opened on the frame's thread (a pipe would have held it until a writer came).
        Assert.True(slowest < TimeSpan.FromSeconds(2), "a frame took " + slowest);
        // No new file but the event queue's own.
        Assert.DoesNotContain(Directory.GetFiles(rig.Data.Path).Select(Path.GetFileName), n => !before.Contains(n) && !n!.StartsWith("content-events", StringComparison.Ordinal));
        // passwd and zero are the last parts of two of the links, the names a copied file would
        // have been stored under.
        Assert.False(rig.Files.Exists("passwd"));
        Assert.False(rig.Files.Exists("zero"));
    }

    /// <summary>
    /// 8 × 1,048,576 = 8,388,608 bytes, reported as "8 MB" in the failure message.
    /// </summary>
    const long Cap = 8L << 20;

    [Fact]
    public async Task AnEndlessSongBodyIsCutAtTheSongCapAndLeavesNothingBehind()
    {
        // Declared outside the callback because the proxy needs the running server's address,
        // which exists only inside Start, while the test reads and disposes it later.
        FaultProxy? proxy = null;
        await using var rig = await Rig.Start(r =>
        {
            // Only the song goes through the proxy; the configuration still comes straight from
            // the server.
            proxy = new FaultProxy(r.Server.BaseUri, q => q.Path.EndsWith("/big.mp3", StringComparison.Ordinal) ? new Fault { Endless = true } : Fault.None);
            ServeConfig(r, proxy.BaseUrl + "/Songs/", "big.mp3");
        }, s => s with { MaxSongBytes = Cap });
        // Declared after the rig, so the proxy closes before the server it forwards to.
        using var _ = proxy;
        InHouseTolvaInitConfig? adopted = null;
        rig.Helper.Initialize(_ => { }, c => adopted = c);
        Assert.True(rig.StepUntil(() => adopted is { IsLoaded: true }));
        var failures = new List<string>();
        rig.Helper.GetFileMp3("s", failures.Add, (_, path) => Assert.Fail("kept " + path));
        // Allows 240 s instead of the usual 60, since each attempt has to read up to the cap
        // before it fails.
        Assert.True(rig.StepUntil(() => failures.Count > 0, seconds: 240));
        Assert.StartsWith("The song file could not be downloaded: larger than 8 MB", failures.Single());
        // Every attempt stopped reading at the cap (three attempts), with what the sockets buffer on top.
        Assert.InRange(proxy!.BodyBytes, Cap, 3 * Cap + (32L << 20));
        // Removal may finish a little after the failure is reported, hence the wait. The wildcard
        // also catches partial files with a suffix added to the name.
        Assert.True(rig.StepUntil(() => !Directory.EnumerateFiles(rig.Data.Path, "big.mp3*").Any(), seconds: 10));
    }

    /// <summary>
    /// Bytes keep arriving, so this failure comes from the limit on total time and not from
    /// silence.
    /// </summary>
    [Fact]
    public async Task ADownloadThatTricklesPastItsLimitsEndsWithAFailure()
    {
        FaultProxy? proxy = null;
        await using var rig = await Rig.Start(r =>
        {
            r.Server.AddSong("slow.mp3", 2_000_000);
            // 2000 bytes every 100 ms is about 20,000 a second, so the 2,000,000-byte song would
            // need some 100 s. At the 4 s limit only about 80,000 have arrived.
            proxy = new FaultProxy(r.Server.BaseUri, q => q.Path.EndsWith("/slow.mp3", StringComparison.Ordinal)
                ? new Fault { DripBytes = 2000, DripDelay = TimeSpan.FromMilliseconds(100) } : Fault.None);
            ServeConfig(r, proxy.BaseUrl + "/Songs/", "slow.mp3");
        }, s => s with { RequestLimit = TimeSpan.FromSeconds(4), AttemptLimit = TimeSpan.FromSeconds(60) });
        using var _ = proxy;
        InHouseTolvaInitConfig? adopted = null;
        rig.Helper.Initialize(_ => { }, c => adopted = c);
        Assert.True(rig.StepUntil(() => adopted is { IsLoaded: true }));
        var failures = new List<string>();
        var asked = DateTime.UtcNow;
        rig.Helper.GetFileMp3("s", failures.Add, (_, path) => Assert.Fail("finished " + path));
        Assert.True(rig.StepUntil(() => failures.Count > 0, seconds: 30));
        Assert.Equal(["The song file could not be downloaded: no song file after 4 s"], failures);
        // Below the 60 s attempt limit and the 100 s the full song would take, so it shows that
        // the request limit ended the download.
        Assert.True(DateTime.UtcNow - asked < TimeSpan.FromSeconds(20));
    }
}
