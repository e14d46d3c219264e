using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Ballad.Server.Accounts.Tree;

/// <summary>What a tree request came to: a value, query rows, or why it was refused.</summary>
public sealed record TreeOutcome(int Status, string? Error = null, JsonNode? Value = null, IReadOnlyList<TreeChild>? Children = null)
{
    public static TreeOutcome Refused(string why) => new(StatusCodes.Status403Forbidden, why);

    public static TreeOutcome Bad(string why) => new(StatusCodes.Status400BadRequest, why);
}

/// <summary>
/// The realtime-database facade: read one path, query the children of one path in value order,
/// and apply a multi-path update in one transaction, each checked against the rules of the
/// branch the path falls in. A path in no branch is refused.
/// </summary>
public sealed class TreeFacade(AccountsDb db, IEnumerable<ITreeBranch> registered)
{
    /// <summary>An update writes at most this many paths.</summary>
    public const int MaxUpdatePaths = 2000;

    readonly Dictionary<string, ITreeBranch> branches = registered
        .GroupBy(b => b.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);

    public async Task<TreeOutcome> ReadAsync(TreeCaller caller, string? pathText, TreeQuery? query, CancellationToken cancel)
    {
        if (TreePath.Parse(pathText) is not { } path)
        {
            return TreeOutcome.Bad("bad path");
        }
        if (!branches.TryGetValue(path.Branch, out var branch))
        {
            return TreeOutcome.Refused("no such branch: " + path.Branch);
        }
        try
        {
            if (query is not null)
            {
                return branch.CanQuery(caller, path)
                    ? new TreeOutcome(StatusCodes.Status200OK, Children: await branch.QueryAsync(db, path, query, cancel))
                    : TreeOutcome.Refused("not queried here: " + path);
            }
            var access = branch.CanRead(caller, path);
            if (access == TreeRead.Refused)
            {
                return TreeOutcome.Refused("not yours to read: " + path);
            }
            var value = await branch.ReadAsync(db, path, cancel);
            return new TreeOutcome(StatusCodes.Status200OK, Value: access == TreeRead.Public ? branch.Public(path, value) : value);
        }
        catch (TreeValueException e)
        {
            return TreeOutcome.Bad(e.Message);
        }
    }

    /// <summary>All or nothing: one refused or bad path and nothing is written.</summary>
    public async Task<TreeOutcome> UpdateAsync(TreeCaller caller, JsonObject updates, CancellationToken cancel)
    {
        if (updates.Count is 0 or > MaxUpdatePaths)
        {
            return TreeOutcome.Bad($"an update writes 1 to {MaxUpdatePaths} paths");
        }
        var writes = new List<(TreePath Path, ITreeBranch Branch, JsonNode? Value)>();
        foreach (var (text, value) in updates)
        {
            if (TreePath.Parse(text) is not { } path)
            {
                return TreeOutcome.Bad("bad path: " + text);
            }
            if (!branches.TryGetValue(path.Branch, out var branch))
            {
                return TreeOutcome.Refused("no such branch: " + path.Branch);
            }
            if (branch.CheckWrite(caller, path, value) is { } why)
            {
                return TreeOutcome.Refused(path + ": " + why);
            }
            writes.Add((path, branch, value));
        }
        for (var i = 0; i < writes.Count; i++)
        {
            for (var j = 0; j < writes.Count; j++)
            {
                if (i != j && writes[i].Path.Covers(writes[j].Path))
                {
                    return TreeOutcome.Bad($"paths overlap: {writes[i].Path} and {writes[j].Path}");
                }
            }
        }
        try
        {
            await using var transaction = await BeginAsync(cancel);
            foreach (var (path, branch, value) in writes)
            {
                await branch.WriteAsync(db, path, value, cancel);
            }
            await db.SaveChangesAsync(cancel);
            await transaction.CommitAsync(cancel);
        }
        catch (TreeValueException e)
        {
            db.ChangeTracker.Clear();
            return TreeOutcome.Bad(e.Message);
        }
        return new TreeOutcome(StatusCodes.Status200OK);
    }

    /// <summary>
    /// On SQLite the write lock is taken at once (a write as the first statement), so two updates
    /// never deadlock upgrading a read lock: the second waits for the first.
    /// </summary>
    async Task<IDbContextTransaction> BeginAsync(CancellationToken cancel)
    {
        var transaction = await db.Database.BeginTransactionAsync(cancel);
        if (db.Database.IsSqlite())
        {
            await db.Database.ExecuteSqlRawAsync("DELETE FROM tree_leaves WHERE 0", cancel);
        }
        return transaction;
    }
}
