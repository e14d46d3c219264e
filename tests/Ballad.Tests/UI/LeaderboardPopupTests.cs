using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.Platform;
using Ballad.Server.Leaderboards;
using Ballad.Tests.Server;
using Ballad.Tests.Server.Accounts;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>
/// The leaderboard popup through the composition root against the real server on loopback:
/// signed out (top 20 and the sign-in button), signed in (true rank apart, tabs that keep their
/// own rows), and a run's score reaching the board and the result screen's rank.
/// </summary>
public sealed class LeaderboardPopupTests
{
    sealed class Game : IAsyncDisposable
    {
        public ServerFixture Server = null!;
        public ShellWorld World = null!;
        public SignedInAccount Account = null!;
        public Player? Me;

        public Ballad.Engine.Kernel Kernel => World.kernel;

        public FaultProxy? Proxy;
        StartOptions options = null!;

        /// <summary>
        /// The server, the player signed up on it (or signed out), the boards seeded, then the game
        /// at its home. The player is handed to the boards with their token, or with
        /// <paramref name="stored"/> is the game's own account, from a sign-in stored in its data
        /// folder; with <paramref name="proxy"/> the game reaches the server through the fault proxy;
        /// <paramref name="minRun"/> is the server's shortest run (none by default).
        /// </summary>
        public static async Task<Game> Start(string? player, Func<BoardStore, Player?, ServerFixture, Task>? seed = null, bool autoPlay = false,
            bool stored = false, bool proxy = false, TimeSpan? minRun = null)
        {
            var server = await ServerFixture.StartAsync(configure: b => TestBoards.AddTo(b, minRun));
            var me = player is null ? null : await TestBoards.SignUpAsync(server, player);
            using (var store = LeaderboardRoutes.OpenStore(server.Temp.File("server.db")))
            {
                if (seed is not null)
                {
                    await seed(store, me, server);
                }
            }
            var prefs = new InMemoryPreferenceStore();
            prefs.SetInt("intro", 0);
            // Usage data already declined: the question does not cover the home.
            prefs.SetInt(Ballad.Analytics.AnalyticsConsent.PrefKey, 2);
            var account = new SignedInAccount(me);
            var faults = proxy ? new FaultProxy(server.BaseUri) { KeepHost = true } : null;
            var options = new StartOptions
            {
                RemoteConfigUrl = (faults?.BaseUrl ?? server.BaseUri.GetLeftPart(UriPartial.Authority)) + "/remote-config.json",
                BoardAccount = stored ? null : account,
                AutoPlay = autoPlay,
            };
            var world = new ShellWorld(prefs, options, prepare: data =>
            {
                if (stored && me is not null)
                {
                    new Ballad.Social.TokenFile(data).Write(me.RefreshToken!, new Ballad.Social.SignedInPlayer(me.AuId, me.FbId, player!, ""));
                }
            });
            var g = new Game { Server = server, World = world, Account = account, Me = me, Proxy = faults, options = options };
            g.AtHome(stored);
            return g;
        }

        void AtHome(bool signedIn)
        {
            // On the wall clock: loading waits for the server's tuning only so long.
            Assert.True(Kernel.StepUntil(() => Kernel.Scenes.ActiveSceneName == Util.HomeSceneName), "the home scene not reached");
            Kernel.Frames(5);
            if (ScreenManager.Of(Kernel).Top is DailyGift)
            {
                Kernel.Press("Close");
            }
            if (signedIn)
            {
                Until(() => World.root.Account.user is not null && World.root.Account.RecordSettled, "the stored sign-in");
            }
        }

        /// <summary>Closes the game and starts it again on the same data folder (its stored sign-in, its waiting writes).</summary>
        public void Restart(Action? whileClosed = null)
        {
            World.root.Dispose();
            whileClosed?.Invoke();
            World.Start(options);
            AtHome(Me is not null && options.BoardAccount is null);
        }

        /// <summary>Plays the song from the home: auto-play scores a few landings, then the ball is steered off; the run's score at its result.</summary>
        public int PlayToTheResult(string song)
        {
            Kernel.Press("Row:" + song);
            World.Until(() => World.InGame, what: "the game scene");
            World.StartRun();
            Kernel.Seconds(4f);
            Configuration.instance!.isAutoPlay = false;
            World.FallFromTheRun();
            var score = GameController.c!.score;
            Assert.True(score > 0);
            return score;
        }

