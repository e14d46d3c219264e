/*
 * Pins down how ProgressStore turns preference keys and the song catalog into the player's state:
 * balls and themes, song locks, then scores, diamonds, current song and level. The base class
 * gives each test an empty in-memory store, an empty catalog and recording fakes. Tests seed keys
 * or songs, call the store, and compare the returned value with both the stored text and the
 * recorded calls. The key names and text formats asserted here are what saved games contain, so
 * changing one loses existing progress.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Progress;

/// <summary>
/// Owned balls and themes are kept as text in which each id has a comma on both sides. Ids that are
/// owned from the start are not in that text.
/// </summary>
public class BallAndThemeTests : ProgressTestBase
{
    /// <summary>
    /// Searching for the id with both commas keeps 1 and 3 from matching inside ",13,", and 35 from
    /// matching across ",3,,5,". Balls 0, 6 and 7 count as owned with nothing stored.
    /// </summary>
    [Theory]
    [InlineData("", 0, true)]
    [InlineData("", 6, true)]
    [InlineData("", 7, true)]
    [InlineData("", 1, false)]
    [InlineData(",13,", 13, true)]
    [InlineData(",13,", 1, false)]
    [InlineData(",13,", 3, false)]
    [InlineData(",3,,5,", 3, true)]
    [InlineData(",3,,5,", 5, true)]
    [InlineData(",3,,5,", 35, false)]
    [InlineData(",3,,5,", 4, false)]
    public void BallOwnershipReadsWholeGroups(string balls, int id, bool owned)
    {
        // An empty case leaves the key absent, so it covers a store that has never held a ball.
        if (balls.Length > 0)
        {
            prefs.SetString("balls", balls);
        }
        Assert.Equal(owned, progress.IsOpenBall(id));
    }

    [Theory]
    [InlineData("", 0, true)]
    [InlineData("", 1, false)]
    [InlineData(",12,", 1, false)]
    [InlineData(",12,", 2, false)]
    [InlineData(",2,,4,", 4, true)]
    public void ThemeOwnershipReadsWholeGroups(string themes, int id, bool owned)
    {
        prefs.SetString("themes", themes);
        Assert.Equal(owned, progress.IsOpenTheme(id));
    }

    /// <summary>
    /// Each unlock appends its own group, which is why two commas meet in the middle. The purchase
    /// is reported before the selection, and "ball" carries the id plus one: ball 3 reports 4. Only
    /// the first call asks for achievements, so there is one check.
    /// </summary>
    [Fact]
    public void UnlockingBallsAppendsGroupsAndSelectsTheNewBall()
    {
        RemoteCfg.Price_Ball = 250;
        progress.SetOpenBall(3, achievement: true);
        progress.SetOpenBall(5, achievement: false);

        Assert.Equal(",3,,5,", prefs.GetString("balls"));
        Assert.Equal(5, progress.GetSelectedBall());
        Assert.Equal(["buy BALL 3 250", "ball 4", "use BALL 3", "buy BALL 5 250", "ball 6", "use BALL 5"], analytics.Calls);
        Assert.Equal(["check UNLOCK_BALL_5 UNLOCK_BALL_10 UNLOCK_BALL_ALL"], achievements.Calls);
    }

    /// <summary>
    /// Covers a ball owned from the start (7 and 0) and one owned through the stored text (3).
    /// Asking for 3 again must not select it either: 5 stays selected.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(3)]
    public void UnlockingAnOwnedBallChangesNothing(int id)
    {
        progress.SetOpenBall(3, achievement: false);
        progress.SetOpenBall(5, achievement: false);
        // The two unlocks above recorded events of their own, which would hide whether the call
        // under test added any.
        analytics.Calls.Clear();

        progress.SetOpenBall(id, achievement: true);

        Assert.Equal(",3,,5,", prefs.GetString("balls"));
        Assert.Equal(5, progress.GetSelectedBall());
        Assert.Empty(analytics.Calls);
        Assert.Empty(achievements.Calls);
    }

    /// <summary>
    /// Ball 0 is selected in a fresh store. Going to 2 and back to 0 are changes and are reported;
    /// the repeated 2 is not.
    /// </summary>
    [Fact]
    public void SelectingTheSelectedBallReportsNothing()
    {
        progress.SetSelectedBall(2);
        progress.SetSelectedBall(2);
        progress.SetSelectedBall(0);
        Assert.Equal(["ball 3", "use BALL 2", "ball 1", "use BALL 0"], analytics.Calls);
        Assert.Equal(0, progress.GetSelectedBall());
    }

    /// <summary>
    /// The second 2 and the built-in 0 add neither text nor a check, and 4 is stored without a
    /// check because it was not asked for. Themes send no analytics at all.
    /// </summary>
    [Fact]
    public void ThemesAreAppendedOnceAndCheckedOnlyWhenAsked()
    {
        progress.SetOpenTheme(2, achievement: true);
        progress.SetOpenTheme(2, achievement: true);
        progress.SetOpenTheme(0, achievement: true);
        progress.SetOpenTheme(4, achievement: false);

        Assert.Equal(",2,,4,", prefs.GetString("themes"));
        Assert.Equal(["check UNLOCK_THEME_2 UNLOCK_THEME_ALL"], achievements.Calls);
        Assert.Empty(analytics.Calls);
    }

    /// <summary>
    /// A forced theme above zero wins for any song; zero and negative values mean no forcing. A
    /// catalog song then uses its own theme, 4. The local song gets 1 even though its item says 3,
    /// so its own theme is not consulted.
    /// </summary>
    [Theory]
    [InlineData(0, "a.mp3", 4)]
    [InlineData(0, "/music/local.mp3", 1)]
    [InlineData(-3, "a.mp3", 4)]
    [InlineData(2, "a.mp3", 2)]
    [InlineData(2, "/music/local.mp3", 2)]
    public void SelectedThemeIsForcedOrTheCatalogSongsOrOne(int forceTheme, string id, int expected)
    {
        RemoteCfg.Force_Theme = forceTheme;
        catalog.Add("a.mp3", SONGTYPE.OPEN, theme: 4);
        catalog.LocalSongList.Add("/music/local.mp3", new Item("/music/local.mp3", "Local", 100f, 0f, 0, "OPEN", 0) { theme = 3 });
        Assert.Equal(expected, progress.GetSelectedTheme(id));
    }
}

/// <summary>
/// A song's state comes from its stored text, its catalog type and the item's enumType. Opening a
/// song has to keep the stored text, the item and the unlock count in step.
/// </summary>
public class SongStateTests : ProgressTestBase
{
    /// <summary>
    /// VIDEO and VIP songs are open whatever is stored, even "HIDDEN". For the other types a stored
    /// text overrides the catalog type, and an empty stored text counts as none.
    /// </summary>
    [Theory]
    [InlineData("VIDEO", "LOCK", SONGTYPE.OPEN)]
    [InlineData("VIDEO", null, SONGTYPE.OPEN)]
    [InlineData("VIP", "HIDDEN", SONGTYPE.OPEN)]
    [InlineData("LOCK", null, SONGTYPE.LOCK)]
    [InlineData("LOCK", "OPEN", SONGTYPE.OPEN)]
    [InlineData("LOCK", "", SONGTYPE.LOCK)]
    [InlineData("PUSH", null, SONGTYPE.PUSH)]
    [InlineData("INVITE", "OPEN", SONGTYPE.OPEN)]
    [InlineData("HIDDEN", null, SONGTYPE.HIDDEN)]
    [InlineData("OPEN", null, SONGTYPE.OPEN)]
    public void SongTypeResolvesStoredTextOverCatalogType(string def, string? stored, SONGTYPE expected)
    {
        if (stored != null)
        {
            prefs.SetString("s.mp3", stored);
        }
        Assert.Equal(expected, progress.GetSongType("s.mp3", def));
    }

    /// <summary>
    /// Names must match exactly: "Lock" fails on case, and "2" must not be accepted as an enum
    /// number, which a plain enum parse would do. The song falls back to open, with one warning
    /// naming it.
    /// </summary>
    [Theory]
    [InlineData("Lock")]
    [InlineData("2")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownSongTypeIsLoggedAndLeavesTheSongOpen(string? def)
    {
        using var log = Log.Capture();
        Assert.Equal(SONGTYPE.OPEN, progress.GetSongType("s.mp3", def));
        Assert.Contains("s.mp3", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// Only a LOCK song has its diamond price reported; the other states report 0 although the item
    /// costs 40 in every case.
    /// </summary>
    [Theory]
    [InlineData(SONGTYPE.LOCK, 40)]
    [InlineData(SONGTYPE.PUSH, 0)]
    [InlineData(SONGTYPE.HIDDEN, 0)]
    [InlineData(SONGTYPE.INVITE, 0)]
    public void OpeningASongStoresItCountsItAndReportsItsPrice(SONGTYPE state, int reportedValue)
    {
        // This already open song makes the order visible. Counting before the state changes gives
        // 1, plus 1 for the unlock; counting afterwards would include s.mp3 and end at 3.
        catalog.Add("open.mp3", SONGTYPE.OPEN);
        var song = catalog.Add("s.mp3", state, diamonds: 40);

        progress.SetOpenSong("s.mp3", achievement: true);

        Assert.Equal("OPEN", prefs.GetString("s.mp3"));
        Assert.Equal(SONGTYPE.OPEN, song.enumType);
        // The stored 0 was recounted (one open song) before the unlock was added.
        Assert.Equal(2, prefs.GetInt("SongUnlockCount"));
        Assert.Equal([$"buy SONG Song s.mp3 {reportedValue}"], analytics.Calls);
        Assert.Equal(["check UNLOCK_SONG_5 UNLOCK_SONG_10 UNLOCK_SONG_ALL"], achievements.Calls);
    }

    /// <summary>
    /// The early exit comes before any write, so even the song's own key stays absent.
    /// </summary>
    [Fact]
    public void OpeningAnOpenSongChangesNothing()
    {
        catalog.Add("s.mp3", SONGTYPE.OPEN);
        prefs.SetInt("SongUnlockCount", 4);

        progress.SetOpenSong("s.mp3", achievement: true);

        Assert.Equal(4, prefs.GetInt("SongUnlockCount"));
        Assert.False(prefs.HasKey("s.mp3"));
        Assert.Empty(analytics.Calls);
        Assert.Empty(achievements.Calls);
    }

    [Fact]
    public void OpeningASongOutsideTheCatalogIsLoggedAndChangesNothing()
    {
        using var log = Log.Capture();
        progress.SetOpenSong("gone.mp3", achievement: true);
        Assert.False(prefs.HasKey("gone.mp3"));
        // The unlock count is normally created on first use, so its absence shows that the unknown
        // song was rejected before counting.
        Assert.False(prefs.HasKey("SongUnlockCount"));
        Assert.Contains("gone.mp3", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void UnlockCountIsCountedWhenAbsentAndRecountedWhileZero()
    {
        Assert.Equal(0, progress.SongUnlockCount());
        // The zero is written too, but it does not stop a later recount: songs may be counted
        // before the catalog is filled.
        Assert.True(prefs.HasKey("SongUnlockCount"));

        catalog.Add("a.mp3", SONGTYPE.OPEN);
        catalog.Add("b.mp3", SONGTYPE.LOCK);
        catalog.Add("c.mp3", SONGTYPE.OPEN);
        Assert.Equal(2, progress.SongUnlockCount());
        Assert.Equal(2, prefs.GetInt("SongUnlockCount"));

        // A stored count is trusted, whatever the catalog says.
        catalog.Add("d.mp3", SONGTYPE.OPEN);
        Assert.Equal(2, progress.SongUnlockCount());
    }

    /// <summary>
    /// The limit is inclusive: with 5 stars in total, songs needing 3 and 5 qualify and the one
    /// needing 6 does not. The open song needs only 1 but is left out because it is not hidden.
    /// </summary>
    [Fact]
    public void StarSongsAreHiddenSongsWithinTheTotalStars()
    {
        prefs.SetInt("beststars_newTotal", 5);
        var within = catalog.Add("within.mp3", SONGTYPE.HIDDEN, type: "LOCK", unlockStars: 3);
        catalog.Add("beyond.mp3", SONGTYPE.HIDDEN, type: "LOCK", unlockStars: 6);
        catalog.Add("open.mp3", SONGTYPE.OPEN, unlockStars: 1);
        var exact = catalog.Add("exact.mp3", SONGTYPE.HIDDEN, type: "VIDEO", unlockStars: 5);

        Assert.Equal([within, exact], progress.GetUnlockStarSongs(forceUpdate: false));
        Assert.Equal(SONGTYPE.HIDDEN, within.enumType);

        // Forcing the update returns the same songs and also gives each the state its catalog type
        // resolves to: LOCK stays locked, VIDEO becomes open. Neither is hidden any more, so the
        // next query is empty.
        Assert.Equal([within, exact], progress.GetUnlockStarSongs(forceUpdate: true));
        Assert.Equal((SONGTYPE.LOCK, SONGTYPE.OPEN), (within.enumType, exact.enumType));
        Assert.Empty(progress.GetUnlockStarSongs(forceUpdate: false));
    }
}

public class ProgressRecordTests : ProgressTestBase
{
    /// <summary>
    /// Before Start the balance is the built-in 15; Start replaces it with the stored value, which
    /// is 0 when the key is absent.
    /// </summary>
    [Fact]
    public void FreshStoreReadsTheDefaults()
    {
        Assert.Equal(15, progress.GetDiamonds());
        progress.Start();
        Assert.Equal(0, progress.GetDiamonds());
        Assert.Equal(0, progress.GetSelectedBall());
        Assert.Equal(0, progress.GetBestScore("a.mp3"));
        Assert.Equal(0, progress.GetBestStars("Total"));
        Assert.Equal(0, progress.GetSongVersion("a.mp3"));
    }

    [Fact]
    public void StartReadsTheStoredBalance()
    {
        prefs.SetInt("diamonds", 320);
        progress.Start();
        Assert.Equal(320, progress.GetDiamonds());
    }

    [Fact]
    public void DiamondChangesWriteThroughAndNeverTakeTheBalanceBelowZero()
    {
        progress.Start();
        progress.SetDiamonds(15);
        using (var log = Ballad.Engine.Log.Capture())
        {
            // A spend larger than the balance is refused whole and logged, not cut down to reach
            // zero: 15 stays 15. Spending exactly 15 is allowed.
            progress.IncreaseDiamonds(-20);
            Assert.Single(log.Messages(Ballad.Engine.LogLevel.Error));
        }
        Assert.Equal((15, 15), (progress.GetDiamonds(), prefs.GetInt("diamonds")));
        progress.IncreaseDiamonds(-15);
        Assert.Equal((0, 0), (progress.GetDiamonds(), prefs.GetInt("diamonds")));
        progress.IncreaseDiamonds(205);
        Assert.Equal((205, 205), (progress.GetDiamonds(), prefs.GetInt("diamonds")));
        // 205 plus the largest int would wrap to a negative balance, so the sum has to stop at the
        // maximum.
        progress.IncreaseDiamonds(int.MaxValue);
        Assert.Equal(int.MaxValue, prefs.GetInt("diamonds"));
    }

    [Theory]
    [InlineData(800, 500, 800)]
    [InlineData(800, 800, 800)]
    [InlineData(800, 801, 801)]
    [InlineData(null, 0, 0)]
    [InlineData(null, 120, 120)]
    public void BestScoreKeepsTheLarger(int? stored, int score, int expected)
    {
        if (stored is { } s)
        {
            prefs.SetInt("bestscore_newa.mp3", s);
        }
        progress.SetBestScore(score, "a.mp3");
        // The default of -1 tells a missing key from a stored 0: a first score of 0 must still be
        // written.
        Assert.Equal(expected, prefs.GetInt("bestscore_newa.mp3", -1));
    }

    /// <summary>
    /// A lower star count replaces a higher one, 3 becoming 1, so callers must compare first. The
    /// reported 7 is the stored total, which this call leaves alone.
    /// </summary>
    [Fact]
    public void BestStarsAreWrittenWithoutComparingAndTheTotalReported()
    {
        prefs.SetInt("beststars_newa.mp3", 3);
        prefs.SetInt("beststars_newTotal", 7);
        progress.SetBestStars(1, "a.mp3");
        Assert.Equal(1, progress.GetBestStars("a.mp3"));
        Assert.Equal(["property stars=7"], analytics.Calls);
    }

    [Fact]
    public void SongVersionIsKeptPerSong()
    {
        progress.SetSongVersion("a.mp3", 3);
        Assert.Equal((3, 0), (progress.GetSongVersion("a.mp3"), progress.GetSongVersion("b.mp3")));
        Assert.Equal(3, prefs.GetInt("va.mp3"));
    }

    /// <summary>
    /// Each case pairs the stored current song with the name expected back. A locked catalog song
    /// is still returned when it is the stored one; only an empty or unknown path falls through to
    /// the first open song in catalog order.
    /// </summary>
    public static TheoryData<string, string?> CurrentSongCases => new()
    {
        { "", "first-open.mp3" },
        { "gone.mp3", "first-open.mp3" },
        { "locked.mp3", "locked.mp3" },
        { "second-open.mp3", "second-open.mp3" },
        { "/music/mine.mp3", "/music/mine.mp3" },
        { "both.mp3", "local both.mp3" },
    };

    [Theory]
    [MemberData(nameof(CurrentSongCases))]
    public void CurrentSongPrefersLocalThenCatalogThenFirstOpen(string stored, string? expectedName)
    {
        catalog.Add("locked.mp3", SONGTYPE.LOCK);
        catalog.Add("first-open.mp3", SONGTYPE.OPEN);
        catalog.Add("second-open.mp3", SONGTYPE.OPEN);
        catalog.Add("both.mp3", SONGTYPE.OPEN);
        catalog.LocalSongList.Add("/music/mine.mp3", new Item("/music/mine.mp3", "/music/mine.mp3", 100f, 0f, 0, "OPEN", 0));
        // The same path exists in both lists, and the distinct name shows which list answered.
        catalog.LocalSongList.Add("both.mp3", new Item("both.mp3", "local both.mp3", 100f, 0f, 0, "OPEN", 0));
        progress.SetCurrentSong(stored);

        var song = progress.GetCurrentSong();

        // The fake catalog puts "Song " before each path, so stripping it lets the cases list bare
        // paths.
        Assert.Equal(expectedName, song?.name?.Replace("Song ", ""));
    }

    [Fact]
    public void CurrentSongIsNullWhenNothingIsOpen()
    {
        catalog.Add("locked.mp3", SONGTYPE.LOCK);
        progress.SetCurrentSong("gone.mp3");
        Assert.Null(progress.GetCurrentSong());
    }

    /// <summary>
    /// While the stored level is 0 it is recounted as the open songs with a best score above zero.
    /// Only played.mp3 meets both conditions, giving 1; scoring on unplayed.mp3 makes it 2. A
    /// nonzero level such as 9 is returned without counting.
    /// </summary>
    [Fact]
    public void GameLevelCountsOpenPlayedSongsWhileZero()
    {
        catalog.Add("played.mp3", SONGTYPE.OPEN);
        catalog.Add("zero.mp3", SONGTYPE.OPEN);
        catalog.Add("locked.mp3", SONGTYPE.LOCK);
        catalog.Add("unplayed.mp3", SONGTYPE.OPEN);
        prefs.SetInt("bestscore_newplayed.mp3", 90);
        prefs.SetInt("bestscore_newzero.mp3", 0);
        prefs.SetInt("bestscore_newlocked.mp3", 50);

        Assert.Equal(1, progress.GetGameLevel());
        Assert.Equal(1, prefs.GetInt("PlayedSongCount"));

        prefs.SetInt("PlayedSongCount", 0);
        prefs.SetInt("bestscore_newunplayed.mp3", 10);
        Assert.Equal(2, progress.GetGameLevel());

        prefs.SetInt("PlayedSongCount", 9);
        Assert.Equal(9, progress.GetGameLevel());
    }

    /// <summary>
    /// The existence of the best score key marks a song as started, so the first start has to
    /// create it. Without the key, the repeated start would raise the level again.
    /// </summary>
    [Fact]
    public void OnlyTheFirstStartOfASongRaisesTheLevel()
    {
        catalog.Add("a.mp3", SONGTYPE.OPEN);
        catalog.Add("b.mp3", SONGTYPE.OPEN);

        progress.RecordSongStart("a.mp3");
        Assert.Equal(1, progress.GetGameLevel());
        Assert.True(prefs.HasKey("bestscore_newa.mp3"));

        progress.RecordSongStart("a.mp3");
        Assert.Equal(1, progress.GetGameLevel());

        progress.RecordSongStart("b.mp3");
        Assert.Equal(2, progress.GetGameLevel());
    }

    [Fact]
    public void CatalogLoadsRefreshEveryAchievementOnceStarted()
    {
        catalog.RaiseLoaded();
        Assert.Empty(achievements.Calls);

        progress.Start();
        // Starting twice must leave one subscription, or a single catalog load would refresh the
        // achievements twice.
        progress.Start();
        catalog.RaiseLoaded();
        Assert.Equal(["update True"], achievements.Calls);

        progress.Stop();
        catalog.RaiseLoaded();
        Assert.Equal(0, catalog.Listeners);
        Assert.Single(achievements.Calls);
    }
}
