using Ballad.Platform;
using Ballad.Tests.Server;

namespace Ballad.Tests.Desktop;

/// <summary>A house ad from the real server on loopback playing in the window over the home, kept as a screenshot.</summary>
public sealed class HouseAdShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    const int Width = 480;
    const int Height = 720;

    [Fact]
    public async Task A_theme_video_plays_the_house_ad_full_screen_with_its_picture_and_count_down()
    {
        await using var server = await ServerFixture.StartAsync();
        var data = DesktopProcess.TempDir("house-ad");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt("intro", 0);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now.AddDays(-1)));
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "house-ad-playing.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data,
            "--width", $"{Width}", "--height", $"{Height}", "--press", "Close,Tab_Balls,Theme:1"], display.Display, TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { [DeploymentSettings.VariableName("house_ads_url")] = server.Url("/ads/house/") });

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The ad's dark backdrop over the whole window, the sleeve in its middle, the close button at the top right.
        bool Backdrop((byte R, byte G, byte B, byte A) p) => p.R < 30 && p.G < 30 && p.B < 45;
        Assert.True(png.Count(0, 0, 240, 60, Backdrop) > 240 * 60 * 0.8, "no full-screen ad backdrop");
        Assert.True(png.Count(120, 140, 360, 380, p => !Backdrop(p)) > 240 * 240 / 2, "no picture in the ad");
        Assert.True(png.Count(270, 16, 460, 56, p => !Backdrop(p)) > 190 * 40 / 2, "no close button");
    }
}
