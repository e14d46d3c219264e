/*
 * Pins down the RemoteCfg parameter table, its compiled-in defaults, the cache under rc_ keys and
 * the rule that one record lives at a time. The values are static, and the table's entries read
 * and write those same values, so a test may set one side and check the other. Making a record
 * reads the cache, so stored values are put in place before Attach; SaveToPrefs writes it. A
 * second record, made directly or by loading a scene again, must leave the first and its values
 * alone.
 */
using System.Reflection;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Tests.Core.Tuning;

public sealed class RemoteCfgRecordTests : TuningTestBase
{
    /// <summary>
    /// Names and order are both fixed here, and ExportToString follows the same order. A name is
    /// also the remote key and, after rc_, the cache key, so renaming one cuts it off from values
    /// already sent or stored; this holds for spellings such as CammeraFollowSpeed too. A new
    /// parameter goes into this list at the place it has in the table.
    /// </summary>
    static readonly string[] MasterList =
    [
        "DataVersion_Local", "LanguageVersion_Local", "loaded", "ConfigPath", "DataPath", "FingerSensitivity",
        "FingerSpeed", "CammeraFollowSpeed", "JumpHeight", "Block_Span", "Block_SpanZ", "FixLatency", "UpSpeedMax",
        "AdsTime", "PushNewSongDate", "Block_MaxSize", "Block_MinSize", "Block_Sag", "Block_MovingTime", "Block_Total",
        "UpSpeedScore", "Video_LocalSong", "Price_Ball", "Price_Upload_Song", "Diamond_StarBonus", "RateAtPlayCount",
        "RateAtScore", "RateAtScore2", "Unlock_NewChallenge", "DataVersion", "LanguageVersion", "ActiveBanner",
        "LevelInterval", "BoosterInterval", "Level_Enable", "Level_StartLength", "Level_MaxLength", "Level_LengthStep",
        "Level_PhaseA_DifficultyStart", "Level_PhaseB_DifficultyStart", "Level_PhaseC_DifficultyStart",
        "Level_PhaseA_DifficultyModify", "Level_PhaseB_DifficultyModify", "Level_PhaseC_DifficultyModify",
        "Level_Easy_DifficultyValue", "Level_Normal_DifficultyValue", "Level_Hard_DifficultyValue",
        "Level_Challenge_DifficultyValue", "MaxLevel_Enable", "UpSpeed_MinBpm", "UpSpeed_MaxBpm", "UpSpeed_StepBpm",
        "Diamond_Init", "Diamond_Video_1st", "Diamond_Video_Step", "Diamond_Video_Max", "Diamond_LOGIN_1ST",
        "Diamond_SCORE_100", "Diamond_SCORE_250", "Diamond_SCORE_500", "Diamond_SCORE_1000", "Diamond_STARS_1",
        "Diamond_STARS_10", "Diamond_STARS_ALL", "Diamond_UNLOCK_SONG_5", "Diamond_UNLOCK_SONG_10",
        "Diamond_UNLOCK_SONG_ALL", "Diamond_PERFECT_10", "Diamond_UNLOCK_BALL_5", "Diamond_UNLOCK_BALL_10",
        "Diamond_UNLOCK_BALL_ALL", "Diamond_RETRY_50", "Diamond_RETRY_100", "Diamond_REVIVE_20", "Diamond_REVIVE_50",
        "Diamond_HIGHEST_SCORE", "Diamond_FB_SHARE", "Diamond_TWITTER_SHARE", "DailyGift_Day1", "DailyGift_Day2",
        "DailyGift_Day3", "DailyGift_Day4", "DailyGift_Day5", "Enable_TutorialAds", "Enable_NewArt",
        "Enable_Superpowered", "Ad_DelayBeforeFirstFS", "Ad_DelayBetweenFS", "Ad_MaxGamesBetweenFS",
        "Ad_DelayBetweenRVAndFS", "Ad_RebornNoFS", "FS_Option", "FS_CacheAdTime", "Reborn_MaxReborn", "Reborn_MinScore",
        "Reborn_UIStyle", "Reborn_CountDownTime", "Reborn_SkipButtonTime", "IronSourceSegment", "NewUserParams",
        "FriendPermission", "X2Diamond_Popup", "X2Diamond_Condition", "Enable_TutorialEasier", "MovingAll_Enable",
        "PerfectMode_Enable", "PerfectMode_Size", "PerfectMode_SoundVolume", "Force_Theme", "Phases_Nolevel",
        "Songs_TOLVA", "Songs_NoLevel", "Enable_TOLVA", "Enable_Endless", "Camera_PositionY", "Camera_PositionZ",
        "Camera_Angle", "BallSpeed", "JumpHeight_Above", "Gravity", "Score_Increase", "Difficulty_Increase",
        "MidiFilter_HardTime", "MidiFilter_MinTime", "SwitchColorDuration", "SwitchColorInterval", "Midi_Speed",
        "Askew_Radius", "Askew_MoveAmount", "Suggest_ResultScene_Queue", "Songs_Path", "Multiply_Diamond",
        "Enable_Vsync", "Enable_NewJump", "AlwaysBumpEffect", "Enable_RateNewUI",
    ];

