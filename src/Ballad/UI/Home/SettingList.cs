/*
 * Builds the settings rows once and keeps them in step with the stored settings. A row's change
 * handler writes the new value to its owner (the configuration, the audio offset, the consent or
 * the window) and then calls Refresh, which reads the values back and redraws. The rows therefore
 * show what was stored rather than what was clicked. The constructor does not call Refresh, so the
 * caller must do so before the page shows real values.
 */
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The settings page: music and sound switches and volumes, the audio offset (by hand or by
/// calibration), the music back-end, the window mode, the controls, the language, rating, privacy
/// and credits, in a list that scrolls on short windows. (Vibration is left out: a desktop has
/// nothing to vibrate.)
/// </summary>
public sealed class SettingList
{
    readonly HomeManager home;
    readonly Toggle music;
    readonly Slider musicVolume;
    readonly Toggle sound;
    readonly Slider soundVolume;
    readonly Slider offset;
    readonly Toggle backend;
    readonly Toggle usageData;
    /// <summary>
    /// Null when the services have no window; the row is then not built and Refresh skips it.
    /// </summary>
    readonly Toggle? fullScreen;
    readonly Button langText;
    readonly Button account;
    readonly Button friends;

    /// <summary>The page's list: it scrolls when the window is too short for every row.</summary>
    public ScrollView Scroll { get; }

    public SettingList(HomeManager home, Panel page)
    {
        this.home = home;
        var s = home.services;
        HomeUi.Text(page, "SettingsTitle", s.Text("SETTINGS"), 26f, Anchor.Top, 0f, 4f, 300f, 36f);
        Scroll = page.Add(new ScrollView("SettingsList"));
        Scroll.Stretch(40f, 52f, 40f, 40f);
        var column = Scroll.Content;
        column.Spacing = 10f;
        // Rows that show a value get their text again in Refresh; the others, such as Calibrate
        // and Credits, keep the text given here.
        music = Switch(column, "Music", s.Text("MUSIC"));
        music.Changed += on => SetMusic(on);
        musicVolume = Level(column, "MusicVolume", 0f, 100f, 5f);
        // The slider works in floats and the settings in whole numbers, so the cast drops any
        // fraction.
        musicVolume.Changed += v => SetMusicVolume((int)v);
        sound = Switch(column, "Sound", s.Text("SOUND"));
        sound.Changed += on => SetSound(on);
        soundVolume = Level(column, "SoundVolume", 0f, 100f, 5f);
        soundVolume.Changed += v => SetSoundVolume((int)v);
        offset = Level(column, "AudioOffset", AudioOffset.MinMilliseconds, AudioOffset.MaxMilliseconds, 5f);
        offset.Changed += v => SetOffset((int)v);
        Item(column, "Calibrate", s.Text("CALIBRATE"), () =>
        {
            home.Sound();
            home.Popup<Calibration>().Show();
        });
        backend = Switch(column, "NativePlayer", s.Text("NATIVE_PLAYER"));
        backend.Changed += SetBackend;
        account = Item(column, "Account", "", () =>
        {
            home.Sound();
            if (s.Account is { } a)
            {
                // The user is read at the time of the click, so the same row signs in or out. Its
                // text changes with the next Refresh, as this handler does not redraw it.
                if (a.user is null)
                {
                    a.SocialLogin();
                }
                else
                {
                    a.SignOut();
                }
            }
        });
        friends = Item(column, "Friends", s.Text("FRIENDS"), () =>
        {
            home.Sound();
            home.Popup<FriendsPopup>().Show();
        });
        usageData = Switch(column, "UsageData", s.Text("ANALYTICS_SETTING"));
        usageData.Changed += SetUsageData;
        if (s.Window is { } window)
        {
            fullScreen = Switch(column, "FullScreen", s.Text("FULL_SCREEN"));
            fullScreen.Changed += on =>
            {
                home.Sound();
                window.FullScreen = on;
                Refresh();
            };
        }
        Item(column, "Controls", s.Text("CONTROLS"), () =>
        {
            home.Sound();
            home.ShowMessage(T("CONTROLS_TEXT"));
        });
        langText = Item(column, "Language", "", () =>
        {
            home.Sound();
            home.ShowLanguageSelection();
        });
        Item(column, "Rate", s.Text("RATE_US"), () =>
        {
            home.Sound();
            // Opened by hand, the prompt skips the checks in RatePrompts that decide whether it is
            // due; the tuning only picks which of the two popups appears.
            if (RemoteCfg.Of(home.Kernel).Enable_RateNewUI)
            {
                home.Popup<RateUsNew>().Show();
            }
            else
            {
                home.Popup<RateUs>().Show();
            }
        });
        Item(column, "Privacy", s.Text("PRIVACY_POLICY"), () =>
        {
            home.Sound();
            // The page address is empty unless the composition root sets it, and the row then only
            // plays its sound.
            if (s.PrivacyPage.Length > 0)
            {
                s.Urls.Open(s.PrivacyPage);
            }
        });
        Item(column, "Credits", s.Text("CREDITS"), () =>
        {
            home.Sound();
            home.Popup<Credit>().Show();
        });
        HomeUi.Text(page, "Version", "V" + s.AppVersion, 16f, Anchor.Bottom, 0f, -8f, 200f, 24f).Color = HomeUi.Dim;
    }

    static Toggle Switch(Panel column, string name, string text)
    {
        // The toggle starts on whatever the stored setting is; Refresh gives it the real state.
        var t = column.Add(new Toggle(name, text, true) { FontSize = 22f });
        t.Size = new System.Numerics.Vector2(0f, 56f);
        return t;
    }

    static Slider Level(Panel column, string name, float min, float max, float step)
    {
        // The last argument starts the slider at its maximum, and its label is empty until Refresh
        // writes both the value and the text.
        var l = column.Add(new Slider(name, "", min, max, step, max) { FontSize = 22f });
        l.Size = new System.Numerics.Vector2(0f, 56f);
        return l;
    }

    static Button Item(Panel column, string name, string text, Action onClick)
    {
        var b = column.Add(new Button(name, text) { FontSize = 22f });
        b.Size = new System.Numerics.Vector2(0f, 56f);
        b.Clicked += onClick;
        return b;
    }

    string T(string key) => home.services.Text(key);

    /// <summary>Draws the switches, the account and the language from the stored settings.</summary>
    public void Refresh()
    {
        var a = home.services.Account;
        // The account row needs an account that is available; the friends row below needs a
        // signed-in user as well, so it is hidden while signed out.
        account.Visible = a is { IsAvailable: true };
        account.Text = a?.user is { } user ? T("SIGN_OUT") + " (" + user.name + ")" : T("SIGN_IN");
        friends.Visible = a?.user is not null;
        var config = home.Kernel.Instances.Get<Configuration>();
        // Without a configuration the switches show on and the volumes 100, while usage data shows
        // off when there is no consent object, so a missing answer never reads as agreement.
        Draw(music, "MUSIC", config?.MusicIsOn() ?? true);
        Draw(sound, "SOUND", config?.SoundIsOn() ?? true);
        Draw(backend, "NATIVE_PLAYER", config?.isSuperpowered ?? true);
        Draw(usageData, "ANALYTICS_SETTING", Consent?.Agreed ?? false);
        musicVolume.Value = config?.GetMusicVolume() ?? 100;
        musicVolume.Text = T("MUSIC_VOLUME") + ": " + (int)musicVolume.Value + "%";
        soundVolume.Value = config?.GetSoundVolume() ?? 100;
        soundVolume.Text = T("SOUND_VOLUME") + ": " + (int)soundVolume.Value + "%";
        // Without an audio offset the slider is set to 0 and its row is hidden.
        var ms = home.services.Offset?.Milliseconds ?? 0;
        offset.Value = ms;
        offset.Text = T("AUDIO_OFFSET") + ": " + AudioOffset.Format(ms);
        offset.Visible = home.services.Offset is not null;
        if (fullScreen is not null && home.services.Window is { } window)
        {
            Draw(fullScreen, "FULL_SCREEN", window.FullScreen);
        }
        var id = config?.GetLanguageID() ?? "";
        var language = home.Kernel.Instances.Get<Locale.LocalizationManager>()?.language ?? "";
        // The player's stored language comes first, then the one the localization manager uses,
        // then nothing. The id is upper-cased to form the text key: "en" looks up "EN".
        langText.Text = T("LANGUAGE") + ": " + (id.Length > 0 ? T(id.ToUpperInvariant()) : language.Length > 0 ? T(language.ToUpperInvariant()) : "");
    }

    void Draw(Toggle t, string key, bool on)
    {
        t.IsOn = on;
        t.Text = T(key) + ": " + T(on ? "ON" : "OFF");
    }

    void SetMusic(bool on)
    {
        home.Sound();
        // The setting is stored before the home music is started or stopped, so code that reads it
        // during either call finds the new value.
        home.Kernel.Instances.Get<Configuration>()?.SetMusic(on);
        var ground = home.GetComponent<Audio.GroundMusic>();
        if (on)
        {
            ground?.PlayMusic();
        }
        else
        {
            ground?.StopMusic(false);
        }
        Refresh();
    }

    void SetSound(bool on)
    {
        // The click comes before the new setting is stored, so it is played under the old one:
        // switching sound off does not affect this click.
        home.Sound();
        home.Kernel.Instances.Get<Configuration>()?.SetSound(on);
        Refresh();
    }

    Analytics.AnalyticsConsent? Consent => home.Kernel.Instances.Get<Analytics.AnalyticsConsent>();

    /// <summary>Whether usage data may leave the machine (off until the player agrees).</summary>
    void SetUsageData(bool on)
    {
        home.Sound();
        // The answer goes to the consent object alone; without one nothing is stored and Refresh
        // draws the switch off again.
        Consent?.Answer(on);
        Refresh();
    }

    Configuration? Settings => home.Kernel.Instances.Get<Configuration>();

    void SetMusicVolume(int percent)
    {
        // The volume is stored first because ApplyMusicLevel takes no value: the level has to be
        // in place when the song playing is told to follow it.
        Settings?.SetMusicVolume(percent);
        home.services.ApplyMusicLevel();
        Refresh();
    }

    void SetSoundVolume(int percent)
    {
        Settings?.SetSoundVolume(percent);
        // Played after the volume is stored, unlike in SetSound, so the player hears the level
        // just chosen.
        home.Sound();
        Refresh();
    }

    void SetOffset(int milliseconds)
    {
        // Refresh reads the offset back from the same object, so the slider and its label show the
        // value it holds after the assignment.
        if (home.services.Offset is { } o)
        {
            o.Milliseconds = milliseconds;
        }
        Refresh();
    }

    /// <summary>The native music back-end or the engine's; stored as the developer switch is.</summary>
    void SetBackend(bool on)
    {
        home.Sound();
        // The music is stopped before the flag changes, so the stop still runs under the back-end
        // that was in use. Nothing here starts it again.
        home.GetComponent<Audio.GroundMusic>()?.StopMusic(false);
        if (home.Kernel.Instances.Get<Configuration>() is { } config)
        {
            // The flag is set in the running configuration and in the preferences together:
            // Refresh draws from the first, and the second keeps the choice as 1 or 0. Without a
            // configuration neither is written and the switch goes back to on.
            config.isSuperpowered = on;
            home.services.Progress.Prefs.SetInt(PrefKeys.IsSuperpowered, on ? 1 : 0);
        }
        Refresh();
    }
}
