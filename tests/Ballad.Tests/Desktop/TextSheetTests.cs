/*
 * Runs the desktop game as a child process in its text-sheet mode and judges it by the files it
 * leaves: glyphs.txt with a line per language, and a picture per language. The expected languages
 * come from the header row of the locale table, passed through LanguageSelection.Offered.
 */
using Ballad.Locale;
using Ballad.Tests.Locale;

namespace Ballad.Tests.Desktop;

public sealed class TextSheetTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void Every_text_of_every_offered_language_draws_with_a_glyph_for_each_character()
    {
        // Results of an earlier run are removed first, or a process that wrote nothing could pass
        // on old files.
        var folder = Path.Combine(Artifacts.ScreenshotFolder, "text-sheet");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        var languages = LanguageSelection.Offered(
            [.. File.ReadAllLines(LocaleWorld.TablePath)[0].Split(',').Select(h => h.Trim())]).ToArray();

        var run = DesktopProcess.Run(
            ["--text-sheet", folder, "--width", "1280", "--height", "1000", "--no-audio", "--data-dir", DesktopProcess.TempDir("sheet")],
            display.Display, TimeSpan.FromSeconds(90));

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var report = File.ReadAllLines(Path.Combine(folder, "glyphs.txt"));
        // Compares order as well as content. The language is the text before the first colon, so a
        // line without one throws here.
        Assert.Equal(languages, report.Select(line => line[..line.IndexOf(':')]));
        Assert.All(report, line => Assert.EndsWith("missing: none", line));
        foreach (var language in languages)
        {
            var png = PngImage.Load(Path.Combine(folder, $"text-{language}.png"));
            // Light glyph pixels of some seventy lines of text on the dark sheet.
            Assert.True(png.Count(0, 0, png.Width, png.Height, p => p.R > 180 && p.G > 170 && p.B > 190) > 5000, language + " drew almost nothing");
        }
    }
}