    [Fact]
    public void Table_follows_the_master_list_and_each_entry_reaches_its_own_field()
    {
        // Compared as a sequence, so a missing, extra or moved entry fails.
        Assert.Equal(MasterList, RemoteCfg.Parameters.Select(p => p.Name));
        foreach (var p in RemoteCfg.Parameters)
        {
            // Looked up by the entry's name, so an entry without a public static property of that
            // name stops at the next check.
            var field = typeof(RemoteCfg).GetProperty(p.Name, BindingFlags.Public | BindingFlags.Static);
            Assert.NotNull(field);
            var expectedType = p.Kind switch
            {
                TuningKind.Text => typeof(string),
                TuningKind.Float => typeof(float),
                TuningKind.Int => typeof(int),
                _ => typeof(bool),
            };
            Assert.Equal(expectedType, field!.PropertyType);
            // Text markers carry the parameter's name, so text entries that reached each other's
            // field would show. 1234.5 is exact in a float and compares without rounding, and a
            // bool is flipped from whatever it holds.
            object marker = p.Kind switch
            {
                TuningKind.Text => "marker-" + p.Name,
                TuningKind.Float => 1234.5f,
                TuningKind.Int => 98765,
                _ => !(bool)p.Value,
            };
            // Written through the entry and read back through the property, which shows that both
            // stand for the same value.
            p.Value = marker;
            Assert.Equal(marker, field.GetValue(null));
        }
    }

