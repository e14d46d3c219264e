using Ballad.Audio;
using Ballad.Chart;
using Ballad.Engine;

namespace Ballad.Content;

/// <summary>
/// A song file named on the command line, played as a device song (its own path) with its chart:
/// the one named, else the ".bin" beside the song. A MIDI chart is encrypted as the note list
/// reads charts; a chart that cannot be read fails the song with the reason. Without a chart the
/// beat grid follows the song's own tempo and first beat when the analysis trusts them; a clip too
/// short or too bare to tell keeps 120 bpm from the start.
/// </summary>
public static class CommandLineSong
{
    public static (Item Song, byte[]? Chart, string? ChartError) Open(string file, string? chartFile, int theme, IBeatTracker? tracker)
    {
        var full = Path.GetFullPath(file);
        chartFile ??= SiblingChart(full);
        byte[]? chart = null;
        string? chartError = null;
        if (chartFile is not null)
        {
            try
            {
                chart = ChartFile.Read(chartFile);
                if (chart.Length > 4 && chart[0] == 'M' && chart[1] == 'T' && chart[2] == 'h' && chart[3] == 'd')
                {
                    chart = CryptoHelper.EnCryptContentFile(chart, GlobalKey.Current);
                }
            }
            catch (InvalidDataException e)
            {
                chartError = e.Message;
                chart = null;
            }
        }
        var tempo = chart is null && chartError is null && Tempo(full, tracker) is { Certain: true } heard ? heard : SongTempo.Unknown;
        var song = new Item(full, Path.GetFileNameWithoutExtension(file), tempo.Bpm, tempo.FirstBeat, 0, "OPEN", 1)
        {
            midi = chart is null ? 0 : 1,
            theme = theme > 0 ? theme : 1,
            mp3LocalPath = full,
        };
        return (song, chart, chartError);
    }

    static SongTempo Tempo(string mp3, IBeatTracker? tracker)
    {
        if (tracker is null)
        {
            return SongTempo.Unknown;
        }
        try
        {
            var tempo = SuperpoweredSDK.ParseTempo(tracker.Analyse(mp3));
            Log.Info($"detected tempo {tempo.Bpm:0.0} bpm, first beat {tempo.FirstBeat:0.000} s{(tempo.Certain ? "" : " (uncertain: the grid keeps 120 bpm)")}");
            return tempo;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The song load says what is wrong with the file; the grid falls back to 120 bpm.
            Log.Warning("no tempo for " + mp3 + ": " + e.Message);
            return SongTempo.Unknown;
        }
    }

    static string? SiblingChart(string mp3)
    {
        var bin = PackagedContent.ChartName(mp3);
        return bin != mp3 && File.Exists(bin) ? bin : null;
    }
}
