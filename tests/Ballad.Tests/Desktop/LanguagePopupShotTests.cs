using Ballad.Locale;
using Ballad.Platform;
using Ballad.Tests.Locale;

namespace Ballad.Tests.Desktop;

public sealed class LanguagePopupShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static bool Light((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 225 && p.B > 225;

    static bool Marker((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 50 and < 100 && p.B is > 130 and < 170;

    [Theory]
    [InlineData("", "language-popup.png")]
    // A choice stored by an earlier run is the language shown and marked at the next start.
    [InlineData("Japanese", "language-popup-japanese.png")]
    public void The_language_popup_draws_over_the_game_with_the_chosen_language_marked(string stored, string file)
    {
        var data = DesktopProcess.TempDir("popup");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            // A second start, the day's gift taken: the home opens under the popup without a fade
            // (a first start's fade into its run would cover the popup, how soon depends on the machine).
            prefs.SetInt("intro", 0);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now));
            if (stored.Length > 0)
            {
                prefs.SetString("language_id", stored);
            }
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, file);
        File.Delete(shot);

        var run = DesktopProcess.Run(
            ["--frames", "60", "--screenshot", shot, "--open-popup", "LanguageSelection", "--no-audio", "--data-dir", data],
            display.Display, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["LANG"] = "C.UTF-8" });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        // Down the left part of the items: one bar per language, light ones and the pink marked one.
        var x = (int)(png.Width * 0.2f);
        var bars = new List<bool>();
        var last = ' ';
        for (var y = 0; y < png.Height; y++)
        {
            var p = png[x, y];
            var kind = Marker(p) ? 'm' : Light(p) ? 'l' : ' ';
            if (kind != last && kind != ' ')
            {
                bars.Add(kind == 'm');
            }
            last = kind;
        }
        var offered = LanguageSelection.Offered([.. File.ReadAllLines(LocaleWorld.TablePath)[0].Split(',').Select(h => h.Trim())]).ToList();
        Assert.Equal(offered.Count, bars.Count);
        Assert.Equal(offered.IndexOf(stored.Length > 0 ? stored : "English"), bars.IndexOf(true));
        Assert.Single(bars, b => b);
        Assert.DoesNotContain("[Error]", run.StdErr);
    }
}
