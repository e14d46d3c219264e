using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>"Links/fbId" = auId: any player reads one link (that is how a friend code is found); a player writes only his own.</summary>
public sealed class LinksBranch : StoredTreeBranch
{
    public const string Links = "Links";

    public override string Name => Links;

    public override TreeRead CanRead(TreeCaller caller, TreePath path) => path.Depth == 2 ? TreeRead.Whole : TreeRead.Refused;

    public override string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value) =>
        path.Depth != 2 || path[1] != caller.FbId ? "only your own link"
        : value is null || (value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == caller.AuId) ? null
        : "your link holds your own id";
}
