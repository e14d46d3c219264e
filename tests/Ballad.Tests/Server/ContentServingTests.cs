/*
 * Runs the real server on temporary folders and checks over HTTP what it answers for songs,
 * listings, remote configuration, events and health. The usual path is to start a ServerFixture,
 * put files in its folders, ask through the shared client, and compare status, headers and bytes
 * with what AddSong returned. Requests that need Range, If-Range or another method go through the
 * Get helper. Two tests build the app with ServerApp themselves, because they choose the database
 * path or the options, so they also start and stop it. The start-up check of the remote
 * configuration is called directly, without a server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ballad.Server;
using Ballad.Tests.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server;

/// <summary>How the real server serves its content folder: links, ranges, versions, previews, remote configuration, its event database.</summary>
[RunsLong(45)]
public class ContentServingTests
{
    /// <summary>
    /// Shared by the tests of this class, and by parallel requests inside one test, which
    /// HttpClient allows. GetStringAsync and GetByteArrayAsync throw on an error status, so those
    /// calls also check that the request succeeded.
    /// </summary>
    static readonly HttpClient http = new();

    [Fact]
    public async Task ALinkOutOfTheContentFolderIsNeitherServedNorListed()
    {
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("real.mp3", 5000);
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("secret.mp3"), "root:x:0:0");
        // Two links lead out of the songs folder and the third stays inside it. The target of
        // secret.mp3 was just written by this test, so a 404 for it cannot come from a missing or
        // unreadable file.
        File.CreateSymbolicLink(Path.Combine(server.SongsFolder, "passwd.mp3"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(server.SongsFolder, "secret.mp3"), outside.File("secret.mp3"));
        File.CreateSymbolicLink(Path.Combine(server.SongsFolder, "alias.mp3"), Path.Combine(server.SongsFolder, "real.mp3"));
        Directory.CreateDirectory(Path.Combine(server.Content, "objects"));
        // Here a folder is the link, so the last name in the path is an ordinary file and the
        // escape happens one level higher. What lies under objects is reached through /storage/
        // and listed by /api/objects.
        Directory.CreateSymbolicLink(Path.Combine(server.Content, "objects", "etc"), "/etc");

        foreach (var path in new[] { "/Songs/passwd.mp3", "/Songs/secret.mp3", "/Songs/Preview/passwd.mp3", "/storage/etc/passwd" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url(path))).StatusCode);
        }
        // A link is judged by where it ends: this one ends inside the songs folder and must give
        // the bytes of real.mp3. Refusing links as such would fail here.
        Assert.Equal(song, await http.GetByteArrayAsync(server.Url("/Songs/alias.mp3")));
        var list = await http.GetStringAsync(server.Url("/Songs/songconfig.csv"));
        Assert.DoesNotContain("passwd", list, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", list, StringComparison.Ordinal);
        // The listing of a linked-out folder is an empty array with a success status, so a client
        // sees a folder without files, not an error.
        Assert.Equal("[]", await http.GetStringAsync(server.Url("/api/objects?folder=etc")));
    }

    /// <summary>
    /// Sends one request with the headers exactly as given; a null range or ifRange leaves that
    /// header out, and a null method means GET. The body is already buffered when the response is
    /// returned.
    /// </summary>
    static async Task<HttpResponseMessage> Get(ServerFixture server, string path, string? range, string? ifRange = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, server.Url(path));
        if (range is not null)
        {
            // Added without validation because several cases are malformed on purpose, such as a
            // backwards range or a date that is no date. The typed header properties would reject
            // them before they reached the server.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        if (ifRange is not null)
        {
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The song has 1000 bytes, and both ends of a range are inclusive. So "-10" means the last ten
    /// bytes, 990-999, and "990-5000" is clipped to 990-999. A range starting at 1000 lies past the
    /// end and gives 416. Backwards, overlapping or unknown-unit ranges are ignored and the whole
    /// file comes with 200. The parts column is used for the 206 cases.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", null, 206, "0-9")]
    [InlineData("bytes=-10", null, 206, "990-999")]
    [InlineData("bytes=990-5000", null, 206, "990-999")]
    [InlineData("bytes=0-9,20-29,-5", null, 206, "0-9,20-29,995-999")]
    [InlineData("bytes=1000-", null, 416, "*")]
    [InlineData("bytes=5-2", null, 200, "")]
    [InlineData("bytes=0-9,5-15", null, 200, "")]
    [InlineData("items=0-9", null, 200, "")]
    [InlineData("bytes=0-9", "ETAG", 206, "0-9")]
    [InlineData("bytes=0-9", "W/ETAG", 200, "")]
    [InlineData("bytes=0-9", "\"0000\"", 200, "")]
    [InlineData("bytes=0-9", "DATE", 206, "0-9")]
    [InlineData("bytes=0-9", "Fri, 01 Jan 2100 00:00:00 GMT", 200, "")]
    [InlineData("bytes=0-9", "not a date", 200, "")]
    public async Task RangesFollowRfc9110(string range, string? ifRange, int status, string parts)
    {
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("song.mp3", 1000);
        // Fixes the modification time that the DATE case names below. It has no fraction of a
        // second, because HTTP dates carry whole seconds.
        File.SetLastWriteTimeUtc(Path.Combine(server.SongsFolder, "song.mp3"), new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        // The ETag is known only at run time, so a plain request fetches it first and the
        // placeholders of the test data are then replaced by real values.
        var plain = await Get(server, "/Songs/song.mp3", null);
        var etag = plain.Headers.ETag!.ToString();
        // If-Range needs a strong match, so the same tag with W/ in front brings the whole file. A
        // date has to equal the modification time: the one in 2100 is later than the file and
        // still gives 200.
        ifRange = ifRange switch
        {
            "ETAG" => etag,
            "W/ETAG" => "W/" + etag,
            "DATE" => "Mon, 06 May 2024 07:08:09 GMT",
            _ => ifRange,
        };
        using var response = await Get(server, "/Songs/song.mp3", range, ifRange);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (status == 200)
        {
            Assert.Equal(song, body);
            return;
        }
        if (status == 416)
        {
            // A 416 answer tells the client the current length, here 1000, with a star in place of
            // the range.
            Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
            return;
        }
        // Turns "0-9,20-29,995-999" into the pairs (0,9), (20,29) and (995,999). A single range
        // comes as a plain body, several as a multipart one, so the count decides which checks
        // follow.
        var wanted = parts.Split(',').Select(p => p.Split('-').Select(long.Parse).ToArray()).ToList();
        if (wanted.Count == 1)
        {
            Assert.Equal($"bytes {parts}/1000", response.Content.Headers.ContentRange!.ToString());
            // The last byte is inclusive in HTTP but exclusive in a C# range, hence the + 1:
            // 990-999 becomes song[990..1000].
            Assert.Equal(song[(int)wanted[0][0]..(int)(wanted[0][1] + 1)], body);
            return;
        }
        Assert.Equal("multipart/byteranges", response.Content.Headers.ContentType!.MediaType);
        var boundary = response.Content.Headers.ContentType.Parameters.Single(p => p.Name == "boundary").Value!;
        var reader = new Microsoft.AspNetCore.WebUtilities.MultipartReader(boundary, new MemoryStream(body));
        // Sections are read in sequence, so they must arrive in the order the ranges were asked
        // for, each with its own Content-Range. The null after the loop proves that no further
        // section follows.
        foreach (var want in wanted)
        {
            var section = await reader.ReadNextSectionAsync();
            Assert.NotNull(section);
            Assert.Equal($"bytes {want[0]}-{want[1]}/1000", section.Headers!["Content-Range"].ToString());
            using var part = new MemoryStream();
            await section.Body.CopyToAsync(part);
            Assert.Equal(song[(int)want[0]..(int)(want[1] + 1)], part.ToArray());
        }
        Assert.Null(await reader.ReadNextSectionAsync());
    }

    [Fact]
    public async Task ConcurrentFirstRequestsForAColdFileHashItOnce()
    {
        await using var server = await ServerFixture.StartAsync();
        // 64 << 20 is 67,108,864 bytes. Hashing that much takes long enough for the twenty
        // requests to overlap while no hash is known yet.
        server.AddSong("big.mp3", 64 << 20);
        // HEAD returns the ETag, which needs the hash, without sending the large body twenty
        // times.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Get(server, "/Songs/big.mp3", null, method: HttpMethod.Head)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Single(answers.Select(a => a.Headers.ETag!.ToString()).Distinct());
        // Equal ETags would also come out of twenty separate hashes, so the counter is what proves
        // that the requests shared one.
        Assert.Equal(1, server.Store.HashesComputed);
    }

    [Fact]
    public async Task EverySongVersionHasItsOwnNameAndTheOldNameEndsWhenItIsReplaced()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = server.AddSong("tune.mp3", 4000, seed: 1);
        server.AddSong("tune.bin", 300, seed: 2);
        var config = JsonNode.Parse(await http.GetStringAsync(server.Url("/Movo/Config/v1/ballad/TOLVA_Config.json")))!;
        // The first link is the song and the second its chart. Each name carries 16 hex digits
        // between the tilde and the extension.
        var links = config["data"]![0]!["content_link"]!.AsArray().Select(e => e!["content_link"]!.GetValue<string>()).ToList();
        Assert.Matches("^tune~[0-9a-f]{16}\\.mp3$", links[0]);
        Assert.Matches("^tune~[0-9a-f]{16}\\.bin$", links[1]);
        var versioned = await Get(server, "/Songs/" + links[0], null);
        Assert.Equal(first, await versioned.Content.ReadAsByteArrayAsync());
        // A versioned name stands for one set of bytes, so a client may keep the answer without
        // asking again.
        Assert.Contains("immutable", versioned.Headers.CacheControl!.ToString(), StringComparison.Ordinal);
        var stamp = config["timestamp"]!.GetValue<long>();

        // Replaced by a copy that kept an older modification time: still a new version.
        var second = server.AddSong("tune.mp3", 4000, seed: 3);
        // The length also stays at 4000, so neither the size nor a search for newer dates would
        // reveal the change.
        File.SetLastWriteTimeUtc(Path.Combine(server.SongsFolder, "tune.mp3"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var again = JsonNode.Parse(await http.GetStringAsync(server.Url("/Movo/Config/v1/ballad/TOLVA_Config.json")))!;
        var newLink = again["data"]![0]!["content_link"]![0]!["content_link"]!.GetValue<string>();
        Assert.NotEqual(links[0], newLink);
        Assert.True(again["timestamp"]!.GetValue<long>() > stamp);
        // The old name was handed out as immutable, so it must end in 404 and not start to deliver
        // the new bytes. The plain name tune.mp3 follows the current file.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(server, "/Songs/" + links[0], null)).StatusCode);
        Assert.Equal(second, await http.GetByteArrayAsync(server.Url("/Songs/" + newLink)));
        Assert.Equal(second, await http.GetByteArrayAsync(server.Url("/Songs/tune.mp3")));
    }

    [Fact]
    public async Task APreviewOfAServerSongIsServedWhereTheGameAsksForIt()
    {
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("night_train.mp3", 3000);
        using var doc = JsonDocument.Parse(await http.GetStringAsync(server.Url("/remote-config.json")));
        // The address is built from DataPath, not with server.Url, so the test also fails if
        // DataPath points elsewhere or lacks its closing slash. The preview is the whole song,
        // byte for byte.
        var dataPath = doc.RootElement.GetProperty("DataPath").GetString()!;
        Assert.Equal(song, await http.GetByteArrayAsync(dataPath + "Preview/night_train.mp3"));
    }

    [Fact]
    public async Task RemoteConfigValuesGoOutInTheFormTheGameReads()
    {
        await using var server = await ServerFixture.StartAsync();
        // Written after the server has started, so the values must be picked up without a restart.
        File.WriteAllText(Path.Combine(server.Content, "remote-config.json"), """{"Enable_NewJump": true, "Enable_Vsync": false, "Block_Total": 9, "Force_Theme": "3"}""");
        using var doc = JsonDocument.Parse(await http.GetStringAsync(server.Url("/remote-config.json")));
        var root = doc.RootElement;
        // Booleans go out as 1 and 0, while numbers and strings keep their type. GetInt32 throws
        // on a JSON true or false, so an unconverted value fails here.
        Assert.Equal((1, 0, 9, "3"), (root.GetProperty("Enable_NewJump").GetInt32(), root.GetProperty("Enable_Vsync").GetInt32(),
            root.GetProperty("Block_Total").GetInt32(), root.GetProperty("Force_Theme").GetString()));
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"a\": ", "")]
    [InlineData("{\"Block_Total\": 9}", null)]
    public void AWrongRemoteConfigFileIsRefusedAtStart(string text, string? problem)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("remote-config.json"), text);
        // Null means the file is accepted; otherwise the result is a message that must contain the
        // expected text.
        var found = ContentDocuments.CheckRemoteConfig(folder.Path);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task EventsAreStoredAgainAfterTheDatabaseFileWasRemovedAndHealthChecksWhatTheyNeed()
    {
        await using var server = await ServerFixture.StartAsync();
        // The event travels as JSON text in the form field "data". The name is pasted in
        // unescaped, so use names without quotes or backslashes.
        static FormUrlEncodedContent Event(string name) => new([new("data", "{\"event_name\":\"" + name + "\"}")]);
        Assert.True((await http.PostAsync(server.Url("/initEvent"), Event("before"))).IsSuccessStatusCode);
        var db = server.Temp.File("server.db");
        // SQLite keeps recent writes in the -wal file and its index in -shm. They have to go
        // together with the database, or old content could survive the removal.
        foreach (var f in new[] { db, db + "-wal", db + "-shm" })
        {
            File.Delete(f);
        }
        // Asked while the database files are gone and before the next event, so health must find
        // that storing is possible again.
        Assert.Equal("ok", await http.GetStringAsync(server.Url("/health")));
        var after = await http.PostAsync(server.Url("/initEvent"), Event("after"));
        Assert.True(after.IsSuccessStatusCode, await after.Content.ReadAsStringAsync());
        // "before" was lost with its file. Finding just "after" shows that the event went into a
        // new database, not into the deleted file still held open.
        Assert.Equal(["after"], (await server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("event_name").GetString()));
    }

    [Fact]
    public async Task HealthFailsWhileEventsCannotBeStored()
    {
        using var temp = new TempFolder();
        var db = temp.File("events.db");
        var content = temp.File("content");
        Directory.CreateDirectory(content);
        var store = ServerApp.OpenStore(db);
        await using var app = ServerApp.Build(new ServerOptions(0, content, db, null), store);
        await app.StartAsync();
        // The app was given port 0, which lets the system pick a free one. The real address can
        // therefore be read only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/health")).StatusCode);
        // The database replaced by a folder: nothing can be stored, and health says so.
        foreach (var f in Directory.GetFiles(temp.Path, "events.db*"))
        {
            File.Delete(f);
        }
        Directory.CreateDirectory(db);
        Assert.NotEqual(HttpStatusCode.OK, (await http.GetAsync(address + "/health")).StatusCode);
        await app.StopAsync();
    }

    [Fact]
    public async Task WithoutAContentFolderThePackagedSongsAreServedWithTheirCharts()
    {
        using var temp = new TempFolder();
        // No content folder is named and the lookup answers null to whatever it is asked, so the
        // server falls back to the packaged songs.
        var options = ServerOptions.Parse(["--port", "0", "--db", temp.File("events.db")], _ => null);
        await using var app = ServerApp.Build(options);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The expected bytes come from the assets beside the test binaries, so the test holds when
        // the packaged songs are exchanged under the same names.
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", "songs");
        Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, "ode_to_joy.mp3")), await http.GetByteArrayAsync(address + "/Songs/ode_to_joy.mp3"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, "ode_to_joy.bin")), await http.GetByteArrayAsync(address + "/Songs/ode_to_joy.bin"));
        var config = await http.GetStringAsync(address + "/Movo/Config/v1/ballad/TOLVA_Config.json");
        Assert.Contains("\"song_id\":\"ode_to_joy\"", config, StringComparison.Ordinal);
        await app.StopAsync();
    }
}
