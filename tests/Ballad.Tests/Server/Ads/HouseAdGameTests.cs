/*
 * Plays house ads through the game itself, by pressing controls by name and stepping frames, and
 * checks what the player is granted. AdsWorld starts a real server, a proxy and the game, and
 * normally returns once an ad is ready; a test then opens the home, presses something that shows
 * an ad, lets it play and closes it. Two times run side by side: the game's frames and the
 * server's clock, which must advance together while an ad plays, because the server judges whether
 * it was watched long enough. The test of the continue screen builds its own world, since it needs
 * a run in progress.
 */
using System.Net;
using System.Net.Http.Json;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Services;
using Ballad.Tests.Platform;
using Ballad.Tests.UI;
using Ballad.UI;
using Ballad.UI.Widgets;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server.Ads;

/// <summary>
/// The whole game started through its root against the real server on loopback (through a proxy
/// that can take it down): the house ads are fetched, shown over the home, and their rewards
/// granted through the ads manager.
/// </summary>
sealed class AdsWorld : IAsyncDisposable
{
    public required ServerFixture Server { get; init; }
    /// <summary>
    /// The server takes its time from this clock, so a test decides how much of an ad the server
    /// believes has passed.
    /// </summary>
    public required ServerClock ServerClock { get; init; }
    public required FaultProxy Proxy { get; init; }
    public required GameRoot Root { get; init; }
    public required TempFolder Folder { get; init; }
    public Kernel Kernel => Root.Kernel;
    public AtomicPreferenceStore Prefs => (AtomicPreferenceStore)Kernel.Prefs;
    public int Balance => Root.Progress.progress.GetDiamonds();
    public HouseAdNetwork Network => (HouseAdNetwork)Root.Videos;

    /// <summary>
    /// Builds the world from the server outwards: clock, server, proxy, then the game, whose remote
    /// config address points at the proxy. With serverDown the proxy answers 503 to everything
    /// until a test replaces its rule.
    /// </summary>
    public static async Task<AdsWorld> Start(bool serverDown = false)
    {
        // Ends a game an earlier test may have left current before a new one starts.
        GameRoot.EndCurrent();
        var clock = new ServerClock();
        var server = await ServerFixture.StartAsync(configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var proxy = new FaultProxy(server.BaseUri, _ => serverDown ? new Fault { Status = 503 } : Fault.None) { KeepHost = true };
        var folder = new TempFolder();
        var raw = new InMemoryPreferenceStore();
        // Past the first start: no daily gift waiting.
        raw.SetInt("dailygift_number", 0);
        raw.SetString("dailygift_date", DateText.Format(DateTimeOffset.Now));
        var root = GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), raw)
        {
            SystemLanguage = () => "English",
            ScreenWidth = 480f,
            ScreenHeight = 720f,
        }, new StartOptions { LoadingScreen = false, RemoteConfigUrl = proxy.BaseUrl + "/remote-config.json" });
        var world = new AdsWorld { Server = server, ServerClock = clock, Proxy = proxy, Root = root, Folder = folder };
        // With the server up, a caller can press for an ad at once. With it down there is nothing
        // to wait for, and the test itself must wait for the failed fetch.
        if (!serverDown)
        {
            Assert.True(world.Until(() => root.Videos.IsAdVideoAvailable()), "no house ad arrived: " + world.Network.LastError);
        }
        return world;
    }

    /// <summary>Frames on the wall clock: the server answers in real time, and the game's own time limits run no faster.</summary>
    public bool Until(Func<bool> done, double seconds = 60) => Kernel.StepUntil(done, seconds);

    public void OpenHome()
    {
        Kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        Kernel.Frames(2);
    }

    public HouseAdScreen Ad => Root.AdScreen;

    /// <summary>Lets the ad play for some seconds of the game's frames, the server's clock going along.</summary>
    public void Play(double seconds)
    {
        // Rounded up, so the ad never gets less than was asked for: 5 seconds are 150 frames, 20.5
        // seconds are 615.
        var frames = (int)Math.Ceiling(seconds * 30);
        for (var i = 0; i < frames; i++)
        {
            // The game and the server's clock move by the same thirtieth of a second; without the
            // second step the server would find the ad reported too early.
            Kernel.Step(1f / 30f);
            ServerClock.Advance(TimeSpan.FromSeconds(1.0 / 30));
        }
    }

    /// <summary>Plays the ad to its end and waits for the server's verdict.</summary>
    public void WatchToTheEnd()
    {
        // Held in a local so that the verdict is read from the ad that was playing.
        var showing = Ad.Showing ?? throw new InvalidOperationException("no ad showing");
        // Half a second past the end, so that the ad's full length has gone by for the game and
        // the server alike.
        Play(showing.Ad.Seconds + 0.5);
        // The verdict comes back over HTTP in real time, so this waits and does not play on. A
        // refusal ends the wait as well, and the next line then reports its reason instead of a
        // time-out.
        Assert.True(Until(() => showing.Verdict is AdVerdict.Rewarded or AdVerdict.Refused), "no verdict");
        Assert.True(showing.Verdict == AdVerdict.Rewarded, "refused: " + showing.Reason);
    }

    public string CloseText => Kernel.Control<Button>("AdClose").Text;

    public async ValueTask DisposeAsync()
    {
        // The game goes first, while the proxy and server it talks to are still up; its data
        // folder goes last.
        Root.Dispose();
        Proxy.Dispose();
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}

