/*
 * Checks the text file that keeps locally added songs: a header line, then a row per song with
 * path and name in Base64. Write makes the text; Read finds the columns by header name and returns
 * the songs keyed by decoded path. Read also drops and corrects rows, so a round trip is not
 * always an exact copy. Fixed text is used where the format matters, Write followed by Read where
 * the rules do.
 */
using Ballad.Content;

namespace Ballad.Tests.Content;

public class LocalSongsFileTests
{
    [Fact]
    public void WrittenFileHasHeaderBase64CellsAndNoTrailingBreak()
    {
        // Commas and quotes in a plain cell would clash with the separators. Base64 uses neither,
        // so these cells need no escaping.
        var text = LocalSongsFile.Write([new Item("/music/a, \"b\".mp3", "Ünïcode, name", 128.5f, 0.25f, 3, "OPEN", 2)]);
        var lines = text.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version,Tempo,Chart", lines[0]);
        // The two commas at the end are the blank Tempo and Chart cells, written even when the
        // song has neither mark.
        Assert.Equal("L211c2ljL2EsICJiIi5tcDM=,w5xuw69jb2RlLCBuYW1l,128.5,0.25,3,OPEN,2,,", lines[1]);
        Assert.False(text.EndsWith('\n'));
    }

    [Theory]
    // files of today with the marks or without, one written before the columns existed
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version,Tempo,Chart\nL2E=,QQ==,76,0.5,0,OPEN,1,uncertain,1", true, 1)]
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version,Tempo,Chart\nL2E=,QQ==,76,0.5,0,OPEN,1,,", false, 0)]
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version\nL2E=,QQ==,76,0.5,0,OPEN,1", false, 0)]
    public void AnUncertainTempoAndAnOwnChartAreKeptAndOlderFilesReadAsCertainWithoutChart(string text, bool uncertain, int midi)
    {
        var song = LocalSongsFile.Read(text)["/a"];
        Assert.Equal((76f, 0.5f, uncertain, midi), (song.bmp, song.startTime, song.tempoUncertain, song.midi));
        // The first read tests only Read; this second pass shows that Write puts out both marks as
        // well.
        var again = LocalSongsFile.Read(LocalSongsFile.Write([song]))["/a"];
        Assert.Equal((uncertain, midi), (again.tempoUncertain, again.midi));
    }

    [Fact]
    public void ReadingBackDecodesRenumbersAndAppliesTheRules()
    {
        var songs = new[]
        {
            new Item("/music/first.mp3", "First", 30f, 1.5f, 0, "LOCK", 7),
            new Item("/music/second song.mp3", "Second, with comma", 140f, 0f, 5, "VIDEO", 1),
        };
        var read = LocalSongsFile.Read(LocalSongsFile.Write(songs));
        Assert.Equal(["/music/first.mp3", "/music/second song.mp3"], read.Keys);
        var first = read["/music/first.mp3"];
        // Written with 30 bpm, LOCK and version 7, the song reads back with 100 bpm, OPEN and
        // version 0, while its start of 1.5 s is kept. The 140 bpm of the second song passes
        // unchanged.
        Assert.Equal((1, "First", 100f, 1.5f, "OPEN", 0), (first.stt, first.name, first.bmp, first.startTime, first.type, first.version));
        var second = read["/music/second song.mp3"];
        Assert.Equal((2, "Second, with comma", 140f, 5), (second.stt, second.name, second.bmp, second.diamonds));
    }

    [Theory]
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version\n/plain/path.mp3,TmFtZQ==,120,0,0,OPEN,1", 0)]
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version\nL2E=,,120,0,0,OPEN,1", 0)]
    [InlineData("Path,Name,BMP,StartTime,Diamonds,Type,MP3 version\nL2E=,QQ==,120,0,0,OPEN,1\nL2E=,Qg==,90,0,0,OPEN,1", 1)]
    [InlineData("Name,Path,Type,BMP\n QQ== , L2E= ,OPEN,abc", 1)]
    [InlineData("", 0)]
    public void RowsAreFilteredByTheFileRules(string text, int count)
    {
        // A path cell that is not Base64 drops its row, as /plain/path.mp3 does. Spaces around a
        // cell do no harm: the row with shuffled columns still gives /a and A.
        var read = LocalSongsFile.Read(text);
        Assert.Equal(count, read.Count);
        if (count == 1)
        {
            // A repeated path keeps the first row; columns are found by their header names.
            var song = read["/a"];
            Assert.Equal("A", song.name);
            // 120 comes from the first of the repeated rows, not 90 from the second; 100 replaces
            // the unreadable tempo abc.
            Assert.True(song.bmp is 120f or 100f);
        }
    }
}
