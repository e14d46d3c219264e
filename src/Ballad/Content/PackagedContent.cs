namespace Ballad.Content;

/// <summary>
/// Where the files packaged with the game sit under the assets folder: the packaged song list,
/// the songs (MP3 with its encrypted chart beside it) and the effect sounds.
/// </summary>
public static class PackagedContent
{
    /// <summary>Name of the packaged song list resource (the catalog file's name without ".csv").</summary>
    public const string SongConfigResource = "songconfig";

    /// <summary>The packaged song list is the song list JSON, stored as this file.</summary>
    public const string SongConfigFile = SongConfigResource + ".json";

    public const string SongsFolder = "songs";
    public const string SoundsFolder = "sounds";

    /// <summary>The packaged song that plays on first start without any download.</summary>
    public const string FirstSong = "ode_to_joy.mp3";

    /// <summary>File names of the songs packaged in the app (the catalog's alreadySongs).</summary>
    public static IReadOnlyList<string> AlreadySongs { get; } = [FirstSong];

    /// <summary>The effect sounds loaded at start, in load order.</summary>
    public static IReadOnlyList<string> SoundNames { get; } =
        ["click", "gameCompleted", "star", "die", "select", "coins", "impactExtend", "buy", "checkPoint", "diamond"];

    public static string SongConfigPath(string assetsFolder) => Path.Combine(assetsFolder, SongConfigFile);

    /// <summary>A packaged song's MP3 by its path (file name).</summary>
    public static string SongPath(string assetsFolder, string songPath) =>
        Path.Combine(assetsFolder, SongsFolder, Path.GetFileName(songPath));

    /// <summary>The chart of a song: its name with every ".mp3" replaced by ".bin".</summary>
    public static string ChartName(string songPath) => songPath.Replace(".mp3", ".bin", StringComparison.Ordinal);

    public static string ChartPath(string assetsFolder, string songPath) =>
        Path.Combine(assetsFolder, SongsFolder, ChartName(Path.GetFileName(songPath)));

    public static string SoundPath(string assetsFolder, string name) =>
        Path.Combine(assetsFolder, SoundsFolder, name + ".mp3");
}