        /// <summary>Steps frames on the wall clock until the condition holds, giving the server real time to answer.</summary>
        public void Until(Func<bool> condition, string what, double seconds = 20) =>
            Assert.True(Kernel.StepUntil(condition, seconds), what + " not reached");

        public BoardManager? Popup => BoardManager.OpenIn(Kernel);

        public List<(string Rank, string Name, string Score)> Rows() =>
            [.. Popup!.Root.Get<ScrollView>("BoardList").Content.Children.OfType<Button>()
                .Select(r => (r.Get<Label>("Rank").Text, r.Get<Label>("Name").Text, r.Get<Label>("Score").Text))];

        public async ValueTask DisposeAsync()
        {
            World.Dispose();
            Proxy?.Dispose();
            await Server.DisposeAsync();
        }
    }

    static Task SeedTotal(BoardStore store, params (string Player, int Score)[] players) =>
        store.SeedAsync(BoardStore.TotalBoard, players);

    static (string, int)[] Thirty => [.. Enumerable.Range(1, 30).Select(i => ($"p{i:D2}", 100 * i))];

    [Fact]
    public async Task SignedOutSeesTheTop20AndTheSignInButtonAndEscapeCloses()
    {
        await using var g = await Game.Start(null, (s, _, _) => SeedTotal(s, Thirty));

        g.Kernel.Press("LeaderboardButton");
        Assert.True(g.Popup!.Root.Get<Label>("Loading").Visible);
        g.Until(() => g.Rows().Count > 0, "the rows");

        var rows = g.Rows();
        Assert.Equal(20, rows.Count);
        Assert.Equal(("1", "3,000"), (rows[0].Rank, rows[0].Score.Split(' ')[^1]));
        Assert.Equal([.. Enumerable.Range(1, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))], rows.Select(r => r.Rank));
        Assert.False(g.Popup.Root.Get<Label>("Loading").Visible);
        Assert.False(g.Popup!.Root.Get<Widget>("FriendsTab").VisibleInHierarchy);
        Assert.False(g.Popup!.Root.Get<Widget>("MeRow").VisibleInHierarchy);
        g.Kernel.Press("LoginButton");
        Assert.Equal(1, g.Account.SignIns);

        // The wheel and the arrow keys move down the list.
        var list = g.Popup.Root.Get<ScrollView>("BoardList");
        g.Kernel.Wheel(list.Rect.Center, -3f);
        g.Kernel.Frames(2);
        Assert.True(list.ScrollY > 0f);
        list.ScrollY = 0f;
        for (var i = 0; i < 12; i++)
        {
            g.Kernel.Key(Ballad.Engine.NavKey.Down);
        }
        Assert.True(list.ScrollY > 0f, "the focused row was not kept in view");

        g.Kernel.Back();
        g.Kernel.Frames(2);
        Assert.Null(g.Popup);
        Assert.IsType<HomeManager>(ScreenManager.Of(g.Kernel).Top);

