/*
 * Finds the checkout that the tests run from and gives them its assets, its song sources and the
 * arrangements made from those sources. The root is searched for upwards from the test binaries,
 * the songs are loaded from below it, and an arrangement is made on first request. Results are
 * kept in static fields and shared by the test classes, so callers must not change them.
 */
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The repository's committed assets and the song sources they are built from.</summary>
static class PackagedFiles
{
    static readonly Lazy<string> root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no checkout with Ballad.sln and content/ above " + AppContext.BaseDirectory);
    });

    static readonly Lazy<List<SongSource>> songs = new(() => SongLibrary.Load(SourcesFolder));
    static readonly Dictionary<string, Arrangement> arrangements = [];

    public static string Root => root.Value;
    public static string Assets => Path.Combine(Root, "assets");
    public static string SourcesFolder => Path.Combine(Root, "content", "songs");
    public static IReadOnlyList<SongSource> Songs => songs.Value;

    public static SongSource Song(string id) => Songs.Single(s => s.Id == id);

    public static Arrangement Arrangement(string id)
    {
        // The lock is held while arranging, so parallel tests asking for the same song get one
        // shared instance and the dictionary is not written by two threads at once.
        lock (arrangements)
        {
            if (!arrangements.TryGetValue(id, out var a))
            {
                a = Arranger.Arrange(Song(id));
                arrangements[id] = a;
            }
            return a;
        }
    }

    /// <summary>One row per packaged song, for theories.</summary>
    public static TheoryData<string> SongIds()
    {
        var data = new TheoryData<string>();
        foreach (var s in Songs)
        {
            data.Add(s.Id);
        }
        return data;
    }
}
