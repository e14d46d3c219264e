using System.Text;

namespace Ballad.Content;

/// <summary>
/// The cells of one comma-separated line: a double-quoted cell (a doubled quote inside is one
/// quote) or a run of characters up to the next comma; every cell trimmed.
/// </summary>
public static class CsvCells
{
    public static List<string> Split(string line)
    {
        var cells = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var cell = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                while (i < line.Length)
                {
                    if (line[i] == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"')
                        {
                            cell.Append('"');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    cell.Append(line[i++]);
                }
                while (i < line.Length && line[i] is not (',' or '\r'))
                {
                    i++;
                }
            }
            else
            {
                while (i < line.Length && line[i] is not (',' or '\r'))
                {
                    cell.Append(line[i++]);
                }
            }
            cells.Add(cell.ToString().Trim());
            if (i < line.Length && line[i] == '\r')
            {
                break;
            }
            i++;
        }
        return cells;
    }
}
