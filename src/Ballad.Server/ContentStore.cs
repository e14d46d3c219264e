using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Ballad.Server;

/// <summary>
/// The served content folder. Names from requests are single plain file names (no "..", no
/// separator) resolved inside one sub-folder, and a file is served only when its real path (every
/// symbolic link followed) stays inside the content folder. Each file's SHA-256 gives its ETag and
/// its Repr-Digest, so every copy of the server over the same files answers the same validators and
/// a download cut on one copy resumes on another; it is worked out once per file version, however
/// many requests ask for it at once.
/// </summary>
public sealed partial class ContentStore
{
    public const string SongsFolder = "Songs";
    public const string ObjectsFolder = "objects";
    public const string TolvaFolder = "tolva";

    readonly ConcurrentDictionary<(string Path, long Length, DateTime Modified), Lazy<Task<string>>> hashes = new();
    readonly string songs;
    long hashesComputed;

    /// <param name="songsFolder">Where "Songs" is (the packaged songs have a folder of their own); by default Songs/ of the root.</param>
    public ContentStore(string root, string? songsFolder = null)
    {
        Root = Path.GetFullPath(root);
        songs = Path.GetFullPath(songsFolder ?? Path.Combine(Root, SongsFolder));
    }

    public string Root { get; }

    /// <summary>How many file hashes were worked out so far (each file version once).</summary>
    public long HashesComputed => Interlocked.Read(ref hashesComputed);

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
        var dir = Folder(folder);
        var full = Path.GetFullPath(Path.Combine(dir, name!));
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(dir), StringComparison.Ordinal))
        {
            return null;
        }
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return null;
        }
        var real = RealPath(full);
        var area = RealPath(folder == SongsFolder ? songs : Root);
        if (real is null || area is null || !real.StartsWith(area.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            return null;
        }
        // A link inside the folder is served as the file it names (its length, its time).
        return info.LinkTarget is null ? info : new FileInfo(real);
    }

    public string Folder(string folder) => folder == SongsFolder ? songs : Path.Combine(Root, folder);

    /// <summary>The files of a folder that may be served (a link out of the content folder is left out).</summary>
    public IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(Folder(folder))
            ? Directory.EnumerateFiles(Folder(folder), pattern).Where(f => Find(folder, Path.GetFileName(f)) is not null).Order(StringComparer.Ordinal)
            : [];

    /// <summary>The path with every link followed (realpath(3)), or null when it does not resolve.</summary>
    static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            var info = new FileInfo(path);
            return info.LinkTarget is null ? Path.GetFullPath(path) : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);

    /// <summary>SHA-256 (hex) of a file, worked out once per length and modification time.</summary>
    public string Sha256(FileInfo file) => Sha256Async(file).GetAwaiter().GetResult();

    /// <summary>The same; concurrent first requests share the one computation.</summary>
    public Task<string> Sha256Async(FileInfo file)
    {
        file.Refresh();
        var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
        var lazy = hashes.GetOrAdd(key, k => new Lazy<Task<string>>(() => Task.Run(() => Hash(k.Path))));
        var task = lazy.Value;
        if (task.IsFaulted)
        {
            hashes.TryRemove(new KeyValuePair<(string, long, DateTime), Lazy<Task<string>>>(key, lazy));
        }
        return task;
    }

    string Hash(string path)
    {
        Interlocked.Increment(ref hashesComputed);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 20);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// When a file last changed, as the later of its modification and status-change times: a file
    /// replaced by a copy that kept an older modification time still counts as new.
    /// </summary>
    public static DateTime ChangedUtc(string path)
    {
        var written = File.GetLastWriteTimeUtc(path);
        if (OperatingSystem.IsLinux() && StatusChange(path) is { } changed && changed > written)
        {
            return changed;
        }
        return written;
    }

    static DateTime? StatusChange(string path)
    {
        var buffer = new byte[256];
        int rc;
        try
        {
            // AT_FDCWD, follow links, STATX_CTIME.
            rc = statx(-100, path, 0, 0x80, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0)
        {
            return null;
        }
        var seconds = BitConverter.ToInt64(buffer, 96);
        var nanos = BitConverter.ToUInt32(buffer, 104);
        return DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(nanos / 100);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
