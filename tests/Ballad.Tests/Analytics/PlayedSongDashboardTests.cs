/*
 * Plays a song through the game's screens with consent given and polls the admin page until the
 * song's row and the screen events appear. Game and server share only the batch address in the
 * settings, and the test never pauses, drains or quits the game, so delivery has to start by
 * itself within the 30 seconds.
 */
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Ballad.Analytics.Delivery;
using Ballad.Platform;
using Ballad.Tests.Server;
using Ballad.Tests.UI;

namespace Ballad.Tests.Analytics;

/// <summary>A song played to its result with consent given shows on the real server's dashboard, without any push.</summary>
public sealed partial class PlayedSongDashboardTests
{
    const string Token = "dashboard-test-token-0123456789";


    [Fact]
    public async Task A_played_song_is_on_the_dashboard_within_30_seconds()
    {
        await using var server = await ServerFixture.StartAsync(adminToken: Token);
        using var w = new RunScreensWorld(noteCount: 20, settings: new DeploymentSettings(
            new Dictionary<string, string> { [AnalyticsEndpoint.UrlSetting] = server.Url(AnalyticsDelivery.BatchPath) }, _ => null));
        w.world.root.AnalyticsConsent.Answer(true);
        w.Complete();
        var played = DateTime.UtcNow;

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var html = "";
        // Keeps the last page fetched, so the assertions below judge and print what was seen when
        // time ran out.
        while (DateTime.UtcNow - played < TimeSpan.FromSeconds(30))
        {
            html = await http.GetStringAsync(server.Url("/admin"));
            if (SongRow().IsMatch(html) && html.Contains("<td>screen</td>", StringComparison.Ordinal))
            {
                break;
            }
            await Task.Delay(250);
        }
        // The song of "test.mp3": started, ended and its result shown once each; the screens reported.
        Assert.True(SongRow().IsMatch(html), html[Math.Max(0, html.IndexOf("<h2>Days", StringComparison.Ordinal))..]);
        Assert.Contains("<td>screen</td>", html);
    }

    /// <summary>
    /// The first count may be any number; the other three must be exactly 1, so an event counted
    /// twice fails the match.
    /// </summary>
    [GeneratedRegex("<tr><td>Song test.mp3</td><td>\\d+</td><td>1</td><td>1</td><td>1</td></tr>")]
    private static partial Regex SongRow();
}
