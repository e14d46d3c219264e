/*
 * Fills a real server with synthetic play records and checks, from the pixels of a browser
 * screenshot, that the dashboard draws its charts. Batch builds the JSON for one install on one
 * day, and the test posts one batch per day and install, each of which must be accepted before the
 * browser starts. A local page then posts the admin token to the login form, and the saved picture
 * is searched for each chart colour. Nothing is random, so only the dates change between runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Ballad.Server.Analytics;
using Ballad.Tests.Desktop;
using Ballad.Tests.Platform;
using Ballad.Tests.Server;

namespace Ballad.Tests.Analytics;

/// <summary>The dashboard in a real browser (headless Debian chromium), signed in through its form; the screenshot is kept.</summary>
public sealed class DashboardShotTests
{
    const string Token = "browser-test-token-0123456789";

    /// <summary>A week of a few installs: sessions, songs played to their end or failed, diamonds, videos.</summary>
    static string Batch(int day, int install)
    {
        var records = new List<string>();
        // Each install's records begin at its own hour, UTC: day 2 and install 1 start at 13:00
        // two days ago.
        var t = new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(-day).AddHours(12 + install);
        var n = 0;
        // The counter n runs through the whole batch, so with day and install in front every id is
        // unique across all posts, as in d2i1n0, d2i1n1.
        void Add(string name, string parameters, int seconds, string service = "analytics") =>
            records.Add($$"""{"id":"d{{day}}i{{install}}n{{n++}}","install":"install{{install}}","service":"{{service}}","kind":"event","name":"{{name}}","session":{{day + 1}},"time":{{t.AddSeconds(seconds).ToUnixTimeMilliseconds()}},"params":{{parameters}}}""");
        string[] songs = ["Moonlight Drive", "Paper Planes", "Neon River"];
        // One to three songs: day 2 with install 3 gives 5 % 3 = 2, so s runs over 0, 1 and 2.
        for (var s = 0; s <= (day + install) % 3; s++)
        {
            var song = songs[(s + install) % 3];
            Add("screen", """{"item_name":"HOME"}""", s * 100);
            Add("song_click", $$"""{"name":"{{song}}"}""", s * 100 + 5);
            Add("song_start", $$"""{"name":"{{song}}"}""", s * 100 + 10);
            // Parity mixes the outcomes, so both the finished and the failed charts get bars: on
            // day 0 the first song ends and a second one fails.
            if ((s + day) % 2 == 0)
            {
                Add("song_end", $$"""{"name":"{{song}}"}""", s * 100 + 80);
                Add("song_result", $$"""{"name":"{{song}}","playtime":70,"progress":100}""", s * 100 + 82);
                Add("currency_income", """{"source":"COLLECT_DIAMOND","value":14}""", s * 100 + 83);
            }
            else
            {
                // The progress stays within 0 to 99 and varies: day 3, install 2, s 0 gives 51 +
                // 58 = 109, so 9.
                Add("song_fail", $$"""{"name":"{{song}}","progress":{{(day * 17 + install * 29 + s * 11) % 100}}}""", s * 100 + 40);
                Add("videoads_request", """{"reward":"CONTINUE"}""", s * 100 + 41);
                Add("videoads_show", """{"reward":"CONTINUE"}""", s * 100 + 42);
                Add("video_ads", "{}", s * 100 + 42, "attribution");
                // Odd installs never finish their video, which keeps finishes below shows.
                if (install % 2 == 0)
                {
                    Add("videoads_finish", """{"reward":"CONTINUE"}""", s * 100 + 60);
                }
            }
        }
        // The last song event can come at 283 s, so 400 s is after every song.
        Add("item_buy", """{"type":"SONG","name":"Neon River","value":200}""", 400);
        Add("currency_income", """{"source":"DAILY_GIFT","value":25}""", 401);
        return "{\"events\":[" + string.Join(",", records) + "]}";
    }

    [ChromiumFact]
    public async Task The_dashboard_opens_in_chromium_with_its_charts()
    {
        await using var server = await ServerFixture.StartAsync(adminToken: Token);
        using (var http = new HttpClient())
        {
            for (var day = 0; day < 8; day++)
            {
                for (var install = 0; install < 4; install++)
                {
                    // Eight days by four installs make 32 posts.
                    using var r = await http.PostAsync(server.Url(AnalyticsRoutes.BatchPath), new StringContent(Batch(day, install), Encoding.UTF8, "application/json"));
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                }
            }
        }
        using var temp = new TempFolder();
        // The browser signs in through the form, as a person would; the token is not in any address.
        var login = temp.File("login.html");
        File.WriteAllText(login, $$"""
            <!DOCTYPE html><html><body><form method="post" action="{{server.Url("/admin/login")}}">
            <input name="token" value="{{Token}}"></form><script>document.forms[0].submit()</script></body></html>
            """);
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "analytics-dashboard.png");
        await ChromiumFactAttribute.Screenshot(new Uri(login).AbsoluteUri, shot, 1280, 2400, 8000, temp.File("profile"));
        var png = PngImage.Load(shot);
        Assert.Equal(1280, png.Width);
        // The charts' colours: installs (blue), sessions (orange), fails (red), diamonds (green).
        bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) => Math.Abs(p.R - r) < 12 && Math.Abs(p.G - g) < 12 && Math.Abs(p.B - b) < 12;
        // The whole picture is searched, and each channel may be off by up to 11: a red of 0xd6
        // (214) matches from 203 to 225. More than 200 such pixels are needed, so a few stray ones
        // do not pass for a chart.
        foreach (var (r, g, b) in new[] { (0x3b, 0x6f, 0xd6), (0xf3, 0x9c, 0x34), (0xd6, 0x45, 0x45), (0x3b, 0x9d, 0x3b) })
        {
            Assert.True(png.Count(0, 0, png.Width, png.Height, p => Near(p, r, g, b)) > 200,
                string.Create(CultureInfo.InvariantCulture, $"no bars of #{r:x2}{g:x2}{b:x2} in {shot}: the page did not show its charts"));
        }
    }
}
