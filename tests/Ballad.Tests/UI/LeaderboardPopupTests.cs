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

        /// <summary>The server, the player signed up on it (or signed out), the boards seeded, then the game at its home.</summary>
        public static async Task<Game> Start(string? player, Func<BoardStore, Player?, ServerFixture, Task>? seed = null, bool autoPlay = false)
        {
            var server = await ServerFixture.StartAsync(configure: b => TestBoards.AddTo(b));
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
            var world = new ShellWorld(prefs, new StartOptions
            {
                RemoteConfigUrl = server.Url("/remote-config.json"),
                BoardAccount = account,
                AutoPlay = autoPlay,
            });
            // On the wall clock: loading waits for the server's tuning only so long.
            Assert.True(world.kernel.StepUntil(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName), "the home scene not reached");
            world.kernel.Frames(5);
            if (ScreenManager.Of(world.kernel).Top is DailyGift)
            {
                world.kernel.Press("Close");
            }
            return new Game { Server = server, World = world, Account = account, Me = me };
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
        await using var g = await Game.Start("Ann", (s, _, _) => s.SeedAsync("ode_to_joy", [("bob", 1_000_000_000)]), autoPlay: true);

        g.Kernel.Press("Row:ode_to_joy.mp3");
        g.World.Until(() => g.World.InGame, what: "the game scene");
        var ui = Ballad.Game.UIController.ui!;
        g.World.Until(() => GameController.c is { game: false } && ui.gameui!.ActiveSelf, what: "the prepared run");
        g.Kernel.Seconds(0.5f);
        // Auto-play scores a few landings, then the ball is steered off the track.
        var centre = g.Kernel.Input.ScreenSize * 0.5f;
        g.Kernel.Input.SetPointer(true, centre);
        g.Kernel.Frames(1);
        g.Kernel.Input.SetPointer(false, centre);
        g.Kernel.Seconds(4f);
        Configuration.instance!.isAutoPlay = false;
        g.Kernel.Input.SetPointer(true, new Vector2(0f, centre.Y));
        g.World.Until(() => !GameController.c!.game, 15f, "the fall");
        g.Kernel.Input.SetPointer(false, Vector2.Zero);
        g.Kernel.Frames(1);
        if (ui.continueui!.ActiveSelf)
        {
            g.Kernel.Back();
        }
        g.World.Until(() => ui.gameover!.ActiveSelf, 10f, "the result screen");
        var score = GameController.c!.score;
        Assert.True(score > 0);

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
}
