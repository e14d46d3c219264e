namespace Ballad.Platform;

/// <summary>Where the game keeps its own files and where the read-only package assets are.</summary>
public sealed record DataPaths(string DataFolder, string AssetsFolder)
{
    public const string DataDirVariable = "BALLAD_DATA_DIR";

    /// <summary>
    /// <c>--data-dir</c> wins, then BALLAD_DATA_DIR, then $XDG_DATA_HOME/ballad, then ~/.local/share/ballad.
    /// </summary>
    public static DataPaths Resolve(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var data = ArgValue(args, "--data-dir")
            ?? NonEmpty(environment(DataDirVariable))
            ?? Path.Combine(
                NonEmpty(environment("XDG_DATA_HOME"))
                    ?? Path.Combine(NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
                "ballad");
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        return new DataPaths(Path.GetFullPath(data), assets);
    }

    /// <summary>Creates the data folder when it is missing.</summary>
    public DataPaths EnsureCreated()
    {
        Directory.CreateDirectory(DataFolder);
        return this;
    }

    /// <summary>
    /// Creates the data folder when it is missing; false with one line naming the folder and the
    /// reason when it cannot be a folder (a file is in the way, it cannot be created).
    /// </summary>
    public bool TryEnsureCreated(out string problem)
    {
        problem = "";
        var reason = FolderProblem(DataFolder);
        if (reason is null)
        {
            return true;
        }
        problem = $"cannot use the data folder {DataFolder}: {reason}";
        return false;
    }

    static string? FolderProblem(string folder)
    {
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }
        if (Directory.Exists(folder))
        {
            return null;
        }
        // The nearest part of the path that exists says why it cannot be made.
        for (var up = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
            {
                return $"{up} is a file, not a folder";
            }
            if (Directory.Exists(up))
            {
                break;
            }
        }
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to create it";
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return "it cannot be created (" + e.Message + ")";
        }
    }

    public string Data(string fileName) => Path.Combine(DataFolder, fileName);
    public string Asset(string relativePath) => Path.Combine(AssetsFolder, relativePath);

    static string? ArgValue(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == name && i + 1 < args.Count)
            {
                return args[i + 1];
            }
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                return args[i][(name.Length + 1)..];
            }
        }
        return null;
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
