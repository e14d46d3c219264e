using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;

namespace Ballad.Server.Accounts.Tree;

/// <summary>A child of an ordered query, in the query's order.</summary>
public sealed record TreeChild(string Key, JsonNode? Value);

/// <summary>A value a player sent that the tree does not hold (an array, a bad key, too deep or too large).</summary>
public sealed class TreeValueException(string message) : Exception(message);

/// <summary>
/// The tree kept as leaves: a read gathers the leaves under a path into one JSON value, a write
/// replaces everything at and under a path (and a leaf standing where an object now goes) with
/// the new value's leaves. Writes run inside the caller's transaction.
/// </summary>
public sealed class TreeLeafStore(AccountsDb db)
{
    /// <summary>A text leaf holds at most this many bytes of JSON (a progress backup fits well).</summary>
    public const int MaxLeafBytes = 512 * 1024;

    /// <summary>A read gathering more leaves than this is refused: such a branch is queried, not read.</summary>
    public const int MaxReadLeaves = 20_000;

    public async Task<JsonNode?> ReadAsync(TreePath path, CancellationToken cancel)
    {
        var leaves = await Under(path, cancel);
        if (leaves.Count > MaxReadLeaves)
        {
            throw new TreeValueException("too many values under " + path + ": query it instead");
        }
        JsonNode? result = null;
        var prefix = path.ToString();
        foreach (var leaf in leaves.OrderBy(l => l.Path, StringComparer.Ordinal))
        {
            var value = JsonNode.Parse(leaf.Json);
            if (leaf.Path.Length == prefix.Length)
            {
                return value;
            }
            result ??= new JsonObject();
            var node = (JsonObject)result;
            var rest = leaf.Path[(prefix.Length + 1)..].Split('/');
            for (var i = 0; i < rest.Length - 1; i++)
            {
                if (node[rest[i]] is not JsonObject inner)
                {
                    inner = new JsonObject();
                    node[rest[i]] = inner;
                }
                node = inner;
            }
            node[rest[^1]] = value;
        }
        return result;
    }

    public async Task<IReadOnlyList<TreeChild>> QueryAsync(TreePath path, TreeQuery query, CancellationToken cancel)
    {
        var parent = path.ToString();
        var rows = db.TreeLeaves.AsNoTracking().Where(l => l.Parent == parent && l.Number != null);
        if (query.StartAt is { } start)
        {
            rows = rows.Where(l => l.Number >= start);
        }
        if (query.EndAt is { } end)
        {
            rows = rows.Where(l => l.Number <= end);
        }
        List<TreeLeaf> found;
        if (query.LimitToLast is not null)
        {
            found = await rows.OrderByDescending(l => l.Number).ThenByDescending(l => l.Key).Take(query.Limit).ToListAsync(cancel);
            found.Reverse();
        }
        else
        {
            found = await rows.OrderBy(l => l.Number).ThenBy(l => l.Key).Take(query.Limit).ToListAsync(cancel);
        }
        return [.. found.Select(l => new TreeChild(l.Key, JsonNode.Parse(l.Json)))];
    }

    /// <summary>Replaces the value at <paramref name="path"/>; null (or an empty object) removes it.</summary>
    public async Task WriteAsync(TreePath path, JsonNode? value, CancellationToken cancel)
    {
        var fresh = new List<TreeLeaf>();
        Flatten(path, value, fresh);
        var ancestors = Enumerable.Range(1, path.Depth - 1).Select(n => string.Join('/', path.Segments.Take(n))).ToList();
        var old = (await Under(path, cancel)).ToDictionary(l => l.Path, StringComparer.Ordinal);
        foreach (var leaf in await db.TreeLeaves.Where(l => ancestors.Contains(l.Path)).ToListAsync(cancel))
        {
            db.TreeLeaves.Remove(leaf);
        }
        foreach (var leaf in fresh)
        {
            if (old.Remove(leaf.Path, out var kept))
            {
                kept.Json = leaf.Json;
                kept.Number = leaf.Number;
            }
            else
            {
                db.TreeLeaves.Add(leaf);
            }
        }
        db.TreeLeaves.RemoveRange(old.Values);
    }

    /// <summary>The stored leaves at or under a path of at least two segments.</summary>
    async Task<List<TreeLeaf>> Under(TreePath path, CancellationToken cancel)
    {
        if (path.Depth < 2)
        {
            throw new TreeValueException("a whole branch is never read or written");
        }
        var top = path.Top;
        var text = path.ToString();
        var rows = await db.TreeLeaves.Where(l => l.Top == top).ToListAsync(cancel);
        return [.. rows.Where(l => l.Path == text || l.Path.StartsWith(text + "/", StringComparison.Ordinal))];
    }

    /// <summary>The leaves of a value written at a path.</summary>
    public static void Flatten(TreePath path, JsonNode? value, List<TreeLeaf> into)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject o:
                foreach (var (key, child) in o)
                {
                    if (!TreePath.IsSafeSegment(key))
                    {
                        throw new TreeValueException("bad key under " + path);
                    }
                    if (path.Depth >= TreePath.MaxDepth)
                    {
                        throw new TreeValueException("too deep under " + path);
                    }
                    Flatten(path.Child(key), child, into);
                }
                return;
            case JsonArray:
                throw new TreeValueException("arrays are not stored: " + path);
            case JsonValue v:
                var json = v.ToJsonString();
                if (json.Length > MaxLeafBytes)
                {
                    throw new TreeValueException("value too large at " + path);
                }
                double? number = v.GetValueKind() == JsonValueKind.Number
                    ? double.Parse(json, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture)
                    : null;
                if (v.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                {
                    return;
                }
                into.Add(new TreeLeaf
                {
                    Path = path.ToString(),
                    Top = path.Top,
                    Parent = path.ParentText ?? "",
                    Key = path.Key,
                    Json = json,
                    Number = number,
                });
                return;
        }
    }
}
