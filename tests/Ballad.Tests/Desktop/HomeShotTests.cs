using Ballad.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The home screen in the window, on a player's second day: each page and the daily gift are
/// reached by pressing their controls by name, and the screenshots are kept.
/// </summary>
[RunsLong(35)]
public sealed class HomeShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    const int Width = 480;
    const int Height = 720;

    static double Brightness(PngImage png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var p = png[x, y];
                sum += p.R + p.G + p.B;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>Pixels close to a colour in a region.</summary>
    static int Near(PngImage png, (int R, int G, int B) c, int x0, int y0, int x1, int y1) =>
        png.Count(x0, y0, x1, y1, p => Math.Abs(p.R - c.R) < 30 && Math.Abs(p.G - c.G) < 30 && Math.Abs(p.B - c.B) < 30);

    static (int R, int G, int B) Green => (90, 210, 120);

    [Fact]
    public void An_imported_songs_details_say_its_tempo_is_uncertain_and_offer_the_tap_tempo()
    {
        var data = DesktopProcess.TempDir("home");
        var mp3 = Path.Combine(data, "Strings.mp3");
        File.Copy(Path.Combine(Path.GetDirectoryName(DesktopProcess.HostDll)!, "assets", "songs", "greensleeves.mp3"), mp3);
        var song = new Ballad.Content.Item(mp3, "Strings", 115.9f, 0.17f, 0, "OPEN", 0) { tempoUncertain = true };
        File.WriteAllText(Path.Combine(data, Ballad.Content.LocalSongsFile.FileName), Ballad.Content.LocalSongsFile.Write([song]));
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt("intro", 0);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now));
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "home-song-details.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data, "--width", $"{Width}", "--height", $"{Height}",
            "--press", "Details:" + mp3], display.Display, TimeSpan.FromSeconds(90));

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        // The tap button (faint cyan over the window) and the red remove button under it.
        Assert.True(Near(png, (30, 101, 143), 40, 300, 440, 420) > 3000, "no tap tempo button");
        Assert.True(Near(png, (220, 80, 80), 40, 150, 330, 620) > 2000, "no remove button");
    }

    [Theory]
    [InlineData("home-daily-gift.png", "", -1)]
    [InlineData("home-main.png", "Close", 0)]
    [InlineData("home-balls-themes.png", "Close,Tab_Balls", 1)]
    [InlineData("home-achievements.png", "Close,Tab_Achievements", 2)]
    [InlineData("home-settings.png", "Close,Tab_Settings", 3)]
    [InlineData("home-quit.png", "Escape,Escape", 4)]
    [InlineData("home-calibration.png", "Close,Tab_Settings,Calibrate", 5)]
    public void Each_home_page_and_the_daily_gift_are_reached_by_their_controls(string file, string press, int tab)
    {
        var data = DesktopProcess.TempDir("home");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            // Past the first start, with diamonds, stars and a reached achievement; yesterday's gift taken.
            prefs.SetInt("intro", 0);
            prefs.SetInt("diamonds", 120);
            prefs.SetInt("beststars_newTotal", 4);
            prefs.SetInt("retry", 60);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now.AddDays(-1)));
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, file);
        File.Delete(shot);
        string[] args = ["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data, "--width", $"{Width}", "--height", $"{Height}"];
        // The gift opens by itself on the day's first visit; a short press list just waits for it.
        var presses = press.Length > 0 ? press : "Title";
        var run = DesktopProcess.Run([.. args, "--press", presses], display.Display, TimeSpan.FromSeconds(90));

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.DoesNotContain("no such control", run.StdErr);
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        if (tab < 0)
        {
            // The claim button of the gift's window in the middle, over the dimmed list.
            Assert.True(Near(png, Green, 140, 440, 340, 540) > 3000, "no claim button on the daily gift");
            return;
        }
        if (tab == 5)
        {
            // The calibration's window over the settings: its big pad and the start button.
            Assert.True(png.Count(120, 320, 360, 420, p => p.B > 150 && p.B > p.R + 40) > 5000, "no pad on the calibration");
            return;
        }
        if (tab == 4)
        {
            // The back key closes the daily gift, then asks before quitting: the red quit button in the middle.
            Assert.True(Near(png, (220, 80, 80), 40, 380, 240, 480) > 3000, "no quit question");
            return;
        }
        // The tab of the page shown is lit, the others are not.
        var tabs = Enumerable.Range(0, 4).Select(i => Brightness(png, i * 120 + 10, Height - 64, i * 120 + 110, Height - 8)).ToList();
        Assert.Equal(tab, tabs.IndexOf(tabs.Max()));
        switch (tab)
        {
            case 0:
                Assert.True(Near(png, Green, 340, 90, 470, 180) > 2000, "no play button in the header");
                break;
            case 3:
                // Three switches, all on.
                Assert.True(Near(png, (120, 220, 140), 360, 110, 440, 300) > 1500, "no switches on the settings page");
                break;
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 720)]
    [InlineData(1280, 720)]
    public void The_home_keeps_to_a_centred_column_in_a_tall_a_square_and_a_wide_window(int width, int height)
    {
        var data = SecondDay("home-size");
        var shot = Path.Combine(Artifacts.ScreenshotFolder, $"home-{width}x{height}.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data,
            "--width", $"{width}", "--height", $"{height}", "--press", "Close"], display.Display, TimeSpan.FromSeconds(90));

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Where the column puts the header's play button: at the column's right, not the window's.
        var canvas = new Ballad.UI.Widgets.UiCanvas(width, height);
        var column = MathF.Min(canvas.Width, Ballad.UI.Home.HomeManager.ColumnWidth);
        var right = (canvas.Width + column) / 2f - 24f;
        int Px(float units) => (int)(units * canvas.Scale);
        Assert.True(Near(png, Green, Px(right - 100f), Px(100f), Px(right), Px(164f)) > Px(100f) * Px(64f) / 2, "no play button at the column's right");
        // The lit songs tab sits at the column's left, a quarter of the column wide.
        var left = (canvas.Width - column) / 2f;
        var tabs = Enumerable.Range(0, 4).Select(i => Brightness(png, Px(left + i * column / 4f + 10f), height - Px(64f), Px(left + (i + 1) * column / 4f - 10f), height - Px(8f))).ToList();
        Assert.Equal(0, tabs.IndexOf(tabs.Max()));
    }

    /// <summary>A data folder past the first start, yesterday's gift taken (today's opens by itself).</summary>
    static string SecondDay(string name)
    {
        var data = DesktopProcess.TempDir(name);
        using var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data));
        prefs.SetInt("intro", 0);
        prefs.SetInt("dailygift_number", 0);
        prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now.AddDays(-1)));
        return data;
    }
}
