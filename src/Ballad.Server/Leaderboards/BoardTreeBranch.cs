using System.Text.Json.Nodes;
using Ballad.Server.Accounts;
using Ballad.Server.Accounts.Tree;

namespace Ballad.Server.Leaderboards;

/// <summary>
/// "LeaderBoards_New" in the tree, read from the boards' own store: an entry by path, a board
/// in score order as a keyset read on its (board, score, player) index. No one writes a score
/// here: a best is sent with its run's token to "/api/boards/scores" and "Total" is the
/// server's sum, so a tree update holding a board entry is refused whole.
/// </summary>
public sealed class BoardTreeBranch(BoardStore store) : ITreeBranch
{
    public const string RefusedWrite = "scores are sent with their run's token to " + LeaderboardRoutes.Prefix + "/scores";

    public string Name => LeaderboardBranch.Boards;

    public TreeRead CanRead(TreeCaller caller, TreePath path) => path.Depth == 3 ? TreeRead.Whole : TreeRead.Refused;

    public bool CanQuery(TreeCaller caller, TreePath path) => path.Depth == 2;

    public string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value) => RefusedWrite;

    public async Task<JsonNode?> ReadAsync(AccountsDb db, TreePath path, CancellationToken cancel) =>
        path.Depth == 3 && await store.StandingAsync(path[1], path[2], cancel) is { Rank: > 0 } s ? JsonValue.Create(s.Score) : null;

    public async Task<IReadOnlyList<TreeChild>> QueryAsync(AccountsDb db, TreePath path, TreeQuery query, CancellationToken cancel)
    {
        // Scores are whole numbers: a bound between two of them is the nearest one inside.
        var from = query.StartAt is { } s ? (int)Math.Clamp(Math.Ceiling(s), 0, int.MaxValue) : 0;
        var to = query.EndAt is { } e ? (int)Math.Clamp(Math.Floor(e), -1, int.MaxValue) : int.MaxValue;
        var rows = await store.ValuesAsync(path[1], from, to, query.Limit, fromTop: query.LimitToLast is not null, cancel);
        return [.. rows.Select(r => new TreeChild(r.Player, JsonValue.Create(r.Score)))];
    }

    public Task WriteAsync(AccountsDb db, TreePath path, JsonNode? value, CancellationToken cancel) =>
        throw new InvalidOperationException(RefusedWrite);
}
