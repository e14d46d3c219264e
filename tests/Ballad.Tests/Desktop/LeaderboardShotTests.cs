using Ballad.Platform;
using Ballad.Server.Leaderboards;
using Ballad.Social;
using Ballad.Tests.Server;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The leaderboard popup in the window against the real server, opened by the home's
/// leaderboard button: signed out (the global top and the sign-in button) and signed in (each
/// tab, the player's own row lit), portrait and landscape; the screenshots are kept.
/// </summary>
[RunsLong(16)]
public sealed class LeaderboardShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static (int R, int G, int B) SignInGreen => (90, 210, 120);

    [Theory]
    [InlineData(false, "", 540, 960, "leaderboard-signed-out-540x960.png")]
    [InlineData(false, "", 1280, 720, "leaderboard-signed-out-1280x720.png")]
    [InlineData(true, "", 540, 960, "leaderboard-friends-540x960.png")]
    [InlineData(true, "GlobalTab", 1280, 720, "leaderboard-global-1280x720.png")]
    [InlineData(true, "GlobalTab", 540, 960, "leaderboard-global-540x960.png")]
    public async Task The_leaderboard_popup_shows_its_rows_over_the_home(bool signedIn, string tab, int width, int height, string file)
    {
        await using var server = await ServerFixture.StartAsync(configure: b => TestBoards.AddTo(b));
        var data = DesktopProcess.TempDir("board");
        var players = Enumerable.Range(1, 30).Select(i => ($"p{i:D2}", 1000 * i + 7 * i)).ToList();
        if (signedIn)
        {
            var ann = await TestBoards.SignUpAsync(server, "Ann");
            var bob = await TestBoards.SignUpAsync(server, "Bob");
            await ann.SendAsync(HttpMethod.Post, "/friends/invite", new System.Text.Json.Nodes.JsonObject { ["code"] = bob.FbId });
            await bob.SendAsync(HttpMethod.Post, "/friends/accept", new System.Text.Json.Nodes.JsonObject { ["code"] = ann.FbId });
            players.Add((ann.AuId, 12_345));
            players.Add((bob.AuId, 31_000));
            // The game starts signed in as Ann: her stored sign-in in the data folder.
            new TokenFile(data).Write(ann.RefreshToken!, new SignedInPlayer(ann.AuId, ann.FbId, "Ann", ""));
        }
        using (var store = LeaderboardRoutes.OpenStore(server.Temp.File("server.db")))
        {
            await store.SeedAsync(BoardStore.TotalBoard, players);
        }
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt("intro", 0);
            prefs.SetInt("dailygift_number", 0);
            prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now));
            prefs.SetInt(Ballad.Analytics.AnalyticsConsent.PrefKey, 2);
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, file);
        File.Delete(shot);
        // The popup's title pressed twice more gives the board's answer a few frames to arrive.
        var presses = "LeaderboardButton" + (tab.Length > 0 ? "," + tab : "") + ",Title,Title";
        var run = DesktopProcess.Run(["--frames", "3000", "--screenshot", shot, "--no-audio", "--data-dir", data,
            "--width", $"{width}", "--height", $"{height}", "--press", presses], display.Display, TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["BALLAD_REMOTE_CONFIG_URL"] = server.Url("/remote-config.json"), ["BROWSER"] = "true" });

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.DoesNotContain("no such control", run.StdErr);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c) => Math.Abs(p.R - c.R) < 30 && Math.Abs(p.G - c.G) < 30 && Math.Abs(p.B - c.B) < 30;
        // The popup's window in the middle of the screen, whatever the shape of the window.
        var window = png.Count(width / 2 - 100, height / 2 - 100, width / 2 + 100, height / 2 + 100, p => Near(p, (36, 28, 78)) || Near(p, (63, 55, 99)));
        Assert.True(window > 4000, $"no popup window ({window} pixels) in {shot}");
        var login = png.Count(0, height / 2, width, height, p => Near(p, SignInGreen));
        if (signedIn)
        {
            Assert.True(login < 500, $"a sign-in button while signed in ({login} pixels) in {shot}");
        }
        else
        {
            Assert.True(login > 3000, $"no sign-in button ({login} pixels) in {shot}");
        }
        // Score texts in the rows' gold.
        var gold = png.Count(0, 0, width, height, p => p.R > 220 && p.G is > 190 and < 230 && p.B < 120);
        Assert.True(gold > 60, $"no scores on the rows ({gold} pixels) in {shot}");
    }
}
