using Ballad.Chart;
using Ballad.Content;
using Ballad.Desktop.Audio;
using Ballad.SongMaker;
using Ballad.Tests.Content.Packaged;
using Xunit.Abstractions;

namespace Ballad.Tests.Desktop;

/// <summary>
/// A packaged song as Raylib decodes it (the decoder that streams it in the game), with the
/// player's song timing taken out, lies on its chart: the charts are exactly on the music, so
/// the attacks an onset finder hears fall on the note times. Without the timing the music is
/// 51 ms late, which the same check catches.
/// </summary>
public sealed class GaplessSongTests(ITestOutputHelper output)
{
    /// <summary>Every song has the same header; a slow, a fast and a syncopated one are enough.</summary>
    public static TheoryData<string> Songs() => new() { "ode_to_joy", "rondo_alla_turca", "the_entertainer" };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Song_time_of_the_decoded_music_is_the_charts_time(string id)
    {
        var song = PackagedFiles.Song(id);
        var mp3 = PackagedContent.SongPath(PackagedFiles.Assets, song.Path);
        var decoded = DecodedAudio.Load(mp3);
        Assert.NotNull(decoded);
        var timing = SongTiming.Of(Mp3Info.Read(mp3), (double)decoded.Frames / decoded.SampleRate);
        List<NoteData> notes = [];
        NoteGeneration.LoadFileContent(File.ReadAllBytes(PackagedContent.ChartPath(PackagedFiles.Assets, song.Path)),
            Difficulty.Normal, list => notes = list, null, ChartKey.Default);
        var times = notes.Select(n => (double)n.timeAppear).Order().ToList();
        Assert.NotEmpty(times);

        var heard = Agreement(decoded, timing.FileTime(0), times);
        var uncorrected = Agreement(decoded, 0, times);

        output.WriteLine($"{id}: lead-in {timing.LeadIn * 1000:0.0} ms; song time {heard.Matched}/{heard.Total}, median onset - note {heard.MedianOffsetMs:0.0} ms; decoded time median {uncorrected.MedianOffsetMs:0.0} ms");
        // What follows the song in the decoded stream is the last frame's padding, less than a frame.
        Assert.InRange(decoded.Frames - Math.Round(timing.LeadIn * decoded.SampleRate) - Math.Round(timing.Length * decoded.SampleRate), 0, 1152);
        Assert.True(heard.Ratio >= 0.9, $"{id}: only {heard.Ratio:P1} of notes on an onset");
        // The finder hears clean attacks a few ms late.
        Assert.InRange(heard.MedianOffsetMs, -3, 10);
        Assert.True(uncorrected.MedianOffsetMs > heard.MedianOffsetMs + 40 || uncorrected.Ratio < 0.9, $"{id}: the lead-in made no difference");
    }

    /// <summary>The onsets of the decoded music from a start offset (seconds) against the note times.</summary>
    static OnsetAgreement Agreement(DecodedAudio audio, double from, List<double> notes)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"ballad-gapless-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            WriteMonoWav(wav, audio, (long)Math.Round(from * audio.SampleRate));
            var onsets = OnsetCheck.Onsets(wav) ?? throw new InvalidOperationException("aubioonset is missing (Debian package aubio-tools)");
            return OnsetCheck.Agreement(notes, onsets);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    static void WriteMonoWav(string path, DecodedAudio audio, long firstFrame)
    {
        var frames = audio.Frames - firstFrame;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write((int)(36 + frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(audio.SampleRate);
        w.Write(audio.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write((int)(frames * 2));
        for (var f = firstFrame; f < audio.Frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < audio.Channels; c++)
            {
                sum += audio.Samples[f * audio.Channels + c];
            }
            w.Write((short)Math.Clamp(sum / audio.Channels * 32767f, -32768f, 32767f));
        }
    }
}
