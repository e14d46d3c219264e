/*
 * Builds the web host in a fixed order: services and limits are registered, the caller's configure
 * hook runs, the app is built, and Map then attaches the routes. The handlers in Map share one
 * ContentStore, one ContentDocuments and one event store. File requests look a file up with
 * ContentStore.Find and end in ServeFile, which adds its hash, while posted events pass a chain of
 * checks before they reach the database.
 */
using System.Text.Json;
using Ballad.Server.Accounts;
using Microsoft.AspNetCore.Http.Features;

namespace Ballad.Server;

/// <summary>
/// The content server: remote configuration, song list, catalog and localization files, the
/// mirrors' song files (ETag, Range, If-Range), the content service configuration and files,
/// the event endpoint and the content tool listing. It keeps nothing between requests beyond
/// its database and content folder.
/// </summary>
public static class ServerApp
{
    /// <summary>Larger event posts are refused: a record is well under a kilobyte.</summary>
    public const int MaxEventBytes = 64 * 1024;

    static readonly string[] GetOrHead = ["GET", "HEAD"];

    /// <summary>
    /// The "=" test picks the store: "Host=a;Database=b" opens PostgreSQL, while "ballad-server.db"
    /// is made a full path from the working directory and opens SQLite.
    /// </summary>
    public static IEventStore OpenStore(string database) =>
        ServerOptions.IsPostgres(database) ? new PostgresEventStore(database) : new SqliteEventStore(Path.GetFullPath(database));

