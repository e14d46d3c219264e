using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// "Users/auId/...": a player reads and writes his own record whole. Of another player's record
/// only the public part is served (name, fbId, scores, level): the backup, the language and the
/// dates stay with their owner. What others see must be true: the fbId written is the player's
/// own friend code, the name his account's name, scores and the level whole numbers.
/// </summary>
public sealed class UsersBranch : StoredTreeBranch
{
    public const string Users = "Users";

    /// <summary>What other players may read of a record.</summary>
    public static readonly string[] PublicFields = ["name", "fbId", "score", "level"];

    public override string Name => Users;

    public override TreeRead CanRead(TreeCaller caller, TreePath path) => path.Depth switch
    {
        1 => TreeRead.Refused,
        _ when path[1] == caller.AuId => TreeRead.Whole,
        2 => TreeRead.Public,
        _ => PublicFields.Contains(path[2], StringComparer.Ordinal) ? TreeRead.Whole : TreeRead.Refused,
    };

    public override JsonNode? Public(TreePath path, JsonNode? value)
    {
        if (value is not JsonObject record)
        {
            return null;
        }
        var shown = new JsonObject();
        foreach (var field in PublicFields)
        {
            if (record[field] is { } v)
            {
                shown[field] = v.DeepClone();
            }
        }
        return shown;
    }

    public override string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value)
    {
        if (path.Depth < 2 || path[1] != caller.AuId)
        {
            return "only your own record";
        }
        if (path.Depth == 2)
        {
            if (value is not (JsonObject or null))
            {
                return "a record is an object";
            }
            return value is JsonObject record
                ? record.Select(p => FieldError(caller, p.Key, p.Value)).FirstOrDefault(e => e is not null)
                : null;
        }
        if (path.Depth == 4 && path[2] == "score")
        {
            return value is null || IsInt(value) ? null : "a score is a whole number";
        }
        return path.Depth == 3 ? FieldError(caller, path[2], value) : null;
    }

    /// <summary>The public fields hold what is true of the caller; the private ones are his own business.</summary>
    static string? FieldError(TreeCaller caller, string field, JsonNode? value) => value is null ? null : field switch
    {
        "fbId" => IsText(value, caller.FbId) ? null : "fbId is your own friend code",
        "name" => IsText(value, caller.Name) ? null : "name is your account's name",
        "level" => IsInt(value) ? null : "level is a whole number",
        "score" => value is JsonObject scores && scores.All(p => IsInt(p.Value)) ? null : "scores are whole numbers by board",
        _ => null,
    };

    static bool IsText(JsonNode value, string expected) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == expected;
}
