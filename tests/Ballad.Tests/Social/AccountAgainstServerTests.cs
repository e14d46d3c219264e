/*
 * Runs whole games against a real account server to check sign-in, backup, restore and the queue
 * of waiting writes. Each Device keeps one data folder and preference store across starts, so
 * starting it again acts as a restart and a second Device acts as another computer. Game state
 * moves only while frames are stepped, hence StepUntil around whatever the game must notice, while
 * the write queue is drained with a plain await. Tests then read the server's record back to prove
 * what arrived.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Social;
using Ballad.Tests.Server.Accounts;

namespace Ballad.Tests.Social;

/// <summary>
/// The player account of the game, started through its root, against the real server on
/// loopback: sign-in through the pages, the first-sign-in diamonds, the backup and its restore
/// on another computer, and nothing lost while the server is away.
/// </summary>
public class AccountAgainstServerTests
{
    static Func<string, Task> NewAccount(string name) => async page =>
    {
        using var browser = new SignInBrowser();
        await browser.ConnectNewAccountAsync(page, name, name.ToLowerInvariant() + "@example.com");
    };

    static Func<string, Task> ExistingAccount(string email) => async page =>
    {
        using var browser = new SignInBrowser();
        await browser.ConnectAsync(page, email);
        Assert.Contains("You are signed in", browser.LastPage);
    };

    [Fact]
    public async Task ANewPlayerGetsTheSignInDiamondsOnceAndASecondComputerGetsHisProgressBack()
    {
        await using var server = await AccountServer.StartAsync();
        // Scheme, host and port without a trailing slash, because Device appends
        // "/remote-config.json" to it.
        using var first = new Device(server.BaseUri.GetLeftPart(UriPartial.Authority));
        var root = first.Start();
        Assert.True(first.StepUntil(() => root.Cloud.IsReady && root.Catalog.songList.Count > 0));
        var progress = root.Progress.progress;
        var song = root.Catalog.songList.Keys.First();
        // Progress is made before there is an account, with values a fresh game would not show by
        // chance, so the later checks can tell that the sign-in carried it to the server.
        root.Wallet.Credit(130, Income_Type.ACHIEVEMENT);
        progress.SetOpenBall(3, false);
        progress.SetOpenTheme(2, false);
        progress.SaveResult(song, 480, 2);
        root.Account.ReportScore(480, song);
        // Taken after the 130 credit, so the difference checked below is the sign-in reward alone.
        var before = root.Wallet.Balance;

        first.SignIn(NewAccount("Ann"));
        var ann = first.Account.user!;
        Assert.Equal("Ann", ann.name);
        Assert.Equal(before + RemoteCfg.Diamond_LOGIN_1ST, root.Wallet.Balance);
        Assert.Equal(1, first.Prefs.GetInt(PrefKeys.LoginBonus));
        Assert.Equal(AchievementStatus.RECEIVED, root.Achievements.StoredStatus(root.Achievements.GetByType(AchievementType.LOGIN_1ST)!));
        // Writes are queued, so the record is complete only once the queue is empty. No frames are
        // stepped during this await, so the queue has to send without them.
        Assert.True(await root.Cloud.Writes!.DrainAsync(TimeSpan.FromSeconds(20)), root.Cloud.Writes.LastProblem);

        var (record, _) = await ReadAsync(first, "Users/" + ann.auId);
        Assert.Equal(480, (int)record!.Value!["score"]![UserEntry.SongToBoardId(song)]!);
        Assert.Equal("Ann", (string)record.Value["name"]!);
        // The quotation marks around the number make the match exact: a balance of 150 would not
        // be found in 1500.
        Assert.Contains("\"diamonds\":\"" + root.Wallet.Balance + "\"", (string)record.Value["gameData"]!);
        var balance = root.Wallet.Balance;

        // Signed out and in again on the same computer: no second reward, no restore.
        first.Account.SignOut();
        Assert.Null(first.Account.user);
        // The token file goes some time after SignOut returns, so its absence is waited for rather
        // than checked at once.
        Assert.True(first.StepUntil(() => !File.Exists(Path.Combine(first.DataFolder, TokenFile.FileName))));
        first.SignIn(ExistingAccount("ann@example.com"));
        Assert.Equal(balance, root.Wallet.Balance);

        // A second computer, fresh: the account's diamonds, balls, themes and stars come back.
        using var second = new Device(server.BaseUri.GetLeftPart(UriPartial.Authority));
        var other = second.Start();
        Assert.True(second.StepUntil(() => other.Cloud.IsReady && other.Catalog.songList.Count > 0));
        // Guards the check after sign-in: if a fresh game already had this balance, equality would
        // prove nothing about the restore.
        Assert.NotEqual(balance, other.Wallet.Balance);
        second.SignIn(ExistingAccount("ann@example.com"));
        // Exactly the saved balance, not that plus the sign-in reward: the restored account has
        // already had it, and the bonus mark is set here as well.
        Assert.Equal(balance, other.Wallet.Balance);
        var restored = other.Progress.progress;
        Assert.True(restored.IsOpenBall(3));
        Assert.True(restored.IsOpenTheme(2));
        Assert.Equal(2, restored.GetBestStars(song));
        Assert.Equal(480, restored.GetBestScore(song));
        Assert.Equal(1, second.Prefs.GetInt(PrefKeys.LoginBonus));
    }

    [Fact]
    public async Task AStoredSignInHoldsAcrossStartsAndARevokedOneSignsOutWithAMessage()
    {
        await using var server = await AccountServer.StartAsync();
        using var device = new Device(server.BaseUri.GetLeftPart(UriPartial.Authority));
        device.Start();
        Assert.True(device.StepUntil(() => device.Root!.Cloud.IsReady));
        device.SignIn(NewAccount("Cy"));
        var auId = device.Account.user!.auId;
        var file = Path.Combine(device.DataFolder, TokenFile.FileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.DoesNotContain("access_token", File.ReadAllText(file));

        // The next start knows the player at once, from the data folder.
        device.Start();
        Assert.True(device.StepUntil(() => device.Account.user is not null));
        Assert.Equal(auId, device.Account.user!.auId);
        Assert.Equal(AccountProblem.None, (await ReadAsync(device, "Users/" + auId)).Item2);

        // The refresh token is revoked at the server (another computer signed out): the next
        // request fails, the player is signed out and told, the file is gone.
        var refresh = File.ReadAllText(file);
        var token = (string)JsonNode.Parse(refresh)!["refresh_token"]!;
        using (var http = new HttpClient())
        {
            using var revoke = await http.PostAsync(server.Url("/connect/revoke"), new FormUrlEncodedContent([new("client_id", "ballad-game"), new("token", token)]));
            Assert.True(revoke.IsSuccessStatusCode);
        }
        // The stored file alone makes the player known again at this start; the revocation shows
        // only when the read below needs the server.
        device.Start();
        Assert.True(device.StepUntil(() => device.Account.user is not null));
        var (_, problem) = await ReadAsync(device, "Users/" + auId);
        Assert.Equal(AccountProblem.SignedOut, problem);
        Assert.True(device.StepUntil(() => device.Account.user is null));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task ABackupWrittenWhileTheServerIsAwayArrivesAfterTheGameIsClosedAndStartedAgain()
    {
        await using var server = await AccountServer.StartAsync();
        using var proxy = new Ballad.Tests.Server.FaultProxy(server.BaseUri) { KeepHost = true };
        using var device = new Device(proxy.BaseUrl);
        var root = device.Start();
        Assert.True(device.StepUntil(() => root.Cloud.IsReady && root.Catalog.songList.Count > 0));
        device.SignIn(NewAccount("Dee"));
        var auId = device.Account.user!.auId;
        // Empties the queue of the sign-in's own writes, so that the first "/db" request the rule
        // below counts belongs to the new backup.
        Assert.True(await root.Cloud.Writes!.DrainAsync(TimeSpan.FromSeconds(20)));

        // The first write reaches the server but its answer is lost; then the server is gone.
        var dropped = 0;
        // Only "/db" requests raise the counter. The first makes it 1 and loses its answer; the
        // second makes it 2, fails the first test and gets 503, as do later ones. "/connect" fails
        // too, and other paths pass. The increment is interlocked because requests may be handled
        // on different threads.
        proxy.Rule = r => r.Path == "/db" && Interlocked.Increment(ref dropped) == 1 ? new Ballad.Tests.Server.Fault { DropAnswer = true }
            : r.Path.StartsWith("/db", StringComparison.Ordinal) || r.Path.StartsWith("/connect", StringComparison.Ordinal) ? new Ballad.Tests.Server.Fault { Status = 503 }
            : Ballad.Tests.Server.Fault.None;
        root.Wallet.Credit(77, Income_Type.ACHIEVEMENT);
        // Pausing makes the game write its backup, now holding the 77 extra diamonds.
        root.Kernel.SetApplicationPaused(true);
        var balance = root.Wallet.Balance;
        // Two requests mean the lost answer was followed by a retry, and the count below shows
        // that the write stays queued until it is confirmed.
        Assert.True(device.StepUntil(() => dropped >= 2));
        Assert.True(root.Cloud.Writes.Count >= 1);

        // The game is closed with the backup still waiting, and started again once the server is back.
        root.Dispose();
        // Restored only after the game is disposed, so the old run cannot deliver the backup while
        // closing.
        proxy.Rule = _ => Ballad.Tests.Server.Fault.None;
        // Start disposes the previous root again, so disposing a root twice must stay harmless.
        root = device.Start();
        Assert.True(device.StepUntil(() => device.Account.user is not null && root.Cloud.IsReady));
        Assert.True(await root.Cloud.Writes!.DrainAsync(TimeSpan.FromSeconds(30)), root.Cloud.Writes.LastProblem);
        var (record, _) = await ReadAsync(device, "Users/" + auId);
        // The backup holds the whole balance, not the 77 added, so sending it again after the lost
        // answer leaves the same result.
        Assert.Contains("\"diamonds\":\"" + balance + "\"", (string)record!.Value!["gameData"]!);
    }

    [Fact]
    public async Task AnUpdateLeftWaitingInTheQueuesFirstShapeIsStillSent()
    {
        await using var server = await AccountServer.StartAsync();
        var ann = await Ballad.Tests.Server.TestBoards.SignUpAsync(server, "Ann");
        using var device = new Device(server.BaseUri.GetLeftPart(UriPartial.Authority));
        // The queue's file as a game before scores went through it left it: no kind of write, one update waiting.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(device.DataFolder, CloudWriteQueue.FileName) + ";Pooling=False"))
        {
            // Pooling is off so that disposing the connection really closes the file before the
            // game opens it.
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE waiting (seq INTEGER PRIMARY KEY AUTOINCREMENT, au_id TEXT NOT NULL, json TEXT NOT NULL);
                INSERT INTO waiting (au_id, json) VALUES ($a, $j);
                """;
            cmd.Parameters.AddWithValue("$a", ann.AuId);
            // A write is a JSON object from a record path to its new value.
            cmd.Parameters.AddWithValue("$j", new JsonObject { [$"Users/{ann.AuId}/note"] = "left waiting" }.ToJsonString());
            cmd.ExecuteNonQuery();
        }
        // Plants a stored sign-in for the player named in the waiting row, so the game starts as
        // Ann without a browser.
        new TokenFile(device.DataFolder).Write(ann.RefreshToken!, new SignedInPlayer(ann.AuId, ann.FbId, "Ann", ""));

        var root = device.Start();
        Assert.True(device.StepUntil(() => device.Account.user is not null && root.Cloud.IsReady));
        Assert.True(await root.Cloud.Writes!.DrainAsync(TimeSpan.FromSeconds(20)), root.Cloud.Writes.LastProblem);
        // Read through Ann's own client rather than the game, so the value must have reached the
        // server.
        var (status, body) = await ann.GetAsync($"Users/{ann.AuId}/note");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("left waiting", (string?)body?["value"]);
    }

    static async Task<(DataSnapshot?, AccountProblem)> ReadAsync(Device device, string path)
    {
        // Frames are stepped until the read completes, since the game would stand still during a
        // plain await. The await below then returns at once, or throws the read's failure.
        var read = device.Root!.Cloud.GetValuesAsync(path);
        Assert.True(device.StepUntil(() => read.IsCompleted));
        return await read;
    }
}
