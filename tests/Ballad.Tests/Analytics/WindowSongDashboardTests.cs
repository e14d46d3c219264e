using System.Net.Http.Headers;
using System.Text.Json;
using Ballad.Analytics;
using Ballad.Analytics.Delivery;
using Ballad.Platform;
using Ballad.Tests.Desktop;
using Ballad.Tests.Server;

namespace Ballad.Tests.Analytics;

/// <summary>The window plays a song to its result with consent given; its events are on the real server's dashboard.</summary>
[RunsLong(70)]
public sealed class WindowSongDashboardTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    const string Token = "window-dashboard-token-0123456789";

    [Fact]
    public async Task A_song_played_in_the_window_is_on_the_dashboard_within_30_seconds()
    {
        await using var server = await ServerFixture.StartAsync(adminToken: Token);
        var data = DesktopProcess.TempDir("analytics-window");
        File.WriteAllText(Path.Combine(data, DeploymentSettings.FileName),
            JsonSerializer.Serialize(new Dictionary<string, string> { [AnalyticsEndpoint.UrlSetting] = server.Url(AnalyticsDelivery.BatchPath) }));
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt(AnalyticsConsent.PrefKey, 1);
        }
        var chart = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Game", "run-chart.mid");
        var song = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "can_can.mp3");
        var run = DesktopProcess.Run(["--song", song, "--chart", chart, "--autoplay", "--no-audio", "--frames", "3700", "--data-dir", data],
            display.Display, TimeSpan.FromSeconds(300));
        Assert.False(run.TimedOut, "the window did not finish its frames\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var ended = DateTime.UtcNow;

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        string[] wanted = ["<td>song_start</td>", "<td>song_end</td>", "<td>song_result</td>", "<td>screen</td>"];
        var html = "";
        do
        {
            html = await http.GetStringAsync(server.Url("/admin"));
            if (wanted.All(w => html.Contains(w, StringComparison.Ordinal)))
            {
                break;
            }
            await Task.Delay(250);
        }
        while (DateTime.UtcNow - ended < TimeSpan.FromSeconds(30));
        Assert.All(wanted, w => Assert.Contains(w, html));
    }
}
