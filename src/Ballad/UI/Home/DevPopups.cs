/*
 * Holds the credits, the developer panel and two rating prompts, all of them popups that build
 * their widgets in BuildWindow. The credits lead to the developer panel: VersionTap counts clicks,
 * stores the admin flag and shows DevInfo. DevInfo loads the current settings in OnEnter and
 * writes each change straight back, with no save step. The rating prompts record the player's
 * answer through RatePrompts and hand over to HomeManager or a mail link.
 */
using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The credits. A click above the bottom strip closes them; clicks in the strip (the version)
/// are counted, and enough of them open the developer panel, as one click does in developer mode.
/// </summary>
public sealed class Credit : HomePopup
{
    /// <summary>Clicks in the version strip that open the developer panel.</summary>
    public const int DeveloperTaps = 7;

    protected override float WindowHeight => 720f;
    protected override bool HasClose => false;

    protected override void BuildWindow(Panel window)
    {
        window.Stretch();
        window.CornerRadius = 0f;
        Title.Text = T("CREDITS");
        var area = window.Add(new Button("CreditsArea", "") { Color = UiColor.Transparent, CornerRadius = 0f });
        // Leaves the lowest 36 units free for the version strip, so a click there counts as a tap
        // and does not close the credits.
        area.Stretch(0f, 0f, 0f, 36f);
        area.Clicked += Close;
        var text = HomeUi.Text(area, "CreditsText", T("CREDITS_TEXT"), 20f, Anchor.Center, 0f, 0f, 420f, 500f);
        text.Wrap = true;
        var strip = window.Add(new Button("VersionStrip", "V" + Services.AppVersion) { Color = new UiColor(0, 0, 0, 60), CornerRadius = 0f, FontSize = 16f });
        strip.Row(-0f, 36f);
        strip.Clicked += VersionTap;
    }

    void VersionTap()
    {
        var config = Configuration.instance;
        // The live Configuration decides when there is one; otherwise the stored flag does.
        var admin = config is not null ? Configuration.isAdmin() : Services.Progress.Prefs.GetInt(PrefKeys.IsAdmin, 0) == 1;
        // Counting from 0, the clicks that find the counter at 0 to 7 only raise it, and the next
        // one goes on. The counter lives in Services, so it outlasts this popup. An admin skips
        // the counting.
        if (Services.VersionClicks <= DeveloperTaps && !admin)
        {
            Services.VersionClicks++;
            return;
        }
        if (HomeManager.instance?.FindPopup<DevInfo>() is { IsShown: true })
        {
            return;
        }
        // Stored before the panel opens, so later clicks need no counting.
        Services.Progress.Prefs.SetInt(PrefKeys.IsAdmin, 1);
        Hide();
        HomeManager.instance?.Popup<DevInfo>().Show();
    }
}

/// <summary>
/// The developer panel: the developer switches, the latency and MIDI speed fields, the forced
/// theme, the tuning values, and the reset of all progress.
/// </summary>
public sealed class DevInfo : HomePopup
{
    /// <summary>
    /// Force_Theme is an index into this array and is also kept in the preferences, so new themes
    /// belong at the end; inserting one earlier would shift stored choices.
    /// </summary>
    public static readonly string[] ThemeChoices =
        ["--- Auto --", "Theme1 - Water", "Theme2 - Carnaval", "Theme3 - Planet", "Theme4 - Light", "Theme5 - Galaxy", "Theme6 - Forest", "Theme7 - City"];

    protected override float WindowHeight => 680f;

