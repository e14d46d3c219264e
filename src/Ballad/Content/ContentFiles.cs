using System.Security.Cryptography;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Content;

/// <summary>
/// The content files in the data folder. Every name is one plain file name inside the folder
/// (URLs, song paths and listing keys end up here, so "..", separators and rooted names are
/// refused), and every save replaces the old file whole: written beside it, checked, then moved
/// over it, so a cut or failed write never leaves a half file that a later start takes for good.
/// </summary>
public sealed class ContentFiles
{
    /// <summary>Suffix of the files being written; never a name a caller may ask for.</summary>
    public const string PartSuffix = ".part";

    public ContentFiles(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>True for a name that stays a single file inside the folder.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || name == "." || name == "..")
        {
            return false;
        }
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)
            || name.EndsWith(PartSuffix, StringComparison.OrdinalIgnoreCase) || name.EndsWith(PartSuffix + "-etag", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        // Asked for every song of a catalog: the characters are searched as one set, nothing allocated.
        if (name.AsSpan().IndexOfAny(Refused) >= 0)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1]) && !name.EndsWith('.');
    }

    static readonly System.Buffers.SearchValues<char> Refused = System.Buffers.SearchValues.Create([.. Path.GetInvalidFileNameChars(), '/', '\\', ':']);

    static readonly string[] songExtensions = [".mp3", ".ogg", ".wav"];
    static readonly string[] chartExtensions = [".bin", ".blueprint", ".encrypted", ".mid", ".midi"];

    /// <summary>
    /// A name a downloaded song file may take: safe and with an audio extension, so no remote name
    /// can overwrite the game's own files (preferences, settings, the song list).
    /// </summary>
    public static bool IsSongFileName(string? name) => IsSafeName(name) && EndsWithOne(name!, songExtensions);

    static bool EndsWithOne(string name, string[] extensions)
    {
        foreach (var e in extensions)
        {
            if (name.EndsWith(e, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A name a downloaded chart may take: safe and with a chart extension.</summary>
    public static bool IsChartFileName(string? name) => IsSafeName(name) && EndsWithOne(name!, chartExtensions);

    /// <summary>The full path of a file name, or null (logged) when the name would leave the folder.</summary>
    public string? PathOf(string? name)
    {
        if (!IsSafeName(name))
        {
            Log.Error("file name refused: " + Printable(name));
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Folder, name!));
        if (!string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal))
        {
            Log.Error("file name refused: " + Printable(name));
            return null;
        }
        return full;
    }

    /// <summary>The temporary file a download of <paramref name="name"/> writes into.</summary>
    public string? PartPathOf(string? name) => PathOf(name) is { } p ? p + PartSuffix : null;

    public bool Exists(string? name) => PathOf(name) is { } p && File.Exists(p);

    public long Length(string? name) => PathOf(name) is { } p && File.Exists(p) ? new FileInfo(p).Length : -1;

    /// <summary>Files read whole into memory (documents, tables) are refused past this.</summary>
    public const long MaxReadBytes = 64L << 20;

    /// <summary>
    /// The whole file, or null when it is missing, unreadable, no regular file (a pipe would block),
    /// larger than <paramref name="maxBytes"/> or its name is refused.
    /// </summary>
    public byte[]? Read(string? name, long maxBytes = MaxReadBytes)
    {
        if (PathOf(name) is not { } p)
        {
            return null;
        }
        if (RegularFile.ExistsNotRegular(p))
        {
            Log.Warning(p + " is not a regular file: not read");
            return null;
        }
        if (!File.Exists(p))
        {
            return null;
        }
        try
        {
            var size = new FileInfo(p).Length;
            if (size > maxBytes)
            {
                Log.Warning($"{p} is too large to read ({size} bytes; at most {maxBytes})");
                return null;
            }
            return RegularFile.ReadAll(p, maxBytes, "content");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error("File error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the whole new content of <paramref name="name"/>. Throws
    /// <see cref="IOException"/> (with the reason) when the name is refused or the write fails; the
    /// old file then stays as it was.
    /// </summary>
    public void Save(ReadOnlySpan<byte> data, string name, string? expectedSha256 = null)
    {
        var target = PathOf(name) ?? throw new IOException("file name refused: " + Printable(name));
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + PartSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, name, data.Length, expectedSha256);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Moves a finished temporary file over <paramref name="name"/> after checking its length and,
    /// when one is given, its SHA-256 (hex). Throws <see cref="IOException"/> on a mismatch, leaving
    /// the old file in place.
    /// </summary>
    /// <param name="knownSha256">The temporary file's SHA-256 when the writer worked it out already.</param>
    public void Commit(string tempPath, string name, long expectedLength, string? expectedSha256, string? knownSha256 = null)
    {
        var target = PathOf(name) ?? throw new IOException("file name refused: " + Printable(name));
        var length = new FileInfo(tempPath).Length;
        if (expectedLength >= 0 && length != expectedLength)
        {
            throw new IOException($"length {length} instead of {expectedLength}");
        }
        if (!string.IsNullOrEmpty(expectedSha256))
        {
            var actual = knownSha256 ?? Sha256Of(tempPath);
            if (!string.Equals(actual, expectedSha256, StringComparison.OrdinalIgnoreCase))
            {
                throw new IOException("SHA-256 mismatch");
            }
        }
        File.Move(tempPath, target, overwrite: true);
    }

    /// <summary>
    /// Removes a file at once under its name; the bytes go on a worker (freeing a large file
    /// takes the disk a while, and the frame must not wait for it).
    /// </summary>
    public bool Delete(string? name)
    {
        if (PathOf(name) is not { } p || !File.Exists(p))
        {
            return false;
        }
        var doomed = p + "." + Guid.NewGuid().ToString("N")[..8] + ".gone" + PartSuffix;
        try
        {
            File.Move(p, doomed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not delete " + Path.GetFileName(p) + ": " + e.Message);
            return false;
        }
        Pending = Task.Run(() => TryDelete(doomed));
        return true;
    }

    /// <summary>The last removal still freeing its bytes (tests wait for it).</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    public static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    /// <summary>A refused name as it can be logged: control characters shown as '?', length capped.</summary>
    static string Printable(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }
        var s = new string([.. name.Take(120).Select(c => char.IsControl(c) ? '?' : c)]);
        return name.Length > 120 ? s + "..." : s;
    }
}
