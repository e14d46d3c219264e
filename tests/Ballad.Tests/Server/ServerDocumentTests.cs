/*
 * Checks what the server makes of its content folder: the remote configuration with its song
 * lists, the content service's configuration and the folder listing. Start prepares a temporary
 * folder, lets the test fill it, and only then builds and starts the app. Tests ask through the
 * in-memory client, so the public base address given in the options matters only for the links
 * inside the documents. The answers are mostly decoded with the game's own readers, which ties the
 * server's format to what the game can read.
 */
using System.Text.Json;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Core.Tuning;
using Ballad.Server;
using Ballad.Tests.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;

namespace Ballad.Tests.Server;

/// <summary>The documents the server builds from its content folder, on the in-memory test host.</summary>
public class ServerDocumentTests
{
    /// <summary>
    /// The fill callback runs when Songs already exists and the app is not yet built, so it can
    /// write songs directly. The caller owns the returned app and folder and must dispose both.
    /// </summary>
    static async Task<(WebApplication App, HttpClient Client, TempFolder Temp)> Start(Action<string>? fill = null)
    {
        var temp = new TempFolder();
        var content = temp.File("content");
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        fill?.Invoke(content);
        // The test server replaces the network listener, so port 0 is never opened.
        var app = ServerApp.Build(new ServerOptions(0, content, temp.File("db.sqlite"), "http://cdn.test"), null,
            b => b.WebHost.UseTestServer());
        await app.StartAsync();
        return (app, app.GetTestClient(), temp);
    }

    [Fact]
    public async Task RemoteConfigurationPointsAtTheServerAndListsTheNewSong()
    {
        var (app, client, temp) = await Start(c =>
        {
            File.WriteAllBytes(Path.Combine(c, "Songs", "fresh_tune.mp3"), [1]);
            File.WriteAllBytes(Path.Combine(c, "Songs", "fresh_tune.bin"), [2]);
            // A value from the folder's own file must come through beside the generated ones.
            File.WriteAllText(Path.Combine(c, "remote-config.json"), "{\"LanguageVersion\":\"1.3\"}");
        });
        await using var _ = app;
        using var __ = temp;
        using var doc = JsonDocument.Parse(await client.GetStringAsync("/remote-config.json"));
        var root = doc.RootElement;
        Assert.Equal("http://cdn.test/Songs/songconfig.csv", root.GetProperty("ConfigPath").GetString());
        // Songs_Path is one string holding several addresses, so the game's own splitter is used
        // to read it.
        Assert.Equal(["http://cdn.test/Songs/", "http://cdn.test/Songs/", "http://cdn.test/Songs/"],
            RemoteCfg.GetStringArray(root.GetProperty("Songs_Path").GetString()!));
        Assert.Equal("1.3", root.GetProperty("LanguageVersion").GetString());
        // Both song lists are JSON kept inside a JSON string, hence the second decoding.
        var plain = ItemContainer.JsonDecode(root.GetProperty("Songs_NoLevel").GetString());
        var service = ItemContainer.JsonDecode(root.GetProperty("Songs_TOLVA").GetString());
        // The packaged songs stay listed ahead of the new one.
        Assert.Equal(PackagedContent.FirstSong, plain.Keys.First());
        Assert.Equal("fresh_tune.mp3", plain.Keys.Last());
        var fresh = plain["fresh_tune.mp3"];
        // The title comes from the file name: fresh_tune becomes "Fresh Tune". The id is empty in
        // this list and filled in the other.
        Assert.Equal(("Fresh Tune", 1, "", "OPEN"), (fresh.name, fresh.midi, fresh.tolva_id ?? "", fresh.type));
        Assert.Equal("fresh_tune", service["fresh_tune.mp3"].tolva_id);
        Assert.True(string.IsNullOrEmpty(service[PackagedContent.FirstSong].tolva_id));
        // The separately served list must hold the same songs as the embedded one.
        Assert.Equal(plain.Keys, ItemContainer.JsonDecode(await client.GetStringAsync("/Songs/songconfig.csv")).Keys);
    }

    [Fact]
    public async Task ContentServiceConfigurationLinksEachSongsFiles()
    {
        var (app, client, temp) = await Start(c =>
        {
            File.WriteAllBytes(Path.Combine(c, "Songs", "a.mp3"), [1]);
            File.WriteAllBytes(Path.Combine(c, "Songs", "a.bin"), [2]);
            // Song b has no .bin, yet it must still be listed.
            File.WriteAllBytes(Path.Combine(c, "Songs", "b.mp3"), [3]);
        });
        await using var _ = app;
        using var __ = temp;
        var config = InHouseTolvaInitConfig.Parse(await client.GetStringAsync("/Movo/Config/v1/ballad/TOLVA_Config.json"))!;
        Assert.True(config.IsLoaded);
        Assert.True(config.timestamp > 0);
        Assert.Equal("http://cdn.test/initEvent", config.url_api);
        Assert.Equal(["a", "b"], config.data.Select(d => d.song_id));
        Assert.Equal([".mp3", ".bin"], config.data[0].content_link.Select(e => e.file_type));
        // Entry 1 is the .bin, whose single byte is 2. Only the path of the full link is kept,
        // because the in-memory client cannot reach the public host.
        Assert.Equal(new byte[] { 2 }, await client.GetByteArrayAsync(new Uri(config.link + config.data[0].content_link[1].content_link).AbsolutePath));
        // Decoded, this name climbs out of the configuration folder; any status but success
        // passes.
        using var bad = await client.GetAsync("/Movo/Config/v1/..%2F..%2Fetc/TOLVA_Config.json");
        Assert.False(bad.IsSuccessStatusCode);
    }

    [Fact]
    public async Task ListingNamesTheFolderFilesWithTheirTimes()
    {
        var (app, client, temp) = await Start(c =>
        {
            var folder = Path.Combine(c, "objects", "box");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "x-y.mp3"), [1]);
            // A fixed UTC time makes the exact text of LastModified predictable, milliseconds
            // included.
            File.SetLastWriteTimeUtc(Path.Combine(folder, "x-y.mp3"), new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        });
        await using var _ = app;
        using var __ = temp;
        using var doc = JsonDocument.Parse(await client.GetStringAsync("/api/objects?folder=box"));
        var entry = Assert.Single(doc.RootElement.EnumerateArray());
        Assert.Equal("box/x-y.mp3", entry.GetProperty("Key").GetString());
        Assert.Equal("2026-01-02T03:04:05.000Z", entry.GetProperty("LastModified").GetString());
        // An unknown folder gives an empty array with a success status; GetStringAsync would throw
        // on an error status.
        Assert.Equal("[]", await client.GetStringAsync("/api/objects?folder=missing"));
    }
}
