using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// "LeaderBoards_New/board/auId" = score: boards are read entry by entry or queried in score
/// order; a player writes only his own entry, a whole number. The leaderboards replace this
/// branch with their own (see <see cref="ITreeBranch"/>) to add their score checks.
/// </summary>
public class LeaderboardBranch : StoredTreeBranch
{
    public const string Boards = "LeaderBoards_New";

    public override string Name => Boards;

    public override TreeRead CanRead(TreeCaller caller, TreePath path) => path.Depth == 3 ? TreeRead.Whole : TreeRead.Refused;

    public override bool CanQuery(TreeCaller caller, TreePath path) => path.Depth == 2;

    public override string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value) =>
        path.Depth != 3 || path[2] != caller.AuId ? "only your own entries"
        : value is null || IsInt(value) ? null
        : "a score is a whole number";
}
