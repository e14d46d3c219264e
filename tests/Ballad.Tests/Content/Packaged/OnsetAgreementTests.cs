/*
 * Compares note times, as the game's own chart reader returns them, with the onsets that
 * aubioonset finds in the packaged MP3. A second test shifts a chart on purpose to prove that the
 * comparison can fail. Both depend on the external tool, which is looked up, and if possible
 * installed, once for the class.
 */
using System.Diagnostics;
using Ballad.Chart;
using Ballad.Content;
using Ballad.SongMaker;
using Xunit.Abstractions;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The chart sits on the music as an onset finder hears the packaged MP3.</summary>
public class OnsetAgreementTests(ITestOutputHelper output)
{
    public static TheoryData<string> Songs() => PackagedFiles.SongIds();

    /// <summary>
    /// Lazy keeps the first answer, including false, so the slow installation is tried at most once
    /// for all cases.
    /// </summary>
    static readonly Lazy<bool> aubio = new(EnsureAubio);

    [Theory]
    [MemberData(nameof(Songs))]
    public void Nine_in_ten_easy_and_normal_notes_have_an_onset_within_30_ms(string id)
    {
        if (!aubio.Value)
        {
            var message = "SKIPPED: aubioonset is not installed and could not be installed (Debian package aubio-tools); onset agreement NOT checked";
            Console.Error.WriteLine(message);
            output.WriteLine(message);
            // Returning early counts as a pass, so the message is the only sign that nothing was
            // compared.
            return;
        }
        var song = PackagedFiles.Song(id);
        var chart = File.ReadAllBytes(PackagedContent.ChartPath(PackagedFiles.Assets, song.Path));
        var onsets = OnsetCheck.Onsets(PackagedContent.SongPath(PackagedFiles.Assets, song.Path))!;
        foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal })
        {
            // The notes as the game reads them from the packaged chart.
            List<NoteData> notes = [];
            NoteGeneration.LoadFileContent(chart, d, list => notes = list, null, ChartKey.Default);
            // The list arrives through the callback, so this also fails if it has not run by the
            // time the loader returns.
            Assert.NotEmpty(notes);
            var times = notes.Select(n => (double)n.timeAppear).Order().ToList();
            var agreement = OnsetCheck.Agreement(times, onsets);
            output.WriteLine($"{id} {d}: {agreement.Matched}/{agreement.Total} = {agreement.Ratio:P1}, median onset - note {agreement.MedianOffsetMs:0.0} ms");
            Assert.True(agreement.Ratio >= 0.9, $"{id} {d}: only {agreement.Ratio:P1} of notes on an onset");
            // The finder hears clean attacks a few ms late; a song shifted by the encoder delay (26-51 ms) fails here.
            Assert.InRange(agreement.MedianOffsetMs, -5, 12);
        }
    }

    [Fact]
    public void A_chart_shifted_by_an_unhandled_encoder_delay_would_be_caught()
    {
        if (!aubio.Value)
        {
            output.WriteLine("SKIPPED: aubioonset missing");
            return;
        }
        var a = PackagedFiles.Arrangement(PackagedFiles.Songs[0].Id);
        var onsets = OnsetCheck.Onsets(PackagedContent.SongPath(PackagedFiles.Assets, a.Song.Path))!;
        // Moving the notes 40 ms later lowers onset minus note by 40, so a pair at +5 ms would
        // land at -35.
        var late = ChartBuilder.Build(a)[1].Select(n => a.Seconds(n.Tick) + 0.040).ToList();
        var agreement = OnsetCheck.Agreement(late, onsets);
        // Either sign is enough: too few notes near an onset, or a median below the lower limit of
        // the test above.
        Assert.True(agreement.Ratio < 0.9 || agreement.MedianOffsetMs < -5, $"{agreement}");
    }

    static bool EnsureAubio()
    {
        if (Has())
        {
            return true;
        }
        // Only root tries the installation, as apt-get needs those rights.
        if (Environment.UserName != "root")
        {
            return false;
        }
        using var apt = Process.Start(new ProcessStartInfo("bash", ["-c", "DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends aubio-tools >/dev/null 2>&1 || (apt-get update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends aubio-tools >/dev/null 2>&1)"]));
        apt?.WaitForExit();
        // The result rests on a fresh search and not on the exit code, so a failed installation
        // reads as a missing tool.
        return Has();
    }

    static bool Has() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(p => File.Exists(Path.Combine(p, "aubioonset"))) == true;
}
