namespace Ballad.Server.Accounts.Tree;

/// <summary>
/// One value of the tree, stored at its full path. Objects are not stored: a record is the
/// leaves under its path. <see cref="Top"/> (the first two segments) fetches a record's leaves
/// with one indexed equality, and the exact prefix test is then made in code (SQL LIKE is not
/// case-exact everywhere). <see cref="Number"/> holds numeric values for ordered queries.
/// </summary>
public sealed class TreeLeaf
{
    public string Path { get; set; } = "";

    public string Top { get; set; } = "";

    public string Parent { get; set; } = "";

    public string Key { get; set; } = "";

    /// <summary>The value as JSON (a string, a number or a boolean).</summary>
    public string Json { get; set; } = "";

    public double? Number { get; set; }
}