    /// <summary>
    /// A sample of the table, with each literal in its parameter's kind: 40f for a float, 7 for an
    /// int.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { "DataVersion_Local", "1.0" },
        { "loaded", false },
        { "FingerSensitivity", 4f },
        { "FingerSpeed", 40f },
        { "CammeraFollowSpeed", 0.05f },
        { "Block_Span", 8.5f },
        { "Block_Total", 7 },
        { "Gravity", -160f },
        { "Camera_PositionZ", -40f },
        { "MidiFilter_HardTime", 0.36f },
        { "MidiFilter_MinTime", 0.15f },
        { "Reborn_MaxReborn", 5 },
        { "Diamond_HIGHEST_SCORE", 100 },
        { "DailyGift_Day5", "S" },
        { "Enable_Superpowered", true },
        { "Enable_TOLVA", false },
        { "Songs_TOLVA", "" },
        { "Multiply_Diamond", "{\"1\":20,\"2\":50,\"3\":20,\"5\":10}" },
        { "Suggest_ResultScene_Queue", "FREE_SONG,VIDEO_SONG,DIAMOND_SONG,VIDEO_BALL,DIAMOND_BALL" },
        { "Level_PhaseC_DifficultyModify", 1.2f },
        { "Enable_RateNewUI", false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Compiled_in_defaults(string name, object expected)
    {
        // This test makes no record, so it reads no cache that could replace the default.
        // DefaultOf is checked as well, because other tests rely on it to tell what has changed.
        Assert.Equal(expected, RemoteCfg.Find(name)!.Value);
        Assert.Equal(expected, RemoteCfg.DefaultOf(name));
    }

    [Theory]
    [InlineData("ConfigPath", "/Songs/songconfig.csv")]
    [InlineData("DataPath", "/Songs/")]
    public void Content_locations_have_the_fixed_paths(string name, string path)
    {
        // Only the path is compared, so a change of host does not fail this test.
        Assert.Equal(path, new Uri(RemoteCfg.Find(name)!.TextValue).AbsolutePath);
    }

    [Fact]
    public void Songs_path_names_three_mirrors_two_on_one_host()
    {
        // Songs_Path is JSON text, and GetStringArray gives its member values in object order, so
        // the indexes below stand for fixed mirrors.
        var mirrors = RemoteCfg.GetStringArray(RemoteCfg.Songs_Path).Select(s => new Uri(s)).ToList();
        Assert.Equal(3, mirrors.Count);
        Assert.All(mirrors, u => Assert.Equal("/Songs/", u.AbsolutePath));
        Assert.Equal(mirrors[0].Host, mirrors[1].Host);
        Assert.NotEqual(mirrors[0].Host, mirrors[2].Host);
    }

    [Fact]
    public void Cache_round_trip_keeps_every_kind_and_stores_bools_as_one_or_zero()
    {
        var cfg = Attach(new RemoteCfg());
        RemoteCfg.Block_Span = 9.25f;
        RemoteCfg.Block_Total = 11;
        RemoteCfg.Enable_NewJump = false;
        RemoteCfg.Enable_TOLVA = true;
        RemoteCfg.NewUserParams = "FingerSpeed";
        cfg.SaveToPrefs();

        // The fallback of -1 is neither of the values a bool is stored as, so a missing key cannot
        // pass for a stored 0.
        Assert.Equal(0, store.GetInt("rc_Enable_NewJump", -1));
        Assert.Equal(1, store.GetInt("rc_Enable_TOLVA", -1));
        // The save writes the full table, loaded included, and not just the values changed above.
        Assert.Equal(RemoteCfg.Parameters.Count, RemoteCfg.Parameters.Count(p => store.HasKey("rc_" + p.Name)));

        // Clears the values in memory, so what is read back below can come only from the cache.
        RemoteCfg.ResetToDefaults();
        cfg.LoadFromPrefs();
        Assert.Equal(9.25f, RemoteCfg.Block_Span);
        Assert.Equal(11, RemoteCfg.Block_Total);
        Assert.False(RemoteCfg.Enable_NewJump);
        Assert.True(RemoteCfg.Enable_TOLVA);
        Assert.Equal("FingerSpeed", RemoteCfg.NewUserParams);
    }

    /// <summary>
    /// A cached int follows the same rule as a fetched number: 1 is true, while 2 and -1 are false.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Cached_bool_is_true_only_for_one(int stored, bool expected)
    {
        // Stored before the record is made, since that is when the cache is read.
        store.SetInt("rc_Enable_NewJump", stored);
        Attach(new RemoteCfg());
        Assert.Equal(expected, RemoteCfg.Enable_NewJump);
    }

    [Fact]
    public void Creation_reads_the_cache_and_keeps_defaults_where_nothing_is_stored()
    {
        store.SetFloat("rc_FingerSensitivity", 2.5f);
        // A save writes rc_loaded along with the rest, but the flag belongs to one run. If a
        // stored 1 were taken over, start-up would count as loaded before its fetch had ended.
        store.SetInt("rc_loaded", 1);
        var cfg = Attach(new RemoteCfg());

        Assert.Same(cfg, RemoteCfg.instance);
        Assert.Equal(2.5f, RemoteCfg.FingerSensitivity);
        Assert.False(RemoteCfg.loaded);
        Assert.Equal(8.5f, RemoteCfg.Block_Span);
    }

    [Fact]
    public void A_second_copy_gives_itself_up_and_reads_nothing()
    {
        var first = Attach(new RemoteCfg());
        // A separate store gives the second record something to read: had it read its cache,
        // FingerSensitivity would be 2.5 and not the default 4.
        var other = new InMemoryPreferenceStore();
        other.SetFloat("rc_FingerSensitivity", 2.5f);
        var second = Attach(new RemoteCfg(prefs: other));

        // The second record is already destroyed when Attach returns, so code that needs the live
        // one has to go through RemoteCfg.instance.
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, RemoteCfg.instance);
        Assert.Equal(4f, RemoteCfg.FingerSensitivity);
    }

    [Fact]
    public void The_first_scene_copy_survives_scene_changes_and_a_return_to_the_first_scene_reads_no_cache()
    {
        // Each load of Init builds another RemoteCfg, so going back to it is what makes the second
        // copy.
        kernel.Scenes.Register("Init", s => s.CreateObject("RemoteCfg").AddComponent(new RemoteCfg()));
        kernel.Scenes.Register("Home", s => s.CreateObject("Home"));
        kernel.Scenes.LoadSceneNow("Init");
        var first = RemoteCfg.instance;
        // Set by hand as a mark: a copy that reset the state on the way back would clear it.
        RemoteCfg.loaded = true;

        kernel.Scenes.LoadSceneNow("Home");
        kernel.Step(1f / 60f);
        // Stored only after the first record has read the cache, so a 2.5 at the end would have to
        // come from a later read.
        store.SetFloat("rc_FingerSensitivity", 2.5f);
        kernel.Scenes.LoadSceneNow("Init");
        kernel.Step(1f / 60f);

        Assert.NotNull(first);
        Assert.Same(first, RemoteCfg.instance);
        // Home builds no RemoteCfg of its own, so the first one has to outlive the scene that made
        // it.
        Assert.False(first!.IsDestroyed);
        Assert.True(RemoteCfg.loaded);
        Assert.Equal(4f, RemoteCfg.FingerSensitivity);
    }
}
