namespace Ballad.Locale;

/// <summary>
/// Splits comma-separated text into cells, the way the localization table and the local-songs
/// file are written: quoted cells may hold commas, a doubled double quote is one double quote.
/// </summary>
public static class CSVReader
{
    /// <summary>
    /// The grid of <paramref name="csvText"/>, indexed [column, row]: one row per line (cut at
    /// line feeds), as many columns as the longest line; a cell a line does not reach is null.
    /// </summary>
    public static string?[,] SplitCsvGrid(string csvText, bool useCommas = true)
    {
        var lines = csvText.Split('\n');
        var cells = new string[lines.Length][];
        var width = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            cells[i] = SplitCsvLine(lines[i], useCommas);
            if (lines[i].Length > 0)
            {
                width = Math.Max(width, cells[i].Length);
            }
        }
        var grid = new string?[width, lines.Length];
        for (var row = 0; row < lines.Length; row++)
        {
            for (var col = 0; col < Math.Min(width, cells[row].Length); col++)
            {
                grid[col, row] = cells[row][col];
            }
        }
        return grid;
    }

    /// <summary>
    /// The cells of one line. At a separator or line end an empty cell is produced; a quoted
    /// cell ends at its last possible closing quote; any other cell runs to the next separator.
    /// One separator after a cell is skipped, so a separator that ends the line adds no cell.
    /// Without <paramref name="useCommas"/> the separator is a tab.
    /// </summary>
    public static string[] SplitCsvLine(string line, bool useCommas = true)
    {
        var separator = useCommas ? ',' : '\t';
        var result = new List<string>();
        var p = 0;
        while (p < line.Length)
        {
            var ch = line[p];
            if (ch == separator || ch == '\r' || ch == '\n')
            {
                result.Add("");
                // A separator is consumed with its empty cell; a line break is stepped over.
                p++;
                continue;
            }
            string cell;
            if (ch == '"' && QuotedEnd(line, p) is int close)
            {
                cell = line[(p + 1)..close];
                p = close + 1;
            }
            else
            {
                var end = p;
                while (end < line.Length && line[end] != separator && line[end] != '\r' && line[end] != '\n')
                {
                    end++;
                }
                cell = line[p..end];
                p = end;
            }
            result.Add(cell.Replace("\"\"", "\"", StringComparison.Ordinal));
            if (p < line.Length && line[p] == separator)
            {
                p++;
            }
        }
        return [.. result];
    }

    /// <summary>
    /// Index of the closing quote of the quoted cell opening at <paramref name="open"/>: its
    /// content is one or more units, each a character other than a double quote or a doubled
    /// double quote, and the longest such content followed by a double quote wins. Null when
    /// the cell is not quoted that way (an empty "" or an unclosed quote).
    /// </summary>
    static int? QuotedEnd(string line, int open)
    {
        int? best = null;
        var p = open + 1;
        var units = 0;
        while (p < line.Length)
        {
            if (line[p] != '"')
            {
                p++;
                units++;
                continue;
            }
            // A quote after at least one unit can close the cell; a second quote makes it a unit.
            if (units > 0)
            {
                best = p;
            }
            if (p + 1 < line.Length && line[p + 1] == '"')
            {
                p += 2;
                units++;
                continue;
            }
            break;
        }
        return best;
    }
}
