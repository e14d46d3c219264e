/*
 * Starts the content server for a test and takes it down again. StartAsync is the way in: it makes
 * the folders, opens the event store, builds and starts the app, and only then learns the address
 * that Url builds on. Tests put songs straight into the served folder with AddSong, while the
 * server runs.
 */
using Ballad.Server;
using Ballad.Tests.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server;

/// <summary>The real content server on a free loopback port over a temporary content folder and SQLite file.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    readonly WebApplication app;

    ServerFixture(TempFolder temp, WebApplication app, IEventStore events, string content)
    {
        Temp = temp;
        this.app = app;
        Events = events;
        Content = content;
    }

    public TempFolder Temp { get; }
    public IEventStore Events { get; }
    public string Content { get; }
    public Uri BaseUri { get; private set; } = null!;

    public IServiceProvider Services => app.Services;
    public string SongsFolder => Path.Combine(Content, "Songs");

    public static async Task<ServerFixture> StartAsync(string? database = null, Action<WebApplicationBuilder>? configure = null, string? adminToken = null)
    {
        var temp = new TempFolder();
        var content = temp.File("content");
        // Made up front because AddSong writes files and does not create folders.
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        // A caller may pass its own database, for example to share one between servers; otherwise
        // it lives and goes with the temporary folder.
        var db = database ?? temp.File("server.db");
        var options = new ServerOptions(0, content, db, null) { AdminToken = adminToken is null ? null : new Ballad.Server.Analytics.AdminToken(adminToken) };
        var store = ServerApp.OpenStore(db);
        var app = ServerApp.Build(options, store, configure);
        await app.StartAsync();
        // The options ask for port 0, so the real port is known only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerFixture(temp, app, store, content) { BaseUri = new Uri(address) };
    }

    public string Url(string path) => new Uri(BaseUri, path).AbsoluteUri;

    public ContentStore Store => app.Services.GetRequiredService<ContentStore>();

    /// <summary>
    /// The same length and seed give the same bytes, returned so that a test can compare a download
    /// with them.
    /// </summary>
    public byte[] AddSong(string name, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(SongsFolder, name), bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        // The app stops before its content and default database are deleted from under it.
        await app.StopAsync();
        await app.DisposeAsync();
        Temp.Dispose();
    }
}
