/*
 * Maps three endpoints that share one creative list, one store, one clock and one set of options.
 * A client asks /next, which takes the creative after the one the install had last, stores a view
 * row and answers with file addresses and a signed token. The client fetches the clip and picture
 * from the media route, then posts the token to /complete. That route checks signature and timing
 * from the token itself and leaves single use and the daily cap to the store.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Ballad.Server.Ads;

/// <summary>
/// The house ads: the next creative for an install with a signed view token, the creative's clip
/// and picture (ETag, Range, Repr-Digest, so the game's downloads resume and check them), and
/// the completion report, accepted once per token, only after the creative's length, within the
/// install's daily cap.
/// </summary>
public static partial class HouseAdRoutes
{
    public const string Prefix = "/ads/house";
    public const int MaxCompleteBytes = 4096;

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex InstallPattern();

    /// <summary>
    /// Zero characters are allowed, so a request without a placement passes as the empty string.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]{0,40}$")]
    private static partial Regex PlacementPattern();

    public static void Map(WebApplication app, ContentStore content, ContentDocuments documents, string database, Func<HttpRequest, string> baseUrl)
    {
        var creatives = new HouseCreatives(content, documents);
        var store = HouseAdStore.Open(database);
        // The store lives as long as the application and is released only once the host has
        // stopped.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        var options = app.Services.GetService<HouseAdOptions>() ?? new HouseAdOptions();
        // Bad limits throw here, while routes are being mapped, and not at the first request.
        options.Validate();
        // A registered TimeProvider replaces the system clock for the hourly limit, the token's
        // issue time and the report window alike.
        var clock = app.Services.GetService<TimeProvider>() ?? TimeProvider.System;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HouseAds");
        var group = app.MapGroup(Prefix);

        group.MapGet("/next", async (HttpRequest r, string? placement, string? install, CancellationToken cancel) =>
        {
            placement ??= "";
            if (install is null || !InstallPattern().IsMatch(install) || !PlacementPattern().IsMatch(placement))
            {
                return Results.BadRequest(new { error = "install (8-64 letters, digits, - or _) and placement (a-z, 0-9, _) expected" });
            }
            var now = clock.GetUtcNow();
            // The hour slides back from now and counts stored views, so refused requests do not
            // add to it. With the default of 120, the 121st request within an hour gets 429.
            if (await store.ViewsSinceAsync(install, (now - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds(), cancel) >= options.ViewsPerHour)
            {
                return Results.Json(new { error = "too many ads asked for in the last hour" }, statusCode: StatusCodes.Status429TooManyRequests);
            }
            var fitting = creatives.List().Where(c => c.Fits(placement)).ToList();
            if (fitting.Count == 0)
            {
                return Results.NotFound(new { error = "no creative" });
            }
            var last = await store.LastCreativeAsync(install, cancel);
            // FindIndex gives -1 when the install has had no ad or its last one no longer fits, so
            // the start is then 0. With three fitting creatives and the last at index 2, (2 + 1) %
            // 3 wraps to 0.
            var start = (fitting.FindIndex(c => c.Id == last) + 1) % fitting.Count;
            // One full round at most: creatives without media are skipped, and the one shown last
            // is tried only when the others have none.
            for (var k = 0; k < fitting.Count; k++)
            {
                var creative = fitting[(start + k) % fitting.Count];
                if (creatives.Media(creative) is not { } media)
                {
                    continue;
                }
                // The length is rounded up to a whole millisecond, so 12.3454 seconds become
                // 12346. It travels only in the token, as the view row has no column for it.
                var view = new ViewToken(Guid.NewGuid().ToString("N"), install, creative.Id, placement,
                    now.ToUnixTimeMilliseconds(), (long)Math.Ceiling(media.Seconds * 1000));
                // The row must exist before the token goes out, since a completion without a row
                // is answered as an unknown view.
                await store.AddViewAsync(view, cancel);
                var files = baseUrl(r) + Prefix + "/" + creative.Kind + "/" + Uri.EscapeDataString(creative.Name);
                return Results.Json(new
                {
                    id = creative.Id,
                    title = creative.Title,
                    artist = creative.Artist,
                    seconds = media.Seconds,
                    song = creative.Song,
                    action = creative.Song is null ? null : "play_song",
                    clip = new { url = files + "/clip.mp3", size = media.Clip.Length, sha256 = media.ClipSha256 },
                    picture = new { url = files + "/picture.png", size = media.Picture.Length, sha256 = media.PictureSha256 },
                    token = view.Sign(await store.KeyAsync(cancel)),
                });
            }
            return Results.NotFound(new { error = "no creative" });
        });

        group.MapMethods("/{kind}/{name}/{file}", ["GET", "HEAD"], (string kind, string name, string file) =>
        {
            if (creatives.Find(kind, name) is not { } creative || creatives.Media(creative) is not { } media)
            {
                return Results.NotFound();
            }
            return file switch
            {
                "clip.mp3" => Serve(media.Clip, media.ClipSha256, "audio/mpeg", media.Modified),
                "picture.png" => Serve(media.Picture, media.PictureSha256, "image/png", media.Modified),
                _ => Results.NotFound(),
            };
        });

        group.MapPost("/complete", async (HttpRequest r, CancellationToken cancel) =>
        {
            // ContentLength is null for a chunked body and the test is then false; the limit set
            // next covers that case while the body is read.
            if (r.ContentLength is > MaxCompleteBytes)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            // This must come before the first read of the body, as the limit can't be changed
            // after that.
            r.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize = MaxCompleteBytes;
            string? token;
            try
            {
                using var doc = await JsonDocument.ParseAsync(r.Body, cancellationToken: cancel);
                // The object test comes first because TryGetProperty throws on other kinds. A
                // missing or non-string token becomes null, as does malformed JSON, and they share
                // the "bad token" answer.
                token = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString() : null;
            }
            catch (JsonException)
            {
                token = null;
            }
            catch (BadHttpRequestException)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            if (ViewToken.Verify(token, await store.KeyAsync(cancel)) is not { } view)
            {
                return Results.BadRequest(new { error = "bad token" });
            }
            var now = clock.GetUtcNow();
            // Both time limits count from the end of the ad. Issued at 1000000 ms with a length of
            // 30000, a view can be reported from 1030000 up to and including 4630000 with the
            // default window of one hour.
            var ends = DateTimeOffset.FromUnixTimeMilliseconds(view.IssuedMs + view.LengthMs);
            if (now < ends)
            {
                return Results.Json(new { error = "too early: the ad has not played its length yet" }, statusCode: 425);
            }
            if (now > ends + options.ReportWindow)
            {
                return Results.Json(new { error = "expired" }, statusCode: StatusCodes.Status410Gone);
            }
            // Being refused for time touches no row; only from here on can the view be marked as
            // used.
            var result = await store.CompleteAsync(view, now, options.DailyCap, cancel);
            log.LogInformation("house ad {Creative} for {Placement}: {Result}", view.Creative, view.Placement, result);
            return result switch
            {
                CompletionResult.Accepted => Results.Json(new { ok = true, view = view.ViewId }),
                CompletionResult.AlreadyUsed => Results.Json(new { error = "token already used" }, statusCode: StatusCodes.Status409Conflict),
                CompletionResult.DailyCapReached => Results.Json(new { error = "daily limit reached" }, statusCode: StatusCodes.Status429TooManyRequests),
                _ => Results.BadRequest(new { error = "unknown view" }),
            };
        });
    }

    /// <summary>
    /// The entity tag is the first 32 hex digits of the digest in the quotes the header requires,
    /// so it changes with the content. Range processing lets a broken download continue.
    /// </summary>
    static IResult Serve(byte[] data, string sha, string type, DateTime modified) =>
        new DigestResult(Results.Bytes(data, type, lastModified: modified,
            entityTag: new EntityTagHeaderValue("\"" + sha[..32] + "\""), enableRangeProcessing: true), sha);

    /// <summary>
    /// Adds the digest header before the inner result runs, because headers can't change once the
    /// response has started.
    /// </summary>
    sealed class DigestResult(IResult inner, string sha) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // The hex digest is turned into bytes and then Base64 between colons, the form this
            // header uses for binary values. A partial answer carries the same digest, which
            // describes the whole file and not the range.
            context.Response.Headers["Repr-Digest"] = "sha-256=:" + Convert.ToBase64String(Convert.FromHexString(sha)) + ":";
            return inner.ExecuteAsync(context);
        }
    }
}
