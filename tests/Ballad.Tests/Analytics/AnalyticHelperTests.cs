/*
 * Checks the analytics helper on a whole headless game whose clock and preferences the test holds.
 * Each test gets its own root from the constructor, calls the helper or pauses the kernel, then
 * compares captured log lines and stored counters with exact texts. Time moves only when a test
 * adds to the clock, so durations come out exact. The last three theories need no running game and
 * check only how counts become name suffixes.
 */
using Ballad.Analytics;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Core.Progress;

namespace Ballad.Tests.Analytics;

/// <summary>
/// What the game reports, read from developer mode's log lines (which name every event, property
/// and attribution event with its parameters) on the real root.
/// </summary>
public sealed class AnalyticHelperTests : IDisposable
{
    readonly FakeClock clock = new(new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.Zero));
    readonly InMemoryPreferenceStore prefs = new();
    readonly GameRoot root;
    /// <summary>
    /// Capture starts in a field initializer, which runs before the constructor body, so lines
    /// logged while the root starts are caught too.
    /// </summary>
    readonly LogCapture log = Log.Capture();

    public AnalyticHelperTests()
    {
        // Developer mode has to be in the preferences before the root starts; the log lines that
        // the tests read depend on it.
        prefs.SetInt(PrefKeys.IsAdmin, 1);
        root = GameRoot.Start(HostServices.Headless(1, prefs) with { Clock = clock }, new StartOptions { LoadingScreen = false });
        root.Kernel.Step(0.016f);
    }

    public void Dispose()
    {
        // The root is ended through a static call, so it is shared state: a root left open here
        // would still be current for the next test.
        log.Dispose();
        GameRoot.EndCurrent();
    }

    AnalyticHelper Analytics => root.Analytics;

    /// <summary>
    /// Keeps the order of logging, which the tests that compare whole lists rely on.
    /// </summary>
    List<string> Lines(string prefix) => log.Messages(LogLevel.Info).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Developer_mode_logs_each_event_with_its_parameters_typed_as_text()
    {
        Analytics.LogEvent("song_result", ("name", "Moon"), ("score", 120), ("response_time", 1.5f));
        Analytics.SetUserProperty("lvl", "3");

        Assert.Contains("[Analytics] song_result{name:\"Moon\";score:\"120\";response_time:\"1.5\";}", Lines("[Analytics]"));
        Assert.Contains("SetUserProperty: lvl:3", Lines("SetUserProperty: "));
    }

    /// <summary>
    /// The rows lie on both sides of the limit: 29 s away keeps session 1, 31 s opens session 2.
    /// The exact limit is not pinned.
    /// </summary>
    [Theory]
    [InlineData(29, 1, false)]
    [InlineData(31, 2, true)]
    public void Back_from_the_background_after_the_gap_starts_a_new_session(int awaySeconds, int session, bool sessionEvent)
    {
        Analytics.GameLoaded(false);
        Assert.Equal(1, Analytics.sessionID);
        // The fraction is there to show that durations are cut to whole seconds: 12.7 is expected
        // as 12, not 13.
        clock.UtcNow += TimeSpan.FromSeconds(12.7);
        root.Kernel.SetApplicationPaused(true);
        Assert.Equal(12, Analytics.sessionDuration);
        Assert.Equal(12f, prefs.GetFloat(AnalyticHelper.SessionDurationKey));

        clock.UtcNow += TimeSpan.FromSeconds(awaySeconds);
        root.Kernel.SetApplicationPaused(false);

        Assert.Equal(session, Analytics.sessionID);
        Assert.Equal(session, prefs.GetInt(AnalyticHelper.SessionIdKey));
        Assert.Equal(sessionEvent, Lines("[Attribution]").Contains("[Attribution] session_2"));
        // The stored counters carry the session as it stands.
        Assert.Equal(session, UserProperties.Load(prefs).session);
    }

    /// <summary>
    /// Each show sends the plain name and then a counted one. Shows 1 to 5 give video_ads_5 and the
    /// sixth gives video_ads_10, so the first four lines and the last two cover both buckets.
    /// </summary>
    [Fact]
    public void The_sixth_rewarded_video_show_sends_its_name_and_the_bucket_of_ten()
    {
        for (var i = 0; i < 6; i++)
        {
            Analytics.videoads(Click_Show.show, "GETDIAMOND");
        }
        var attribution = Lines("[Attribution]");
        Assert.Equal(["video_ads", "video_ads_5", "video_ads", "video_ads_5"], attribution.Take(4).Select(l => l["[Attribution] ".Length..]));
        Assert.Equal(["video_ads", "video_ads_10"], attribution.TakeLast(2).Select(l => l["[Attribution] ".Length..]));
        Assert.Equal(6, prefs.GetInt(AttributionBridge.CountPrefix + "video_ads"));
        Assert.Equal(6, UserProperties.Load(prefs).videoads_show);
        // This test sets no location, and the event is then expected to carry POPUP_CLOSE.
        Assert.Contains("[Analytics] videoads_show{location:\"POPUP_CLOSE\";reward:\"GETDIAMOND\";}", Lines("[Analytics]"));
    }

    [Fact]
    public void A_popup_location_overrides_until_a_main_one_clears_it()
    {
        Analytics.SetCurrentLocation(LOCATION_NAME.HOME);
        Analytics.SetCurrentLocation(LOCATION_NAME.LEADERBOARD, true);
        Assert.Equal(LOCATION_NAME.LEADERBOARD, Analytics.GetCurrentLocation());
        Analytics.Item_Usage("BALL", "2");

        // A location set without the flag replaces the main one and drops the popup, so
        // LEADERBOARD no longer hides it.
        Analytics.SetCurrentLocation(LOCATION_NAME.SETTINGS);
        Assert.Equal(LOCATION_NAME.SETTINGS, Analytics.GetCurrentLocation());
        Analytics.SetCurrentLocation(LOCATION_NAME.TIPS, true);
        // POPUP_CLOSE passed as a popup ends the override and uncovers the last main location. It
        // is no screen of its own: the list below has four screens for five calls.
        Analytics.SetCurrentLocation(LOCATION_NAME.POPUP_CLOSE, true);
        Assert.Equal(LOCATION_NAME.SETTINGS, Analytics.GetCurrentLocation());

        var lines = Lines("[Analytics]");
        Assert.Contains("[Analytics] item_usage{location:\"LEADERBOARD\";type:\"BALL\";name:\"2\";}", lines);
        Assert.Equal(["HOME", "LEADERBOARD", "SETTINGS", "TIPS"],
            lines.Where(l => l.StartsWith("[Analytics] screen{", StringComparison.Ordinal)).Select(l => l.Split('"')[1]));
    }

    [Fact]
    public void An_ad_on_screen_stops_the_play_time_clock()
    {
        clock.UtcNow += TimeSpan.FromSeconds(10);
        Analytics.videoads(Click_Show.show, "CONTINUE");
        clock.UtcNow += TimeSpan.FromSeconds(60);
        Analytics.videoads(Click_Show.finish, "CONTINUE");
        clock.UtcNow += TimeSpan.FromSeconds(5);
        // Pausing stores the counters. 10 s before the ad and 5 s after it make 15; the 60 s
        // between show and finish are left out.
        root.Kernel.SetApplicationPaused(true);

        Assert.Equal(15, UserProperties.Load(prefs).total_time);
        Assert.Equal("SetUserProperty: total_time:15", Lines("SetUserProperty: total_time").Last());
    }

    [Fact]
    public void First_game_sends_every_property_first_open_and_the_first_level_step()
    {
        // Unreadable stored counters must not stop the first report: the full list is still
        // expected, in this order.
        prefs.SetString(UserProperties.PrefKey, "{not json");
        Analytics.GameLoaded(true);

        var properties = Lines("SetUserProperty: ").Select(l => l["SetUserProperty: ".Length..].Split(':')[0]).ToList();
        Assert.Equal(["ccold", "cown", "stars", "bannerads_click", "bannerads_show", "videoads_show", "videoads_click", "videoads_finish",
            "fullads_show", "fullads_click", "fullads_finish", "song_buy", "song_start", "song_end", "play_time", "total_time", "lvl", "appsflyer_id"],
            properties);
        Assert.Equal(["[Attribution] firstopen", "[Attribution] lvup_5"], Lines("[Attribution]"));
    }

    [Fact]
    public void A_first_start_of_a_song_raises_the_level_and_reports_it_everywhere()
    {
        // The type text is VIDEO while enumType is OPEN, as for a song already opened; the reports
        // must still give song_unlock as Ad.
        var song = new Ballad.Content.Item("alpha.mp3", "Alpha", 120f, 0f, 0, "VIDEO", 1) { enumType = Ballad.Content.SONGTYPE.OPEN };
        root.Catalog.songList[song.path!] = song;
        var local = new Ballad.Content.Item("/music/mine.mp3", "Mine", 120f, 0f, 0, "OPEN", 1);
        root.Catalog.localSongList[local.path!] = local;

        // The numbers are playtime, progress, score, stars and currency, in that order, as the
        // song_result line below shows; the start events leave them out.
        Analytics.Song("song_start", song, 0, 0, 0, 0, 0, null);
        Analytics.Song("song_result", song, 42, 88, 1234, 2, 17, null);
        Analytics.Song("song_start", song, 0, 0, 0, 0, 0, null);
        Analytics.Song("song_fail", local, 9, 31, 50, 0, 1, "ZIGZAG");

        var events = Lines("[Analytics]");
        // The first start is logged with the old level 0 and only then raises it to 1; the second
        // start raises nothing. The local song goes out as local_song, without its title, and
        // challenge appears only when one is given.
        Assert.Equal([
            "[Analytics] song_start{name:\"Alpha\";song_unlock:\"Ad\";level:\"0\";}",
            "[Analytics] level_up{value:\"1\";}",
            "[Analytics] song_result{name:\"Alpha\";song_unlock:\"Ad\";level:\"1\";playtime:\"42\";score:\"1234\";stars:\"2\";progress:\"88\";currency:\"17\";}",
            "[Analytics] song_start{name:\"Alpha\";song_unlock:\"Ad\";level:\"1\";}",
            "[Analytics] song_fail{name:\"local_song\";level:\"1\";playtime:\"9\";score:\"50\";stars:\"0\";progress:\"31\";currency:\"1\";challenge:\"ZIGZAG\";}",
        ], events);
        // A song shown for a video counts for the attribution side at each report.
        Assert.Equal(["[Attribution] lv_video", "[Attribution] lvup_5", "[Attribution] lv_video", "[Attribution] lv_video"], Lines("[Attribution]"));
        Assert.Contains("[Social] fb_mobile_level_achieved{fb_level:\"1\";}", log.Messages(LogLevel.Info));
        // The default of -1 tells a missing key from a stored 0: the song must have an entry by
        // now, and the reported score of 1234 does not go into it.
        Assert.Equal(0, prefs.GetInt(PrefKeys.BestScore("alpha.mp3"), -1));
        // Both starts count here, though only the first raised the level.
        Assert.Equal(2, UserProperties.Load(prefs).song_start);
    }

    /// <summary>
    /// Rounding up comes before the limit: 6 becomes 10, which fits under 15 but not under 5, where
    /// the name ends in N.
    /// </summary>
    [Theory]
    [InlineData(1, 15, "5")]
    [InlineData(5, 15, "5")]
    [InlineData(6, 15, "10")]
    [InlineData(15, 15, "15")]
    [InlineData(16, 15, "N")]
    [InlineData(6, 5, "N")]
    public void Counted_names_take_the_count_up_to_a_multiple_of_five(int count, int limit, string bucket) =>
        Assert.Equal(bucket, AttributionBridge.Bucket(count, limit));

    /// <summary>
    /// Levels follow the steps of five except 11 and 12, which keep their own number; 13 goes up to
    /// 15 and 16 is past the last step.
    /// </summary>
    [Theory]
    [InlineData(1, "lvup_5")]
    [InlineData(10, "lvup_10")]
    [InlineData(11, "lvup_11")]
    [InlineData(12, "lvup_12")]
    [InlineData(13, "lvup_15")]
    [InlineData(16, "lvup_N")]
    public void Level_steps(int level, string name) => Assert.Equal(name, AttributionBridge.LevelName(level));

    /// <summary>
    /// Sessions are not rounded: 2 stays 2 where a counted name would say 5. Past 10 the name ends
    /// in N.
    /// </summary>
    [Theory]
    [InlineData(2, "session_2")]
    [InlineData(10, "session_10")]
    [InlineData(11, "session_N")]
    public void Session_names(int session, string name) => Assert.Equal(name, AttributionBridge.SessionName(session));
}