public sealed class HouseAdGameTests
{
    [Fact]
    public async Task A_theme_locked_behind_a_video_unlocks_by_watching_the_house_ad_to_the_end_and_the_home_music_waits()
    {
        await using var w = await AdsWorld.Start();
        w.OpenHome();
        var player = w.Root.Player;
        w.Kernel.Press("Tab_Balls");
        // The theme must start out locked, or the unlock below would prove nothing.
        Assert.False(w.Root.Progress.progress.IsOpenTheme(1));
        // The home's music plays (the current song's preview).
        Assert.True(w.Until(() => player.IsPlaying()), "no home music");

        w.Kernel.Press("Theme:1");
        Assert.True(w.Ad.IsShown);
        Assert.Equal("Close (no reward)", w.CloseText);
        Assert.False(player.IsPlaying());
        Assert.Equal(w.Ad.Showing!.Ad.Title, w.Kernel.Control<Label>("AdTitle").Text);
        Assert.True(File.Exists(w.Kernel.Control<Picture>("AdPicture").File));
        w.Play(5);
        // Five seconds of a twenty second ad leave about 15, so the text starts with a 1 whatever
        // the exact rounding.
        Assert.StartsWith("Reward in 1", w.Kernel.Control<Label>("AdCountdown").Text);
        Assert.False(player.IsPlaying(), "the home music came back under the ad");
        w.WatchToTheEnd();
        Assert.Equal("Close and collect", w.CloseText);
        // The server has already said yes, but the theme opens only when the ad is closed.
        Assert.False(w.Root.Progress.progress.IsOpenTheme(1));

        w.Kernel.Press("AdClose");
        Assert.False(w.Ad.IsShown);
        Assert.True(w.Root.Progress.progress.IsOpenTheme(1));
        Assert.True(player.IsPlaying(), "the home music did not resume");
        // The next ad is fetched for the next request.
        Assert.True(w.Until(() => w.Root.Videos.IsAdVideoAvailable()));
    }

    [Fact]
    public async Task Play_it_now_plays_the_ads_song_once_the_ad_has_closed_and_grants_what_was_watched()
    {
        await using var w = await AdsWorld.Start();
        w.OpenHome();
        w.Kernel.Press("Tab_Balls");
        w.Kernel.Press("Theme:3");
        // Read while the ad is up, to compare with the song that starts after it has closed.
        var song = w.Ad.Showing!.Ad.Song;
        Assert.NotNull(song);
        w.WatchToTheEnd();

        // One press does three things: it closes the ad, grants the theme that was watched for,
        // and starts the ad's song.
        w.Kernel.Press("AdPlayNow");
        Assert.False(w.Ad.IsShown);
        Assert.True(w.Root.Progress.progress.IsOpenTheme(3));
        // The song has started once the notes manager holds the ad's song and a live game
        // controller exists.
        Assert.True(w.Until(() => Ballad.Chart.NotesManager.instance?.song?.path == song && Ballad.Game.GameController.c is { IsDestroyed: false }),
            "the ad's song did not start");
    }

