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
