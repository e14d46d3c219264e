using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.SongMaker;

namespace Ballad.Tests.Desktop;

/// <summary>The import's tempo detection on songs rendered on real instruments (FluidSynth, the GM soundfont, LAME).</summary>
public sealed class RenderedTempoTests(RenderedTempoTests.Renders renders) : IClassFixture<RenderedTempoTests.Renders>
{
    /// <summary>This test process's own folder of rendered songs, removed at the end.</summary>
    public sealed class Renders : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("ballad-tempo-set.").FullName;

        public void Dispose() => Directory.Delete(Folder, true);
    }

    SongTempo Detect(TempoSong song)
    {
        Assert.True(TempoSet.Missing() is null, TempoSet.Missing());
        Assert.True(AubioBeatTracker.Missing is null, AubioBeatTracker.Missing);
        var file = TempoSet.Render(renders.Folder, [song])[song];
        return SuperpoweredSDK.ParseTempo(new AubioBeatTracker().Analyse(file));
    }

    [Theory]
    [InlineData("slow-eighths-96")]   // steady eighths over kick and bass once doubled it
    [InlineData("ballad-66")]         // the tracker itself doubles this one
    [InlineData("reggae-76")]         // chords only between the beats
    [InlineData("waltz-150")]
    [InlineData("swing-110")]
    public void A_rendered_songs_tempo_is_within_2_percent_and_its_first_beat_within_10_ms(string name)
    {
        var song = TempoSet.Songs.Single(s => s.Name == name);
        var tempo = Detect(song);

        Assert.InRange(tempo.Bpm / song.Bpm, 0.98, 1.02);
        Assert.True(tempo.Certain);
        var d = Math.Abs(tempo.FirstBeat - song.FirstBeat) % song.Beat;
        Assert.True(Math.Min(d, song.Beat - d) < 0.010, $"first beat {tempo.FirstBeat:0.000} s, expected {song.FirstBeat:0.000} s");
    }

    [Fact]
    public void A_legato_string_piece_is_marked_uncertain()
    {
        Assert.False(Detect(TempoSet.Songs.Single(s => s.Name == "legato-strings-76")).Certain);
    }
}
