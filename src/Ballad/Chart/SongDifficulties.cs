using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Chart;

/// <summary>The localized text of a difficulty's name.</summary>
public static class DifficultyTexts
{
    /// <summary>"DIFF_SUPEREASY" ... "DIFF_SUPERHARD".</summary>
    public static string TextKey(this Difficulty d) => "DIFF_" + d.ToString().ToUpperInvariant();
}

/// <summary>
/// Which difficulties a song's chart holds notes for, read from the chart where the note list reads
/// it (the data folder), else the packaged copy the catalog fetches it from; kept per chart file
/// until it changes. A song without a chart on this machine (a beat grid, or not downloaded yet)
/// has none.
/// </summary>
public sealed class SongDifficulties(string dataFolder, string assetsFolder, Func<ChartKey?> key)
{
    readonly Dictionary<string, (DateTime Written, long Length, Difficulty[] Has)> known = new(StringComparer.Ordinal);

    public IReadOnlyList<Difficulty> Of(Item? song)
    {
        if (song is not { midi: 1, path: { Length: > 0 } path } || NotesManager.LocalChartPath(dataFolder, path) is not { } file)
        {
            return [];
        }
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists && ContentFiles.IsSafeName(path))
            {
                info = new FileInfo(file = PackagedContent.ChartPath(assetsFolder, path));
            }
            if (!info.Exists)
            {
                return [];
            }
            if (known.TryGetValue(file, out var k) && k.Written == info.LastWriteTimeUtc && k.Length == info.Length)
            {
                return k.Has;
            }
            var has = In(ChartFile.Read(file), key());
            known[file] = (info.LastWriteTimeUtc, info.Length, has);
            return has;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("difficulties of " + path + " unknown: " + e.Message);
            return [];
        }
    }

    /// <summary>The difficulties with notes in a stored (encrypted) chart; none when it cannot be read.</summary>
    public static Difficulty[] In(byte[] chart, ChartKey? key)
    {
        byte[] plain;
        try
        {
            plain = CryptoHelper.DeCryptContentFile(chart, key ?? GlobalKey.Current);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return [];
        }
        var has = new List<Difficulty>();
        for (var d = Difficulty.SuperEasy; d < Difficulty.NUM_TYPE; d++)
        {
            var count = 0;
            try
            {
                new ContentNoteGenerator().GenerateNotes(plain, d, null, list => count = list.Count, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return [];
            }
            if (count >= 2)
            {
                has.Add(d);
            }
        }
        return [.. has];
    }
}
