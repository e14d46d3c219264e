using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The settings page: music and sound switches, the language, the music back-end, rating,
/// privacy and credits. (Vibration is left out: a desktop has nothing to vibrate.)
/// </summary>
public sealed class SettingList
{
    readonly HomeManager home;
    readonly Toggle music;
    readonly Toggle sound;
    readonly Toggle backend;
    readonly Toggle usageData;
    readonly Button langText;
    readonly Button account;
    readonly Button friends;

    public SettingList(HomeManager home, Panel page)
    {
        this.home = home;
        var s = home.services;
        HomeUi.Text(page, "SettingsTitle", s.Text("SETTINGS"), 26f, Anchor.Top, 0f, 4f, 300f, 36f);
        var column = page.Add(new Panel { Name = "SettingsColumn", Layout = PanelLayout.Vertical, Spacing = 10f });
        column.Stretch(40f, 52f, 40f, 40f);
        music = Switch(column, "Music", s.Text("MUSIC"));
        music.Changed += on => SetMusic(on);
        sound = Switch(column, "Sound", s.Text("SOUND"));
        sound.Changed += on => SetSound(on);
        backend = Switch(column, "NativePlayer", s.Text("NATIVE_PLAYER"));
        backend.Changed += SetBackend;
        account = Item(column, "Account", "", () =>
        {
            HomeManager.Sound();
            if (s.Account is { } a)
            {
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
            HomeManager.Sound();
            home.Popup<FriendsPopup>().Show();
        });
        usageData = Switch(column, "UsageData", s.Text("ANALYTICS_SETTING"));
        usageData.Changed += SetUsageData;
        langText = Item(column, "Language", "", () =>
        {
            HomeManager.Sound();
            home.ShowLanguageSelection();
        });
        Item(column, "Rate", s.Text("RATE_US"), () =>
        {
            HomeManager.Sound();
            if (RemoteCfg.Enable_RateNewUI)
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
            HomeManager.Sound();
            if (s.PrivacyPage.Length > 0)
            {
                s.Urls.Open(s.PrivacyPage);
            }
        });
        Item(column, "Credits", s.Text("CREDITS"), () =>
        {
            HomeManager.Sound();
            home.Popup<Credit>().Show();
        });
        HomeUi.Text(page, "Version", "V" + s.AppVersion, 16f, Anchor.Bottom, 0f, -8f, 200f, 24f).Color = HomeUi.Dim;
    }

    static Toggle Switch(Panel column, string name, string text)
    {
        var t = column.Add(new Toggle(name, text, true) { FontSize = 22f });
        t.Size = new System.Numerics.Vector2(0f, 56f);
        return t;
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
        account.Visible = a is { IsAvailable: true };
        account.Text = a?.user is { } user ? T("SIGN_OUT") + " (" + user.name + ")" : T("SIGN_IN");
        friends.Visible = a?.user is not null;
        var config = Configuration.instance;
        Draw(music, "MUSIC", config?.MusicIsOn() ?? true);
        Draw(sound, "SOUND", config?.SoundIsOn() ?? true);
        Draw(backend, "NATIVE_PLAYER", config?.isSuperpowered ?? true);
        Draw(usageData, "ANALYTICS_SETTING", Consent?.Agreed ?? false);
        var id = config?.GetLanguageID() ?? "";
        var language = Locale.LocalizationManager.instance?.language ?? "";
        langText.Text = T("LANGUAGE") + ": " + (id.Length > 0 ? T(id.ToUpperInvariant()) : language.Length > 0 ? T(language.ToUpperInvariant()) : "");
    }

    void Draw(Toggle t, string key, bool on)
    {
        t.IsOn = on;
        t.Text = T(key) + ": " + T(on ? "ON" : "OFF");
    }

    void SetMusic(bool on)
    {
        HomeManager.Sound();
        Configuration.instance?.SetMusic(on);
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
        HomeManager.Sound();
        Configuration.instance?.SetSound(on);
        Refresh();
    }

    Analytics.AnalyticsConsent? Consent => home.Kernel.Instances.Get<Analytics.AnalyticsConsent>();

    /// <summary>Whether usage data may leave the machine (off until the player agrees).</summary>
    void SetUsageData(bool on)
    {
        HomeManager.Sound();
        Consent?.Answer(on);
        Refresh();
    }

    /// <summary>The native music back-end or the engine's; stored as the developer switch is.</summary>
    void SetBackend(bool on)
    {
        HomeManager.Sound();
        home.GetComponent<Audio.GroundMusic>()?.StopMusic(false);
        if (Configuration.instance is { } config)
        {
            config.isSuperpowered = on;
            home.services.Progress.Prefs.SetInt(PrefKeys.IsSuperpowered, on ? 1 : 0);
        }
        Refresh();
    }
}
