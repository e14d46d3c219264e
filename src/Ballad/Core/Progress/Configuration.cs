/*
 * Puts one SettingsStore into the scene as a component and forwards to it, so callers can reach
 * the settings through the component or its static methods. Of its own it holds only two curves;
 * every setting lives in the store. The base class drives start-up: becoming the instance wakes
 * the store, and Start then passes on to the store's own Start. Instance members use the store
 * given to the constructor, while the static methods go through Current and so need an instance to
 * exist first.
 */
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Core.Progress;

/// <summary>
/// The process-wide settings component of the first scene, over its <see cref="SettingsStore"/>.
/// Scene values are set on the store before the component is added.
/// </summary>
public sealed class Configuration : PersistentSingleton<Configuration>
{
    public readonly SettingsStore settings;

    /// <summary>Shared curves: jump shaping and the difficulty blend over a song.</summary>
    public AnimationCurve defaultCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// Runs straight from (0, 0) to (1, 1), so an input of 0.25 gives 0.25; the curve above has the
    /// same end points but eases between them.
    /// </summary>
    public AnimationCurve difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>
    /// Only keeps the reference and calls nothing on the store, which leaves the caller free to set
    /// values on it until the component becomes the instance.
    /// </summary>
    public Configuration(SettingsStore settings) => this.settings = settings;

    /// <summary>
    /// Tied to the base class's hook and not to construction, so a component that never becomes the
    /// instance does not wake its store.
    /// </summary>
    protected override void OnBecameInstance() => settings.Awake();

    protected override void Start() => settings.Start();

    /// <summary>
    /// Looked up afresh on each call, so a static call follows the present instance; with none, it
    /// throws a clear message in place of a null reference error.
    /// </summary>
    static SettingsStore Current =>
        instance?.settings ?? throw new InvalidOperationException("Configuration has no instance yet");

    /// <summary>
    /// These properties keep no copy, so component and store cannot disagree. Assigning musicIsOn
    /// sets the store's member of that name and does not go through SetMusic.
    /// </summary>
    public bool enableContentTool { get => settings.enableContentTool; set => settings.enableContentTool = value; }
    public bool musicIsOn { get => settings.musicIsOn; set => settings.musicIsOn = value; }
    public bool soundIsOn { get => settings.soundIsOn; set => settings.soundIsOn = value; }
    public bool gameloaded { get => settings.gameloaded; set => settings.gameloaded = value; }
    public bool showFacebookLogin { get => settings.showFacebookLogin; set => settings.showFacebookLogin = value; }
    public FreeGifts showFreeGifts { get => settings.showFreeGifts; set => settings.showFreeGifts = value; }
    public bool isTutorial { get => settings.isTutorial; set => settings.isTutorial = value; }
    public int diamondsVideoBonus { get => settings.diamondsVideoBonus; set => settings.diamondsVideoBonus = value; }
    public bool showDailyGift { get => settings.showDailyGift; set => settings.showDailyGift = value; }
    public bool clearDataOnLoad { get => settings.clearDataOnLoad; set => settings.clearDataOnLoad = value; }
    public bool isDebug { get => settings.isDebug; set => settings.isDebug = value; }
    public bool isAutoPlay { get => settings.isAutoPlay; set => settings.isAutoPlay = value; }
    public bool isSuperpowered { get => settings.isSuperpowered; set => settings.isSuperpowered = value; }

    public static bool isAdmin() => Current.isAdmin();
    public static void ScheduleNotification() => Current.ScheduleNotification();
    public static bool IntroIsOn() => Current.IntroIsOn();
    public static void SetIntroOff() => Current.SetIntroOff();

    public void InitSettings() => settings.InitSettings();
    public void GameLoaded(bool isFirstGame) => settings.GameLoaded(isFirstGame);
    public string GetLanguageID() => settings.GetLanguageID();
    public void SetLanguageID(string id) => settings.SetLanguageID(id);
    public string GetLanguageVersion() => settings.GetLanguageVersion();
    public void SetLanguageVersion(string version) => settings.SetLanguageVersion(version);
    public string GetDataVersion() => settings.GetDataVersion();
    public void SetMusic(bool ON) => settings.SetMusic(ON);
    public void SetMusicOn() => settings.SetMusicOn();
    public void SetMusicOff() => settings.SetMusicOff();
    public bool MusicIsOn() => settings.MusicIsOn();
    public void SetSound(bool ON) => settings.SetSound(ON);
    public void SetSoundOn() => settings.SetSoundOn();
    public void SetSoundOff() => settings.SetSoundOff();
    public bool SoundIsOn() => settings.SoundIsOn();
    public int GetMusicVolume() => settings.GetMusicVolume();
    /// <summary>
    /// The percentage is handed on unchanged; no range check happens at this level.
    /// </summary>
    public void SetMusicVolume(int percent) => settings.SetMusicVolume(percent);
    public int GetSoundVolume() => settings.GetSoundVolume();
    public void SetSoundVolume(int percent) => settings.SetSoundVolume(percent);
    public int GetDailyGiftNumber() => settings.GetDailyGiftNumber();
    public string GetDailyGiftDate() => settings.GetDailyGiftDate();
    /// <summary>
    /// The date goes in as a DateTimeOffset but GetDailyGiftDate returns text, so a caller that
    /// needs a time has to parse it; the gift times below work the same way.
    /// </summary>
    public void SetDailyGift(int number, DateTimeOffset date) => settings.SetDailyGift(number, date);
    public string GetGiftTime(string key) => settings.GetGiftTime(key);
    public void SetGiftTime(string key, DateTimeOffset time) => settings.SetGiftTime(key, time);
    public bool FreeAddSongIsOn() => settings.FreeAddSongIsOn();
    public void SetFreeAddSongOff() => settings.SetFreeAddSongOff();
}
