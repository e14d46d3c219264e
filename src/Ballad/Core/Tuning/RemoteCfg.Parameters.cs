// One field per tuning parameter; the order is the order of caching, loading and export.
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Core.Tuning;

/// <summary>The tuning values of one game, compiled-in values first.</summary>
public sealed class TuningValues
{
    /// <summary>A copy (what a flow set before its game was made carries into the game).</summary>
    public TuningValues Copy() => (TuningValues)MemberwiseClone();

    /// <summary>
    /// The initialisers below are the defaults and run for each new TuningValues(), so two fresh
    /// records start equal and share no state that can change. The fields are strings, numbers and
    /// bools, which is why the shallow MemberwiseClone in Copy is enough: writing to the copy
    /// leaves the source as it was. A field of a mutable type, such as a list or an array, would be
    /// shared by both records and would need its own cloning in Copy.
    /// </summary>
    public string DataVersion_Local = "1.0";
    /// <summary>
    /// A new parameter takes three matching entries: a field here, a static property of the same
    /// name in RemoteCfg and a row in BuildTable. With the field alone, the value is copied with
    /// the record but stays out of the table and has no static name.
    /// </summary>
    public string LanguageVersion_Local = "1.0";
    /// <summary>
    /// This flag is kept in the record like any tuning value, so Copy carries it along: a record
    /// copied after it was set to true starts out as true. It also has a row in BuildTable, so code
    /// that walks the table meets it between the version texts and the paths.
    /// </summary>
    public bool loaded = false;
    /// <summary>
    /// The full address of one CSV file, whereas DataPath below is a folder. The text is not built
    /// from DataPath, so changing the folder does not move the config file; to move both, set both.
    /// </summary>
    public string ConfigPath = "https://content.ballad.example/Songs/songconfig.csv";
    /// <summary>
    /// The trailing slash is part of the value: a file name can be appended directly, and a
    /// replacement without the slash would run the folder and the file name together in such a
    /// join.
    /// </summary>
    public string DataPath = "https://content.ballad.example/Songs/";
    public float FingerSensitivity = 4f;
    public float FingerSpeed = 40f;
    /// <summary>
    /// The spelling of this name is repeated in the static property and in the string key of the
    /// table row. Correcting it in code alone leaves the key as it was, while changing the key
    /// means that data stored under the old spelling no longer matches the row.
    /// </summary>
    public float CammeraFollowSpeed = 0.05f;
    public float JumpHeight = 12f;
    public float Block_Span = 8.5f;
    public float Block_SpanZ = 0f;
    /// <summary>
    /// These are single-precision numbers. Widening one to double shows its rounding, as 0.05f
    /// above becomes about 0.0500000007, so compare and format them as float if the short text is
    /// expected back. Zero is exact in both types.
    /// </summary>
    public float FixLatency = 0f;
    public float UpSpeedMax = 1.3f;
    public float AdsTime = 70f;
    public float PushNewSongDate = 2f;
    /// <summary>
    /// The size limits are two independent fields and nothing in the record ties them together. The
    /// defaults put the minimum at half the maximum, 0.5 against 1; lowering only the maximum to
    /// 0.4 would leave it below the minimum, so look at both when changing one.
    /// </summary>
    public float Block_MaxSize = 1f;
    public float Block_MinSize = 0.5f;
    public float Block_Sag = 1f;
    public float Block_MovingTime = 2f;
    public int Block_Total = 7;
    public int UpSpeedScore = 30;
    /// <summary>
    /// This is an int although its default of 1 could pass for a switch, and its row is built with
    /// TuningParam.Int. Turning it into a bool means changing the field, the property and the row
    /// together, and also the text that stored or remote data may hold for it.
    /// </summary>
    public int Video_LocalSong = 1;
    public int Price_Ball = 200;
    public int Price_Upload_Song = 100;
    public int Diamond_StarBonus = 1;
    public int RateAtPlayCount = 5;
    /// <summary>
    /// The two score values are separate parameters, not entries of a list: 1000 here and 3000 in
    /// the next field. Their ascending order comes only from the defaults, so an override of one
    /// has to be checked against the other.
    /// </summary>
    public int RateAtScore = 1000;
    public int RateAtScore2 = 3000;
    public int Unlock_NewChallenge = 5;
    /// <summary>
    /// This starts with the same text as DataVersion_Local, "1.0", so comparing the two finds no
    /// difference until one of them is changed. Versions are kept as text: compared as strings,
    /// "1.10" sorts before "1.9", and "1.0" is not equal to "1".
    /// </summary>
    public string DataVersion = "1.0";
    public string LanguageVersion = "1.0";
    public bool ActiveBanner = false;
    public int LevelInterval = 50;
    public int BoosterInterval = 50;
    public bool Level_Enable = true;
    public int Level_StartLength = 2;
    public int Level_MaxLength = 20;
    /// <summary>
    /// The step is a float while the start and maximum lengths around it are ints, so a fraction
    /// such as 0.5 can be configured. Arithmetic that mixes them gives a float, which needs an
    /// explicit conversion before it can be stored as an int again.
    /// </summary>
    public float Level_LengthStep = 1f;
    /// <summary>
    /// The phase values come in two groups of three, starts first and then modifiers, so the start
    /// and the modifier of one phase are not neighbours. Phase A pairs 1 with 1.14, phase B 2 with
    /// 1.15 and phase C 3 with 1.2. Keep this grouping in the table rows too, because position
    /// matters there.
    /// </summary>
    public float Level_PhaseA_DifficultyStart = 1f;
    public float Level_PhaseB_DifficultyStart = 2f;
    public float Level_PhaseC_DifficultyStart = 3f;
    public float Level_PhaseA_DifficultyModify = 1.14f;
    public float Level_PhaseB_DifficultyModify = 1.15f;
    public float Level_PhaseC_DifficultyModify = 1.2f;
    /// <summary>
    /// The four difficulty values rise unevenly: 1, 1.5, 5 and 10. The jump from the second to the
    /// third is more than threefold, so a value in between cannot be found by assuming equal steps.
    /// </summary>
    public float Level_Easy_DifficultyValue = 1f;
    public float Level_Normal_DifficultyValue = 1.5f;
    public float Level_Hard_DifficultyValue = 5f;
    public float Level_Challenge_DifficultyValue = 10f;
    public bool MaxLevel_Enable = true;
    /// <summary>
    /// The defaults of this group fit together: from 80 to 200 is 120, which is exactly 60 steps of
    /// 2. With a step of 7 the range would no longer divide evenly, since 17 steps reach 199 and
    /// the next one passes 200.
    /// </summary>
    public int UpSpeed_MinBpm = 80;
    public int UpSpeed_MaxBpm = 200;
    public int UpSpeed_StepBpm = 2;
    public int Diamond_Init = 15;
    /// <summary>
    /// The three video values also divide evenly: from 20 to 40 in steps of 5 gives 20, 25, 30, 35
    /// and 40. When changing one, check the other two, because the record stores them without
    /// comparing them.
    /// </summary>
    public int Diamond_Video_1st = 20;
    public int Diamond_Video_Step = 5;
    public int Diamond_Video_Max = 40;
    public int Diamond_LOGIN_1ST = 20;
    /// <summary>
    /// The number in a name like this is part of the identifier and not a setting: changing the
    /// value 20 changes the amount stored here, but not the 100 in the name. A further tier would
    /// need a parameter of its own with a field, a property and a row.
    /// </summary>
    public int Diamond_SCORE_100 = 20;
    public int Diamond_SCORE_250 = 30;
    public int Diamond_SCORE_500 = 40;
    public int Diamond_SCORE_1000 = 50;
    public int Diamond_STARS_1 = 10;
    public int Diamond_STARS_10 = 20;
    public int Diamond_STARS_ALL = 50;
    public int Diamond_UNLOCK_SONG_5 = 10;
    public int Diamond_UNLOCK_SONG_10 = 20;
    public int Diamond_UNLOCK_SONG_ALL = 50;
    public int Diamond_PERFECT_10 = 50;
    public int Diamond_UNLOCK_BALL_5 = 10;
    public int Diamond_UNLOCK_BALL_10 = 20;
    public int Diamond_UNLOCK_BALL_ALL = 50;
    public int Diamond_RETRY_50 = 20;
    public int Diamond_RETRY_100 = 50;
    public int Diamond_REVIVE_20 = 20;
    public int Diamond_REVIVE_50 = 50;
    public int Diamond_HIGHEST_SCORE = 100;
    public int Diamond_FB_SHARE = 20;
    public int Diamond_TWITTER_SHARE = 20;
    /// <summary>
    /// The daily gifts are text because the group is not purely numeric: the first four hold digits
    /// and the fifth holds "S". A reader therefore has to test for a number before converting,
    /// since int.Parse on "S" throws a FormatException.
    /// </summary>
    public string DailyGift_Day1 = "20";
    public string DailyGift_Day2 = "40";
    public string DailyGift_Day3 = "60";
    public string DailyGift_Day4 = "100";
    public string DailyGift_Day5 = "S";
    public bool Enable_TutorialAds = true;
    public bool Enable_NewArt = true;
    public bool Enable_Superpowered = true;
    public int Ad_DelayBeforeFirstFS = 30;
    public int Ad_DelayBetweenFS = 30;
    public int Ad_MaxGamesBetweenFS = 3;
    public int Ad_DelayBetweenRVAndFS = 30;
    public bool Ad_RebornNoFS = true;
    public int FS_Option = 0;
    /// <summary>
    /// This one is a float, while the neighbouring Ad_ delays are ints. Its row accordingly uses
    /// TuningParam.Float, and the factory, the field type and the property type have to change
    /// together.
    /// </summary>
    public float FS_CacheAdTime = 5f;
    public int Reborn_MaxReborn = 5;
    public int Reborn_MinScore = 50;
    public int Reborn_UIStyle = 0;
    public int Reborn_CountDownTime = 5;
    public int Reborn_SkipButtonTime = 2;
    public string IronSourceSegment = "";
    public string NewUserParams = "";
    public bool FriendPermission = true;
    public int X2Diamond_Popup = 0;
    public int X2Diamond_Condition = 10;
    public bool Enable_TutorialEasier = true;
    public bool MovingAll_Enable = false;
    public bool PerfectMode_Enable = true;
    /// <summary>
    /// The size and the volume are kept apart from PerfectMode_Enable. Turning that switch off does
    /// not reset them, so 0.6 and 0.3, or whatever was written since, are still there when it is
    /// turned on again.
    /// </summary>
    public float PerfectMode_Size = 0.6f;
    public float PerfectMode_SoundVolume = 0.3f;
    public int Force_Theme = 0;
    public string Phases_Nolevel = "";
    public string Songs_TOLVA = "";
    public string Songs_NoLevel = "";
    public bool Enable_TOLVA = false;
    public bool Enable_Endless = false;
    public float Camera_PositionY = 3f;
    /// <summary>
    /// The sign belongs to the stored number. An override has to include the minus, because 40 in
    /// place of -40 would put the coordinate on the opposite side of zero.
    /// </summary>
    public float Camera_PositionZ = -40f;
    public float Camera_Angle = 0f;
    public float BallSpeed = 15f;
    /// <summary>
    /// A separate value from JumpHeight, with its own default of 4 against 12. Neither is computed
    /// from the other, so scaling one leaves the other where it was.
    /// </summary>
    public float JumpHeight_Above = 4f;
    /// <summary>
    /// Stored as a signed number: code that adds it to an upward-positive speed gets a downward
    /// pull from -160. Writing 160 would reverse that, so configuration text has to keep the minus.
    /// </summary>
    public float Gravity = -160f;
    public int Score_Increase = 100;
    public float Difficulty_Increase = 0.2f;
    /// <summary>
    /// The two times are stored without a check on their order; the defaults keep this one above
    /// the minimum, 0.36 against 0.15. An override that swaps their order is stored as given.
    /// </summary>
    public float MidiFilter_HardTime = 0.36f;
    public float MidiFilter_MinTime = 0.15f;
    public float SwitchColorDuration = 2f;
    public int SwitchColorInterval = 30;
    public float Midi_Speed = 1f;
    public float Askew_Radius = 0f;
    public float Askew_MoveAmount = 1f;
    /// <summary>
    /// One text holds an ordered list of five names separated by commas. There are no spaces after
    /// the commas, so a plain split on ',' gives names that can be compared directly; a space added
    /// in an override would become part of the name unless the reader trims it.
    /// </summary>
    public string Suggest_ResultScene_Queue = "FREE_SONG,VIDEO_SONG,DIAMOND_SONG,VIDEO_BALL,DIAMOND_BALL";
    /// <summary>
    /// This is a JSON object kept as text, with the quotes escaped for C#. The keys are strings,
    /// "1" to "3", so a lookup by number has to convert the number first. Keys 1 and 2 hold the
    /// same folder and key 3 a different one, and each ends in a slash as DataPath does.
    /// </summary>
    public string Songs_Path = "{\"1\":\"https://content.ballad.example/Songs/\",\"2\":\"https://content.ballad.example/Songs/\",\"3\":\"https://mirror.ballad.example/Songs/\"}";
    /// <summary>
    /// JSON text again, but with whole numbers as values. The keys are 1, 2, 3 and 5, so a loop
    /// that counts from 1 to 5 finds nothing at 4. The values 20, 50, 20 and 10 add up to 100; keep
    /// that total in view when changing one of them.
    /// </summary>
    public string Multiply_Diamond = "{\"1\":20,\"2\":50,\"3\":20,\"5\":10}";
    public bool Enable_Vsync = false;
    public bool Enable_NewJump = true;
    public bool AlwaysBumpEffect = true;
    /// <summary>
    /// The last field matches the last property and the last row of BuildTable. A parameter added
    /// after it in all three places leaves the positions of the existing ones unchanged, whereas
    /// one inserted in the middle shifts every row behind it.
    /// </summary>
    public bool Enable_RateNewUI = false;
}

