/*
 * Checks how CommandLineSong.Open turns an mp3 path into a song item, an optional encrypted chart
 * and an optional error. When a chart lies beside the song or is named by the caller, the beat
 * tracker is not asked; without one, its answer may set the tempo and start time. The fake tracker
 * gives a fixed answer and counts its calls, so a test can prove that no analysis ran. An
 * unreadable chart comes back as the error in the tuple, not as an exception.
 */
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Tests.Chart;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Content;

/// <summary>A song named on the command line: which chart it plays, and when its own tempo sets the beat grid.</summary>
public sealed class CommandLineSongTests
{
    /// <summary>The analysis as the detector would answer it; counts how often it was asked.</summary>
    sealed class Detector(string answer) : IBeatTracker
    {
        public int Asked { get; private set; }

        public string Analyse(string path)
        {
            Asked++;
            return answer;
        }
    }

    static string Song(TempFolder folder)
    {
        var mp3 = Path.Combine(folder.Path, "tune.mp3");
        // Four bytes do as a song here, because the fake tracker never opens the file.
        File.WriteAllBytes(mp3, [0xFF, 0xFB, 0x90, 0x00]);
        return mp3;
    }

    [Theory]
    // the detector's answer, the grid's tempo, whether the song's own first beat is kept
    [InlineData("160|0", 160f, true)]
    [InlineData("160|0|uncertain", 120f, false)]
    [InlineData("", 120f, false)]
    public void Without_a_chart_the_grid_follows_the_songs_tempo_only_when_the_analysis_trusts_it(string answer, float bpm, bool ownFirstBeat)
    {
        using var folder = new TempFolder();
        var detector = new Detector(answer);
        // Null names no chart, and none lies beside the song. The 0 ends up as theme 1, while the
        // 5 in the next test is kept.
        var (song, chart, error) = CommandLineSong.Open(Song(folder), null, 0, detector);
        Assert.Equal(1, detector.Asked);
        Assert.Null(chart);
        Assert.Null(error);
        Assert.Equal(0, song.midi);
        Assert.Equal(bpm, song.bmp);
        // At 160 bpm a beat lasts 0.375 s, and 0.835 of it puts the start at about 0.3131 s.
        Assert.Equal(ownFirstBeat ? 60f / 160f * 0.835f : 0f, song.startTime, 4);
        Assert.Equal(1, song.theme);
    }

    [Fact]
    public void A_midi_chart_beside_the_song_is_played_encrypted_and_the_song_is_not_analysed()
    {
        using var folder = new TempFolder();
        var mp3 = Song(folder);
        var midi = File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, "greensleeves.mid"));
        File.WriteAllBytes(PackagedContent.ChartName(mp3), midi);
        var detector = new Detector("160|0");
        var (song, chart, error) = CommandLineSong.Open(mp3, null, 5, detector);
        Assert.Null(error);
        Assert.NotNull(chart);
        // Different first bytes show that the chart is not handed over plain; decrypting it must
        // then give back the file byte for byte.
        Assert.NotEqual(midi.Take(4), chart!.Take(4));
        Assert.Equal(midi, CryptoHelper.DeCryptContentFile(chart, GlobalKey.Current));
        Assert.Equal(1, song.midi);
        Assert.Equal(0, detector.Asked);
        Assert.Equal(5, song.theme);
        Assert.Equal(mp3, song.path);
    }

    [Fact]
    public void A_named_chart_that_cannot_be_read_fails_the_song_with_the_reason_and_no_grid_is_guessed()
    {
        using var folder = new TempFolder();
        // A folder bearing the chart's name exists but cannot be read as a file, which forces the
        // error.
        var notAFile = Directory.CreateDirectory(Path.Combine(folder.Path, "chart.bin")).FullName;
        var detector = new Detector("160|0");
        var (song, chart, error) = CommandLineSong.Open(Song(folder), notAFile, 0, detector);
        Assert.Null(chart);
        Assert.Contains("chart.bin", error);
        Assert.Equal(0, detector.Asked);
        // The tracker would have answered 160, so 120 shows that no analysis reached the song.
        Assert.Equal(120f, song.bmp);
    }
}
