/*
 * Turns a folder of song sources into the game's MIDI files, tempo table and JSON catalog, driven
 * from the command line. Main picks a command by its name and argument count, and the command's
 * return value becomes the exit code: 0 for success, 1 for a reported error, 2 for wrong usage.
 * The build path loads songs in catalog order, arranges each, derives the charts from that
 * arrangement, writes both and ends with the info listing. The tempo-set command uses no song
 * folder and renders its own fixed list.
 */
using System.Globalization;
using System.Text.Json;

namespace Ballad.SongMaker;

/// <summary>Catalog order and loading of every song source in a folder.</summary>
public static class SongLibrary
{
    public const string CatalogList = "catalog.txt";

    /// <summary>The songs in catalog order (catalog.txt lists their file names without ".song").</summary>
    public static List<SongSource> Load(string folder)
    {
        // Trimming comes first, so an indented # line is skipped too. An id listed twice is loaded
        // twice.
        var ids = File.ReadAllLines(Path.Combine(folder, CatalogList))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'));
        return ids.Select(id => SongSource.Load(Path.Combine(folder, id + ".song"))).ToList();
    }

    /// <summary>The packaged song list in the catalog's JSON form.</summary>
    public static string CatalogJson(IEnumerable<SongSource> songs)
    {
        using var stream = new MemoryStream();
        // The inner block must close before the stream is read: disposing the writer flushes its
        // buffered JSON, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("songs");
            foreach (var s in songs)
            {
                w.WriteStartObject();
                w.WriteString("path", s.Path);
                w.WriteString("name", s.Title);
                // The composer without the dates: the house ads show it under the title.
                w.WriteString("artist", s.Composer.Split(" (")[0]);
                w.WriteNumber("bmp", (float)s.Tempo);
                w.WriteNumber("startTime", 0f);
                w.WriteNumber("diamonds", s.Diamonds);
                w.WriteString("type", s.Type);
                w.WriteNumber("version", s.Version);
                w.WriteNumber("theme", s.Theme);
                // An empty label or ribbon leaves its property out altogether instead of writing
                // an empty string.
                if (s.Label.Length > 0)
                {
                    w.WriteString("label", s.Label);
                }
                if (s.Ribbon.Length > 0)
                {
                    w.WriteString("ribbon", s.Ribbon);
                }
                w.WriteNumber("midi", 1);
                w.WriteNumber("unlockStars", s.UnlockStars);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}

public static class Program
{
    /// <summary>
    /// Taken from the plans in their order, which is also the order of the lists ChartBuilder.Build
    /// returns, so headings and counts line up in Info.
    /// </summary>
    static readonly string[] DifficultyNames = ChartBuilder.Plans.Select(p => p.Name).ToArray();

    public static int Main(string[] args)
    {
        try
        {
            // With no arguments the value is null and falls to Usage, as does a known command with
            // the wrong number of arguments.
            return args.FirstOrDefault() switch
            {
                "build" when args.Length == 3 => Build(args[1], args[2]),
                "info" when args.Length == 2 => Info(args[1]),
                "tempo-set" when args.Length == 2 => RenderTempoSet(args[1]),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is FormatException or IOException or KeyNotFoundException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: ballad-songs build <songs-folder> <out-folder>   (<id>.mid, <id>.chart.mid, songs.tsv, songconfig.json)");
        Console.Error.WriteLine("       ballad-songs info <songs-folder>");
        Console.Error.WriteLine("       ballad-songs tempo-set <out-folder>   (the tempo set rendered: <name>.mp3, expected.tsv)");
        return 2;
    }

    static int Build(string folder, string output)
    {
        Directory.CreateDirectory(output);
        var songs = SongLibrary.Load(folder);
        var table = new List<string> { "id\tlength\ttempo\tfirst" };
        foreach (var song in songs)
        {
            var a = Arranger.Arrange(song);
            var charts = ChartBuilder.Build(a);
            File.WriteAllBytes(Path.Combine(output, song.Id + ".mid"), MidiWriter.Song(a));
            File.WriteAllBytes(Path.Combine(output, song.Id + ".chart.mid"), MidiWriter.Chart(a, charts));
            // Reads the first lead note, so a song needs at least one. The invariant culture keeps
            // a decimal point on every machine.
            table.Add(string.Join('\t', song.Id, a.LengthSeconds.ToString("0.000000", CultureInfo.InvariantCulture),
                song.Tempo.ToString(CultureInfo.InvariantCulture),
                a.Seconds(a.Lead[0].Tick).ToString("0.000000", CultureInfo.InvariantCulture)));
        }
        // Both lists are written after the loop, so a song that fails midway leaves the earlier
        // MIDI files but no new lists.
        File.WriteAllLines(Path.Combine(output, "songs.tsv"), table);
        File.WriteAllText(Path.Combine(output, "songconfig.json"), SongLibrary.CatalogJson(songs));
        // Info loads and arranges the songs again from the source folder; it doesn't read the
        // files just written.
        return Info(folder);
    }

    static int RenderTempoSet(string output)
    {
        // Checked before rendering, so a missing tool stops the command before the output folder
        // is created.
        if (TempoSet.Missing() is { } missing)
        {
            Console.Error.WriteLine("cannot render: " + missing);
            return 1;
        }
        TempoSet.Render(output);
        // Must follow Render, which creates the folder.
        File.WriteAllText(Path.Combine(output, "expected.tsv"), "name\tbpm\tmeter\tfirst\tambiguous\tlow\n" + TempoSet.Table() + "\n");
        Console.WriteLine(TempoSet.Table());
        return 0;
    }

    static int Info(string folder)
    {
        Console.WriteLine($"{"song",-24} {"length",7} {"bpm",5} {"meter",5} " + string.Join(' ', DifficultyNames.Select(n => $"{n,9}")) + "  holds switches");
        foreach (var song in SongLibrary.Load(folder))
        {
            var a = Arranger.Arrange(song);
            var charts = ChartBuilder.Build(a);
            // ChartBuilder resets any hold of 86 ticks or less to 60, so this limit has to match
            // its own. A long lead note with the next note 134 ticks on gets 134 - 48 = 86 and
            // isn't counted; at 135 it gets 87 and is.
            var holds = charts.Sum(c => c.Count(n => n.Length > 86));
            // Each plan's switch key has remainder 4 (64, 76, 88, 100, 124) and none of the
            // ordinary keys do; a new plan must keep to that.
            var switches = charts.Sum(c => c.Count(n => n.Key % 12 == 4));
            // The format below cuts off rather than rounds: 125.98 s prints as 2:05.9.
            var minutes = TimeSpan.FromSeconds(a.LengthSeconds);
            Console.WriteLine($"{song.Id,-24} {minutes:m\\:ss\\.f} {song.Tempo,5} {song.Meter,5} "
                + string.Join(' ', charts.Select(c => $"{c.Count,9}")) + $"  {holds,5} {switches,8}");
        }
        return 0;
    }
}
