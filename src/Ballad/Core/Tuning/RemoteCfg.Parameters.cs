// One field per tuning parameter; the order is the order of caching, loading and export.
using Ballad.Core.Progress;

namespace Ballad.Core.Tuning;

public sealed partial class RemoteCfg
{
    /// <summary>
    /// The initializer serves three purposes: it is the value seen before the cache is read, the
    /// fallback LoadFromPrefs hands to the store for a missing key, and the default ResetToDefaults
    /// restores. SaveToPrefs writes every row, changed or not, so once a cache exists, a new
    /// initializer here gives way to the stored value on the next load.
    /// </summary>
    public static string DataVersion_Local = "1.0";
    /// <summary>
    /// Has to stay a plain mutable static like its neighbours: the setter lambda in its table row
    /// assigns it, and const or readonly would stop that lambda from compiling.
    /// </summary>
    public static string LanguageVersion_Local = "1.0";
    /// <summary>
    /// Has a table row like any other parameter, so SaveToPrefs writes it as rc_loaded and
    /// LoadFromPrefs can bring back a 1 from an earlier run. OnBecameInstance therefore sets it to
    /// false after the load, and that order matters: clearing it first would let the cached value
    /// win. InitRemoteConfig runs the load without that clearing step, so the flag then takes
    /// whatever the cache holds.
    /// </summary>
    public static bool loaded = false;
    /// <summary>
    /// The address is itself a cached parameter, so which one a reader gets depends on timing: the
    /// compiled-in one before OnBecameInstance, and the one stored under rc_ConfigPath, if there is
    /// one, afterwards.
    /// </summary>
    public static string ConfigPath = "https://content.ballad.example/Songs/songconfig.csv";
    /// <summary>
    /// The trailing slash is part of the value, as it is in the entries of Songs_Path. Loading and
    /// saving pass the text through without adding or trimming one, so a replacement value has to
    /// bring its own.
    /// </summary>
    public static string DataPath = "https://content.ballad.example/Songs/";
    /// <summary>
    /// The field type and the factory in its table row go together, because the row's Kind picks
    /// the store call. Turning this into an int needs an Int row, and the existing key, written
    /// with SetFloat, would then be read with GetInt; a new name avoids mixing the two.
    /// </summary>
    public static float FingerSensitivity = 4f;
    public static float FingerSpeed = 40f;
    /// <summary>
    /// The spelling is part of the stored key, rc_CammeraFollowSpeed, and of the name that Find
    /// matches. Changing it in the table row leaves the old cached value unread and makes lookups
    /// by the present name return null; renaming the C# field alone changes neither.
    /// </summary>
    public static float CammeraFollowSpeed = 0.05f;
    public static float JumpHeight = 12f;
    public static float Block_Span = 8.5f;
    public static float Block_SpanZ = 0f;
    public static float FixLatency = 0f;
    public static float UpSpeedMax = 1.3f;
    public static float AdsTime = 70f;
    public static float PushNewSongDate = 2f;
    public static float Block_MaxSize = 1f;
    /// <summary>
    /// Loaded and saved independently of Block_MaxSize, with no comparison between the two. Whoever
    /// changes one has to keep the pair in order; the compiled-in values are 0.5 and 1.
    /// </summary>
    public static float Block_MinSize = 0.5f;
    public static float Block_Sag = 1f;
    public static float Block_MovingTime = 2f;
    public static int Block_Total = 7;
    public static int UpSpeedScore = 30;
    /// <summary>
    /// An Int row, not a Bool one, although the default is 1. The difference shows with other
    /// numbers: a cached 2 stays 2 here, while a Bool parameter would read the same 2 as false.
    /// </summary>
    public static int Video_LocalSong = 1;
    public static int Price_Ball = 200;
    public static int Price_Upload_Song = 100;
    public static int Diamond_StarBonus = 1;
    public static int RateAtPlayCount = 5;
    public static int RateAtScore = 1000;
    public static int RateAtScore2 = 3000;
    public static int Unlock_NewChallenge = 5;
    /// <summary>
    /// A separate parameter from DataVersion_Local, with its own row and its own key, that merely
    /// starts from the same text. Loading, saving or resetting treats the two alike and never
    /// copies one to the other. They are text, so "1.0" and "1.00" are different values to an
    /// ordinary string comparison.
    /// </summary>
    public static string DataVersion = "1.0";
    public static string LanguageVersion = "1.0";
    /// <summary>
    /// Bools travel through the store as ints. A missing key falls back to 0 for a false default
    /// and 1 for a true one, and the result is true only when it equals 1: a stored 1 gives true,
    /// while 0, 2 or -1 gives false.
    /// </summary>
    public static bool ActiveBanner = false;
    public static int LevelInterval = 50;
    public static int BoosterInterval = 50;
    public static bool Level_Enable = true;
    public static int Level_StartLength = 2;
    public static int Level_MaxLength = 20;
    /// <summary>
    /// Float, while Level_StartLength and Level_MaxLength are ints. A fractional step such as 0.5
    /// therefore survives the cache, but the two lengths can hold whole numbers only.
    /// </summary>
    public static float Level_LengthStep = 1f;
    /// <summary>
    /// Each phase letter has its own Start and Modify field and its own rows; nothing here loops
    /// over phases. A further phase needs two more fields and two more rows.
    /// </summary>
    public static float Level_PhaseA_DifficultyStart = 1f;
    public static float Level_PhaseB_DifficultyStart = 2f;
    public static float Level_PhaseC_DifficultyStart = 3f;
    public static float Level_PhaseA_DifficultyModify = 1.14f;
    public static float Level_PhaseB_DifficultyModify = 1.15f;
    public static float Level_PhaseC_DifficultyModify = 1.2f;
    public static float Level_Easy_DifficultyValue = 1f;
    public static float Level_Normal_DifficultyValue = 1.5f;
    public static float Level_Hard_DifficultyValue = 5f;
    public static float Level_Challenge_DifficultyValue = 10f;
    public static bool MaxLevel_Enable = true;
    public static int UpSpeed_MinBpm = 80;
    public static int UpSpeed_MaxBpm = 200;
    /// <summary>
    /// The compiled-in bounds lie 120 apart, which this step divides into 60 equal parts. That is a
    /// property of the chosen numbers, not something the record checks: with a step of 7, counting
    /// up from 80 reaches 199 after 17 steps and then passes 200.
    /// </summary>
    public static int UpSpeed_StepBpm = 2;
    public static int Diamond_Init = 15;
    public static int Diamond_Video_1st = 20;
    public static int Diamond_Video_Step = 5;
    /// <summary>
    /// With the compiled-in values, counting from Diamond_Video_1st in steps of Diamond_Video_Step
    /// gives 20, 25, 30, 35, 40 and so meets this number exactly. A step of 15 would give 20, 35,
    /// 50 and pass it, so look at all three when changing one.
    /// </summary>
    public static int Diamond_Video_Max = 40;
    /// <summary>
    /// Letter case counts in lookups, since byName compares ordinally. Find("Diamond_LOGIN_1ST")
    /// returns the row, but Find("Diamond_Login_1st") returns null, and DefaultOf with that second
    /// spelling throws KeyNotFoundException.
    /// </summary>
    public static int Diamond_LOGIN_1ST = 20;
    /// <summary>
    /// The table carries only the value, here 20. The 100 is part of the name and thus of the key,
    /// so it cannot be tuned through the cache, and renaming it to another number creates a new
    /// parameter that starts from its initializer.
    /// </summary>
    public static int Diamond_SCORE_100 = 20;
    public static int Diamond_SCORE_250 = 30;
    public static int Diamond_SCORE_500 = 40;
    public static int Diamond_SCORE_1000 = 50;
    public static int Diamond_STARS_1 = 10;
    public static int Diamond_STARS_10 = 20;
    public static int Diamond_STARS_ALL = 50;
    public static int Diamond_UNLOCK_SONG_5 = 10;
    public static int Diamond_UNLOCK_SONG_10 = 20;
    public static int Diamond_UNLOCK_SONG_ALL = 50;
    public static int Diamond_PERFECT_10 = 50;
    public static int Diamond_UNLOCK_BALL_5 = 10;
    public static int Diamond_UNLOCK_BALL_10 = 20;
    public static int Diamond_UNLOCK_BALL_ALL = 50;
    public static int Diamond_RETRY_50 = 20;
    public static int Diamond_RETRY_100 = 50;
    public static int Diamond_REVIVE_20 = 20;
    public static int Diamond_REVIVE_50 = 50;
    public static int Diamond_HIGHEST_SCORE = 100;
    public static int Diamond_FB_SHARE = 20;
    public static int Diamond_TWITTER_SHARE = 20;
    public static string DailyGift_Day1 = "20";
    public static string DailyGift_Day2 = "40";
    public static string DailyGift_Day3 = "60";
    public static string DailyGift_Day4 = "100";
    /// <summary>
    /// The reason the five gift fields cannot simply become ints: this default is a letter. Passed
    /// to GetIntArray it raises a FormatException inside the parse, which is logged, and the caller
    /// gets its own fallback list back.
    /// </summary>
    public static string DailyGift_Day5 = "S";
    public static bool Enable_TutorialAds = true;
    public static bool Enable_NewArt = true;
    public static bool Enable_Superpowered = true;
    public static int Ad_DelayBeforeFirstFS = 30;
    public static int Ad_DelayBetweenFS = 30;
    public static int Ad_MaxGamesBetweenFS = 3;
    public static int Ad_DelayBetweenRVAndFS = 30;
    public static bool Ad_RebornNoFS = true;
    public static int FS_Option = 0;
    public static float FS_CacheAdTime = 5f;
    public static int Reborn_MaxReborn = 5;
    public static int Reborn_MinScore = 50;
    public static int Reborn_UIStyle = 0;
    public static int Reborn_CountDownTime = 5;
    public static int Reborn_SkipButtonTime = 2;
    public static string IronSourceSegment = "";
    /// <summary>
    /// Text parameters have no length limit of their own; only the debug listing shortens them. A
    /// value of 350 characters shows as its first 300 followed by dots in ExportToString, one of
    /// exactly 300 shows whole, and the field and the cache keep the full text either way.
    /// </summary>
    public static string NewUserParams = "";
    public static bool FriendPermission = true;
    public static int X2Diamond_Popup = 0;
    public static int X2Diamond_Condition = 10;
    public static bool Enable_TutorialEasier = true;
    public static bool MovingAll_Enable = false;
    public static bool PerfectMode_Enable = true;
    public static float PerfectMode_Size = 0.6f;
    public static float PerfectMode_SoundVolume = 0.3f;
    public static int Force_Theme = 0;
    /// <summary>
    /// Written with a small l in "level", unlike Songs_NoLevel. The table row repeats that form,
    /// and because names are matched by exact case, lookups and stored keys have to use it too.
    /// </summary>
    public static string Phases_Nolevel = "";
    public static string Songs_TOLVA = "";
    public static string Songs_NoLevel = "";
    public static bool Enable_TOLVA = false;
    public static bool Enable_Endless = false;
    public static float Camera_PositionY = 3f;
    public static float Camera_PositionZ = -40f;
    public static float Camera_Angle = 0f;
    /// <summary>
    /// Callers read the static field directly, so a newly loaded value is seen at the next read.
    /// Code that copies it at start-up keeps the old number until it reads the field again.
    /// </summary>
    public static float BallSpeed = 15f;
    public static float JumpHeight_Above = 4f;
    /// <summary>
    /// The sign belongs to the value, as with Camera_PositionZ. Loading applies no clamp or
    /// absolute value, so a replacement has to carry its own minus.
    /// </summary>
    public static float Gravity = -160f;
    public static int Score_Increase = 100;
    public static float Difficulty_Increase = 0.2f;
    public static float MidiFilter_HardTime = 0.36f;
    public static float MidiFilter_MinTime = 0.15f;
    public static float SwitchColorDuration = 2f;
    public static int SwitchColorInterval = 30;
    public static float Midi_Speed = 1f;
    public static float Askew_Radius = 0f;
    public static float Askew_MoveAmount = 1f;
    /// <summary>
    /// One string holding five names separated by commas, with no spaces around them. Splitting on
    /// the comma gives the names in this order, and a space added after a comma would become part
    /// of the next name unless the reader trims it.
    /// </summary>
    public static string Suggest_ResultScene_Queue = "FREE_SONG,VIDEO_SONG,DIAMOND_SONG,VIDEO_BALL,DIAMOND_BALL";
    /// <summary>
    /// A JSON object kept as text, hence the escaped quotes. GetStringArray on it returns the three
    /// addresses in written order and drops the keys; the first two entries are equal and both are
    /// kept. Text that is not valid JSON is logged there and yields an empty list.
    /// </summary>
    public static string Songs_Path = "{\"1\":\"https://content.ballad.example/Songs/\",\"2\":\"https://content.ballad.example/Songs/\",\"3\":\"https://mirror.ballad.example/Songs/\"}";
    /// <summary>
    /// The values are JSON numbers, which GetStringArray returns as written: "20", "50", "20",
    /// "10". Since the keys are dropped and there is no key 4, the fourth item belongs to key 5;
    /// code that needs the key has to parse the object itself instead of counting positions.
    /// </summary>
    public static string Multiply_Diamond = "{\"1\":20,\"2\":50,\"3\":20,\"5\":10}";
    public static bool Enable_Vsync = false;
    public static bool Enable_NewJump = true;
    public static bool AlwaysBumpEffect = true;
    /// <summary>
    /// A new parameter takes two edits, the field and a row in BuildTable. Without the row it still
    /// compiles and can be read, but it is not cached, exported, found by name or put back by
    /// ResetToDefaults.
    /// </summary>
    public static bool Enable_RateNewUI = false;