public sealed partial class RemoteCfg
{
    /// <summary>The running game's record (reset with its game); the static names below read and write it.</summary>
    static readonly GameLocal<TuningValues> values = new(() => new TuningValues(), before => before.Copy());

    /// <summary>
    /// The record is looked up again on each access and not kept in a static field, so the static
    /// names follow whichever record values.Value returns at that moment. Holding on to the
    /// returned object, as a local variable does, pins that one record: later writes through the
    /// static names reach it only while it is still the current one.
    /// </summary>
    static TuningValues V => values.Value;

    /// <summary>The ambient game's record (this flow's while no game runs).</summary>
    public static TuningValues Current => values.Value;

    /// <summary>The record of the game <paramref name="kernel"/> runs: what its components read.</summary>
    public static TuningValues Of(Kernel kernel) => values.For(kernel);

    /// <summary>
    /// Each property from here on forwards to the field of the same name in the current record and
    /// does nothing else: no range check, no change event and no saving. A write changes that
    /// record only, not the defaults, so a later new TuningValues() begins with the initialiser
    /// again. Code that belongs to a particular kernel should take its record from Of, since these
    /// names depend on the ambient game.
    /// </summary>
    public static string DataVersion_Local { get => V.DataVersion_Local; set => V.DataVersion_Local = value; }
    public static string LanguageVersion_Local { get => V.LanguageVersion_Local; set => V.LanguageVersion_Local = value; }
    /// <summary>
    /// Setting this only stores the flag. It starts no loading and restores no defaults, so the
    /// code that fills in the values has to set it itself, and after they are written if readers
    /// take true to mean that the values are ready.
    /// </summary>
    public static bool loaded { get => V.loaded; set => V.loaded = value; }
    public static string ConfigPath { get => V.ConfigPath; set => V.ConfigPath = value; }
    /// <summary>
    /// The text is stored exactly as given. No slash is added and the address is not parsed, so a
    /// malformed one shows up only where it is used.
    /// </summary>
    public static string DataPath { get => V.DataPath; set => V.DataPath = value; }
    public static float FingerSensitivity { get => V.FingerSensitivity; set => V.FingerSensitivity = value; }
    public static float FingerSpeed { get => V.FingerSpeed; set => V.FingerSpeed = value; }
    public static float CammeraFollowSpeed { get => V.CammeraFollowSpeed; set => V.CammeraFollowSpeed = value; }
    public static float JumpHeight { get => V.JumpHeight; set => V.JumpHeight = value; }
    public static float Block_Span { get => V.Block_Span; set => V.Block_Span = value; }
    public static float Block_SpanZ { get => V.Block_SpanZ; set => V.Block_SpanZ = value; }
    public static float FixLatency { get => V.FixLatency; set => V.FixLatency = value; }
    public static float UpSpeedMax { get => V.UpSpeedMax; set => V.UpSpeedMax = value; }
    public static float AdsTime { get => V.AdsTime; set => V.AdsTime = value; }
    public static float PushNewSongDate { get => V.PushNewSongDate; set => V.PushNewSongDate = value; }
    /// <summary>
    /// Related values are written one property at a time, and each write looks up the record
    /// separately. To change a pair within one record for certain, take Current once and set both
    /// fields on that object.
    /// </summary>
    public static float Block_MaxSize { get => V.Block_MaxSize; set => V.Block_MaxSize = value; }
    public static float Block_MinSize { get => V.Block_MinSize; set => V.Block_MinSize = value; }
    public static float Block_Sag { get => V.Block_Sag; set => V.Block_Sag = value; }
    public static float Block_MovingTime { get => V.Block_MovingTime; set => V.Block_MovingTime = value; }
    /// <summary>
    /// A compound write such as Block_Total++ uses the property twice, once to read and once to
    /// write. Starting from the default, it reads 7 and stores 8 in the current record, while any
    /// other record keeps its own 7.
    /// </summary>
    public static int Block_Total { get => V.Block_Total; set => V.Block_Total = value; }
    public static int UpSpeedScore { get => V.UpSpeedScore; set => V.UpSpeedScore = value; }
    public static int Video_LocalSong { get => V.Video_LocalSong; set => V.Video_LocalSong = value; }
    public static int Price_Ball { get => V.Price_Ball; set => V.Price_Ball = value; }
    public static int Price_Upload_Song { get => V.Price_Upload_Song; set => V.Price_Upload_Song = value; }
    public static int Diamond_StarBonus { get => V.Diamond_StarBonus; set => V.Diamond_StarBonus = value; }
    public static int RateAtPlayCount { get => V.RateAtPlayCount; set => V.RateAtPlayCount = value; }
    public static int RateAtScore { get => V.RateAtScore; set => V.RateAtScore = value; }
    public static int RateAtScore2 { get => V.RateAtScore2; set => V.RateAtScore2 = value; }
    public static int Unlock_NewChallenge { get => V.Unlock_NewChallenge; set => V.Unlock_NewChallenge = value; }
    /// <summary>
    /// Writing this leaves DataVersion_Local alone. After setting it to "1.1" on a default record
    /// the two differ, "1.1" against "1.0", and they stay different until the local one is written
    /// as well.
    /// </summary>
    public static string DataVersion { get => V.DataVersion; set => V.DataVersion = value; }
    public static string LanguageVersion { get => V.LanguageVersion; set => V.LanguageVersion = value; }
    public static bool ActiveBanner { get => V.ActiveBanner; set => V.ActiveBanner = value; }
    public static int LevelInterval { get => V.LevelInterval; set => V.LevelInterval = value; }
    public static int BoosterInterval { get => V.BoosterInterval; set => V.BoosterInterval = value; }
    public static bool Level_Enable { get => V.Level_Enable; set => V.Level_Enable = value; }
    public static int Level_StartLength { get => V.Level_StartLength; set => V.Level_StartLength = value; }
    public static int Level_MaxLength { get => V.Level_MaxLength; set => V.Level_MaxLength = value; }
    public static float Level_LengthStep { get => V.Level_LengthStep; set => V.Level_LengthStep = value; }
    public static float Level_PhaseA_DifficultyStart { get => V.Level_PhaseA_DifficultyStart; set => V.Level_PhaseA_DifficultyStart = value; }
    public static float Level_PhaseB_DifficultyStart { get => V.Level_PhaseB_DifficultyStart; set => V.Level_PhaseB_DifficultyStart = value; }
    public static float Level_PhaseC_DifficultyStart { get => V.Level_PhaseC_DifficultyStart; set => V.Level_PhaseC_DifficultyStart = value; }
    public static float Level_PhaseA_DifficultyModify { get => V.Level_PhaseA_DifficultyModify; set => V.Level_PhaseA_DifficultyModify = value; }
    public static float Level_PhaseB_DifficultyModify { get => V.Level_PhaseB_DifficultyModify; set => V.Level_PhaseB_DifficultyModify = value; }
    public static float Level_PhaseC_DifficultyModify { get => V.Level_PhaseC_DifficultyModify; set => V.Level_PhaseC_DifficultyModify = value; }
    public static float Level_Easy_DifficultyValue { get => V.Level_Easy_DifficultyValue; set => V.Level_Easy_DifficultyValue = value; }
    public static float Level_Normal_DifficultyValue { get => V.Level_Normal_DifficultyValue; set => V.Level_Normal_DifficultyValue = value; }
    public static float Level_Hard_DifficultyValue { get => V.Level_Hard_DifficultyValue; set => V.Level_Hard_DifficultyValue = value; }
    public static float Level_Challenge_DifficultyValue { get => V.Level_Challenge_DifficultyValue; set => V.Level_Challenge_DifficultyValue = value; }
    public static bool MaxLevel_Enable { get => V.MaxLevel_Enable; set => V.MaxLevel_Enable = value; }
    public static int UpSpeed_MinBpm { get => V.UpSpeed_MinBpm; set => V.UpSpeed_MinBpm = value; }
    public static int UpSpeed_MaxBpm { get => V.UpSpeed_MaxBpm; set => V.UpSpeed_MaxBpm = value; }
    public static int UpSpeed_StepBpm { get => V.UpSpeed_StepBpm; set => V.UpSpeed_StepBpm = value; }
    /// <summary>
    /// This changes a tuning number and nothing more: the setter touches no diamond balance, so a
    /// new value matters only to code that reads it afterwards.
    /// </summary>
    public static int Diamond_Init { get => V.Diamond_Init; set => V.Diamond_Init = value; }
    public static int Diamond_Video_1st { get => V.Diamond_Video_1st; set => V.Diamond_Video_1st = value; }
    public static int Diamond_Video_Step { get => V.Diamond_Video_Step; set => V.Diamond_Video_Step = value; }
    public static int Diamond_Video_Max { get => V.Diamond_Video_Max; set => V.Diamond_Video_Max = value; }
    public static int Diamond_LOGIN_1ST { get => V.Diamond_LOGIN_1ST; set => V.Diamond_LOGIN_1ST = value; }
    public static int Diamond_SCORE_100 { get => V.Diamond_SCORE_100; set => V.Diamond_SCORE_100 = value; }
    public static int Diamond_SCORE_250 { get => V.Diamond_SCORE_250; set => V.Diamond_SCORE_250 = value; }
    public static int Diamond_SCORE_500 { get => V.Diamond_SCORE_500; set => V.Diamond_SCORE_500 = value; }
    public static int Diamond_SCORE_1000 { get => V.Diamond_SCORE_1000; set => V.Diamond_SCORE_1000 = value; }
    public static int Diamond_STARS_1 { get => V.Diamond_STARS_1; set => V.Diamond_STARS_1 = value; }
    public static int Diamond_STARS_10 { get => V.Diamond_STARS_10; set => V.Diamond_STARS_10 = value; }
    public static int Diamond_STARS_ALL { get => V.Diamond_STARS_ALL; set => V.Diamond_STARS_ALL = value; }
    public static int Diamond_UNLOCK_SONG_5 { get => V.Diamond_UNLOCK_SONG_5; set => V.Diamond_UNLOCK_SONG_5 = value; }
    public static int Diamond_UNLOCK_SONG_10 { get => V.Diamond_UNLOCK_SONG_10; set => V.Diamond_UNLOCK_SONG_10 = value; }
    public static int Diamond_UNLOCK_SONG_ALL { get => V.Diamond_UNLOCK_SONG_ALL; set => V.Diamond_UNLOCK_SONG_ALL = value; }
    public static int Diamond_PERFECT_10 { get => V.Diamond_PERFECT_10; set => V.Diamond_PERFECT_10 = value; }
    public static int Diamond_UNLOCK_BALL_5 { get => V.Diamond_UNLOCK_BALL_5; set => V.Diamond_UNLOCK_BALL_5 = value; }
    public static int Diamond_UNLOCK_BALL_10 { get => V.Diamond_UNLOCK_BALL_10; set => V.Diamond_UNLOCK_BALL_10 = value; }
    public static int Diamond_UNLOCK_BALL_ALL { get => V.Diamond_UNLOCK_BALL_ALL; set => V.Diamond_UNLOCK_BALL_ALL = value; }
    public static int Diamond_RETRY_50 { get => V.Diamond_RETRY_50; set => V.Diamond_RETRY_50 = value; }
    public static int Diamond_RETRY_100 { get => V.Diamond_RETRY_100; set => V.Diamond_RETRY_100 = value; }
    public static int Diamond_REVIVE_20 { get => V.Diamond_REVIVE_20; set => V.Diamond_REVIVE_20 = value; }
    public static int Diamond_REVIVE_50 { get => V.Diamond_REVIVE_50; set => V.Diamond_REVIVE_50 = value; }
    public static int Diamond_HIGHEST_SCORE { get => V.Diamond_HIGHEST_SCORE; set => V.Diamond_HIGHEST_SCORE = value; }
    public static int Diamond_FB_SHARE { get => V.Diamond_FB_SHARE; set => V.Diamond_FB_SHARE = value; }
    public static int Diamond_TWITTER_SHARE { get => V.Diamond_TWITTER_SHARE; set => V.Diamond_TWITTER_SHARE = value; }
    public static string DailyGift_Day1 { get => V.DailyGift_Day1; set => V.DailyGift_Day1 = value; }
    public static string DailyGift_Day2 { get => V.DailyGift_Day2; set => V.DailyGift_Day2 = value; }
    public static string DailyGift_Day3 { get => V.DailyGift_Day3; set => V.DailyGift_Day3 = value; }
    public static string DailyGift_Day4 { get => V.DailyGift_Day4; set => V.DailyGift_Day4 = value; }
    public static string DailyGift_Day5 { get => V.DailyGift_Day5; set => V.DailyGift_Day5 = value; }
    public static bool Enable_TutorialAds { get => V.Enable_TutorialAds; set => V.Enable_TutorialAds = value; }
    public static bool Enable_NewArt { get => V.Enable_NewArt; set => V.Enable_NewArt = value; }
    public static bool Enable_Superpowered { get => V.Enable_Superpowered; set => V.Enable_Superpowered = value; }
    public static int Ad_DelayBeforeFirstFS { get => V.Ad_DelayBeforeFirstFS; set => V.Ad_DelayBeforeFirstFS = value; }
    public static int Ad_DelayBetweenFS { get => V.Ad_DelayBetweenFS; set => V.Ad_DelayBetweenFS = value; }
    public static int Ad_MaxGamesBetweenFS { get => V.Ad_MaxGamesBetweenFS; set => V.Ad_MaxGamesBetweenFS = value; }
    public static int Ad_DelayBetweenRVAndFS { get => V.Ad_DelayBetweenRVAndFS; set => V.Ad_DelayBetweenRVAndFS = value; }
    public static bool Ad_RebornNoFS { get => V.Ad_RebornNoFS; set => V.Ad_RebornNoFS = value; }
    public static int FS_Option { get => V.FS_Option; set => V.FS_Option = value; }
    public static float FS_CacheAdTime { get => V.FS_CacheAdTime; set => V.FS_CacheAdTime = value; }
    public static int Reborn_MaxReborn { get => V.Reborn_MaxReborn; set => V.Reborn_MaxReborn = value; }
    public static int Reborn_MinScore { get => V.Reborn_MinScore; set => V.Reborn_MinScore = value; }
    public static int Reborn_UIStyle { get => V.Reborn_UIStyle; set => V.Reborn_UIStyle = value; }
    public static int Reborn_CountDownTime { get => V.Reborn_CountDownTime; set => V.Reborn_CountDownTime = value; }
    public static int Reborn_SkipButtonTime { get => V.Reborn_SkipButtonTime; set => V.Reborn_SkipButtonTime = value; }
    /// <summary>
    /// The text setters accept any string reference, null included, and the getters hand it back
    /// unchanged. Code that cannot handle null has to check before it writes or after it reads.
    /// </summary>
    public static string IronSourceSegment { get => V.IronSourceSegment; set => V.IronSourceSegment = value; }
    public static string NewUserParams { get => V.NewUserParams; set => V.NewUserParams = value; }
    public static bool FriendPermission { get => V.FriendPermission; set => V.FriendPermission = value; }
    public static int X2Diamond_Popup { get => V.X2Diamond_Popup; set => V.X2Diamond_Popup = value; }
    public static int X2Diamond_Condition { get => V.X2Diamond_Condition; set => V.X2Diamond_Condition = value; }
    public static bool Enable_TutorialEasier { get => V.Enable_TutorialEasier; set => V.Enable_TutorialEasier = value; }
    public static bool MovingAll_Enable { get => V.MovingAll_Enable; set => V.MovingAll_Enable = value; }
    public static bool PerfectMode_Enable { get => V.PerfectMode_Enable; set => V.PerfectMode_Enable = value; }
    public static float PerfectMode_Size { get => V.PerfectMode_Size; set => V.PerfectMode_Size = value; }
    public static float PerfectMode_SoundVolume { get => V.PerfectMode_SoundVolume; set => V.PerfectMode_SoundVolume = value; }
    public static int Force_Theme { get => V.Force_Theme; set => V.Force_Theme = value; }
    public static string Phases_Nolevel { get => V.Phases_Nolevel; set => V.Phases_Nolevel = value; }
    public static string Songs_TOLVA { get => V.Songs_TOLVA; set => V.Songs_TOLVA = value; }
    public static string Songs_NoLevel { get => V.Songs_NoLevel; set => V.Songs_NoLevel = value; }
    public static bool Enable_TOLVA { get => V.Enable_TOLVA; set => V.Enable_TOLVA = value; }
    public static bool Enable_Endless { get => V.Enable_Endless; set => V.Enable_Endless = value; }
    public static float Camera_PositionY { get => V.Camera_PositionY; set => V.Camera_PositionY = value; }
    public static float Camera_PositionZ { get => V.Camera_PositionZ; set => V.Camera_PositionZ = value; }
    public static float Camera_Angle { get => V.Camera_Angle; set => V.Camera_Angle = value; }
    public static float BallSpeed { get => V.BallSpeed; set => V.BallSpeed = value; }
    public static float JumpHeight_Above { get => V.JumpHeight_Above; set => V.JumpHeight_Above = value; }
    public static float Gravity { get => V.Gravity; set => V.Gravity = value; }
    public static int Score_Increase { get => V.Score_Increase; set => V.Score_Increase = value; }
    public static float Difficulty_Increase { get => V.Difficulty_Increase; set => V.Difficulty_Increase = value; }
    public static float MidiFilter_HardTime { get => V.MidiFilter_HardTime; set => V.MidiFilter_HardTime = value; }
    public static float MidiFilter_MinTime { get => V.MidiFilter_MinTime; set => V.MidiFilter_MinTime = value; }
    public static float SwitchColorDuration { get => V.SwitchColorDuration; set => V.SwitchColorDuration = value; }
    public static int SwitchColorInterval { get => V.SwitchColorInterval; set => V.SwitchColorInterval = value; }
    public static float Midi_Speed { get => V.Midi_Speed; set => V.Midi_Speed = value; }
    public static float Askew_Radius { get => V.Askew_Radius; set => V.Askew_Radius = value; }
    public static float Askew_MoveAmount { get => V.Askew_MoveAmount; set => V.Askew_MoveAmount = value; }
    public static string Suggest_ResultScene_Queue { get => V.Suggest_ResultScene_Queue; set => V.Suggest_ResultScene_Queue = value; }
    /// <summary>
    /// A write replaces the whole JSON text and merges nothing. Setting an object that has only key
    /// "2" drops keys "1" and "3", so to change one entry, write the complete object with the other
    /// entries repeated.
    /// </summary>
    public static string Songs_Path { get => V.Songs_Path; set => V.Songs_Path = value; }
    public static string Multiply_Diamond { get => V.Multiply_Diamond; set => V.Multiply_Diamond = value; }
    /// <summary>
    /// Only the stored switch changes here. The setter does not call the display or the engine, so
    /// code that applies the setting has to read it after the write.
    /// </summary>
    public static bool Enable_Vsync { get => V.Enable_Vsync; set => V.Enable_Vsync = value; }
    public static bool Enable_NewJump { get => V.Enable_NewJump; set => V.Enable_NewJump = value; }
    public static bool AlwaysBumpEffect { get => V.AlwaysBumpEffect; set => V.AlwaysBumpEffect = value; }
    public static bool Enable_RateNewUI { get => V.Enable_RateNewUI; set => V.Enable_RateNewUI = value; }

    /// <summary>
    /// Builds a new array with one row per parameter, in field order. The lambdas go through the
    /// static properties, so each call finds the record that is current at that time, and one table
    /// can serve several games in turn. Each row repeats its name in the key, the getter and the
    /// setter; the compiler checks the types but not that the names agree, so a copied row with one
    /// name left unchanged would still build. The key is a plain string, which a symbol rename does
    /// not update.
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
