using Ballad.Platform;
using Ballad.Tests.Server;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The sign-in overlay in the window, against the real server: the settings' account row is
/// pressed by name and the overlay shows the code the page asks for; the screenshot is kept.
/// </summary>
public sealed class SignInShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public async Task The_settings_account_row_opens_the_sign_in_overlay_with_its_code()
    {
        await using var server = await ServerFixture.StartAsync();
        // The server's first code costs its start-up; asked once here, the game's comes within the screenshot's frames.
        using (var http = new HttpClient())
        {
            await Ballad.Tests.Server.Accounts.DeviceGrant.StartAsync(http, server);
        }
        var data = DesktopProcess.TempDir("signin");
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt("intro", 0);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now));
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "home-sign-in.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data, "--width", "480", "--height", "720",
            "--press", "UsageDataNo,Tab_Settings,Account"], display.Display, TimeSpan.FromSeconds(90), new Dictionary<string, string>
            {
                ["BALLAD_REMOTE_CONFIG_URL"] = server.Url("/remote-config.json"),
                // The page would open in the desktop's browser: here it opens nowhere.
                ["BROWSER"] = "true",
            });

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.DoesNotContain("no such control", run.StdErr);
        var png = PngImage.Load(shot);
        // The code, in the accent colour, in the overlay's window.
        var code = png.Count(40, 200, 440, 420, p => p.R < 40 && p.G > 210 && p.B > 215);
        Assert.True(code > 400, $"no sign-in code on the overlay ({code} pixels) in {shot}");
    }
}
