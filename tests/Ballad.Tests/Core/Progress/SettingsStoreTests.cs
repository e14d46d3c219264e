/*
 * Exercises SettingsStore through the values it reads from and writes to the preference store, and
 * the calls it makes on its collaborators. The constructor builds the store over the inherited
 * prefs, progress and analytics plus recording doubles, but runs none of Awake, Start,
 * InitSettings or GameLoaded. Each test therefore seeds preferences or tuning first, then calls
 * the one entry point it is about, and finally compares properties, raw keys and recorded call
 * lists.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;

namespace Ballad.Tests.Core.Progress;

public class SettingsStoreTests : ProgressTestBase
{
    /// <summary>
    /// The offset is deliberately not zero: the gift date tests check that it survives, which a UTC
    /// start could not show.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 10, 21, 30, 0, TimeSpan.FromHours(2));

    readonly RecordingNotifications notifications = new();
    readonly RecordingServices services = new();
    readonly FakeClock clock = new(Start);
    readonly SettingsStore settings;

    public SettingsStoreTests()
    {
        // The same services object fills two parameters, so calls made through either role land in
        // one ordered list, which the InitSettings test compares as a whole.
        settings = new SettingsStore(prefs, progress, analytics, notifications, new FakeTexts(), services, services, clock);
    }

    /// <summary>
    /// A stored value beats the scene value, and only 1 means on: a stored 2 with the scene value
    /// true still gives false. With nothing stored, the scene value stays.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void SwitchesAreOnExactlyWhenStoredAsOneElseTheSceneValue(int? stored, bool sceneValue, bool expected)
    {
        foreach (var key in new[] { "IsContentTool", "IsDebug", "isAutoPlay" })
        {
            if (stored is { } s)
            {
                prefs.SetInt(key, s);
            }
        }
        // Set before Awake, because Awake is what replaces these scene values with the stored
        // ones.
        settings.enableContentTool = settings.isDebug = settings.isAutoPlay = sceneValue;

        settings.Awake();

        Assert.Equal((expected, expected, expected), (settings.enableContentTool, settings.isDebug, settings.isAutoPlay));
    }

    /// <summary>
    /// Unlike the debug switches, music and sound fall back to on when nothing is stored. Any
    /// stored value other than 1 turns them off, as the 5 shows.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void MusicAndSoundAreReadOnCreation(int? stored, bool expected)
    {
        if (stored is { } s)
        {
            prefs.SetInt("music", s);
            prefs.SetInt("sound", s);
        }
        settings.Awake();
        Assert.Equal((expected, expected), (settings.MusicIsOn(), settings.SoundIsOn()));
    }

    /// <summary>
    /// The seeded values are the opposite of the expected ones: had Awake read before erasing,
    /// isDebug would be true from the 1 and musicIsOn false from the 0.
    /// </summary>
    [Fact]
    public void ClearDataOnLoadErasesTheStoreBeforeReading()
    {
        prefs.SetInt("IsDebug", 1);
        prefs.SetInt("music", 0);
        prefs.SetInt("diamonds", 99);
        settings.clearDataOnLoad = true;

        settings.Awake();

        Assert.False(prefs.HasKey("diamonds"));
        Assert.False(settings.isDebug);
        Assert.True(settings.musicIsOn);
    }

    [Theory]
    [InlineData(true, "music", 1)]
    [InlineData(false, "music", 0)]
    [InlineData(true, "sound", 1)]
    [InlineData(false, "sound", 0)]
    public void SoundSettersWriteThroughAndCache(bool on, string key, int stored)
    {
        if (key == "music")
        {
            settings.SetMusic(on);
            Assert.Equal(on, settings.MusicIsOn());
        }
        else
        {
            settings.SetSound(on);
            Assert.Equal(on, settings.SoundIsOn());
        }
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(stored, prefs.GetInt(key, -1));
    }

    /// <summary>
    /// GameLoaded(true) turns the intro off, sets the balance to Diamond_Init and schedules the
    /// reminders. A second call shows which of these steps repeat.
    /// </summary>
    [Fact]
    public void FirstGameSetsUpTheNewPlayerOnce()
    {
        RemoteCfg.Diamond_Init = 25;
        progress.Start();
        Assert.Equal(0, progress.GetDiamonds());
        Assert.True(settings.IntroIsOn());

        settings.GameLoaded(true);

        Assert.True(settings.gameloaded);
        Assert.False(settings.IntroIsOn());
        Assert.Equal((25, 25), (progress.GetDiamonds(), prefs.GetInt("diamonds")));
        Assert.Equal(1, prefs.GetInt("SetupNotification"));
        // One cancel comes before the four schedules, five calls in all, which is the count
        // checked again after the second load. Reminder 4 reuses the text of PUSH_1, and only
        // reminder 1 has no repeat interval.
        Assert.Equal(
        [
            "cancel",
            "1 Ballad text of PUSH_1 1d",
            "2 Ballad text of PUSH_2 3d every 9d",
            "3 Ballad text of PUSH_3 6d every 9d",
            "4 Ballad text of PUSH_1 9d every 9d",
        ], notifications.Calls);
        Assert.Equal(["loaded True"], analytics.Calls);

        // Raises the balance to 35 so the second load has something to overwrite: it ends at 25
        // again, because the balance is set and not added to, while the reminder calls stay at
        // five.
        progress.IncreaseDiamonds(10);
        settings.GameLoaded(true);
        Assert.Equal(5, notifications.Calls.Count);
        Assert.Equal(25, progress.GetDiamonds());
    }

    /// <summary>
    /// With false, GameLoaded only marks the game as loaded and reports it; the 70 diamonds would
    /// become Diamond_Init if the new player branch ran.
    /// </summary>
    [Fact]
    public void LaterGamesLeaveIntroDiamondsAndRemindersAlone()
    {
        progress.Start();
        progress.SetDiamonds(70);

        settings.GameLoaded(false);

        Assert.True(settings.gameloaded);
        Assert.True(settings.IntroIsOn());
        Assert.Equal(70, progress.GetDiamonds());
        Assert.Empty(notifications.Calls);
        Assert.Equal(["loaded False"], analytics.Calls);
    }

    /// <summary>
    /// A stored IsSuperpowered overrides the tuning in both directions: 1 turns it on against a
    /// false, 0 turns it off against a true. With vsync on, the frame rate is passed as -1 instead
    /// of 60.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, null, "fps 60 vsync False", true)]
    [InlineData(true, false, true, null, "fps -1 vsync True", true)]
    [InlineData(false, true, true, null, "fps 60 vsync False|content init", true)]
    [InlineData(false, false, false, null, "fps 60 vsync False", false)]
    [InlineData(false, false, false, 1, "fps 60 vsync False", true)]
    [InlineData(false, false, true, 0, "fps 60 vsync False", false)]
    public void InitSettingsFollowsTheTuning(bool vsync, bool tolva, bool superpowered, int? storedSuperpowered, string calls, bool expectSuperpowered)
    {
        RemoteCfg.Enable_Vsync = vsync;
        RemoteCfg.Enable_TOLVA = tolva;
        RemoteCfg.Enable_Superpowered = superpowered;
        RemoteCfg.Diamond_Video_1st = 35;
        if (storedSuperpowered is { } s)
        {
            prefs.SetInt("IsSuperpowered", s);
        }

        settings.InitSettings();

        // Expected calls are joined with a bar in the test data, so this checks their order too:
        // frame settings first, then content init.
        Assert.Equal(calls.Split('|'), services.Calls);
        Assert.Equal(expectSuperpowered, settings.isSuperpowered);
        Assert.Equal(35, settings.diamondsVideoBonus);
    }

    /// <summary>
    /// Either source is enough, but the stored flag counts only when it is exactly 1, so a 2 leaves
    /// the player without admin mode.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, 1, true)]
    [InlineData(false, 2, false)]
    public void AdminIsTheDebugSwitchOrTheStoredFlag(bool isDebug, int? isAdmin, bool expected)
    {
        settings.isDebug = isDebug;
        if (isAdmin is { } a)
        {
            prefs.SetInt("IsAdmin", a);
        }
        Assert.Equal(expected, settings.isAdmin());
    }

    /// <summary>
    /// An absent key counts as on, a stored 0 ends the intro, and content tool mode suppresses it
    /// even for a new player.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    public void IntroPlaysUntilTheFirstStartOutsideContentToolMode(int? intro, bool contentTool, bool expected)
    {
        if (intro is { } i)
        {
            prefs.SetInt("intro", i);
        }
        settings.enableContentTool = contentTool;
        Assert.Equal(expected, settings.IntroIsOn());
    }

    /// <summary>
    /// A player without a stored date gets the clock's time minus 24 hours, here 9 March 21:30 at
    /// +02:00. The null case leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingGiftDateReadsAsADayAgo(string? stored)
    {
        if (stored != null)
        {
            prefs.SetString("dailygift_date", stored);
        }
        Assert.True(DateText.TryParse(settings.GetDailyGiftDate(), out var date));
        Assert.Equal(Start.AddHours(-24), date);
        // DateTimeOffset equality compares instants only, so the offset needs its own check.
        Assert.Equal(TimeSpan.FromHours(2), date.Offset);
        // This key is written in none of the cases, so the hourly time shows the same fallback;
        // the gift number likewise reads -1 before a first claim.
        Assert.True(DateText.TryParse(settings.GetGiftTime("hourlygift_time"), out var hourly));
        Assert.Equal(Start.AddHours(-24), hourly);
        Assert.Equal(-1, settings.GetDailyGiftNumber());
    }

    [Fact]
    public void GiftDatesReadBackExactlyWhatWasWritten()
    {
        // The seconds come to 12.3456789, using every digit a tick can hold, so a text format that
        // rounds or drops fractions fails here.
        var claimed = new DateTimeOffset(2026, 3, 9, 23, 50, 12, 345, TimeSpan.FromHours(2)).AddTicks(6789);
        settings.SetDailyGift(2, claimed);
        settings.SetGiftTime("hourlygift_time", claimed.AddMinutes(5));

        Assert.Equal(2, settings.GetDailyGiftNumber());
        // The fallback passed to Parse is the default date, far from the claimed one, so a failed
        // parse cannot pass unnoticed.
        Assert.Equal(claimed, DateText.Parse(settings.GetDailyGiftDate(), default));
        Assert.Equal(claimed.Offset, DateText.Parse(settings.GetDailyGiftDate(), default).Offset);
        Assert.Equal(claimed.AddMinutes(5), DateText.Parse(settings.GetGiftTime("hourlygift_time"), default));
    }

    /// <summary>
    /// The getter hands back the stored text untouched; it is DateText.Parse that rejects it and
    /// returns its second argument, here Start.
    /// </summary>
    [Theory]
    [InlineData("3/9/2026 11:50:00 PM")]
    [InlineData("09.03.2026 23:50:00")]
    [InlineData("garbage")]
    public void ForeignDateTextsFallBack(string text)
    {
        prefs.SetString("dailygift_date", text);
        Assert.Equal(text, settings.GetDailyGiftDate());
        Assert.Equal(Start, DateText.Parse(settings.GetDailyGiftDate(), Start));
    }

    /// <summary>
    /// Until a version is stored, the getters return the packaged values from RemoteCfg; after a
    /// set, the stored value wins.
    /// </summary>
    [Fact]
    public void VersionsDefaultToThePackagedOnes()
    {
        RemoteCfg.LanguageVersion_Local = "1.4";
        RemoteCfg.DataVersion_Local = "2.1";
        Assert.Equal(("1.4", "2.1"), (settings.GetLanguageVersion(), settings.GetDataVersion()));

        settings.SetLanguageVersion("1.7");
        settings.SetLanguageID("vi");
        Assert.Equal(("1.7", "vi"), (settings.GetLanguageVersion(), settings.GetLanguageID()));
        Assert.Equal(("1.7", "vi"), (prefs.GetString("language_version"), prefs.GetString("language_id")));
    }

    /// <summary>
    /// An absent key means the offer stands, and using it stores 0.
    /// </summary>
    [Fact]
    public void FreeSongImportIsOfferedUntilUsed()
    {
        Assert.True(settings.FreeAddSongIsOn());
        settings.SetFreeAddSongOff();
        Assert.False(settings.FreeAddSongIsOn());
        Assert.Equal(0, prefs.GetInt("FreeAddSong", -1));
    }

    /// <summary>
    /// Each tap is reported under its id, but the rebuild needs both id 5 and an existing song list
    /// screen. A missing screen must be tolerated, not throw.
    /// </summary>
    [Theory]
    [InlineData(5, true, "event LocalPush5", true)]
    [InlineData(5, false, "event LocalPush5", false)]
    [InlineData(2, true, "event LocalPush2", false)]
    public void OpenedReminderIsReportedAndReminderFiveRebuildsTheSongList(int id, bool screenExists, string reported, bool rebuilt)
    {
        settings.SongListScreen = screenExists ? services : null;
        settings.Start();
        // Invokes the handler directly, so Start has to come first: with nothing attached this
        // call would throw.
        notifications.Tapped!(id);
        Assert.Equal([reported], analytics.Calls);
        Assert.Equal(rebuilt, services.Calls.Contains("rebuild"));
    }
}
