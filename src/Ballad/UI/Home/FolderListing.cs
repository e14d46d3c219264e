using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.UI.Home;

/// <summary>One entry of the file selector: a folder to open or an MP3 to import.</summary>
public sealed record FolderEntry(string Path, string Title, bool IsFolder);

/// <summary>
/// What the song file selector shows: the music places of this computer (home and music
/// folders), or one folder's readable sub-folders followed by its MP3 files not imported yet.
/// The folder shown is kept under "CurrentFolder" so the selector opens where it was left.
/// </summary>
public sealed class FolderListing(IPreferenceStore prefs, Func<string> roots, Func<string, bool> imported)
{
    public const string CurrentFolderKey = "CurrentFolder";
    const int MaxTitle = 23;

    /// <summary>The folder shown; empty while the list of places is shown.</summary>
    public string Folder { get; private set; } = "";

    public IReadOnlyList<FolderEntry> Entries { get; private set; } = [];

    /// <summary>Why the folder could not be shown, or empty.</summary>
    public string Error { get; private set; } = "";

    public IReadOnlyList<string> Roots() =>
        [.. roots().Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

    /// <summary>Opens where the player left off, or the places (the only place when there is one).</summary>
    public void OpenStart(Func<string, string> text) => Open(prefs.GetString(CurrentFolderKey, ""), text);

    public void Open(string folder, Func<string, string> text)
    {
        Error = "";
        if (string.IsNullOrEmpty(folder))
        {
            var places = Roots();
            if (places.Count == 1)
            {
                Open(places[0], text);
                return;
            }
            Folder = "";
            Entries = [.. places.Select(p => new FolderEntry(p, PlaceTitle(p), true))];
            prefs.SetString(CurrentFolderKey, "");
            return;
        }
        if (!Directory.Exists(folder))
        {
            Folder = folder;
            Entries = [];
            Error = text("FAILED_LOAD_FOLDER") + " " + folder;
            return;
        }
        var entries = new List<FolderEntry>();
        try
        {
            var info = new DirectoryInfo(folder);
            foreach (var dir in info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.') && CanRead(d.FullName)).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
            {
                entries.Add(new FolderEntry(dir.FullName, dir.Name, true));
            }
            foreach (var file in info.EnumerateFiles().Where(f => IsMp3(f.Name) && !imported(f.FullName)).OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
            {
                entries.Add(new FolderEntry(file.FullName, Title(file.Name), false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("file selector: " + e.Message);
            Error = text("FAILED_LOAD_FOLDER") + " " + folder;
        }
        Folder = folder;
        Entries = entries;
        prefs.SetString(CurrentFolderKey, folder);
    }

    /// <summary>The parent folder while it can be read; from the top, the list of places. False when already there.</summary>
    public bool Up(Func<string, string> text)
    {
        if (Folder.Length == 0)
        {
            return false;
        }
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder));
        if (parent is null && Roots().Count <= 1)
        {
            // The top of the only place: nowhere further up (the places list would open it again).
            return false;
        }
        Open(parent is not null && CanRead(parent) ? parent : "", text);
        return true;
    }

    public static bool IsMp3(string name) => name.EndsWith(".mp3", StringComparison.Ordinal) || name.EndsWith(".MP3", StringComparison.Ordinal);

    /// <summary>A file's row title: no ".mp3", separators as spaces, long names cut to 22 characters and "...".</summary>
    public static string Title(string fileName)
    {
        var name = fileName;
        if (IsMp3(name))
        {
            name = name[..^4];
        }
        name = name.Replace('-', ' ').Replace('_', ' ').Replace(',', ' ');
        return name.Length >= MaxTitle ? name[..(MaxTitle - 1)] + "..." : name;
    }

    static string PlaceTitle(string path)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        return string.IsNullOrEmpty(name) ? path : name;
    }

    static bool CanRead(string folder)
    {
        try
        {
            using var e = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            e.MoveNext();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
    }
}
