/*
 * Asks the real server for house ads over HTTP and reports them as watched, with a clock the tests
 * move by hand. Nearly every test follows one path: Next fetches an ad and its token, the clock
 * advances, and Complete posts the token and returns the status. The server remembers things per
 * install between these calls: which creative comes next, how many ads were handed out in the hour
 * and how many were rewarded in the day. Therefore the order and number of requests in a test
 * matter, and a second install name serves to show that the limits are kept apart.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ballad.Server.Ads;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Ads;

/// <summary>The house ads of the real server on loopback: creatives, their files, and the completion rules.</summary>
[RunsLong(35)]
public sealed class HouseAdServerTests
{
    static readonly string PackagedSongs = Path.Combine(AppContext.BaseDirectory, "assets", "songs");

    /// <summary>
    /// The two limits act at different points: viewsPerHour when an ad is asked for, dailyCap when
    /// it is reported as watched. The caller owns the server; the tests give it a second name, _s,
    /// since a deconstruction cannot itself be declared with await using.
    /// </summary>
    static async Task<(ServerFixture Server, ServerClock Clock)> Start(int dailyCap = 20, int viewsPerHour = 120)
    {
        var clock = new ServerClock();
        var server = await ServerFixture.StartAsync(configure: b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Services.AddSingleton(new HouseAdOptions { DailyCap = dailyCap, ViewsPerHour = viewsPerHour });
        });
        return (server, clock);
    }

    /// <summary>
    /// Insists on a 200, so tests that expect a refusal send the request themselves.
    /// </summary>
    static async Task<JsonElement> Next(HttpClient http, ServerFixture server, string placement = "free_diamond", string install = "install-one")
    {
        using var answer = await http.GetAsync(server.Url($"/ads/house/next?placement={placement}&install={install}"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The clone does not depend on the parsed document and can be returned without it.
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Returns the status unchecked, because most callers are after a particular refusal.
    /// </summary>
    static async Task<HttpStatusCode> Complete(HttpClient http, ServerFixture server, string token)
    {
        using var answer = await http.PostAsJsonAsync(server.Url("/ads/house/complete"), new { token });
        return answer.StatusCode;
    }

    [Fact]
    public async Task Each_catalog_song_is_an_ad_of_twenty_seconds_of_its_music_with_its_name_artist_and_picture()
    {
        var (server, _) = await Start();
        await using var _s = server;
        using var http = new HttpClient();

        var first = await Next(http, server);
        var second = await Next(http, server);
        // The next request of the same install gets the next creative.
        Assert.NotEqual(first.GetProperty("id").GetString(), second.GetProperty("id").GetString());
        // Pins the start of the rotation: a new install's first ad is this song.
        Assert.Equal("song/ode_to_joy.mp3", first.GetProperty("id").GetString());
        Assert.Equal("Ode to Joy", first.GetProperty("title").GetString());
        Assert.Equal("Ludwig van Beethoven", first.GetProperty("artist").GetString());
        Assert.Equal("ode_to_joy.mp3", first.GetProperty("song").GetString());
        Assert.Equal("play_song", first.GetProperty("action").GetString());
        var seconds = first.GetProperty("seconds").GetDouble();
        Assert.InRange(seconds, 19.9, 20.1);

        var clip = await http.GetByteArrayAsync(first.GetProperty("clip").GetProperty("url").GetString());
        Assert.Equal(first.GetProperty("clip").GetProperty("size").GetInt32(), clip.Length);
        // The announced size and hash must fit the bytes actually served, with the hash in
        // lower-case hex.
        Assert.Equal(first.GetProperty("clip").GetProperty("sha256").GetString(), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(clip)));
        Assert.InRange(Mp3Clip.Length(clip), 19.9, 20.1);
        // A stretch from inside the song, not its opening: the bytes are found a quarter in.
        var song = File.ReadAllBytes(Path.Combine(PackagedSongs, "ode_to_joy.mp3"));
        // Looks for the clip's first 4096 bytes in the whole song. The range from a fifth to a
        // third brackets the quarter, and a clip not found gives -1, which is outside it too.
        var at = song.AsSpan().IndexOf(clip.AsSpan(0, 4096));
        Assert.InRange(at, song.Length / 5, song.Length / 3);

        var picture = await http.GetByteArrayAsync(first.GetProperty("picture").GetProperty("url").GetString());
        // The first four bytes of the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture[..4]);
        var file = server.Temp.File("cover.png");
        File.WriteAllBytes(file, picture);
        var png = Ballad.Tests.Desktop.PngImage.Load(file);
        Assert.Equal((CoverPicture.Size, CoverPicture.Size), (png.Width, png.Height));
    }

    [Fact]
    public async Task A_token_is_accepted_once_only_after_the_ads_length_and_not_after_its_window()
    {
        var (server, clock) = await Start();
        await using var _s = server;
        using var http = new HttpClient();
        var ad = await Next(http, server);
        var token = ad.GetProperty("token").GetString()!;
        var length = TimeSpan.FromSeconds(ad.GetProperty("seconds").GetDouble());

        // One second short of the end the answer is 425, and the token is not used up by it: 1.5
        // seconds later, half a second past the end, the same token is accepted. A further try
        // then answers 409.
        clock.Advance(length - TimeSpan.FromSeconds(1));
        Assert.Equal((HttpStatusCode)425, await Complete(http, server, token));
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(HttpStatusCode.OK, await Complete(http, server, token));
        Assert.Equal(HttpStatusCode.Conflict, await Complete(http, server, token));

        var late = (await Next(http, server)).GetProperty("token").GetString()!;
        // One second beyond the ad's length plus the report window, so the token has run out
        // without ever being used: 410.
        clock.Advance(length + new HouseAdOptions().ReportWindow + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Gone, await Complete(http, server, late));
    }

    [PostgresFact]
    public async Task Two_server_copies_over_one_postgres_sign_and_check_alike_and_take_a_token_once()
    {
        // One database for both servers; what they must agree on, the signing, the rotation and
        // the used tokens, can be tested only through it.
        var database = await PostgresFactAttribute.NewDatabase();
        var clock = new ServerClock();
        // Both servers also share one clock, so the 31 seconds below pass for the two together.
        void Configure(Microsoft.AspNetCore.Builder.WebApplicationBuilder b) => b.Services.AddSingleton<TimeProvider>(clock);
        await using var first = await ServerFixture.StartAsync(database, Configure);
        await using var second = await ServerFixture.StartAsync(database, Configure);
        using var http = new HttpClient();

        var token = (await Next(http, first)).GetProperty("token").GetString()!;
        // The second copy hands the same install the creative after the first copy's.
        Assert.Equal("song/greensleeves.mp3", (await Next(http, second)).GetProperty("id").GetString());
        clock.Advance(TimeSpan.FromSeconds(31));
        // The token came from the first copy and is accepted by the second; the first must then
        // know that it is used.
        Assert.Equal(HttpStatusCode.OK, await Complete(http, second, token));
        Assert.Equal(HttpStatusCode.Conflict, await Complete(http, first, token));
    }

    /// <summary>
    /// A token is two parts joined by a dot, a body and its signature, and each row spoils one or
    /// both. The altered byte is the last character but one, because the last character of a base64
    /// text can hold unused bits and might decode to the same bytes when changed.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Forgeries => new()
    {
        { "empty", _ => "" },
        { "no signature", t => t.Split('.')[0] },
        { "signature of another body", t => "eyJ2IjoiMSJ9." + t.Split('.')[1] },
        { "a byte of the signature changed", t => t[..^2] + (t[^2] == 'A' ? 'B' : 'A') + t[^1] },
        { "not base64", t => "!!!." + t.Split('.')[1] },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_made_up_or_altered_token_is_refused(string what, Func<string, string> forge)
    {
        var (server, clock) = await Start();
        await using var _s = server;
        using var http = new HttpClient();
        var token = (await Next(http, server)).GetProperty("token").GetString()!;
        // Enough time for the ad to have ended, so a refusal can only be about the token itself.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(HttpStatusCode.BadRequest == await Complete(http, server, forge(token)), what);
        // The genuine token still works, so a forged try neither uses it up nor blocks it.
        Assert.Equal(HttpStatusCode.OK, await Complete(http, server, token));
    }

    [Fact]
    public async Task An_install_is_rewarded_up_to_its_daily_cap_then_again_the_next_day_others_are_not_held()
    {
        var (server, clock) = await Start(dailyCap: 2);
        await using var _s = server;
        using var http = new HttpClient();
        // One full view: fetch an ad, let 31 seconds pass for its twenty, and report it.
        async Task<HttpStatusCode> Watch(string install)
        {
            var token = (await Next(http, server, install: install)).GetProperty("token").GetString()!;
            clock.Advance(TimeSpan.FromSeconds(31));
            return await Complete(http, server, token);
        }

        Assert.Equal(HttpStatusCode.OK, await Watch("install-one"));
        Assert.Equal(HttpStatusCode.OK, await Watch("install-one"));
        // The third ad is still handed out, as Next insists on a 200; it is the reward that is
        // refused with 429.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Watch("install-one"));
        Assert.Equal(HttpStatusCode.OK, await Watch("install-two"));
        // A whole day later the count has started afresh for the same install.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, await Watch("install-one"));
    }

    [Fact]
    public async Task An_install_asking_for_ads_without_end_is_held_for_the_hour()
    {
        var (server, clock) = await Start(viewsPerHour: 3);
        await using var _s = server;
        using var http = new HttpClient();
        for (var i = 0; i < 3; i++)
        {
            await Next(http, server);
        }
        // The fourth request within the hour is refused already at the asking, before there is any
        // token to report.
        using (var refused = await http.GetAsync(server.Url("/ads/house/next?placement=free_diamond&install=install-one")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }
        await Next(http, server, install: "install-two");
        // One minute more than the hour, after which the install is served again.
        clock.Advance(TimeSpan.FromMinutes(61));
        await Next(http, server);
    }

    [Fact]
    public async Task An_operators_creative_in_the_content_folder_is_served_for_its_placements_and_a_clip_too_long_is_left_out()
    {
        var (server, _) = await Start();
        await using var _s = server;
        var song = File.ReadAllBytes(Path.Combine(PackagedSongs, "greensleeves.mp3"));
        // Writes a creative as the server expects it: a folder under ads with a clip and a
        // creative.json. The placements text goes into the JSON array as it stands, so it must
        // bring its own quotes, and an empty text makes an empty list.
        void Creative(string name, double seconds, string placements)
        {
            var dir = Directory.CreateDirectory(Path.Combine(server.Content, "ads", name)).FullName;
            File.WriteAllBytes(Path.Combine(dir, "clip.mp3"), Mp3Clip.Cut(song, 0, seconds)!);
            File.WriteAllText(Path.Combine(dir, "creative.json"),
                $$"""{"title": "Summer {{name}}", "artist": "The House Band", "placements": [{{placements}}]}""");
        }
        // The files are written with the server already running, and the requests below must pick
        // them up without a restart.
        Creative("summer", 18, "\"free_diamond\"");
        Creative("winter", 40, "");
        // A catalog of no song: only the operator's ads are left.
        File.WriteAllText(Path.Combine(server.Content, "songconfig.json"), """{"songs": []}""");
        using var http = new HttpClient();

        var ad = await Next(http, server, "free_diamond");
        Assert.Equal("custom/summer", ad.GetProperty("id").GetString());
        Assert.Equal("Summer summer", ad.GetProperty("title").GetString());
        Assert.InRange(ad.GetProperty("seconds").GetDouble(), 17.9, 18.1);
        // A catalog song has the action play_song; this creative names none and gets null.
        Assert.Equal(JsonValueKind.Null, ad.GetProperty("action").ValueKind);
        // With one creative left the rotation comes back to it, so the 40 second one is not in
        // turn.
        Assert.Equal("custom/summer", (await Next(http, server, "free_diamond")).GetProperty("id").GetString());

        // A well-formed request for which there is no ad answers 404, unlike the 400 of a
        // malformed one.
        using var none = await http.GetAsync(server.Url("/ads/house/next?placement=reborn&install=install-one"));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    /// <summary>
    /// The rows are a missing install, one that is too short, one with path characters, and a
    /// placement with a capital and a semicolon. They must answer 400, not the 404 of a proper
    /// request without an ad.
    /// </summary>
    [Theory]
    [InlineData("placement=reborn")]
    [InlineData("placement=reborn&install=short")]
    [InlineData("placement=reborn&install=../../etc/passwd")]
    [InlineData("placement=Reborn;DROP&install=install-one")]
    public async Task A_request_without_a_proper_install_or_placement_is_refused(string query)
    {
        var (server, _) = await Start();
        await using var _s = server;
        using var http = new HttpClient();
        using var answer = await http.GetAsync(server.Url("/ads/house/next?" + query));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    /// <summary>
    /// An encoded way out of the folder, an unknown song, a wrong file name under a listed song and
    /// an unknown custom creative all get the same 404.
    /// </summary>
    [Theory]
    [InlineData("/ads/house/song/..%2Fserver.db/clip.mp3")]
    [InlineData("/ads/house/song/missing.mp3/clip.mp3")]
    [InlineData("/ads/house/song/ode_to_joy.mp3/other.bin")]
    [InlineData("/ads/house/custom/nothing/clip.mp3")]
    public async Task Only_a_listed_creatives_own_files_are_served(string path)
    {
        var (server, _) = await Start();
        await using var _s = server;
        using var http = new HttpClient();
        using var answer = await http.GetAsync(server.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
