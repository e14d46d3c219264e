using System.Text.Json.Nodes;

namespace Ballad.Server.Accounts.Tree;

/// <summary>How much of a path a player may read.</summary>
public enum TreeRead
{
    Refused,
    Whole,

    /// <summary>Only what <see cref="ITreeBranch.Public"/> keeps (another player's record).</summary>
    Public,
}

/// <summary>
/// One top-level branch of the tree ("Users", "Links", "LeaderBoards_New"): its rules and its
/// storage. The facade finds a branch by its name among the registered ones, the last
/// registration winning, so a feature replaces a branch by registering its own (the leaderboards
/// register theirs for "LeaderBoards_New" to add score checks or a store of their own). Writes of
/// one update run in one transaction on the <see cref="AccountsDb"/> handed in.
/// </summary>
public interface ITreeBranch
{
    string Name { get; }

    TreeRead CanRead(TreeCaller caller, TreePath path);

    /// <summary>What another player sees of a value read with <see cref="TreeRead.Public"/>.</summary>
    JsonNode? Public(TreePath path, JsonNode? value) => null;

    bool CanQuery(TreeCaller caller, TreePath path);

    /// <summary>Null when the player may write this value here, else why not.</summary>
    string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value);

    Task<JsonNode?> ReadAsync(AccountsDb db, TreePath path, CancellationToken cancel);

    Task<IReadOnlyList<TreeChild>> QueryAsync(AccountsDb db, TreePath path, TreeQuery query, CancellationToken cancel);

    Task WriteAsync(AccountsDb db, TreePath path, JsonNode? value, CancellationToken cancel);
}

/// <summary>A branch kept as the tree's leaves; subclasses give the rules.</summary>
public abstract class StoredTreeBranch : ITreeBranch
{
    public abstract string Name { get; }

    public abstract TreeRead CanRead(TreeCaller caller, TreePath path);

    public virtual JsonNode? Public(TreePath path, JsonNode? value) => null;

    public virtual bool CanQuery(TreeCaller caller, TreePath path) => false;

    public abstract string? CheckWrite(TreeCaller caller, TreePath path, JsonNode? value);

    public virtual Task<JsonNode?> ReadAsync(AccountsDb db, TreePath path, CancellationToken cancel) =>
        new TreeLeafStore(db).ReadAsync(path, cancel);

    public virtual Task<IReadOnlyList<TreeChild>> QueryAsync(AccountsDb db, TreePath path, TreeQuery query, CancellationToken cancel) =>
        new TreeLeafStore(db).QueryAsync(path, query, cancel);

    public virtual Task WriteAsync(AccountsDb db, TreePath path, JsonNode? value, CancellationToken cancel) =>
        new TreeLeafStore(db).WriteAsync(path, value, cancel);

    /// <summary>True for a whole number in the int range (scores and levels).</summary>
    protected static bool IsInt(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && int.TryParse(v.ToJsonString(), out _);
}
