/*
 * Wires the analytics store to HTTP: one route takes batches of records from the game, and two
 * more show the dashboard and log in to it. A batch passes the size limits, the JSON parser and
 * BatchReader before its valid records go to the store in one call, and the answers are then
 * matched back to the records by position. The dashboard routes set their headers first, then
 * check that a token is configured, and only then look at the caller's credentials. The routes
 * share the one store, clock and logger that Map creates at startup.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Ballad.Server.Analytics;

/// <summary>
/// The analytics routes: "POST /analytics/batch" (the game's records, answered one by one) and
/// the dashboard "/admin" behind the admin token (an Authorization bearer header, or the cookie
/// the login form sets). Without a token the dashboard is off.
/// </summary>
public static class AnalyticsRoutes
{
    /// <summary>
    /// The cap is checked twice: against the declared length, and by the server while the body is
    /// read.
    /// </summary>
    public const string BatchPath = "/analytics/batch";
    public const int MaxBatchBytes = 512 * 1024;

    public static void Map(WebApplication app, string database, AdminToken? admin)
    {
        var clock = app.Services.GetService<TimeProvider>() ?? TimeProvider.System;
        var store = AnalyticsStore.Open(database, clock);
        // ApplicationStopped comes after the server has stopped taking and finishing requests, so
        // the store is not disposed under a running batch.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Analytics");

        app.MapPost(BatchPath, async (HttpRequest r, CancellationToken cancel) =>
        {
            // A request without a Content-Length gives null, which passes this test; the limit set
            // next covers it.
            if (r.ContentLength is > MaxBatchBytes)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            // This has to come before the body is read, since the limit can't be changed once
            // reading has begun. A body that exceeds it throws BadHttpRequestException in the
            // parser and is answered 400, not 413.
            r.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize = MaxBatchBytes;
            JsonDocument doc;
            try
            {
                doc = await JsonDocument.ParseAsync(r.Body, new JsonDocumentOptions { MaxDepth = 8 }, cancel);
            }
            catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException)
            {
                return Results.BadRequest(new { error = "a JSON batch {\"events\":[...]} of at most " + BatchReader.MaxEvents + " records expected" });
            }
            using (doc)
            {
                if (BatchReader.Read(doc.RootElement) is not { } records)
                {
                    return Results.BadRequest(new { error = "a JSON batch {\"events\":[...]} of at most " + BatchReader.MaxEvents + " records expected" });
                }
                // Order matters here: the store answers one result per valid record in this order,
                // and the loop below relies on it.
                var valid = records.Where(x => x.Event is not null).Select(x => x.Event!).ToList();
                IReadOnlyList<IngestResult> stored;
                try
                {
                    stored = await store.IngestAsync(valid, cancel);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
                {
                    log.LogWarning("analytics batch not stored: {Error}", e.Message);
                    // Nothing of the batch was committed, or the commit's answer was lost. The
                    // client may resend the same records either way, because the store recognises
                    // those it already holds.
                    r.HttpContext.Response.Headers.RetryAfter = "30";
                    return Results.Problem("the database is not answering", statusCode: StatusCodes.Status503ServiceUnavailable);
                }
                var results = new List<object>(records.Count);
                var k = 0;
                foreach (var (id, e, error) in records)
                {
                    // k moves on only for records that were sent to the store. With records bad,
                    // good, good, the first is rejected without touching k, and the other two take
                    // stored[0] and stored[1].
                    results.Add(e is null
                        ? new { id, status = "rejected", error }
                        : new { id, status = stored[k++] == IngestResult.Stored ? "stored" : "duplicate", error = (string?)null });
                }
                return Results.Json(new { results });
            }
        });

        var group = app.MapGroup("/admin");
        group.MapGet("", async (HttpContext http, CancellationToken cancel) =>
        {
            NoCache(http.Response);
            if (admin is null)
            {
                return Results.Text("The dashboard is off: start the server with --admin-token or BALLAD_ADMIN_TOKEN.", statusCode: StatusCodes.Status404NotFound);
            }
            if (!Allowed(http.Request, admin))
            {
                return Results.Content(DashboardPage.Login(false), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            }
            var started = Stopwatch.GetTimestamp();
            var data = await DashboardData.ReadAsync(store, clock.GetUtcNow(), cancel);
            // The time covers reading the counters only; rendering the page comes after it.
            http.Response.Headers["Server-Timing"] = $"counters;dur={Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0}";
            return Results.Content(DashboardPage.Render(data, clock.GetUtcNow()), "text/html; charset=utf-8");
        });
        group.MapPost("/login", async (HttpContext http, CancellationToken cancel) =>
        {
            NoCache(http.Response);
            if (admin is null)
            {
                return Results.NotFound();
            }
            // Reading a form from another content type would throw, so the type is checked first.
            if (!http.Request.HasFormContentType || http.Request.ContentLength is > 4096)
            {
                return Results.BadRequest();
            }
            var form = await http.Request.ReadFormAsync(cancel);
            if (!admin.Matches(form["token"].ToString()))
            {
                // The log holds the address and not the text that was tried, which may be a
                // mistyped real token.
                log.LogWarning("dashboard login refused from {Address}", http.Connection.RemoteIpAddress);
                return Results.Content(DashboardPage.Login(true), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            }
            // The path limits the cookie to the dashboard, so the browser doesn't send it along
            // with other routes. Secure follows the request's scheme, so that login also works on
            // a server reached over plain HTTP.
            http.Response.Cookies.Append(AdminToken.CookieName, admin.CookieValue, new CookieOptions
            {
                HttpOnly = true,
                // Lax: the dashboard only reads, and a link to it should open it.
                SameSite = SameSiteMode.Lax,
                Secure = http.Request.IsHttps,
                Path = "/admin",
                MaxAge = TimeSpan.FromDays(7),
            });
            // Answers 302, which makes the browser fetch the dashboard with GET; reloading that
            // page does not post the token again.
            return Results.Redirect("/admin", permanent: false, preserveMethod: false);
        });
    }

    /// <summary>
    /// Either proof is enough. A bearer header that doesn't match is not a refusal by itself, as
    /// the cookie is still tried; a missing cookie is null, which MatchesCookie turns down.
    /// </summary>
    static bool Allowed(HttpRequest r, AdminToken admin)
    {
        var header = r.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && admin.Matches(header["Bearer ".Length..].Trim()))
        {
            return true;
        }
        return admin.MatchesCookie(r.Cookies[AdminToken.CookieName]);
    }

    /// <summary>
    /// Must run before any of the body is written, while headers can still be set. The policy
    /// allows inline styles and data: images but no scripts, so a script added to the page would
    /// not run until this line is changed as well.
    /// </summary>
    static void NoCache(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'";
        response.Headers["X-Content-Type-Options"] = "nosniff";
    }
}