    Toggle debug = null!;
    Toggle superpowered = null!;
    Toggle autoPlay = null!;
    Toggle contentTool = null!;
    TextField latencyField = null!;
    TextField speedField = null!;
    Button theme = null!;
    Label details = null!;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = "Developer";
        var column = window.Add(new Panel { Name = "Menu", Layout = PanelLayout.Vertical, Spacing = 6f });
        column.Stretch(20f, 60f, 20f, 20f);
        debug = Switch(column, "DebugMode", "Debug mode", on =>
        {
            SetSwitch(PrefKeys.IsDebug, on, c => c.isDebug = on);
            if (on)
            {
                // Moves the balance to exactly 1000 by paying the gap, which is negative for a
                // richer player: 400 diamonds get +600, 1500 get -500.
                HomeServices.Pay(1000 - Services.Progress.GetDiamonds(), Income_Type.NONE);
            }
        });
        superpowered = Switch(column, "Superpowered", "Native player", on =>
        {
            // Stopping comes before the change of setting, so the song ends under the player that
            // started it.
            HomeManager.instance?.GetComponent<Audio.GroundMusic>()?.StopMusic(false);
            SetSwitch(PrefKeys.IsSuperpowered, on, c => c.isSuperpowered = on);
        });
        autoPlay = Switch(column, "AutoPlay", "Auto play", on => SetSwitch(PrefKeys.IsAutoPlay, on, c => c.isAutoPlay = on));
        contentTool = Switch(column, "ContentTool", "Content tool", on =>
        {
            SetSwitch(PrefKeys.IsContentTool, on, c => c.enableContentTool = on);
            // Not tied to the switch's direction: touching it at all stores admin mode.
            Services.Progress.Prefs.SetInt(PrefKeys.IsAdmin, 1);
        });
        latencyField = Field(column, "FixLatency", "FixLatency");
        latencyField.TextChanged += ApplyLatency;
        speedField = Field(column, "Midi_Speed", "Midi_Speed");
        speedField.TextChanged += ApplySpeed;
        theme = column.Add(new Button("ForceTheme", "") { FontSize = 18f });
        theme.Size = new System.Numerics.Vector2(0f, 44f);
        theme.Clicked += NextTheme;
        Action(column, "ShowSettings", "Tuning values", () => details.Text = RemoteCfg.ExportToString());
        Action(column, "Reset", "Reset progress", Reset);
        details = column.Add(new Label("Details", "", 12f) { Wrap = true, Align = TextAlignment.Left });
        details.Size = new System.Numerics.Vector2(0f, 120f);
    }

    /// <summary>
    /// The click sound and the fixed height are added here, so each caller passes only what its
    /// setting does.
    /// </summary>
    static Toggle Switch(Panel column, string name, string text, Action<bool> changed)
    {
        var t = column.Add(new Toggle(name, text, false) { FontSize = 18f });
        t.Size = new System.Numerics.Vector2(0f, 44f);
        t.Changed += on =>
        {
            SoundPlay();
            changed(on);
        };
        return t;
    }

    static TextField Field(Panel column, string name, string placeholder)
    {
        var f = column.Add(new TextField(name, placeholder) { FontSize = 18f, MaxLength = 12 });
        f.Size = new System.Numerics.Vector2(0f, 44f);
        return f;
    }

    static void Action(Panel column, string name, string text, Action onClick)
    {
        var b = column.Add(new Button(name, text) { FontSize = 18f });
        b.Size = new System.Numerics.Vector2(0f, 44f);
        b.Clicked += () =>
        {
            SoundPlay();
            onClick();
        };
    }

    /// <summary>
    /// The live object is changed only if it exists, but the preference is written in either case,
    /// so a choice made without a Configuration is still kept.
    /// </summary>
    void SetSwitch(string key, bool on, Action<Configuration> apply)
    {
        if (Configuration.instance is { } config)
        {
            apply(config);
        }
        Services.Progress.Prefs.SetInt(key, on ? 1 : 0);
    }

    /// <summary>
    /// Refills each control from the live values, so changes made elsewhere since the last visit
    /// show up. The clamp keeps an out-of-range theme number from reading past the array.
    /// </summary>
    protected override void OnEnter()
    {
        var config = Configuration.instance;
        debug.IsOn = config?.isDebug ?? false;
        superpowered.IsOn = config?.isSuperpowered ?? true;
        autoPlay.IsOn = config?.isAutoPlay ?? false;
        contentTool.IsOn = config?.enableContentTool ?? false;
        latencyField.Text = RemoteCfg.FixLatency.ToString(CultureInfo.InvariantCulture);
        speedField.Text = RemoteCfg.Midi_Speed.ToString(CultureInfo.InvariantCulture);
        theme.Text = "Theme: " + ThemeChoices[Math.Clamp(RemoteCfg.Force_Theme, 0, ThemeChoices.Length - 1)];
    }

    /// <summary>
    /// Parsed with the invariant culture, so the decimal sign is a point on every system. Unusable
    /// text leaves the latency as it was.
    /// </summary>
    static void ApplyLatency(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            RemoteCfg.FixLatency = v;
        }
    }

    /// <summary>
    /// The speed has to stay above zero, so zero, negative, infinite and unreadable input become 1.
    /// </summary>
    static void ApplySpeed(string text) =>
        RemoteCfg.Midi_Speed = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f ? v : 1f;

    void NextTheme()
    {
        SoundPlay();
        // Steps to the next entry and returns from the last, index 7, to 0.
        RemoteCfg.Force_Theme = (RemoteCfg.Force_Theme + 1) % ThemeChoices.Length;
        Services.Progress.Prefs.SetInt("ForceTheme", RemoteCfg.Force_Theme);
        theme.Text = "Theme: " + ThemeChoices[RemoteCfg.Force_Theme];
    }

    /// <summary>Erases all progress: the store, the imported songs; the achievements are measured again and the balance is 15.</summary>
    void Reset()
    {
        var s = Services;
        var progress = s.Progress;
        // Works on a copy of the keys, since the songs are being removed during the walk.
        foreach (var id in progress.Catalog.LocalSongList.Keys.ToList())
        {
            s.LocalSongs.RemoveSongLocal(id);
        }
        progress.Prefs.DeleteAll();
        if (Configuration.instance is { } config)
        {
            // Both steps follow the erasure, so the settings are set up from the emptied store.
            config.gameloaded = false;
            config.InitSettings();
        }
        progress.UpdateAchievement();
        // The last word on the balance, after the achievements; the bar's text is set separately
        // to the same number.
        progress.SetDiamonds(15);
        if (TopBar.instance is { } bar)
        {
            bar.diamiondText = "15";
        }
        s.Restart();
    }

    /// <summary>
    /// Leads back to the home screen before the popup closes itself.
    /// </summary>
    public override void Close()
    {
        HomeManager.instance?.ShowHome();
        base.Close();
    }
}

