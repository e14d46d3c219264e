using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>
/// Preference keys of progress and settings. The texts are stored on players' devices and in
/// their cloud backups, so they never change.
/// </summary>
public static class PrefKeys
{
    public const string Diamonds = "diamonds";
    public const string CurrentSong = "current_song";
    public const string BestScorePrefix = "bestscore_new";
    public const string BestStarsPrefix = "beststars_new";
    public const string SongVersionPrefix = "v";
    public const string SongUnlockCount = "SongUnlockCount";
    public const string PlayedSongCount = "PlayedSongCount";
    public const string Balls = "balls";
    public const string SelectedBall = "selected_ball";
    public const string Themes = "themes";
    public const string Music = "music";
    public const string Sound = "sound";
    public const string MusicVolume = "music_volume";
    public const string SoundVolume = "sound_volume";
    public const string Intro = "intro";
    public const string LanguageId = "language_id";
    public const string LanguageVersion = "language_version";
    public const string DataVersion = "data_version";
    public const string DailyGiftNumber = "dailygift_number";
    public const string DailyGiftDate = "dailygift_date";
    public const string FreeAddSong = "FreeAddSong";
    public const string SetupNotification = "SetupNotification";
    public const string IsAdmin = "IsAdmin";
    public const string IsDebug = "IsDebug";
    public const string IsAutoPlay = "isAutoPlay";
    public const string IsContentTool = "IsContentTool";
    public const string IsSuperpowered = "IsSuperpowered";

    // Achievements and gifts
    public const string AchievementStatusPrefix = "achie_";
    public const string Retry = "retry";
    public const string Revive = "revive";
    public const string PerfectCount = "perfect_count";
    public const string IsTop1 = "istop1";
    public const string LoginBonus = "bonus_fb_login";
    public const string HourlyGiftTime = "hourlygift_time";

    // The window, as the player left it (this device only)
    public const string WindowWidth = "window_width";
    public const string WindowHeight = "window_height";
    public const string WindowBorderless = "window_borderless";

    /// <summary>The pseudo song id whose entries hold sums over all official songs.</summary>
    public const string Total = "Total";

    /// <summary>Local reminders waiting to be shown (ours: the desktop has no notification service).</summary>
    public const string Reminders = "local_reminders";

    public static string BestScore(string id) => BestScorePrefix + id;
    public static string BestStars(string id) => BestStarsPrefix + id;
    public static string SongVersion(string id) => SongVersionPrefix + id;
}
