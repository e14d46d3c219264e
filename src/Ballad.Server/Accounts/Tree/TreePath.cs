namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// A path of the tree: 1 to 8 segments joined by "/". A segment is 1 to 200 characters with no
/// control character and none of "/ # $ [ ] \"; "." and ".." are refused. Paths come from
/// players, so nothing else gets through.
/// </summary>
public sealed record TreePath
{
    public const int MaxDepth = 8;
    public const int MaxSegment = 200;

    TreePath(string[] segments) => Segments = segments;

    public IReadOnlyList<string> Segments { get; }

    public int Depth => Segments.Count;

    public string this[int i] => Segments[i];

    /// <summary>The first segment: the branch that owns the path.</summary>
    public string Branch => Segments[0];

    public override string ToString() => string.Join('/', Segments);

    /// <summary>The first two segments: the rows of one record are read together by it.</summary>
    public string Top => Depth == 1 ? Segments[0] : Segments[0] + "/" + Segments[1];

    public string? ParentText => Depth == 1 ? null : string.Join('/', Segments.Take(Depth - 1));

    public string Key => Segments[^1];

    public TreePath Child(string key) => Parse(ToString() + "/" + key) ?? throw new ArgumentException("bad key: " + key);

    /// <summary>True when <paramref name="other"/> is this path or lies under it.</summary>
    public bool Covers(TreePath other) =>
        other.Depth >= Depth && Segments.SequenceEqual(other.Segments.Take(Depth), StringComparer.Ordinal);

    public static bool IsSafeSegment(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= MaxSegment && s != "." && s != ".."
        && s.IndexOfAny(['/', '#', '$', '[', ']', '\\']) < 0 && !s.Any(char.IsControl);

    /// <summary>The path, or null when the text is not a valid path (leading and trailing "/" are allowed).</summary>
    public static TreePath? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxDepth * (MaxSegment + 1) + 2)
        {
            return null;
        }
        var trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            return null;
        }
        var parts = trimmed.Split('/');
        return parts.Length <= MaxDepth && parts.All(IsSafeSegment) ? new TreePath(parts) : null;
    }

    public bool Equals(TreePath? other) => other is not null && Segments.SequenceEqual(other.Segments, StringComparer.Ordinal);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());
}
