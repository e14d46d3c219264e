using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// "Users/auId/...": a player reads and writes his own record whole. Of another player's record
/// only the public part is served (name, fbId, scores, level): the backup, the language and the
/// dates stay with their owner. The fbId written must be the player's own friend code.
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
            return value is JsonObject or null ? CheckField(caller, value as JsonObject, "fbId") : "a record is an object";
        }
        if (path[2] == "fbId" && path.Depth == 3)
        {
            return FbIdError(caller, value);
        }
        return path[2] is "level" && path.Depth == 3 && value is not null && !IsInt(value) ? "level is a whole number" : null;
    }

    static string? CheckField(TreeCaller caller, JsonObject? record, string field) =>
        record?[field] is { } fb ? FbIdError(caller, fb) : null;

    static string? FbIdError(TreeCaller caller, JsonNode? value) =>
        value is null || (value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == caller.FbId)
            ? null
            : "fbId is your own friend code";
}
