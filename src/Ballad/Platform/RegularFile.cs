using System.Runtime.InteropServices;

namespace Ballad.Platform;

/// <summary>
/// What a path names before anything reads it: only a regular file under a size cap is read.
/// A folder, a device (/dev/zero reads without end) or a pipe (blocks until a writer comes) is
/// refused without opening it. The checked file is then opened, so a file we may not read is
/// refused here too.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Null when the file can be read whole; else one line naming the path and the reason.</summary>
    public static string? Problem(string path, long maxBytes, string what, out long size)
    {
        size = 0;
        if (string.IsNullOrWhiteSpace(path))
        {
            return $"no {what} file given";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{path}: not a usable path ({e.Message})";
        }
        var kind = Kind(full, out size);
        switch (kind)
        {
            case FileKind.Missing:
                return $"{path}: no such file";
            case FileKind.Folder:
                return $"{path} is a folder, not a {what} file";
            case FileKind.Special:
                return $"{path} is not a regular file (a device, pipe or socket), so it is not read as a {what}";
        }
        if (size == 0)
        {
            return $"{path} is empty, not a {what}";
        }
        if (size > maxBytes)
        {
            return $"{path} is too large for a {what} ({Megabytes(size)}; at most {Megabytes(maxBytes)})";
        }
        try
        {
            using var _ = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        catch (UnauthorizedAccessException)
        {
            return $"{path} cannot be read: permission denied";
        }
        catch (IOException e)
        {
            return $"{path} cannot be read: {e.Message}";
        }
        return null;
    }

    /// <summary>Something is at the path but it is no regular file: a folder, device, pipe or socket.</summary>
    public static bool ExistsNotRegular(string path) => Kind(Path.GetFullPath(path), out _) is FileKind.Folder or FileKind.Special;

    /// <summary>Reads the file whole after <see cref="Problem"/>; throws <see cref="InvalidDataException"/> with its line.</summary>
    public static byte[] ReadAll(string path, long maxBytes, string what)
    {
        if (Problem(path, maxBytes, what, out _) is { } problem)
        {
            throw new InvalidDataException(problem);
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // The file may have grown since it was checked: never read past the cap.
            var data = new byte[Math.Min(stream.Length, maxBytes)];
            stream.ReadExactly(data);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException($"{path} grew past the size of a {what} while it was read");
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Up to <paramref name="count"/> bytes from <paramref name="offset"/>.</summary>
    public static byte[] ReadRange(string path, long offset, int count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        offset = Math.Clamp(offset, 0, stream.Length);
        stream.Position = offset;
        var data = new byte[(int)Math.Min(count, stream.Length - offset)];
        stream.ReadExactly(data);
        return data;
    }

    static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    enum FileKind
    {
        Missing,
        Regular,
        Folder,
        Special,
    }

    static FileKind Kind(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && Statx(path, out var mode, out var bytes) is { } known)
        {
            if (!known)
            {
                return FileKind.Missing;
            }
            size = bytes;
            return (mode & TypeMask) switch
            {
                RegularType => FileKind.Regular,
                FolderType => FileKind.Folder,
                _ => FileKind.Special,
            };
        }
        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return FileKind.Missing;
        }
        size = info.Length;
        return FileKind.Regular;
    }

    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;
    const int FolderType = 0x4000;
    const int AtFdCwd = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;

    /// <summary>
    /// statx follows symbolic links and has one layout on every Linux architecture (unlike stat).
    /// True with the type bits and size, false when the path does not exist, null when the call is missing.
    /// </summary>
    static unsafe bool? Statx(string path, out int mode, out long size)
    {
        mode = 0;
        size = 0;
        var buffer = stackalloc byte[256];
        int rc;
        try
        {
            rc = statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0)
        {
            // ENOENT and ENOTDIR: nothing there; anything else the fallback answers.
            return Marshal.GetLastPInvokeError() is 2 or 20 ? false : null;
        }
        mode = *(ushort*)(buffer + 28);
        size = *(long*)(buffer + 40);
        return true;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