    /// <summary>
    /// Called from the static constructor, which runs before the first access to any static member,
    /// so even a plain field read finds the table built. A row's index ties together table,
    /// defaults and cacheKeys within a run, but stored values are keyed by name, so inserting or
    /// moving a row only changes the order of work and of the listing. Names must be unique: a
    /// duplicate makes byName.Add throw, and the whole type then fails to initialize. In each row
    /// the name, getter and setter should point at the same field, which the compiler does not
    /// check.
    /// </summary>
    static TuningParam[] BuildTable() =>
    [
        TuningParam.Text("DataVersion_Local", () => DataVersion_Local, v => DataVersion_Local = v),
        TuningParam.Text("LanguageVersion_Local", () => LanguageVersion_Local, v => LanguageVersion_Local = v),
        TuningParam.Bool("loaded", () => loaded, v => loaded = v),
        TuningParam.Text("ConfigPath", () => ConfigPath, v => ConfigPath = v),
        TuningParam.Text("DataPath", () => DataPath, v => DataPath = v),
        TuningParam.Float("FingerSensitivity", () => FingerSensitivity, v => FingerSensitivity = v),
        TuningParam.Float("FingerSpeed", () => FingerSpeed, v => FingerSpeed = v),
        TuningParam.Float("CammeraFollowSpeed", () => CammeraFollowSpeed, v => CammeraFollowSpeed = v),
        TuningParam.Float("JumpHeight", () => JumpHeight, v => JumpHeight = v),
        TuningParam.Float("Block_Span", () => Block_Span, v => Block_Span = v),
        TuningParam.Float("Block_SpanZ", () => Block_SpanZ, v => Block_SpanZ = v),
        TuningParam.Float("FixLatency", () => FixLatency, v => FixLatency = v),
        TuningParam.Float("UpSpeedMax", () => UpSpeedMax, v => UpSpeedMax = v),
        TuningParam.Float("AdsTime", () => AdsTime, v => AdsTime = v),
        TuningParam.Float("PushNewSongDate", () => PushNewSongDate, v => PushNewSongDate = v),
        TuningParam.Float("Block_MaxSize", () => Block_MaxSize, v => Block_MaxSize = v),
        TuningParam.Float("Block_MinSize", () => Block_MinSize, v => Block_MinSize = v),
        TuningParam.Float("Block_Sag", () => Block_Sag, v => Block_Sag = v),
        TuningParam.Float("Block_MovingTime", () => Block_MovingTime, v => Block_MovingTime = v),
        TuningParam.Int("Block_Total", () => Block_Total, v => Block_Total = v),
        TuningParam.Int("UpSpeedScore", () => UpSpeedScore, v => UpSpeedScore = v),
        TuningParam.Int("Video_LocalSong", () => Video_LocalSong, v => Video_LocalSong = v),
        TuningParam.Int("Price_Ball", () => Price_Ball, v => Price_Ball = v),
        TuningParam.Int("Price_Upload_Song", () => Price_Upload_Song, v => Price_Upload_Song = v),
        TuningParam.Int("Diamond_StarBonus", () => Diamond_StarBonus, v => Diamond_StarBonus = v),
        TuningParam.Int("RateAtPlayCount", () => RateAtPlayCount, v => RateAtPlayCount = v),
        TuningParam.Int("RateAtScore", () => RateAtScore, v => RateAtScore = v),
        TuningParam.Int("RateAtScore2", () => RateAtScore2, v => RateAtScore2 = v),
        TuningParam.Int("Unlock_NewChallenge", () => Unlock_NewChallenge, v => Unlock_NewChallenge = v),
        TuningParam.Text("DataVersion", () => DataVersion, v => DataVersion = v),
        TuningParam.Text("LanguageVersion", () => LanguageVersion, v => LanguageVersion = v),
        TuningParam.Bool("ActiveBanner", () => ActiveBanner, v => ActiveBanner = v),
        TuningParam.Int("LevelInterval", () => LevelInterval, v => LevelInterval = v),
        TuningParam.Int("BoosterInterval", () => BoosterInterval, v => BoosterInterval = v),
        TuningParam.Bool("Level_Enable", () => Level_Enable, v => Level_Enable = v),
        TuningParam.Int("Level_StartLength", () => Level_StartLength, v => Level_StartLength = v),
        TuningParam.Int("Level_MaxLength", () => Level_MaxLength, v => Level_MaxLength = v),
        TuningParam.Float("Level_LengthStep", () => Level_LengthStep, v => Level_LengthStep = v),
        TuningParam.Float("Level_PhaseA_DifficultyStart", () => Level_PhaseA_DifficultyStart, v => Level_PhaseA_DifficultyStart = v),
        TuningParam.Float("Level_PhaseB_DifficultyStart", () => Level_PhaseB_DifficultyStart, v => Level_PhaseB_DifficultyStart = v),
        TuningParam.Float("Level_PhaseC_DifficultyStart", () => Level_PhaseC_DifficultyStart, v => Level_PhaseC_DifficultyStart = v),
        TuningParam.Float("Level_PhaseA_DifficultyModify", () => Level_PhaseA_DifficultyModify, v => Level_PhaseA_DifficultyModify = v),
        TuningParam.Float("Level_PhaseB_DifficultyModify", () => Level_PhaseB_DifficultyModify, v => Level_PhaseB_DifficultyModify = v),
        TuningParam.Float("Level_PhaseC_DifficultyModify", () => Level_PhaseC_DifficultyModify, v => Level_PhaseC_DifficultyModify = v),
        TuningParam.Float("Level_Easy_DifficultyValue", () => Level_Easy_DifficultyValue, v => Level_Easy_DifficultyValue = v),
        TuningParam.Float("Level_Normal_DifficultyValue", () => Level_Normal_DifficultyValue, v => Level_Normal_DifficultyValue = v),
        TuningParam.Float("Level_Hard_DifficultyValue", () => Level_Hard_DifficultyValue, v => Level_Hard_DifficultyValue = v),
        TuningParam.Float("Level_Challenge_DifficultyValue", () => Level_Challenge_DifficultyValue, v => Level_Challenge_DifficultyValue = v),
        TuningParam.Bool("MaxLevel_Enable", () => MaxLevel_Enable, v => MaxLevel_Enable = v),
        TuningParam.Int("UpSpeed_MinBpm", () => UpSpeed_MinBpm, v => UpSpeed_MinBpm = v),
        TuningParam.Int("UpSpeed_MaxBpm", () => UpSpeed_MaxBpm, v => UpSpeed_MaxBpm = v),
        TuningParam.Int("UpSpeed_StepBpm", () => UpSpeed_StepBpm, v => UpSpeed_StepBpm = v),
        TuningParam.Int("Diamond_Init", () => Diamond_Init, v => Diamond_Init = v),
        TuningParam.Int("Diamond_Video_1st", () => Diamond_Video_1st, v => Diamond_Video_1st = v),
        TuningParam.Int("Diamond_Video_Step", () => Diamond_Video_Step, v => Diamond_Video_Step = v),
        TuningParam.Int("Diamond_Video_Max", () => Diamond_Video_Max, v => Diamond_Video_Max = v),
        TuningParam.Int("Diamond_LOGIN_1ST", () => Diamond_LOGIN_1ST, v => Diamond_LOGIN_1ST = v),
        TuningParam.Int("Diamond_SCORE_100", () => Diamond_SCORE_100, v => Diamond_SCORE_100 = v),
        TuningParam.Int("Diamond_SCORE_250", () => Diamond_SCORE_250, v => Diamond_SCORE_250 = v),
        TuningParam.Int("Diamond_SCORE_500", () => Diamond_SCORE_500, v => Diamond_SCORE_500 = v),
        TuningParam.Int("Diamond_SCORE_1000", () => Diamond_SCORE_1000, v => Diamond_SCORE_1000 = v),
        TuningParam.Int("Diamond_STARS_1", () => Diamond_STARS_1, v => Diamond_STARS_1 = v),
        TuningParam.Int("Diamond_STARS_10", () => Diamond_STARS_10, v => Diamond_STARS_10 = v),
        TuningParam.Int("Diamond_STARS_ALL", () => Diamond_STARS_ALL, v => Diamond_STARS_ALL = v),
        TuningParam.Int("Diamond_UNLOCK_SONG_5", () => Diamond_UNLOCK_SONG_5, v => Diamond_UNLOCK_SONG_5 = v),
        TuningParam.Int("Diamond_UNLOCK_SONG_10", () => Diamond_UNLOCK_SONG_10, v => Diamond_UNLOCK_SONG_10 = v),
        TuningParam.Int("Diamond_UNLOCK_SONG_ALL", () => Diamond_UNLOCK_SONG_ALL, v => Diamond_UNLOCK_SONG_ALL = v),
        TuningParam.Int("Diamond_PERFECT_10", () => Diamond_PERFECT_10, v => Diamond_PERFECT_10 = v),
        TuningParam.Int("Diamond_UNLOCK_BALL_5", () => Diamond_UNLOCK_BALL_5, v => Diamond_UNLOCK_BALL_5 = v),
        TuningParam.Int("Diamond_UNLOCK_BALL_10", () => Diamond_UNLOCK_BALL_10, v => Diamond_UNLOCK_BALL_10 = v),
        TuningParam.Int("Diamond_UNLOCK_BALL_ALL", () => Diamond_UNLOCK_BALL_ALL, v => Diamond_UNLOCK_BALL_ALL = v),
        TuningParam.Int("Diamond_RETRY_50", () => Diamond_RETRY_50, v => Diamond_RETRY_50 = v),
        TuningParam.Int("Diamond_RETRY_100", () => Diamond_RETRY_100, v => Diamond_RETRY_100 = v),
        TuningParam.Int("Diamond_REVIVE_20", () => Diamond_REVIVE_20, v => Diamond_REVIVE_20 = v),
        TuningParam.Int("Diamond_REVIVE_50", () => Diamond_REVIVE_50, v => Diamond_REVIVE_50 = v),
        TuningParam.Int("Diamond_HIGHEST_SCORE", () => Diamond_HIGHEST_SCORE, v => Diamond_HIGHEST_SCORE = v),
        TuningParam.Int("Diamond_FB_SHARE", () => Diamond_FB_SHARE, v => Diamond_FB_SHARE = v),
        TuningParam.Int("Diamond_TWITTER_SHARE", () => Diamond_TWITTER_SHARE, v => Diamond_TWITTER_SHARE = v),
        TuningParam.Text("DailyGift_Day1", () => DailyGift_Day1, v => DailyGift_Day1 = v),
        TuningParam.Text("DailyGift_Day2", () => DailyGift_Day2, v => DailyGift_Day2 = v),
        TuningParam.Text("DailyGift_Day3", () => DailyGift_Day3, v => DailyGift_Day3 = v),
        TuningParam.Text("DailyGift_Day4", () => DailyGift_Day4, v => DailyGift_Day4 = v),
        TuningParam.Text("DailyGift_Day5", () => DailyGift_Day5, v => DailyGift_Day5 = v),
        TuningParam.Bool("Enable_TutorialAds", () => Enable_TutorialAds, v => Enable_TutorialAds = v),
        TuningParam.Bool("Enable_NewArt", () => Enable_NewArt, v => Enable_NewArt = v),
        TuningParam.Bool("Enable_Superpowered", () => Enable_Superpowered, v => Enable_Superpowered = v),
        TuningParam.Int("Ad_DelayBeforeFirstFS", () => Ad_DelayBeforeFirstFS, v => Ad_DelayBeforeFirstFS = v),
        TuningParam.Int("Ad_DelayBetweenFS", () => Ad_DelayBetweenFS, v => Ad_DelayBetweenFS = v),
        TuningParam.Int("Ad_MaxGamesBetweenFS", () => Ad_MaxGamesBetweenFS, v => Ad_MaxGamesBetweenFS = v),
        TuningParam.Int("Ad_DelayBetweenRVAndFS", () => Ad_DelayBetweenRVAndFS, v => Ad_DelayBetweenRVAndFS = v),
        TuningParam.Bool("Ad_RebornNoFS", () => Ad_RebornNoFS, v => Ad_RebornNoFS = v),
        TuningParam.Int("FS_Option", () => FS_Option, v => FS_Option = v),
        TuningParam.Float("FS_CacheAdTime", () => FS_CacheAdTime, v => FS_CacheAdTime = v),
        TuningParam.Int("Reborn_MaxReborn", () => Reborn_MaxReborn, v => Reborn_MaxReborn = v),
        TuningParam.Int("Reborn_MinScore", () => Reborn_MinScore, v => Reborn_MinScore = v),
        TuningParam.Int("Reborn_UIStyle", () => Reborn_UIStyle, v => Reborn_UIStyle = v),
        TuningParam.Int("Reborn_CountDownTime", () => Reborn_CountDownTime, v => Reborn_CountDownTime = v),
        TuningParam.Int("Reborn_SkipButtonTime", () => Reborn_SkipButtonTime, v => Reborn_SkipButtonTime = v),
        TuningParam.Text("IronSourceSegment", () => IronSourceSegment, v => IronSourceSegment = v),
        TuningParam.Text("NewUserParams", () => NewUserParams, v => NewUserParams = v),
        TuningParam.Bool("FriendPermission", () => FriendPermission, v => FriendPermission = v),
        TuningParam.Int("X2Diamond_Popup", () => X2Diamond_Popup, v => X2Diamond_Popup = v),
        TuningParam.Int("X2Diamond_Condition", () => X2Diamond_Condition, v => X2Diamond_Condition = v),
        TuningParam.Bool("Enable_TutorialEasier", () => Enable_TutorialEasier, v => Enable_TutorialEasier = v),
        TuningParam.Bool("MovingAll_Enable", () => MovingAll_Enable, v => MovingAll_Enable = v),
        TuningParam.Bool("PerfectMode_Enable", () => PerfectMode_Enable, v => PerfectMode_Enable = v),
        TuningParam.Float("PerfectMode_Size", () => PerfectMode_Size, v => PerfectMode_Size = v),
        TuningParam.Float("PerfectMode_SoundVolume", () => PerfectMode_SoundVolume, v => PerfectMode_SoundVolume = v),
        TuningParam.Int("Force_Theme", () => Force_Theme, v => Force_Theme = v),
        TuningParam.Text("Phases_Nolevel", () => Phases_Nolevel, v => Phases_Nolevel = v),
        TuningParam.Text("Songs_TOLVA", () => Songs_TOLVA, v => Songs_TOLVA = v),
        TuningParam.Text("Songs_NoLevel", () => Songs_NoLevel, v => Songs_NoLevel = v),
        TuningParam.Bool("Enable_TOLVA", () => Enable_TOLVA, v => Enable_TOLVA = v),
        TuningParam.Bool("Enable_Endless", () => Enable_Endless, v => Enable_Endless = v),
        TuningParam.Float("Camera_PositionY", () => Camera_PositionY, v => Camera_PositionY = v),
        TuningParam.Float("Camera_PositionZ", () => Camera_PositionZ, v => Camera_PositionZ = v),
        TuningParam.Float("Camera_Angle", () => Camera_Angle, v => Camera_Angle = v),
        TuningParam.Float("BallSpeed", () => BallSpeed, v => BallSpeed = v),
        TuningParam.Float("JumpHeight_Above", () => JumpHeight_Above, v => JumpHeight_Above = v),
        TuningParam.Float("Gravity", () => Gravity, v => Gravity = v),
        TuningParam.Int("Score_Increase", () => Score_Increase, v => Score_Increase = v),
        TuningParam.Float("Difficulty_Increase", () => Difficulty_Increase, v => Difficulty_Increase = v),
        TuningParam.Float("MidiFilter_HardTime", () => MidiFilter_HardTime, v => MidiFilter_HardTime = v),
        TuningParam.Float("MidiFilter_MinTime", () => MidiFilter_MinTime, v => MidiFilter_MinTime = v),
        TuningParam.Float("SwitchColorDuration", () => SwitchColorDuration, v => SwitchColorDuration = v),
        TuningParam.Int("SwitchColorInterval", () => SwitchColorInterval, v => SwitchColorInterval = v),
        TuningParam.Float("Midi_Speed", () => Midi_Speed, v => Midi_Speed = v),
        TuningParam.Float("Askew_Radius", () => Askew_Radius, v => Askew_Radius = v),
        TuningParam.Float("Askew_MoveAmount", () => Askew_MoveAmount, v => Askew_MoveAmount = v),
        TuningParam.Text("Suggest_ResultScene_Queue", () => Suggest_ResultScene_Queue, v => Suggest_ResultScene_Queue = v),
        TuningParam.Text("Songs_Path", () => Songs_Path, v => Songs_Path = v),
        TuningParam.Text("Multiply_Diamond", () => Multiply_Diamond, v => Multiply_Diamond = v),
        TuningParam.Bool("Enable_Vsync", () => Enable_Vsync, v => Enable_Vsync = v),
        TuningParam.Bool("Enable_NewJump", () => Enable_NewJump, v => Enable_NewJump = v),
        TuningParam.Bool("AlwaysBumpEffect", () => AlwaysBumpEffect, v => AlwaysBumpEffect = v),
        TuningParam.Bool("Enable_RateNewUI", () => Enable_RateNewUI, v => Enable_RateNewUI = v),
    ];
}
