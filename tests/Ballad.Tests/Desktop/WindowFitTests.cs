using Ballad.Core.Progress;
using Ballad.Desktop;
using Ballad.Platform;

namespace Ballad.Tests.Desktop;

public class WindowPlacementTests
{
    [Theory]
    // A laptop's 1366x768: most of the height, portrait; the 540x960 default would run off it.
    [InlineData(1366, 768, 0, 0, 367, 653)]
    [InlineData(1920, 1080, 0, 0, 516, 918)]
    // The size the player left fits: kept, even a wide one.
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    // It no longer fits (a smaller monitor now): fitted again.
    [InlineData(1366, 768, 540, 960, 367, 653)]
    // A monitor narrower than the portrait: as wide as the monitor.
    [InlineData(400, 1000, 0, 0, 400, 711)]
    // The window system does not say: the remembered size, else the default.
    [InlineData(0, 0, 600, 800, 600, 800)]
    [InlineData(0, 0, 0, 0, 540, 960)]
    public void The_start_size_is_the_last_one_when_it_fits_else_fitted_to_the_monitor(int mw, int mh, int lw, int lh, int w, int h) =>
        Assert.Equal((w, h), WindowPlacement.Choose(mw, mh, lw, lh));
}

/// <summary>The window on a laptop's 1366x768 monitor: fitted to it with the whole home on screen, and remembered.</summary>
public sealed class WindowFitTests : IDisposable
{
    readonly VirtualDisplay laptop = VirtualDisplay.OfSize("1366x768");

    public void Dispose() => laptop.Dispose();

    [Fact]
    public void On_a_laptop_screen_the_home_fits_with_its_tab_bar_and_the_size_is_kept_for_the_next_start()
    {
        var data = DesktopProcess.TempDir("fit");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt(PrefKeys.Intro, 0);
            prefs.SetInt(PrefKeys.DailyGiftNumber, 0);
            prefs.SetString(PrefKeys.DailyGiftDate, DateText.Format(DateTimeOffset.Now.AddDays(-1)));
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "home-1366x768.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data, "--press", "Close"],
            laptop.Display, TimeSpan.FromSeconds(90), fitWindow: true);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        Assert.Equal((367, 653), (png.Width, png.Height));
        // The songs tab, lit, in the bottom strip of the window: the tab bar is on screen.
        var lit = png.Count(0, png.Height - 30, png.Width / 4, png.Height, p => p.R + p.G + p.B > 120);
        Assert.True(lit > 200, "no lit tab at the bottom of the window");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            Assert.Equal((367, 653), (prefs.GetInt(PrefKeys.WindowWidth), prefs.GetInt(PrefKeys.WindowHeight)));
            // The player had resized it: the next start opens at that size.
            prefs.SetInt(PrefKeys.WindowWidth, 600);
            prefs.SetInt(PrefKeys.WindowHeight, 700);
        }
        var again = Path.Combine(data, "again.png");
        run = DesktopProcess.Run(["--frames", "5", "--screenshot", again, "--no-audio", "--data-dir", data], laptop.Display, TimeSpan.FromSeconds(60), fitWindow: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        png = PngImage.Load(again);
        Assert.Equal((600, 700), (png.Width, png.Height));
    }
}
