/*
 * Lets a developer change switches and tuning while the game runs. Switches go to the live
 * Configuration and to the stored preferences, while latency and speed go to RemoteCfg as they are
 * typed. OnEnter reads the current values back into the widgets each time the panel opens. Reset
 * wipes the stored progress, rebuilds the starting state and restarts.
 */
using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The developer panel: the developer switches, the latency and MIDI speed fields, the forced
/// theme, the tuning values, and the reset of all progress.
/// </summary>
public sealed class DevInfo : HomePopup
{
    /// <summary>
    /// The index is the Force_Theme value, so the order matters; 0 is the automatic choice.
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
                // Passes the difference that brings the balance to 1000: 250 gives +750, 1400
                // gives -400. Switching debug off leaves the balance alone.
                Services.Wallet.Change(1000 - Services.Wallet.Balance, Income_Type.NONE);
            }
        });
        superpowered = Switch(column, "Superpowered", "Native player", on =>
        {
            Instance<HomeManager>()?.GetComponent<Audio.GroundMusic>()?.StopMusic(false);
            SetSwitch(PrefKeys.IsSuperpowered, on, c => c.isSuperpowered = on);
        });
        autoPlay = Switch(column, "AutoPlay", "Auto play", on => SetSwitch(PrefKeys.IsAutoPlay, on, c => c.isAutoPlay = on));
        contentTool = Switch(column, "ContentTool", "Content tool", on =>
        {
            SetSwitch(PrefKeys.IsContentTool, on, c => c.enableContentTool = on);
            Services.Progress.Prefs.SetInt(PrefKeys.IsAdmin, 1);
        });
        latencyField = Field(column, "FixLatency", "FixLatency");
        latencyField.TextChanged += ApplyLatency;
        speedField = Field(column, "Midi_Speed", "Midi_Speed");
        speedField.TextChanged += ApplySpeed;
        theme = column.Add(new Button("ForceTheme", "") { FontSize = 18f });
        theme.Size = new System.Numerics.Vector2(0f, 44f);
        theme.Clicked += NextTheme;
        // The lambda reads details only when clicked, by which time the label below has been
        // created.
        Action(column, "ShowSettings", "Tuning values", () => details.Text = RemoteCfg.ExportToString());
        Action(column, "Reset", "Reset progress", Reset);
        details = column.Add(new Label("Details", "", 12f) { Wrap = true, Align = TextAlignment.Left });
        details.Size = new System.Numerics.Vector2(0f, 120f);
    }

    /// <summary>
    /// The toggle is created off; OnEnter sets its real position.
    /// </summary>
    Toggle Switch(Panel column, string name, string text, Action<bool> changed)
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

    void Action(Panel column, string name, string text, Action onClick)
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
    /// The preference is written even when no Configuration exists; the live object is changed only
    /// if there is one.
    /// </summary>
    void SetSwitch(string key, bool on, Action<Configuration> apply)
    {
        if (Instance<Configuration>() is { } config)
        {
            apply(config);
        }
        Services.Progress.Prefs.SetInt(key, on ? 1 : 0);
    }

    protected override void OnEnter()
    {
        var config = Instance<Configuration>();
        debug.IsOn = config?.isDebug ?? false;
        // Without a Configuration this switch shows on, while the other three show off.
        superpowered.IsOn = config?.isSuperpowered ?? true;
        autoPlay.IsOn = config?.isAutoPlay ?? false;
        contentTool.IsOn = config?.enableContentTool ?? false;
        latencyField.Text = RemoteCfg.Of(Kernel).FixLatency.ToString(CultureInfo.InvariantCulture);
        speedField.Text = RemoteCfg.Of(Kernel).Midi_Speed.ToString(CultureInfo.InvariantCulture);
        // Clamped so that a value outside the list still has a label: 12 shows the last theme, -3
        // the automatic one.
        theme.Text = "Theme: " + ThemeChoices[Math.Clamp(RemoteCfg.Of(Kernel).Force_Theme, 0, ThemeChoices.Length - 1)];
    }

    void ApplyLatency(string text)
    {
        // Runs on each edit, so half-typed text such as "-" keeps the previous latency. The finite
        // check is needed because TryParse accepts NaN and infinity. Negative values are allowed.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            RemoteCfg.Of(Kernel).FixLatency = v;
        }
    }

    /// <summary>
    /// Unlike the latency, unusable text falls back to 1 instead of keeping the old value: "1.5"
    /// gives 1.5, while "0", "-2", "1,5" and an empty field give 1.
    /// </summary>
    void ApplySpeed(string text) =>
        RemoteCfg.Of(Kernel).Midi_Speed = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f ? v : 1f;

    void NextTheme()
    {
        SoundPlay();
        // Wraps round after the last theme: with eight choices, 7 is followed by 0.
        RemoteCfg.Of(Kernel).Force_Theme = (RemoteCfg.Of(Kernel).Force_Theme + 1) % ThemeChoices.Length;
        Services.Progress.Prefs.SetInt("ForceTheme", RemoteCfg.Of(Kernel).Force_Theme);
        theme.Text = "Theme: " + ThemeChoices[RemoteCfg.Of(Kernel).Force_Theme];
    }

    /// <summary>Erases all progress: the store, the imported songs; the achievements are measured again and the balance is 15.</summary>
    void Reset()
    {
        var s = Services;
        var progress = s.Progress;
        // Loops over a copy of the keys, since removing a song may change the list being walked.
        foreach (var id in progress.Catalog.LocalSongList.Keys.ToList())
        {
            s.LocalSongs.RemoveSongLocal(id);
        }
        // The wipe comes before the steps that rebuild state; done later, it would erase what they
        // store.
        progress.Prefs.DeleteAll();
        if (Instance<Configuration>() is { } config)
        {
            config.gameloaded = false;
            config.InitSettings();
        }
        progress.UpdateAchievement();
        progress.SetDiamonds(15);
        // Last, so the restart begins from the rebuilt state.
        s.Restart();
    }

    public override void Close()
    {
        Instance<HomeManager>()?.ShowHome();
        base.Close();
    }
}
