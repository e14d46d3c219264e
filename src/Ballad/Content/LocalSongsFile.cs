using System.Globalization;
using System.Text;

namespace Ballad.Content;

/// <summary>
/// "songlocal.csv": the songs the player added from the computer. Paths and names are stored in
/// Base64 of their UTF-8 bytes, so commas, quotes and line breaks in them never break a row.
/// </summary>
public static class LocalSongsFile
{
    public const string FileName = "songlocal.csv";
    public const string Header = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version,Tempo,Chart";

    /// <summary>The "Tempo" cell of a song whose tempo is not to be trusted; empty otherwise (and in files written before the column).</summary>
    public const string Uncertain = "uncertain";

    /// <summary>Larger than any list a player makes (a row is a few hundred bytes): a bigger file is not read.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>The file text of the songs in order: the header, one line each, no line break at the end.</summary>
    public static string Write(IEnumerable<Item> songs)
    {
        var text = new StringBuilder(Header);
        foreach (var song in songs)
        {
            text.Append('\n')
                .Append(ToBase64(song.path)).Append(',')
                .Append(ToBase64(song.name)).Append(',')
                .Append(song.bmp.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(song.startTime.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(song.diamonds.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Cell(song.type)).Append(',')
                .Append(song.version.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(song.tempoUncertain ? Uncertain : "").Append(',')
                .Append(song.midi == 1 ? "1" : "");
        }
        return text.ToString();
    }

    /// <summary>
    /// The rows as the catalog keeps them: numbered from 1, decoded, type "OPEN", a tempo under 50
    /// read as 100. Rows with a plain ".mp3" path (never written by us), an empty path or name, or
    /// a path seen before are left out.
    /// </summary>
    public static OrderedDictionary<string, Item> Read(string? text)
    {
        var songs = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return songs;
        }
        var lines = text.Split('\n');
        var header = CsvCells.Split(lines[0]);
        int Column(string name) => header.FindIndex(c => c == name);
        int path = Column("Path"), name = Column("Name"), bmp = Column("BMP"), start = Column("StartTime"),
            diamonds = Column("Diamonds"), type = Column("Type"), tempo = Column("Tempo"), chart = Column("Chart");
        if (path < 0 || name < 0)
        {
            return songs;
        }
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = CsvCells.Split(lines[i]);
            string At(int column) => column >= 0 && column < cells.Count ? cells[column] : "";
            var storedPath = At(path);
            var storedName = At(name);
            if (storedPath.Length == 0 || storedName.Length == 0 || storedPath.Contains(".mp3", StringComparison.Ordinal))
            {
                continue;
            }
            var song = new Item(FromBase64(storedPath), FromBase64(storedName), Float(At(bmp)), Float(At(start)), Int(At(diamonds)), At(type), 0)
            {
                type = nameof(SONGTYPE.OPEN),
                tempoUncertain = At(tempo) == Uncertain,
                // The import made the song's own chart (kept in the data folder, as a catalog song's).
                midi = At(chart) == "1" ? 1 : 0,
            };
            if (song.bmp < 50f)
            {
                song.bmp = 100f;
            }
            if (songs.TryAdd(song.path!, song))
            {
                song.stt = songs.Count;
            }
        }
        return songs;
    }

    static string ToBase64(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>A text that is not Base64 of UTF-8 stays as it is.</summary>
    static string FromBase64(string text)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(text));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return text;
        }
    }

    /// <summary>The type is one of our member names; anything that could split a row is dropped.</summary>
    static string Cell(string? text) => new([.. (text ?? "").Where(c => c is not (',' or '"' or '\r' or '\n'))]);

    static float Float(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    static int Int(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
