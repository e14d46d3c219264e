/*
 * Carries tree reads, queries and updates between HTTP and TreeFacade. Both routes require the
 * player policy, build the caller from the token's claims and leave the access rules to the
 * facade. Malformed queries and bodies are answered before the facade is called, and Answer turns
 * every TreeOutcome into JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// The tree over HTTP, every request with the player's access token:
/// GET /db/PATH reads one path ({"value": ...}); with orderBy=value and startAt, endAt,
/// limitToFirst or limitToLast it queries the path's children ({"children": [{"key","value"}]});
/// POST /db with {"path": value, ...} applies one multi-path update (null removes).
/// </summary>
public static class TreeEndpoints
{
    public const string Route = "/db";

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup(Route).RequireAuthorization(AccountsSetup.PlayerPolicy);
        // The catch-all keeps the slashes, so a path of several segments arrives whole; it is null
        // when nothing follows the route.
        group.MapGet("/{**path}", async (string? path, HttpContext c, TreeFacade tree, CancellationToken cancel) =>
        {
            if (TreeCaller.From(c.User) is not { } caller)
            {
                return Results.Forbid();
            }
            var (query, error) = TreeQuery.FromQueryString(c.Request.Query);
            if (error is not null)
            {
                return Answer(TreeOutcome.Bad(error));
            }
            return Answer(await tree.ReadAsync(caller, path, query, cancel));
        });
        group.MapPost("/", async (HttpContext c, TreeFacade tree, CancellationToken cancel) =>
        {
            if (TreeCaller.From(c.User) is not { } caller)
            {
                return Results.Forbid();
            }
            JsonNode? body;
            try
            {
                // Nesting beyond this depth also throws JsonException, so it gets the same 400 as
                // broken JSON.
                body = await JsonNode.ParseAsync(c.Request.Body, documentOptions: new JsonDocumentOptions { MaxDepth = TreePath.MaxDepth + 4 }, cancellationToken: cancel);
            }
            catch (JsonException)
            {
                return Answer(TreeOutcome.Bad("the body is not JSON"));
            }
            // A JSON null parses to a null node and fails this test, as arrays and plain values
            // do.
            return body is JsonObject updates
                ? Answer(await tree.UpdateAsync(caller, updates, cancel))
                : Answer(TreeOutcome.Bad("the body is an object of paths"));
        });
    }

    static IResult Answer(TreeOutcome outcome)
    {
        if (outcome.Status != StatusCodes.Status200OK)
        {
            return Results.Json(new JsonObject { ["error"] = outcome.Error }, statusCode: outcome.Status);
        }
        var body = new JsonObject();
        if (outcome.Children is { } children)
        {
            // A JsonNode can have only one parent, so values are cloned; adding one still attached
            // elsewhere would throw.
            body["children"] = new JsonArray([.. children.Select(ch => (JsonNode)new JsonObject { ["key"] = ch.Key, ["value"] = ch.Value?.DeepClone() })]);
        }
        else
        {
            // A null value is still a 200, with "value" set to null.
            body["value"] = outcome.Value?.DeepClone();
        }
        return Results.Text(body.ToJsonString(), "application/json");
    }
}
