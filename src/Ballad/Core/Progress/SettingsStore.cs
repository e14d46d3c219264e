using System.Globalization;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>State of the free-video offer since the app started.</summary>
public enum FreeGifts
{
    WAIT = 0,
    SHOW = 1,
    CLOSE = 2,
}

/// <summary>
/// Device settings and per-launch flags: music and sound, the first-launch intro, language and
/// data versions, gift dates, developer switches, and the first-launch setup.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Title of every reminder notification.</summary>
    public const string AppDisplayName = "Ballad";

    static readonly TimeSpan Day = TimeSpan.FromDays(1);

    readonly IPreferenceStore prefs;
    readonly ProgressStore progress;
    readonly IAnalytics analytics;
    readonly INotificationScheduler notifications;
    readonly ILocalizedTexts texts;
    readonly IContentService contentService;
    readonly IFrameRateControl frameRate;
    readonly TimeProvider clock;

    // Scene values first; Awake overwrites the switches from the store.
    public bool enableContentTool;
    public bool musicIsOn = true;
    public bool soundIsOn = true;
    public bool gameloaded;
    public bool showFacebookLogin = true;
    public FreeGifts showFreeGifts = FreeGifts.WAIT;
    public bool isTutorial;
    public int diamondsVideoBonus;
    public bool showDailyGift = true;
    public bool clearDataOnLoad;
    public bool isDebug;
    public bool isAutoPlay;
    public bool isSuperpowered = true;

    /// <summary>The song list screen while it exists; a tap on reminder 5 rebuilds it.</summary>
    public ISongListScreen? SongListScreen { get; set; }

    public SettingsStore(IPreferenceStore prefs, ProgressStore progress, IAnalytics analytics,
        INotificationScheduler notifications, ILocalizedTexts texts, IContentService contentService,
        IFrameRateControl frameRate, TimeProvider? clock = null)
    {
        this.prefs = prefs;
        this.progress = progress;
        this.analytics = analytics;
        this.notifications = notifications;
        this.texts = texts;
        this.contentService = contentService;
        this.frameRate = frameRate;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>On creation: optionally erase everything, then read the switches and sound settings.</summary>
    public void Awake()
    {
        if (clearDataOnLoad)
        {
            prefs.DeleteAll();
        }
        enableContentTool = ReadSwitch(PrefKeys.IsContentTool, enableContentTool);
        isDebug = ReadSwitch(PrefKeys.IsDebug, isDebug);
        isAutoPlay = ReadSwitch(PrefKeys.IsAutoPlay, isAutoPlay);
        musicIsOn = prefs.GetInt(PrefKeys.Music, 1) == 1;
        soundIsOn = prefs.GetInt(PrefKeys.Sound, 1) == 1;
    }

    /// <summary>On start: listen for reminders the player opens.</summary>
    public void Start() => notifications.Initialize(OnLocalNotification);

    void OnLocalNotification(int id)
    {
        analytics.FireString("LocalPush" + Text(id));
        if (id == 5)
        {
            SongListScreen?.RebuildList();
        }
    }

    /// <summary>Settings that depend on the tuning record; runs once the record is loaded.</summary>
    public void InitSettings()
    {
        diamondsVideoBonus = progress.Tuning.Diamond_Video_1st;
        isSuperpowered = prefs.GetInt(PrefKeys.IsSuperpowered, progress.Tuning.Enable_Superpowered ? 1 : 0) == 1;
        if (progress.Tuning.Enable_Vsync)
        {
            frameRate.SetFrameRate(-1, vSync: true);
        }
        else
        {
            frameRate.SetFrameRate(60, vSync: false);
        }
        if (progress.Tuning.Enable_TOLVA)
        {
            contentService.Initialize(
                reason => Log.Info("OnInitTOLVAFail " + reason),
                reason => Log.Info("OnInitTOLVASuccess " + reason));
        }
    }

    /// <summary>End of start-up, called once by the loading scene. The first game sets up the new player.</summary>
    public void GameLoaded(bool isFirstGame)
    {
        gameloaded = true;
        InitSettings();
        if (isFirstGame)
        {
            // The starting diamonds and the end of the first start land together: a kill before
            // them leaves a first start, never a player without diamonds.
            ScheduleNotification();
            progress.Wallet.Reset(Math.Max(0, progress.Tuning.Diamond_Init), SetIntroOff);
        }
        analytics.GameLoaded(isFirstGame);
    }

    public bool isAdmin() => isDebug || prefs.GetInt(PrefKeys.IsAdmin, 0) == 1;

    /// <summary>The reminder series, scheduled once per installation.</summary>
    public void ScheduleNotification()
    {
        if (prefs.GetInt(PrefKeys.SetupNotification, 0) != 0)
        {
            return;
        }
        var push1 = texts.GetLocalizedValue("PUSH_1");
        var push2 = texts.GetLocalizedValue("PUSH_2");
        var push3 = texts.GetLocalizedValue("PUSH_3");
        var every = 9 * Day;
        notifications.CancelAll();
        notifications.Schedule(1, AppDisplayName, push1, Day);
        notifications.Schedule(2, AppDisplayName, push2, 3 * Day, every);
        notifications.Schedule(3, AppDisplayName, push3, 6 * Day, every);
        notifications.Schedule(4, AppDisplayName, push1, 9 * Day, every);
        prefs.SetInt(PrefKeys.SetupNotification, 1);
    }

    // Language and downloaded data versions

    public string GetLanguageID() => prefs.GetString(PrefKeys.LanguageId, "");
    public void SetLanguageID(string id) => prefs.SetString(PrefKeys.LanguageId, id);
    public string GetLanguageVersion() => prefs.GetString(PrefKeys.LanguageVersion, progress.Tuning.LanguageVersion_Local);
    public void SetLanguageVersion(string version) => prefs.SetString(PrefKeys.LanguageVersion, version);
    public string GetDataVersion() => prefs.GetString(PrefKeys.DataVersion, progress.Tuning.DataVersion_Local);

    // Music and sound

    public void SetMusic(bool ON)
    {
        if (ON)
        {
            SetMusicOn();
        }
        else
        {
            SetMusicOff();
        }
    }

    public void SetMusicOn()
    {
        prefs.SetInt(PrefKeys.Music, 1);
        musicIsOn = true;
    }

    public void SetMusicOff()
    {
        prefs.SetInt(PrefKeys.Music, 0);
        musicIsOn = false;
    }

    public bool MusicIsOn() => musicIsOn;

    public void SetSound(bool ON)
    {
        if (ON)
        {
            SetSoundOn();
        }
        else
        {
            SetSoundOff();
        }
    }

    public void SetSoundOn()
    {
        prefs.SetInt(PrefKeys.Sound, 1);
        soundIsOn = true;
    }

    public void SetSoundOff()
    {
        prefs.SetInt(PrefKeys.Sound, 0);
        soundIsOn = false;
    }

    public bool SoundIsOn() => soundIsOn;

    // Volumes, in percent: the switches above turn a channel off, these set how loud it plays when on.

    public int GetMusicVolume() => Percent(prefs.GetInt(PrefKeys.MusicVolume, 100));

    public void SetMusicVolume(int percent) => prefs.SetInt(PrefKeys.MusicVolume, Percent(percent));

    public int GetSoundVolume() => Percent(prefs.GetInt(PrefKeys.SoundVolume, 100));

    public void SetSoundVolume(int percent) => prefs.SetInt(PrefKeys.SoundVolume, Percent(percent));

    static int Percent(int value) => Math.Clamp(value, 0, 100);

    // First launch

    /// <summary>True until the first complete start; content-tool mode never plays the intro.</summary>
    public bool IntroIsOn() => prefs.GetInt(PrefKeys.Intro, 1) == 1 && !enableContentTool;

    public void SetIntroOff() => prefs.SetInt(PrefKeys.Intro, 0);

    // Gifts

    public int GetDailyGiftNumber() => prefs.GetInt(PrefKeys.DailyGiftNumber, -1);

    public string GetDailyGiftDate() => GetGiftTime(PrefKeys.DailyGiftDate);

    public void SetDailyGift(int number, DateTimeOffset date)
    {
        prefs.SetInt(PrefKeys.DailyGiftNumber, number);
        prefs.SetString(PrefKeys.DailyGiftDate, DateText.Format(date));
    }

    /// <summary>The date text under <paramref name="key"/>; absent or empty reads as 24 hours ago.</summary>
    public string GetGiftTime(string key)
    {
        var text = prefs.GetString(key, "");
        return string.IsNullOrEmpty(text) ? DateText.Format(Now().AddHours(-24)) : text;
    }

    /// <summary>Writes a gift time in the one form <see cref="GetGiftTime"/> reads back.</summary>
    public void SetGiftTime(string key, DateTimeOffset time) => prefs.SetString(key, DateText.Format(time));

    /// <summary>The device's local time, the clock every gift date is measured on.</summary>
    public DateTimeOffset Now() => clock.GetLocalNow();

    public bool FreeAddSongIsOn() => prefs.GetInt(PrefKeys.FreeAddSong, 1) == 1;

    public void SetFreeAddSongOff() => prefs.SetInt(PrefKeys.FreeAddSong, 0);

    bool ReadSwitch(string key, bool sceneValue) => prefs.GetInt(key, sceneValue ? 1 : 0) == 1;

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
