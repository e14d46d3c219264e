using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Social;
using Ballad.Tests.Server.Accounts;

namespace Ballad.Tests.Social;

/// <summary>
/// After every play the score is reported: an equal score counts as a new best, a lower one
/// changes nothing, an imported song's best is kept on the device only; while signed in an
/// official song's new best goes to his record's scores and total (the boards take bests only
/// with a run's token).
/// </summary>
public class ReportScoreTests
{
    [Fact]
    public async Task BestsTotalsAndTheCloudFollowTheReportedScores()
    {
        await using var server = await AccountServer.StartAsync();
        using var device = new Device(server.BaseUri.GetLeftPart(UriPartial.Authority));
        var root = device.Start();
        Assert.True(device.StepUntil(() => root.Cloud.IsReady && root.Catalog.songList.Count > 1));
        device.SignIn(async page =>
        {
            using var b = new SignInBrowser();
            await b.ConnectNewAccountAsync(page, "Fay", "fay@example.com");
        });
        var account = device.Account;
        Assert.True(account.loadedFriend, "with no friends the friends step completes at once");
        var writes = root.Cloud.Writes!;
        Assert.True(await writes.DrainAsync(TimeSpan.FromSeconds(20)));
        var progress = root.Progress.progress;
        var local = new Item("/music/mine.mp3", "Mine", 120f, 0f, 0, "OPEN", 0);
        root.Catalog.localSongList["/music/mine.mp3"] = local;
        var (a, b) = (root.Catalog.songList.Keys.First(), root.Catalog.songList.Keys.Skip(1).First());

        // (song, score, best after, total after, a cloud write)
        var steps = new (string Song, int Score, int Best, int Total, bool Sent)[]
        {
            (a, 300, 300, 300, true),
            (a, 200, 300, 300, false),
            (a, 300, 300, 300, true),
            (b, 50, 50, 350, true),
            (a, 310, 310, 360, true),
            ("/music/mine.mp3", 999, 999, 360, false),
        };
        foreach (var (song, score, best, total, sent) in steps)
        {
            var before = writes.Added;
            account.ReportScore(score, song);
            Assert.Equal(best, progress.GetBestScore(song));
            Assert.Equal(total, progress.GetBestScore(PrefKeys.Total));
            Assert.Equal(sent, writes.Added > before);
        }
        Assert.True(await writes.DrainAsync(TimeSpan.FromSeconds(20)), writes.LastProblem);
        var read = root.Cloud.GetValuesAsync("Users/" + account.user!.auId + "/score");
        Assert.True(device.StepUntil(() => read.IsCompleted));
        var (scores, _) = await read;
        Assert.Equal(360, (int)scores!.Value![PrefKeys.Total]!);
        Assert.Equal(310, (int)scores.Value[UserEntry.SongToBoardId(a)]!);
        Assert.Equal(310, account.user!.scores[UserEntry.SongToBoardId(a)]);
        Assert.Equal(1, account.GetMyRank(PrefKeys.Total));
    }
}