/// <summary>The old rating prompt: rate, later, never.</summary>
public sealed class RateUs : HomePopup
{
    protected override float WindowHeight => 360f;

    /// <summary>
    /// Builds a fresh helper at each use; what has to last is kept in the preferences passed to it.
    /// </summary>
    RatePrompts Prompts => new(Services.Progress.Prefs, Services.Progress.Catalog);

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("RATE_US");
        HomeUi.Text(window, "RateText", T("RATE_US_TEXT"), 20f, Anchor.Center, 0f, -40f, 380f, 100f).Wrap = true;
        HomeUi.Btn(window, "RateButton", T("RATE"), Anchor.Bottom, 0f, -110f, 220f, 54f, () =>
        {
            HomeManager.instance?.RateUs();
            Hide();
        }, HomeUi.Green);
        HomeUi.Btn(window, "LaterButton", T("LATER"), Anchor.BottomLeft, 30f, -30f, 170f, 54f, () =>
        {
            Prompts.Later();
            Close();
        });
        HomeUi.Btn(window, "NeverButton", T("NEVER"), Anchor.BottomRight, -30f, -30f, 170f, 54f, () =>
        {
            Prompts.NeverAgain();
            Close();
        });
    }
}

/// <summary>The new rating prompt: five stars; five open the game's page, fewer the feedback mail.</summary>
public sealed class RateUsNew : HomePopup
{
    /// <summary>
    /// Number of stars chosen, 1 to 5, or 0 when none is chosen yet.
    /// </summary>
    public int starSelected;
    readonly Button[] listStars = new Button[5];

    protected override float WindowHeight => 360f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("RATE_US");
        var row = window.Add(new Panel { Name = "Stars", Layout = PanelLayout.Horizontal, Spacing = 8f });
        row.Row(100f, 64f, 40f);
        for (var i = 0; i < 5; i++)
        {
            // Declared inside the loop body, so each star's handler keeps its own number.
            var n = i + 1;
            listStars[i] = row.Add(new Button("Star" + n.ToString(CultureInfo.InvariantCulture), "★") { FontSize = 40f, Color = UiColor.Transparent });
            listStars[i].Size = new System.Numerics.Vector2(62f, 0f);
            listStars[i].Clicked += () => Choose(n);
        }
        HomeUi.Btn(window, "RateButton", T("RATE"), Anchor.Bottom, 0f, -100f, 220f, 54f, Rate, HomeUi.Green);
        HomeUi.Btn(window, "LaterButton", T("LATER"), Anchor.Bottom, 0f, -30f, 220f, 54f, Close);
    }

    /// <summary>
    /// Clears the stars of an earlier visit; the buttons must exist by then, as Choose paints all
    /// five.
    /// </summary>
    protected override void OnEnter() => Choose(0);

    void Choose(int n)
    {
        starSelected = n;
        for (var i = 0; i < 5; i++)
        {
            // Fills from the left: choosing 3 turns indexes 0 to 2 gold and leaves 3 and 4 faint.
            listStars[i].TextColor = i < n ? HomeUi.Gold : new UiColor(255, 255, 255, 90);
        }
    }

    void Rate()
    {
        new RatePrompts(Services.Progress.Prefs, Services.Progress.Catalog).NewPromptAnswered();
        // With no star chosen the window stays open, so the player can still pick one.
        if (starSelected == 0)
        {
            return;
        }
        if (starSelected == 5)
        {
            HomeManager.instance?.RateUs();
        }
        else if (RatePrompts.FeedbackMail(Services.SupportMail, "Ballad", Environment.OSVersion.VersionString, Services.AppVersion) is { } mail)
        {
            Services.Urls.Open(mail);
        }
        Close();
    }
}
