using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Ballad.Server;

/// <summary>
/// The served content folder. Names from requests are single plain file names (no "..", no
/// separator) resolved inside one sub-folder. Each file's SHA-256 gives its ETag and its
/// Repr-Digest, so every copy of the server over the same files answers the same validators and
/// a download cut on one copy resumes on another.
/// </summary>
public sealed class ContentStore(string root)
{
    public const string SongsFolder = "Songs";
    public const string ObjectsFolder = "objects";
    public const string TolvaFolder = "tolva";

    readonly ConcurrentDictionary<string, (long Length, DateTime Modified, string Sha256)> hashes = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    public static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 200 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl) && name.Trim() == name;

    /// <summary>The existing file <paramref name="name"/> in <paramref name="folder"/>, or null.</summary>
    public FileInfo? Find(string folder, string? name)
    {
        if (!IsSafeName(name))
        {
            return null;
        }
        var dir = Path.Combine(Root, folder);
        var full = Path.GetFullPath(Path.Combine(dir, name!));
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(dir), StringComparison.Ordinal))
        {
            return null;
        }
        var info = new FileInfo(full);
        return info.Exists ? info : null;
    }

    public string Folder(string folder) => Path.Combine(Root, folder);

    /// <summary>SHA-256 (hex) of a file, recomputed only when its length or time changes.</summary>
    public string Sha256(FileInfo file)
    {
        file.Refresh();
        if (hashes.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Modified == file.LastWriteTimeUtc)
        {
            return known.Sha256;
        }
        string hash;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        hashes[file.FullName] = (file.Length, file.LastWriteTimeUtc, hash);
        return hash;
    }
}
