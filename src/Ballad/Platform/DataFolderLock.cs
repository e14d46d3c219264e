namespace Ballad.Platform;

/// <summary>
/// One game process per data folder: an exclusive OS lock on "ballad.lock" held for the process's
/// life, so a second game cannot write totals back from a stale cache or interleave the log.
/// Tools that only read, and the chart tool, do not take it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ballad.lock";

    // What .NET reports for a file another handle holds with FileShare.None: flock's EWOULDBLOCK
    // on Linux, the sharing violation on Windows.
    static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>False when the folder could not be locked: only read, so nothing to guard.</summary>
    public bool Held => stream is not null;

    /// <summary>The lock, or null with the line to show when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(DataPaths paths, out string problem)
    {
        problem = "";
        var path = paths.Data(FileName);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            problem = $"another Ballad is already running on the data folder {paths.DataFolder}";
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A folder we may not write holds an existing lock file we can still lock for reading.
            try
            {
                return new DataFolderLock(Open(path, FileAccess.Read));
            }
            catch (IOException again) when (HeldElsewhere(again))
            {
                problem = $"another Ballad is already running on the data folder {paths.DataFolder}";
                return null;
            }
            catch (Exception again) when (again is UnauthorizedAccessException or IOException)
            {
                return new DataFolderLock(null);
            }
        }
    }

    static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1);

    public void Dispose() => stream?.Dispose();
}