    [Fact]
    public async Task The_back_key_closes_the_ad_over_the_free_diamonds_popup_and_grants_nothing()
    {
        await using var w = await AdsWorld.Start();
        w.OpenHome();
        var before = w.Balance;
        w.Kernel.Press("FreeVideoButton");
        w.Kernel.Press("FreeVideoItem");
        // Three seconds are far short of the ad's length, so closing now must earn nothing.
        w.Play(3);

        w.Kernel.Back();
        Assert.False(w.Ad.IsShown);
        Assert.Equal(before, w.Balance);
        // The popup under the ad is still open: the key went to the ad alone.
        Assert.True(w.Kernel.Control<Button>("FreeVideoItem").Visible);
    }

    [Fact]
    public async Task Closing_before_the_end_unlocks_nothing_and_a_later_video_still_can()
    {
        await using var w = await AdsWorld.Start();
        w.OpenHome();
        w.Kernel.Press("Tab_Balls");
        w.Kernel.Press("Theme:2");
        w.Play(8);

        w.Kernel.Press("AdClose");
        Assert.False(w.Ad.IsShown);
        Assert.False(w.Root.Progress.progress.IsOpenTheme(2));
        // The proxy saw no completion report: an ad broken off is not even sent to the server.
        Assert.Equal(0, w.Proxy.Seen.Count(r => r.Path.Contains("/complete", StringComparison.Ordinal)));

        // The closed ad is spent, so the theme can be pressed again only when another has been
        // fetched.
        Assert.True(w.Until(() => w.Root.Videos.IsAdVideoAvailable()));
        w.Kernel.Press("Theme:2");
        w.WatchToTheEnd();
        w.Kernel.Press("AdClose");
        Assert.True(w.Root.Progress.progress.IsOpenTheme(2));
    }

    [Fact]
    public async Task Free_diamonds_credit_once_and_the_views_token_sent_again_is_refused()
    {
        await using var w = await AdsWorld.Start();
        w.OpenHome();
        var before = w.Balance;
        w.Kernel.Press("FreeVideoButton");
        w.Kernel.Press("FreeVideoItem");
        // Kept from the showing ad so that it can be sent a second time below.
        var token = w.Ad.Showing!.Ad.Token;
        w.WatchToTheEnd();
        w.Kernel.Press("AdClose");
        Assert.Equal(before + RemoteCfg.Diamond_Video_1st, w.Balance);
        // Pins the configured amount at 20, the number the last check of this test counts with.
        Assert.Equal(20, RemoteCfg.Diamond_Video_1st);
        // The completed view's id is kept in the preferences as claimed, next to the diamonds it
        // paid for.
        Assert.Contains(w.Network.CompletedView!, w.Prefs.GetString(AdsManager.ClaimedKey));

        using var http = new HttpClient();
        // Sent directly to the server, past the game: the token was used up by the watched ad, so
        // the answer is 409 and the balance stays.
        using var again = await http.PostAsJsonAsync(w.Server.Url("/ads/house/complete"), new { token });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(before + 20, w.Balance);
    }