    /// <param name="configure">Last word on the host (tests put an in-memory server here).</param>
    public static WebApplication Build(ServerOptions options, IEventStore? store = null, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.ContentFolder });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // IPAddress.Parse does not accept the name "localhost", so it is turned into an
            // address first. Other hosts must already be IP addresses, which ServerOptions.Parse
            // checks.
            k.Listen(System.Net.IPAddress.Parse(options.Host == "localhost" ? "127.0.0.1" : options.Host), options.Port);
            // 1 << 20 is 1,048,576 bytes, the limit for the whole server; /initEvent lowers it for
            // its own requests.
            k.Limits.MaxRequestBodySize = 1 << 20;
        });
        builder.AddAccounts(options);
        Leaderboards.LeaderboardRoutes.AddLeaderboards(builder, options);
        builder.Services.AddSingleton(new ContentStore(options.ContentFolder, options.SongsFolder));
        // Runs after the registrations above, so it can override them, and before Build, after
        // which services can no longer be added.
        configure?.Invoke(builder);
        var app = builder.Build();
        Map(app, options, store ?? OpenStore(options.Database));
        app.MapAccounts(options);
        // Endpoints are built when first used; built here, the first request does not wait for them.
        foreach (var source in ((IEndpointRouteBuilder)app).DataSources)
        {
            _ = source.Endpoints;
        }
        return app;
    }

    /// <summary>The routes, on any endpoint builder (the tests' in-memory host uses this too).</summary>
    public static void Map(WebApplication app, ServerOptions options, IEventStore events)
    {
        // A host that did not register a ContentStore gets one made here from the same options.
        var content = app.Services.GetService<ContentStore>() ?? new ContentStore(options.ContentFolder, options.SongsFolder);
        var documents = new ContentDocuments(content);
        // The event store is disposed once the app has stopped, also when the caller passed it in,
        // so a caller must not go on using it after that.
        app.Lifetime.ApplicationStopped.Register(events.Dispose);

        string BaseUrl(HttpRequest r) => options.PublicUrl ?? r.Scheme + "://" + r.Host.Value;

        app.MapGet("/remote-config.json", (HttpRequest r) =>
            Results.Text(documents.RemoteConfig(BaseUrl(r)), "application/json"));

        // A catalog file stored in the songs folder wins over the generated song list.
        app.MapMethods("/" + ContentStore.SongsFolder + "/" + ContentDocuments.CatalogFileName, GetOrHead, async () =>
            content.Find(ContentStore.SongsFolder, ContentDocuments.CatalogFileName) is { } stored
                ? await ServeFile(content, stored)
                : Results.Text(documents.SongList(), "application/json"));

        // The copy in the songs folder is tried first, then the one looked up with an empty folder
        // name.
        app.MapMethods("/" + ContentStore.SongsFolder + "/" + ContentDocuments.LocalizationFile, GetOrHead, async () =>
            (content.Find(ContentStore.SongsFolder, ContentDocuments.LocalizationFile)
                ?? content.Find("", ContentDocuments.LocalizationFile)) is { } file
                ? await ServeFile(content, file)
                : Results.NotFound());

        // Routing prefers literal segments to parameters, so the catalog and localization names
        // above still reach their own handlers.
        app.MapMethods("/" + ContentStore.SongsFolder + "/{name}", GetOrHead, (string name) => ServeSong(content, name));

        // A song's preview is the song itself (the game loops a part of it).
        app.MapMethods("/" + ContentStore.SongsFolder + "/Preview/{name}", GetOrHead, (string name) => ServeSong(content, name));

        app.MapGet("/Movo/Config/v1/{key}/" + ContentDocuments.TolvaConfigFile, (string key, HttpRequest r) =>
            documents.TolvaConfig(key, BaseUrl(r)) is { } text ? Results.Text(text, "application/json") : Results.NotFound());

        app.MapGet("/api/objects", (string? folder) =>
            documents.Listing(folder ?? "") is { } list ? Results.Text(list, "application/json") : Results.BadRequest());

        // The folder is checked before Path.Combine, which would drop ObjectsFolder if the folder
        // were a rooted path.
        app.MapMethods("/storage/{folder}/{name}", GetOrHead, async (string folder, string name) =>
            ContentStore.IsSafeName(folder) && content.Find(Path.Combine(ContentStore.ObjectsFolder, folder), name) is { } file
                ? await ServeFile(content, file)
                : Results.NotFound());

        app.MapPost("/initEvent", async (HttpRequest r, CancellationToken cancel) =>
        {
            if (!r.HasFormContentType)
            {
                return Results.BadRequest("form expected");
            }
            // A request without a Content-Length has null here and passes; the limit set below
            // then applies while its body is read.
            if (r.ContentLength is > MaxEventBytes)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            // Must be set before the body is read. It cuts the limit from 1,048,576 to 65,536
            // bytes for this request, and a host without the feature skips it.
            r.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize = MaxEventBytes;
            IFormCollection form;
            try
            {
                form = await r.ReadFormAsync(cancel);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                return Results.BadRequest("unreadable form");
            }
            // A missing field reads as an empty string, so it is refused together with an empty
            // one.
            var data = form["data"].ToString();
            if (data.Length == 0 || !IsJsonObject(data))
            {
                return Results.BadRequest("field data must hold a JSON object");
            }
            // A missing header also reads as empty and is handed to the store as null. A key of
            // 100 characters is accepted, one of 101 is refused.
            var key = r.Headers["Idempotency-Key"].ToString();
            if (key.Length > 100)
            {
                return Results.BadRequest("delivery key too long");
            }
            var stored = await events.AddAsync(key.Length == 0 ? null : key, data, cancel);
            return Results.Json(new { ok = true, stored });
        });

        Ads.HouseAdRoutes.Map(app, content, documents, options.Database, BaseUrl);
        Analytics.AnalyticsRoutes.Map(app, options.Database, options.AdminToken);
        Leaderboards.LeaderboardRoutes.Map(app, options, content);

        app.MapGet("/health", async (CancellationToken cancel) =>
        {
            // If the ping throws, the request fails and "ok" is not sent.
            await events.PingAsync(cancel);
            return Results.Text("ok");
        });
    }

    /// <summary>
    /// Valid JSON is not enough: "[1]" and "3" parse but give false, as does malformed text.
    /// </summary>
    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static async Task<IResult> ServeFile(ContentStore content, FileInfo file, bool immutable = false) =>
        new FileResponse(file, await content.Sha256Async(file), immutable);

    /// <summary>A song file by its plain name, or by its versioned name while that is still its content.</summary>
    static async Task<IResult> ServeSong(ContentStore content, string name)
    {
        if (content.Find(ContentStore.SongsFolder, name) is { } file)
        {
            return await ServeFile(content, file);
        }
        // Reached only when no file has the exact name. "night_train~0123456789abcdef.mp3" is
        // looked up as "night_train.mp3" and served while that file's SHA-256 starts with those 16
        // digits; once the file is replaced, the old name gives 404. Because the name pins the
        // content, this is the one case marked immutable.
        if (SongVersions.Parse(name) is { } versioned && content.Find(ContentStore.SongsFolder, versioned.Plain) is { } current
            && (await content.Sha256Async(current)).StartsWith(versioned.Hash, StringComparison.Ordinal))
        {
            return await ServeFile(content, current, immutable: true);
        }
        return Results.NotFound();
    }
}
