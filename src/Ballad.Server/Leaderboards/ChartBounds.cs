using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Ballad.Chart;
using Ballad.Core.Tuning;

namespace Ballad.Server.Leaderboards;

/// <summary>What a run of a chart may score at most, and the chart's version (its SHA-256).</summary>
public sealed record ChartBound(string Board, string Version, int Notes, int MaxScore);

/// <summary>
/// The scoring rules a bound follows: every landing scores one more than the chain before it
/// (the k-th landing of an unbroken chain scores k + 1), a continue lays again
/// <see cref="ReplayedPerContinue"/> tiles that score again, and endless play repeats the chart.
/// </summary>
public sealed record ScoreRules(int MaxContinues, int ReplayedPerContinue, int Laps)
{
    /// <summary>Tiles added to the chart's notes by the list preparation: the lead-in and two run-out notes.</summary>
    public const int AddedNotes = 3;
    /// <summary>Laps of the chart an endless run is taken to reach at most.</summary>
    public const int EndlessLaps = 20;

    /// <summary>The rules of the tuning the server hands out (its remote configuration), over the game's defaults.</summary>
    public static ScoreRules FromRemoteConfig(string json)
    {
        JsonObject? doc = null;
        try
        {
            doc = JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        int Int(string name)
        {
            var fallback = Convert.ToInt32(RemoteCfg.DefaultOf(name), CultureInfo.InvariantCulture);
            return doc?[name]?.ToString() is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Max(0, v) : fallback;
        }
        var endless = doc?["Enable_Endless"]?.ToString() is { } e
            ? e is "1" or "true" or "True"
            : (bool)RemoteCfg.DefaultOf("Enable_Endless");
        return new ScoreRules(Int("Reborn_MaxReborn"), Int("Block_Total") + 1, endless ? EndlessLaps : 1);
    }

    /// <summary>The most a run over <paramref name="notes"/> chart notes can score: every landing in one chain.</summary>
    public int MaxScore(int notes)
    {
        long landings = ((long)notes + AddedNotes) * Laps + (long)MaxContinues * ReplayedPerContinue;
        var most = landings * (landings + 3) / 2;
        return (int)Math.Min(most, int.MaxValue);
    }
}

/// <summary>
/// The charts of the served songs, read with the game's own chart code: a board is a song's
/// path without ".mp3", its chart the ".bin" of that name in the content folder's Songs/ or
/// among the songs packaged with the server. Readings are kept by the file's content hash, so
/// every copy over the same files gives the same bound.
/// </summary>
public sealed class ChartBounds(ContentStore content, string packagedSongs, ChartKey key)
{
    readonly ConcurrentDictionary<string, int> notesByVersion = new(StringComparer.Ordinal);

    public static bool IsSongBoard(string? board) =>
        ContentStore.IsSafeName(board) && board != BoardStore.TotalBoard && board!.Length <= 120;

    public FileInfo? ChartOf(string board)
    {
        if (!IsSongBoard(board))
        {
            return null;
        }
        var name = board + ".bin";
        if (content.Find(ContentStore.SongsFolder, name) is { } served)
        {
            return served;
        }
        var packaged = new FileInfo(Path.Combine(packagedSongs, name));
        return packaged.Exists && string.Equals(packaged.DirectoryName, Path.GetFullPath(packagedSongs).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            ? packaged
            : null;
    }

    /// <summary>The bound of a board's chart; null when the board has no readable chart.</summary>
    public ChartBound? Of(string board, ScoreRules rules)
    {
        if (ChartOf(board) is not { } file || file.Length > ChartFile.MaxBytes)
        {
            return null;
        }
        var version = content.Sha256(file);
        if (!notesByVersion.TryGetValue(version, out var notes))
        {
            notes = CountNotes(ChartFile.Read(file.FullName), key);
            notesByVersion[version] = notes;
        }
        return notes < 1 ? null : new ChartBound(board, version, notes, rules.MaxScore(notes));
    }

    /// <summary>The most notes any difficulty of the chart gives (whichever the game picks); 0 when none.</summary>
    public static int CountNotes(byte[] chart, ChartKey key)
    {
        var most = 0;
        foreach (var d in NotesManager.DifficultyOrder)
        {
            try
            {
                NoteGeneration.LoadFileContent(chart, d, list => most = Math.Max(most, list.Count), null, key);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A difficulty the chart lacks or cannot give: the others still count.
            }
        }
        return most;
    }
}
