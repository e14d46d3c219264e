using Ballad.Locale;

namespace Ballad.Tests.Locale;

public sealed class CSVReaderTests
{
    public static TheoryData<string, string[]> Lines => new()
    {
        { "a,b,c", ["a", "b", "c"] },
        { "a,,b", ["a", "", "b"] },
        // A comma that ends the line adds no cell; a lone comma is one empty cell.
        { "a,b,", ["a", "b"] },
        { ",", [""] },
        // A carriage return stays in the line and adds one empty cell.
        { "a,b\r", ["a", "b", ""] },
        { "\"Hello, \"\"world\"\"\",x", ["Hello, \"world\"", "x"] },
        // Doubled quotes outside quoted cells read as one too.
        { "say \"\"hi\"\",x", ["say \"hi\"", "x"] },
        // An empty quoted cell is not a quoted cell: its two quotes read as one.
        { "\"\",b", ["\"", "b"] },
        { "\"unclosed,b", ["\"unclosed", "b"] },
        // Text after a closing quote starts the next cell.
        { "\"a\"b,c", ["a", "b", "c"] },
        // The quoted cell closes at its last possible quote.
        { "\"a\"\"b\"", ["a\"b"] },
        { "Xin chào,日本語", ["Xin chào", "日本語"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_split_into_cells_by_the_table_rules(string line, string[] cells) =>
        Assert.Equal(cells, CSVReader.SplitCsvLine(line, useCommas: true));

    [Fact]
    public void Tabs_separate_cells_when_commas_are_off() =>
        Assert.Equal(["a,b", "c"], CSVReader.SplitCsvLine("a,b\tc", useCommas: false));

    [Fact]
    public void The_grid_is_as_wide_as_the_longest_line_and_leaves_unreached_cells_absent()
    {
        var grid = CSVReader.SplitCsvGrid("Key,English,French\nHELLO,Hello\n\nBYE,\"Bye, bye\",Salut,extra\n");

        Assert.Equal(4, grid.GetLength(0));
        Assert.Equal(5, grid.GetLength(1));
        Assert.Equal("French", grid[2, 0]);
        Assert.Equal("Hello", grid[1, 1]);
        Assert.Null(grid[2, 1]);
        Assert.Null(grid[0, 2]);
        Assert.Equal("Bye, bye", grid[1, 3]);
        Assert.Equal("extra", grid[3, 3]);
        Assert.Null(grid[0, 4]);
    }
}
