using Ballad.Audio;
using Ballad.Chart;
using Ballad.Engine;

namespace Ballad.Content;

/// <summary>What the import found in a song file: its tempo, and whether its own chart was written.</summary>
public readonly record struct ImportedSong(SongTempo Tempo, bool Charted);

/// <summary>
/// Analyses a song file the player imports: its tempo and first beat, and a chart of its own made
/// from what is heard (<see cref="OwnChart"/>), written in the game's chart form where the note
/// list reads a song's chart (the data folder, the song's path with ".bin"), so every later play
/// loads it as it loads a catalog song's.
/// </summary>
public sealed class SongImporter(IBeatTracker? tracker, string dataFolder, Func<ChartKey> key)
{
    /// <summary>The text that refuses a song longer than the game takes, "{0}" its minutes.</summary>
    public const string TooLongText = "SONG_TOO_LONG";

    public const int MaxMinutes = (int)(SongFile.MaxSeconds / 60);

    /// <summary>The file's header says it lasts longer than the game takes (a decode would hold it all).</summary>
    public static bool TooLong(string path) => SongFile.Check(path, out _) is { Seconds: { } seconds } && SongFile.TooLong(seconds);

    public ImportedSong Import(string mp3)
    {
        SongAnalysis? heard;
        try
        {
            heard = tracker?.Hear(mp3);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("import: cannot analyse " + mp3 + ": " + e.Message);
            heard = null;
        }
        if (heard is null)
        {
            return new ImportedSong(SongTempo.Unknown, false);
        }
        // The tempo as GetBPM gives it, so a later analysis of the same file agrees to the last bit.
        var tempo = SuperpoweredSDK.ParseTempo(TempoRefiner.Answer(heard.Grid));
        return new ImportedSong(tempo, WriteChart(mp3, heard));
    }

    bool WriteChart(string mp3, SongAnalysis heard)
    {
        if (NotesManager.LocalChartPath(dataFolder, mp3) is not { } file)
        {
            Log.Warning("import: no chart place for " + mp3);
            return false;
        }
        if (OwnChart.Make(heard) is not { } plain)
        {
            Log.Info("import: too few attacks for a chart of its own; " + mp3 + " plays on its beat grid");
            return false;
        }
        try
        {
            var chart = CryptoHelper.EnCryptContentFile(plain, key());
            var folder = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(folder);
            new ContentFiles(folder).Save(chart, Path.GetFileName(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("import: the song's chart could not be written (" + e.Message + "); it plays on its beat grid");
            return false;
        }
    }
}