        // A song row's rank opens that song's board under its name.
        g.Kernel.Press("Board:ode_to_joy.mp3");
        Assert.Equal(("ode_to_joy", "Ode to Joy"), (g.Popup!.boardID, g.Popup.Root.Get<Label>("Title").Text));
        g.Until(() => !g.Popup.isLoadingGlobal, "the song's board");
        Assert.Empty(g.Rows());
        Assert.True(g.Popup.Root.Get<Label>("Status").Visible);
        Assert.Equal("No scores yet", g.Popup.Root.Get<Label>("Status").Text);
    }

    [Fact]
    public async Task SignedInSeesTheTrueRankApartAndEachTabKeepsItsOwnRows()
    {
        Player? bob = null;
        await using var g = await Game.Start("Ann", async (s, ann, server) =>
        {
            // Bob, Ann's friend, above her; the thirty others are strangers.
            bob = await TestBoards.SignUpAsync(server, "Bob");
            Assert.Equal(HttpStatusCode.OK, (await ann!.SendAsync(HttpMethod.Post, "/friends/invite", new JsonObject { ["code"] = bob.FbId })).Status);
            Assert.Equal(HttpStatusCode.OK, (await bob.SendAsync(HttpMethod.Post, "/friends/accept", new JsonObject { ["code"] = ann.FbId })).Status);
            await SeedTotal(s, [.. Thirty, (ann.AuId, 550), (bob.AuId, 1250)]);
        });

        g.Kernel.Press("LeaderboardButton");
        // Signed in, the friends tab comes first; the global tab is chosen before its answer arrives.
        Assert.False(g.Popup!.activedGlobal);
        Assert.True(g.Popup.isLoadingFriend);
        g.Kernel.Press("GlobalTab");
        g.Until(() => !g.Popup.isLoadingFriend && !g.Popup.isLoadingGlobal, "both tabs' answers");
        g.Kernel.Frames(2);

        var rows = g.Rows();
        Assert.Equal(20, rows.Count);
        Assert.DoesNotContain(rows, r => r.Name == "Ann");
        // Bob's account name on his row among the strangers' ("Player p30"...).
        Assert.Contains(("19", "Bob", "Score: 1,250"), rows);
        var me = g.Popup.Root.Get<Button>("MeRow");
        Assert.True(me.VisibleInHierarchy);
        Assert.Equal(("27", "/ 32"), (me.Get<Label>("Rank").Text, me.Get<Label>("Of").Text));
        Assert.Equal(27, g.Popup.myRank);

        // The friends' answer came while the global tab showed: kept for its tab, laid out when it is chosen.
        g.Kernel.Press("FriendsTab");
        Assert.Equal([("1", "Bob", "Score: 1,250"), ("2", "Ann", "Score: 550")], g.Rows());
        Assert.Equal([BoardItem.Background, BoardItem.MineBackground],
            g.Popup.Root.Get<ScrollView>("BoardList").Content.Children.OfType<Button>().Select(r => r.Color));
        Assert.False(g.Popup!.Root.Get<Widget>("MeRow").VisibleInHierarchy);
        Assert.False(g.Popup!.Root.Get<Widget>("LoginButton").VisibleInHierarchy);
    }

    [Fact]
    public async Task ARunsScoreReachesTheBoardAndTheResultScreenShowsTheRank()
    {
        await using var g = await Game.Start("Ann", (s, _, _) => s.SeedAsync("ode_to_joy", [("bob", 1_000_000_000)]), autoPlay: true, stored: true);

        var score = g.PlayToTheResult("ode_to_joy.mp3");

        // Bob's forged best was seeded straight into the database; the run's honest score comes second.
        g.Until(() => g.Kernel.Control<Label>("RankText").Text.EndsWith(" 2", StringComparison.Ordinal), "the rank on the result screen");
        using (var store = LeaderboardRoutes.OpenStore(g.Server.Temp.File("server.db")))
        {
            Assert.Equal(new BoardStanding(score, 2, 2), await store.StandingAsync("ode_to_joy", g.Me!.AuId));
            Assert.Equal(score, (await store.StandingAsync(BoardStore.TotalBoard, g.Me.AuId)).Score);
        }

        g.Kernel.Press("RankButton");
        Assert.Equal("ode_to_joy", g.Popup!.boardID);
        g.Kernel.Press("GlobalTab");
        g.Until(() => g.Rows().Count == 2, "the song's board");
        Assert.Equal([("1", "1000M"), ("2", Util.KiloFormat(score))], g.Rows().Select(r => (r.Rank, r.Score.Split(' ')[^1])));
    }

    [Fact]
    public async Task TheGamesTopBarOpensTheTotalBoardWhileTheRunWaitsByMouseAndKeyboard()
    {
        await using var g = await Game.Start(null, (s, _, _) => SeedTotal(s, Thirty));
        g.Kernel.Press("Row:ode_to_joy.mp3");
        g.World.Until(() => g.World.InGame, what: "the game scene");
        var ui = Ballad.Game.UIController.ui!;
        g.World.Until(() => GameController.c is { game: false } && ui.gameui!.ActiveSelf, what: "the prepared run");
        g.World.Until(() => !ScreenManager.Of(g.Kernel).Receiving.OfType<FaderCanvas>().Any(), what: "the end of the fade");

        // The mouse: the click opens the board and is no tap on the run's panel.
        g.Kernel.Press("LeaderboardButton");
        Assert.Equal("Total", g.Popup!.boardID);
        g.Until(() => g.Rows().Count == 20, "the top 20");
        Assert.Equal(("1", "3,000"), (g.Rows()[0].Rank, g.Rows()[0].Score.Split(' ')[^1]));
        Assert.True(g.Kernel.Control<Button>("LoginButton").VisibleInHierarchy);
        // Escape closes the board only: the run still waits for its tap.
        g.Kernel.Back();
        g.Kernel.Frames(2);
        Assert.Null(g.Popup);
        Assert.False(GameController.c!.game);
        Assert.True(ui.gameui!.ActiveSelf);

        // The keyboard: an arrow reaches the button and Enter presses it, without starting the run.
        g.Kernel.Key(Ballad.Engine.NavKey.Down);
        Assert.True(g.Kernel.Control<Button>("LeaderboardButton").Focused);
        g.Kernel.Key(Ballad.Engine.NavKey.Submit);
        g.Kernel.Frames(1);
        Assert.NotNull(g.Popup);
        // Enter on the open board's controls does not start the run under it either.
        g.Kernel.Key(Ballad.Engine.NavKey.Submit);
        Assert.False(GameController.c!.game);
        g.Kernel.Back();
        g.Kernel.Frames(2);
        Assert.Null(g.Popup);

        // Enter with nothing focused starts the run; in play the button is gone (a click steers).
        g.Kernel.Key(Ballad.Engine.NavKey.Submit);
        g.Kernel.Frames(2);
        Assert.True(GameController.c!.game);
        Assert.Throws<InvalidOperationException>(() => g.Kernel.Control("LeaderboardButton"));
    }

    static bool IsScore(ProxyRequest r) => r.Path == "/api/boards/scores";

    [Fact]
    public async Task AScoreEarnedWhileTheServerIsAwayLandsOnceAfterARestartAndFriendsSeeEachOtherRanked()
    {
        Player? bob = null;
        await using var g = await Game.Start("Ann", async (_, ann, server) =>
        {
            bob = await TestBoards.SignUpAsync(server, "Bob");
            Assert.Equal(HttpStatusCode.OK, (await ann!.SendAsync(HttpMethod.Post, "/friends/invite", new JsonObject { ["code"] = bob.FbId })).Status);
            Assert.Equal(HttpStatusCode.OK, (await bob.SendAsync(HttpMethod.Post, "/friends/accept", new JsonObject { ["code"] = ann.FbId })).Status);
            // Bob played the song on his computer: a run's token, then its score.
            var (_, run) = await bob.SendAsync(HttpMethod.Post, "/api/boards/ode_to_joy/runs");
            var (taken, _) = await bob.SendAsync(HttpMethod.Post, "/api/boards/scores", new JsonObject { ["token"] = (string)run!["token"]!, ["score"] = 1 });
            Assert.Equal(HttpStatusCode.OK, taken);
        }, autoPlay: true, stored: true, proxy: true);

        // The run's token comes at its start; then the first score sent reaches the server but its
        // answer is lost, and the server cannot be reached after that.
        var sent = 0;
        var reached = 0;
        g.Proxy!.Rule = r =>
        {
            if (!IsScore(r))
            {
                return Fault.None;
            }
            if (Interlocked.Increment(ref sent) > 1)
            {
                return new Fault { Status = 503 };
            }
            Interlocked.Increment(ref reached);
            return new Fault { DropAnswer = true };
        };
        var score = g.PlayToTheResult("ode_to_joy.mp3");
        g.Until(() => Volatile.Read(ref sent) >= 2, "the score sent again");
        var queue = g.World.root.Cloud.Writes!;
        Assert.Single(queue.Waiting(Ballad.Social.CloudWriteKind.Score));
        Assert.Equal(Ballad.Social.ILeaderboardRank.NoRank, g.World.root.Boards.RankText("ode_to_joy.mp3"));

        // The game is closed with the score waiting, and started again with the server back.
        g.Restart(() => g.Proxy.Rule = r =>
        {
            if (IsScore(r))
            {
                Interlocked.Increment(ref reached);
            }
            return Fault.None;
        });
        g.Until(() => g.World.root.Boards.StandingOf("ode_to_joy") is { Rank: 1 }, "the standing after the restart");
        Assert.Empty(g.World.root.Cloud.Writes!.Waiting(Ballad.Social.CloudWriteKind.Score));
        using (var store = LeaderboardRoutes.OpenStore(g.Server.Temp.File("server.db")))
        {
            Assert.Equal(new BoardStanding(score, 1, 2), await store.StandingAsync("ode_to_joy", g.Me!.AuId));
            Assert.Equal(new BoardStanding(score, 1, 2), await store.StandingAsync(BoardStore.TotalBoard, g.Me.AuId));
            // Taken once: every send after the first that reached the server found its token used.
            Assert.True(reached >= 2);
            Assert.Equal(reached - 1, (await store.RefusalsAsync()).GetValueOrDefault("UsedToken"));
        }

        // Ann and Bob on the song's board, each other's friend: ranked between them.
        g.Kernel.Press("Board:ode_to_joy.mp3");
        Assert.False(g.Popup!.activedGlobal);
        g.Until(() => g.Rows().Count == 2, "the friends' rows");
        Assert.Equal([("1", "Ann", "Score: " + Util.KiloFormat(score)), ("2", "Bob", "Score: 1")], g.Rows());
    }

    [Fact]
    public async Task ScoresEarnedWhileTheServerIsAwayAllLandWhenItIsBackThoughItTakesOnePerShortestRun()
    {
        // The server takes a player's scores no closer together than its shortest run; the queue
        // holds two runs' scores, so the second is sent back to back with the first.
        var minRun = TimeSpan.FromSeconds(1);
        await using var g = await Game.Start("Ann", stored: true, proxy: true, minRun: minRun);
        g.Proxy!.Rule = r => IsScore(r) ? new Fault { Status = 503 } : Fault.None;
        var boards = g.World.root.Boards;
        var queue = g.World.root.Cloud.Writes!;
        foreach (var score in new[] { 10, 20 })
        {
            boards.RunStarted("ode_to_joy.mp3");
            await boards.RunEnded("ode_to_joy.mp3", score);
        }
        Assert.Equal(2, queue.Waiting(Ballad.Social.CloudWriteKind.Score).Count);
        g.Until(() => g.Proxy.Seen.Any(IsScore), "a score tried while the server is away");

        // Back: the runs' tokens are older than the shortest run, the scores go.
        await Task.Delay(minRun);
        g.Proxy.Rule = _ => Fault.None;
        queue.Kick();
        g.Until(() => boards.StandingOf("ode_to_joy") is { Score: 20 }, "the second run's score on the board");
        Assert.Empty(queue.Waiting(Ballad.Social.CloudWriteKind.Score));
        using var store = LeaderboardRoutes.OpenStore(g.Server.Temp.File("server.db"));
        Assert.Equal(new BoardStanding(20, 1, 1), await store.StandingAsync("ode_to_joy", g.Me!.AuId));
    }

    [Fact]
    public async Task ARunStartedWithoutTheServerKeepsItsScoreOnThisComputer()
    {
        await using var g = await Game.Start("Ann", autoPlay: true, stored: true, proxy: true);

        // No token at the run's start: a token asked for later could not say the run was played.
        g.Proxy!.Rule = r => r.Path.EndsWith("/runs", StringComparison.Ordinal) ? new Fault { Status = 503 } : Fault.None;
        var score = g.PlayToTheResult("ode_to_joy.mp3");
        g.Until(() => g.Proxy.Seen.Any(r => r.Path.EndsWith("/runs", StringComparison.Ordinal)), "the token asked for");
        g.Proxy.Rule = _ => Fault.None;
        g.Kernel.Seconds(2f);
        Assert.True(await g.World.root.Cloud.Writes!.DrainAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal(score, g.World.root.Progress.progress.GetBestScore("ode_to_joy.mp3"));
        Assert.Empty(g.World.root.Cloud.Writes.Waiting(Ballad.Social.CloudWriteKind.Score));
        Assert.DoesNotContain(g.Proxy.Seen, IsScore);
        using var store = LeaderboardRoutes.OpenStore(g.Server.Temp.File("server.db"));
        Assert.Equal(new BoardStanding(0, 0, 0), await store.StandingAsync("ode_to_joy", g.Me!.AuId));
    }
}