    [Fact]
    public async Task With_the_server_down_the_player_is_told_the_game_goes_on_and_a_later_request_succeeds()
    {
        await using var w = await AdsWorld.Start(serverDown: true);
        w.OpenHome();
        // Waits until the first fetch has finished and failed; a fetch still running would leave
        // the next press in an unclear state.
        Assert.True(w.Until(() => !w.Network.IsFetching && w.Network.LastError is not null), $"fetching {w.Network.IsFetching}, error {w.Network.LastError}");
        var before = w.Balance;

        w.Kernel.Press("FreeVideoButton");
        w.Kernel.Press("FreeVideoItem");
        Assert.False(w.Ad.IsShown);
        // The message must be the topmost screen, with the localized text for an unavailable ad.
        Assert.Equal(w.Root.Texts.GetLocalizedValue(AdsManager.UnavailableKey), (ScreenManager.Of(w.Kernel).Top as Ballad.UI.Home.MessageBox)?.Text);
        // The first Close removes the message box, the second the free diamonds popup under it.
        // Reaching the settings tab afterwards shows that the game goes on.
        w.Kernel.Press("Close");
        w.Kernel.Press("Close");
        w.Kernel.Press("Tab_Settings");
        Assert.Equal(before, w.Balance);

        // The fetch the request started fails too; back up, the next request fetches again.
        Assert.True(w.Until(() => !w.Network.IsFetching));
        Assert.False(w.Root.Videos.IsAdVideoAvailable());
        // The server itself ran all along; only the proxy's rule kept it out of reach.
        w.Proxy.Rule = _ => Fault.None;
        w.Kernel.Press("Tab_Home");
        w.Kernel.Press("FreeVideoButton");
        // No ad is ready at this press, so it brings up the message again and sets off the fetch
        // awaited next.
        w.Kernel.Press("FreeVideoItem");
        Assert.True(w.Until(() => w.Root.Videos.IsAdVideoAvailable(), 90),
            $"no ad after the server came back: fetching {w.Network.IsFetching}, error {w.Network.LastError}, ready {w.Network.Ready}, files "
            + string.Join(",", Directory.Exists(Path.Combine(w.Folder.Path, "ads")) ? Directory.GetFiles(Path.Combine(w.Folder.Path, "ads")).Select(Path.GetFileName) : []));
        // Closes only the message; the popup is still there, and its item can be pressed again,
        // this time with an ad ready.
        w.Kernel.Press("Close");
        w.Kernel.Press("FreeVideoItem");
        Assert.True(w.Ad.IsShown);
        w.WatchToTheEnd();
        w.Kernel.Press("AdClose");
        Assert.Equal(before + 20, w.Balance);
    }

    [Fact]
    public async Task The_continue_screens_video_continues_the_run_after_the_house_ad_and_the_count_down_waits_for_it()
    {
        GameRoot.EndCurrent();
        var clock = new ServerClock();
        await using var server = await ServerFixture.StartAsync(configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        // The game gets the ads address through its deployment settings and talks to the server
        // without a proxy.
        var settings = new DeploymentSettings(new Dictionary<string, string> { ["house_ads_url"] = server.Url("/ads/house/") });
        // The minimum score for a continue is set to 1, because the run below lasts just two
        // seconds before the fall.
        using var w = new RunScreensWorld(tune: () => RemoteCfg.Reborn_MinScore = 1, settings: settings);
        var root = w.world.root;
        // Steps frames with a short sleep between them, which gives the real server time to
        // answer. The condition is checked once more after the deadline, so a success on the last
        // step still counts.
        bool Until(Func<bool> done)
        {
            var end = DateTime.UtcNow.AddSeconds(60);
            while (!done() && DateTime.UtcNow < end)
            {
                w.kernel.Step(1f / 60f);
                Thread.Sleep(2);
            }
            return done();
        }
        Assert.True(Until(() => root.Videos.IsAdVideoAvailable()), "no house ad: " + ((HouseAdNetwork)root.Videos).LastError);
        w.Play(2f);
        w.Fall();
        Assert.True(w.ContinuePanel.ActiveSelf);

        w.Press("VideoContinue");
        var showing = root.AdScreen.Showing;
        Assert.NotNull(showing);
        // "Play it now" would end the run the video continues: not offered here.
        Assert.False(w.Showing("AdPlayNow"));
        // With an ad of 20 seconds this makes 615 frames; the cast drops a fraction of a frame,
        // which the extra half second covers.
        for (var i = 0; i < (int)((showing.Ad.Seconds + 0.5) * 30); i++)
        {
            w.kernel.Step(1f / 30f);
            clock.Advance(TimeSpan.FromSeconds(1.0 / 30));
        }
        Assert.True(Until(() => showing.Verdict != AdVerdict.Checking));
        Assert.Equal(AdVerdict.Rewarded, showing.Verdict);
        // The count-down stopped while the ad played: no result screen behind it.
        Assert.True(w.ContinuePanel.ActiveSelf);
        Assert.False(w.ResultPanel.ActiveSelf);

        w.Press("AdClose");
        Assert.False(w.ContinuePanel.ActiveSelf);
        Assert.False(w.ResultPanel.ActiveSelf);
        // The last event of the song is a revival, so the same run went on and no new one was
        // started.
        Assert.Equal(Ballad.Game.SONG_STATUS.song_revival, w.gc.songEvents[^1].status);
        // Ends the game before the using declarations dispose the run's world and then the server.
        root.Dispose();
    }
}
