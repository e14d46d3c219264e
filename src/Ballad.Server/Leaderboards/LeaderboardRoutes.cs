using System.Security.Claims;
using System.Text.Json;
using Ballad.Chart;
using Ballad.Server.Accounts;
using Ballad.Server.Accounts.Tree;

namespace Ballad.Server.Leaderboards;

/// <summary>
/// "/api/boards": a run's token, a score sent with it, the top of a board, a keyset window, the
/// player's own standing and the friends' rows. Reads are open to everyone; tokens, scores and
/// standings need a signed-in player.
/// </summary>
public static class LeaderboardRoutes
{
    public const string Prefix = "/api/boards";

    public sealed record ScorePost(string? Token, int Score);

    public sealed record Row(string Player, string? Name, int Score, long Rank);

    public static BoardStore OpenStore(string database) =>
        ServerOptions.IsPostgres(database) ? new PostgresBoardStore(database) : new SqliteBoardStore(Path.GetFullPath(database));

    /// <summary>The signed-in player's id (the access token's subject); null when signed out.</summary>
    public static string? PlayerOf(ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? (user.FindFirst("sub") ?? user.FindFirst(ClaimTypes.NameIdentifier))?.Value : null;

    /// <summary>The routes over a store the caller owns.</summary>
    public static void Map(WebApplication app, BoardStore store, ChartBounds charts, Func<HttpRequest, ScoreRules> rules,
        LeaderboardOptions options, IBoardDirectory? directory = null, TimeProvider? clock = null)
    {
        directory ??= new NoBoardDirectory();
        clock ??= TimeProvider.System;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ballad.Server.Leaderboards");
        var group = app.MapGroup(Prefix);

        static bool IsBoard(string board) => board == BoardStore.TotalBoard || ChartBounds.IsSongBoard(board);

        async Task<IResult> Rows(string board, IReadOnlyList<BoardRow> rows, CancellationToken cancel, long? of = null)
        {
            var names = rows.Count == 0 ? new Dictionary<string, string>() : await directory.NamesAsync(rows.Select(r => r.Player).ToList(), cancel);
            return Results.Json(new
            {
                board,
                of,
                rows = rows.Select(r => new Row(r.Player, names.GetValueOrDefault(r.Player), r.Score, r.Rank)),
            });
        }

        group.MapPost("/{board}/runs", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            if (PlayerOf(request.HttpContext.User) is not { } player)
            {
                return Results.Unauthorized();
            }
            if (charts.Of(board, rules(request)) is not { } bound)
            {
                return Results.NotFound("no chart for this board");
            }
            var grant = await store.IssueTokenAsync(player, board, bound.Version, bound.MaxScore, clock.GetUtcNow(), options.TokenLife, cancel);
            return Results.Json(new { grant.Token, grant.Board, grant.Chart, grant.MaxScore, grant.Expires });
        }).RequireAuthorization(AccountsSetup.PlayerPolicy);

        group.MapPost("/scores", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (PlayerOf(request.HttpContext.User) is not { } player)
            {
                return Results.Unauthorized();
            }
            ScorePost? post;
            try
            {
                post = await request.ReadFromJsonAsync<ScorePost>(cancel);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or BadHttpRequestException)
            {
                return Results.BadRequest("a JSON object with token and score expected");
            }
            var result = post?.Token is { Length: > 0 and <= 200 } token
                ? await store.SubmitAsync(player, token, post.Score, clock.GetUtcNow(), options.MinRun, cancel)
                : SubmitResult.Refuse(Refusal.NoToken);
            if (result.Refused != Refusal.None)
            {
                if (result.Refused is Refusal.NoToken or Refusal.BadScore)
                {
                    // Refusals found before the store are counted all the same.
                    await store.CountRefusalAsync(result.Refused, cancel);
                }
                log.LogWarning("score refused ({Reason}): player {Player}, board {Board}, score {Score}",
                    result.Refused, player, result.Board, post?.Score);
                return Results.Json(new { refused = result.Refused.ToString() }, statusCode: StatusCodes.Status409Conflict);
            }
            return Results.Json(new { result.Board, result.Improved, result.Standing, result.Total });
        }).RequireAuthorization(AccountsSetup.PlayerPolicy);

        group.MapGet("/{board}/top", async (string board, int? count, CancellationToken cancel) =>
        {
            if (!IsBoard(board))
            {
                return Results.NotFound();
            }
            var rows = await store.TopAsync(board, Math.Clamp(count ?? 20, 1, BoardStore.MaxWindow), cancel);
            var standing = await store.StandingAsync(board, "", cancel);
            return await Rows(board, rows, cancel, standing.Of);
        });

        group.MapGet("/{board}/window", async (string board, int? score, string? player, int? count, CancellationToken cancel) =>
        {
            if (!IsBoard(board))
            {
                return Results.NotFound();
            }
            var rows = await store.WindowAsync(board, score ?? 0, player ?? "", Math.Clamp(count ?? BoardStore.MaxWindow, 1, BoardStore.MaxWindow), cancel);
            // Up to 999 rows of ids and ranks: names are asked for the rows shown (top, friends).
            return Results.Json(new { board, rows = rows.Select(r => new Row(r.Player, null, r.Score, r.Rank)) });
        });

        group.MapGet("/{board}/me", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            if (PlayerOf(request.HttpContext.User) is not { } player)
            {
                return Results.Unauthorized();
            }
            return IsBoard(board) ? Results.Json(await store.StandingAsync(board, player, cancel)) : Results.NotFound();
        }).RequireAuthorization(AccountsSetup.PlayerPolicy);

        group.MapGet("/{board}/friends", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            if (PlayerOf(request.HttpContext.User) is not { } player)
            {
                return Results.Unauthorized();
            }
            if (!IsBoard(board))
            {
                return Results.NotFound();
            }
            var friends = await directory.FriendsAsync(player, cancel);
            return await Rows(board, await store.AmongAsync(board, [player, .. friends], cancel), cancel);
        }).RequireAuthorization(AccountsSetup.PlayerPolicy);
    }

    /// <summary>
    /// The boards' store, one per server copy (the host disposes it), and their branch of the
    /// tree in place of the accounts' plain one (the last registration wins).
    /// </summary>
    public static void AddLeaderboards(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton(_ => OpenStore(options.Database));
        builder.Services.AddSingleton<ITreeBranch, BoardTreeBranch>();
    }

    /// <summary>
    /// The boards on a server built by <see cref="ServerApp"/>: its database, its content and its
    /// tuning; the players' names and friends from the accounts; the token times when its services hold them.
    /// </summary>
    public static void Map(WebApplication app, ServerOptions options, ContentStore content)
    {
        var store = app.Services.GetRequiredService<BoardStore>();
        var charts = new ChartBounds(content, Path.Combine(AppContext.BaseDirectory, "assets", "songs"), ChartKey.Default);
        // The rules' keys come only from the folder's tuning file, read at each run's start.
        var tuning = Path.Combine(content.Root, ContentDocuments.RemoteConfigFile);
        var times = app.Services.GetService<LeaderboardOptions>() ?? LeaderboardOptions.Default;
        Map(app, store, charts, _ => ScoreRules.FromRemoteConfig(File.Exists(tuning) ? File.ReadAllText(tuning) : "{}"),
            times,
            app.Services.GetService<IBoardDirectory>() ?? new AccountsBoardDirectory(app.Services.GetRequiredService<IServiceScopeFactory>()),
            times.Clock);
    }
}
