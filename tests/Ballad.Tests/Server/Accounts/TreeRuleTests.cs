/*
 * Checks over HTTP what two signed-in players may read and write in the tree, and how an update is
 * applied. One server and both records are set up once by the class fixture and shared by the
 * tests, so what one test writes stays for the next. The refused writes are compared with the
 * values the fixture wrote, which works in whatever order the tests run only because the
 * successful writes elsewhere leave those values alone. An update that breaks a rule answers 403,
 * a malformed one 400, and neither may change anything.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ballad.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Accounts;

/// <summary>
/// The tree facade's rules with two real accounts: each reads and writes his own record whole,
/// sees only the public part of the other's, and no update touching what is not his writes anything.
/// </summary>
public class TreeRuleTests(TreeRuleTests.TwoPlayers players) : IClassFixture<TreeRuleTests.TwoPlayers>
{
    readonly Player ann = players.Ann;
    readonly Player bo = players.Bo;

    /// <summary>One server with Ann and Bo signed in, their records, links and scores written.</summary>
    public sealed class TwoPlayers : IAsyncLifetime
    {
        ServerFixture server = null!;

        public Player Ann { get; private set; } = null!;

        public Player Bo { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            // The sign-in limit is raised so that it does not get in the way of the fixture's own
            // sign-ins.
            server = await ServerFixture.StartAsync(configure: b => b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = 1000));
            Ann = await (await DeviceGrant.NewPlayerAsync(server, "Ann")).WhoAmIAsync();
            Bo = await (await DeviceGrant.NewPlayerAsync(server, "Bo")).WhoAmIAsync();
            await WriteRecord(Ann, "Ann");
            await WriteRecord(Bo, "Bo");
        }

        public async Task DisposeAsync()
        {
            Ann.Dispose();
            Bo.Dispose();
            await server.DisposeAsync();
        }
    }

    static async Task WriteRecord(Player p, string name)
    {
        {
            // The record and the link go in one update. The link maps the player's fbId to his
            // account id, which is how the other player finds him.
            var (status, body) = await p.UpdateAsync(new JsonObject
            {
                [$"Users/{p.AuId}"] = new JsonObject
                {
                    ["name"] = name,
                    ["fbId"] = p.FbId,
                    ["score"] = new JsonObject { ["song_a"] = 120, ["Total"] = 120 },
                    ["level"] = 3,
                    ["gameData"] = "{\"diamonds\":\"99\"}",
                    ["lang"] = "fr",
                    ["lastDate"] = "2027-01-03 09:00:00",
                },
                [$"Links/{p.FbId}"] = p.AuId,
            });
            // Runs inside the fixture's setup, so a refusal here fails the whole class with the
            // server's answer as the message.
            Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
        }
    }

    [Fact]
    public async Task AnotherPlayersRecordIsServedOnlyAsItsPublicPart()
    {
        var (status, own) = await ann.GetAsync($"Users/{ann.AuId}");
        Assert.Equal(HttpStatusCode.OK, status);
        // Assert.Subset takes the superset first: the seven fields must be there, and further
        // ones, such as the notes another test writes, do no harm.
        Assert.Subset(own!["value"]!.AsObject().Select(p => p.Key).ToHashSet(), new HashSet<string> { "fbId", "gameData", "lang", "lastDate", "level", "name", "score" });

        var (_, other) = await ann.GetAsync($"Users/{bo.AuId}");
        var shown = other!["value"]!.AsObject();
        // The other's record must have exactly these four keys; they are sorted first so that the
        // order the server sends them in does not matter.
        Assert.Equal(["fbId", "level", "name", "score"], shown.Select(p => p.Key).Order());
        Assert.Equal(120, (int)shown["score"]!["Total"]!);
        Assert.Equal(bo.FbId, (string)shown["fbId"]!);

        // A link is how a friend code is found.
        var (_, link) = await ann.GetAsync($"Links/{bo.FbId}");
        Assert.Equal(bo.AuId, (string)link!["value"]!);
    }

    /// <summary>
    /// Account ids exist only once the fixture has signed the players in, so the rows carry a {bo}
    /// placeholder that the test fills in.
    /// </summary>
    public static TheoryData<string> ForbiddenReads => new()
    {
        "Users/{bo}/gameData",
        "Users/{bo}/lang",
        "Users/{bo}/lastDate",
        "Users",
        "Links",
        "LeaderBoards_New",
        "Secrets/x",
    };

    [Theory]
    [MemberData(nameof(ForbiddenReads))]
    public async Task AnnCannotReadThis(string path)
    {
        var (status, _) = await ann.GetAsync(path.Replace("{bo}", bo.AuId));
        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    /// <summary>
    /// Each row is a path and a value as JSON text, so a string value brings its own quotes. Ann's
    /// own record has refusals too: Bo's fbId, Bo's name, and a score or level that is not a whole
    /// number.
    /// </summary>
    public static TheoryData<string, string> RefusedWrites => new()
    {
        { "Users/{bo}/gameData", "\"{}\"" },
        { "Users/{bo}", "{\"name\":\"x\"}" },
        { "Users/{ann}/fbId", "\"{bofb}\"" },
        { "Users/{ann}", "{\"fbId\":\"{bofb}\"}" },
        { "Users/{ann}/name", "\"Bo\"" },
        { "Users/{ann}", "{\"name\":\"Bo\"}" },
        { "Users/{ann}/score", "{\"Total\":\"lots\"}" },
        { "Users/{ann}/score/Total", "1.5" },
        { "Users/{ann}/level", "\"9\"" },
        { "Links/{bofb}", "\"{ann}\"" },
        { "Links/{annfb}", "\"{bo}\"" },
        { "LeaderBoards_New/song_a/{bo}", "1" },
        // A best is sent with its run's token, never written into the tree, not even one's own.
        { "LeaderBoards_New/song_a/{ann}", "120" },
        { "LeaderBoards_New/Total/{ann}", "999999" },
        { "LeaderBoards_New/song_a/{ann}", "\"high\"" },
        { "LeaderBoards_New/song_a", "{\"{ann}\":5}" },
        { "Users", "{}" },
        { "Other/{ann}", "1" },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task AnUpdateWithOneRefusedPathWritesNothing(string path, string value)
    {
        string Fill(string s) => s.Replace("{bofb}", bo.FbId).Replace("{annfb}", ann.FbId).Replace("{bo}", bo.AuId).Replace("{ann}", ann.AuId);
        // The lastDate write is the bait: it goes along with the refused path, and if the server
        // applied paths one by one it would be stored. In the rows for Users and for Ann's whole
        // record the two paths also overlap, yet 403 is expected, not the 400 that overlapping
        // paths get in the test of bad updates.
        var (status, _) = await ann.UpdateAsync(new JsonObject
        {
            [$"Users/{ann.AuId}/lastDate"] = "2027-01-04 10:00:00",
            [Fill(path)] = JsonNode.Parse(Fill(value)),
        });
        Assert.Equal(HttpStatusCode.Forbidden, status);
        var (_, own) = await ann.GetAsync($"Users/{ann.AuId}");
        // Still the date the fixture wrote, not the 2027-01-04 sent above.
        Assert.Equal("2027-01-03 09:00:00", (string)own!["value"]!["lastDate"]!);
        Assert.Equal("Ann", (string)own["value"]!["name"]!);
        Assert.Equal(120, (int)own["value"]!["score"]!["Total"]!);
        // Bo reads his own record, since gameData is not in the part that Ann is shown.
        var (_, boRecord) = await bo.GetAsync($"Users/{bo.AuId}");
        Assert.Equal("{\"diamonds\":\"99\"}", (string)boRecord!["value"]!["gameData"]!);
        Assert.Equal(bo.AuId, (string)(await bo.GetAsync($"Links/{bo.FbId}")).Body!["value"]!);
    }

    /// <summary>
    /// These fail by their form, before any question of whose data it is, and so expect 400 instead
    /// of 403.
    /// </summary>
    public static TheoryData<string, string> BadUpdates => new()
    {
        { "{\"Users/{ann}/a/../b\":1}", "a path with .." },
        { "{\"Users/{ann}/x\":[1,2]}", "an array" },
        { "{\"Users/{ann}/score\":{\"a\":1},\"Users/{ann}/score/a\":2}", "overlapping paths" },
        { "{}", "nothing" },
        { "[1]", "not an object" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public async Task ABadUpdateIsRefusedWhole(string body, string what)
    {
        // Posted through SendAsync because one row is an array, and the other tests hand
        // UpdateAsync an object.
        var (status, _) = await ann.SendAsync(HttpMethod.Post, "/db", JsonNode.Parse(body.Replace("{ann}", ann.AuId)));
        Assert.True(status == HttpStatusCode.BadRequest, what);
    }

    [Fact]
    public async Task AWriteReplacesTheSubtreeAndNullRemovesIt()
    {
        // A field the fixture does not write, so the other tests' expected values stay true.
        var notes = $"Users/{ann.AuId}/notes";
        await ann.UpdateAsync(new JsonObject { [notes] = new JsonObject { ["a"] = 1, ["b"] = new JsonObject { ["c"] = true } } });
        // Nothing is merged: a and b from the first write are gone, and only d is left.
        await ann.UpdateAsync(new JsonObject { [notes] = new JsonObject { ["d"] = 7 } });
        var (_, replaced) = await ann.GetAsync(notes);
        Assert.Equal("{\"d\":7}", replaced!["value"]!.ToJsonString());
        // A leaf where an object now goes is replaced by it.
        await ann.UpdateAsync(new JsonObject { [notes + "/d/e"] = "x", [$"Users/{ann.AuId}/lang"] = "de" });
        Assert.Equal("{\"d\":{\"e\":\"x\"}}", (await ann.GetAsync(notes)).Body!["value"]!.ToJsonString());
        // Removing e leaves d empty, and then notes as well; the read below shows that the emptied
        // parents disappear too.
        await ann.UpdateAsync(new JsonObject { [notes + "/d/e"] = null });
        var (_, after) = await ann.GetAsync($"Users/{ann.AuId}");
        Assert.Null(after!["value"]!["notes"]);
        // Written in the same update as notes/d/e, and untouched by the removal.
        Assert.Equal("de", (string)after["value"]!["lang"]!);
        // A path with nothing under it is no error: it answers 200 with a null value.
        var (status, missing) = await ann.GetAsync($"Users/{ann.AuId}/nothing");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Null(missing!["value"]);
    }
}
