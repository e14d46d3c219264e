/*
 * Lists the songs as buttons and starts a run of the picked one, with a popup for the settings.
 * OnEnter takes the stored current song as the pick and rebuilds the rows; Pick and language
 * changes only call Refresh, which relabels and recolours what is there. The home screen's tips
 * calls do nothing here. SettingsPopup passes its switches on to Configuration and follows
 * language changes while it is open.
 */
using System.Numerics;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The home screen of "Home-New" until the full one lands: the title, the songs as plain rows
/// (a click picks one), Play for the picked song, and Settings with the language and the music
/// and sound switches.
/// </summary>
public sealed class PlaceholderHome : Screen, IHomeScreen
{
    /// <summary>The songs to list; set by the composition root.</summary>
    public Func<IEnumerable<Item>> songs = () => [];

    readonly Label title = new("Title", "Ballad", 64f) { Outline = true };
    readonly ScrollView list = new("Songs") { Color = new UiColor(0, 0, 0, 60) };
    readonly Button play = new("Play", "");
    readonly Button settings = new("Settings", "");
    /// <summary>
    /// Path of the song that Play starts; null when there is no current song and no row has been
    /// clicked.
    /// </summary>
    string? picked;

    protected override void Build(Panel root)
    {
        root.Add(title).Row(40f, 80f, 20f);
        root.Add(list).Stretch(30f, 140f, 30f, 190f);
        list.Content.Spacing = 8f;
        list.Content.Padding = 8f;
        root.Add(play).Place(Anchor.Bottom, 0f, -100f, 300f, 70f);
        play.Color = new UiColor(255, 120, 210);
        play.FontSize = 32f;
        play.Icon = "play";
        // Reads the field at click time, so it starts the latest pick and not the one known when
        // the button was built.
        play.Clicked += () => Util.GoToGamePlay(picked);
        root.Add(settings).Place(Anchor.Bottom, 0f, -24f, 240f, 56f);
        settings.Icon = "gear";
        settings.Clicked += () => Util.ShowPopUp<SettingsPopup>(Kernel, SettingsPopup.TemplateName);
    }

    /// <summary>
    /// Paired with OnDisable: without the removal there, the localization manager would go on
    /// calling Refresh on a disabled screen and keep it in memory.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (LocalizationManager.instance is { } texts)
        {
            texts.OnLanguageChange += Refresh;
        }
    }

    protected override void OnDisable()
    {
        if (LocalizationManager.instance is { } texts)
        {
            texts.OnLanguageChange -= Refresh;
        }
        base.OnDisable();
    }

    protected override void OnEnter()
    {
        // Entering the screen drops an earlier unplayed pick in favour of the current song. The
        // check covers a store that has not been created yet.
        picked = CoreData.instance is not null ? CoreData.GetCurrentSong()?.path : null;
        Rebuild();
    }

    /// <summary>One row per song; the picked one stands out.</summary>
    void Rebuild()
    {
        // Rows from the previous visit have to go first, or each entry would list the songs again.
        list.Content.Clear();
        foreach (var song in songs())
        {
            // Declared inside the loop, so each row's click handler keeps its own path.
            var path = song.path ?? "";
            var row = list.Content.Add(new Button("Song:" + path, song.name ?? path) { Size = new Vector2(0f, 56f), FontSize = 24f });
            row.Clicked += () => Pick(path);
        }
        Refresh();
    }

    void Pick(string path)
    {
        picked = path;
        Refresh();
    }

    void Refresh()
    {
        play.Text = LocalizationManager.Localize("PLAY");
        settings.Text = LocalizationManager.Localize("SETTINGS");
        foreach (var row in list.Content.Children.OfType<Button>())
        {
            // The row's name doubles as its key, so the prefix must match the one in Rebuild.
            // Songs that share a path light up together.
            var on = row.Name == "Song:" + picked;
            row.Color = on ? new UiColor(255, 210, 120, 200) : new UiColor(255, 255, 255, 40);
            row.TextColor = on ? new UiColor(40, 20, 60) : UiColor.White;
        }
    }

    public string? Picked => picked;

    /// <summary>
    /// There is only one page to return to, so this just drops the focus.
    /// </summary>
    public void ShowHome() => Screens.SetFocus(null);

    /// <summary>
    /// A constant false, which lets a closing func 1 message go on to call ShowHome.
    /// </summary>
    public bool NewSongPopupOpen => false;

    public void ShowTips(int style) { }

    public void CloseTips() { }
}

/// <summary>The placeholder home's settings: language, music and sound.</summary>
public sealed class SettingsPopup : PopupUI
{
    public const string TemplateName = "SettingsPopup";

    readonly Label heading = new("Heading", "", 34f);
    readonly Button language = new("Language", "");
    readonly Toggle music = new("Music", "", true);
    readonly Toggle sound = new("Sound", "", true);
    readonly Button close = new("Close", "");

    /// <summary>
    /// Wires the controls once; their texts and switch states are filled in by OnEnter, so they are
    /// current each time the popup is entered.
    /// </summary>
    protected override void BuildWindow(Panel window)
    {
        var box = window.Add(new Panel { Name = "Box", Color = new UiColor(44, 30, 92, 245), CornerRadius = 20f, Layout = PanelLayout.Vertical, Padding = 20f, Spacing = 14f });
        box.Place(Anchor.Center, 0f, 0f, 400f, 420f);
        box.Add(heading).Size = new Vector2(0f, 50f);
        box.Add(language).Size = new Vector2(0f, 60f);
        box.Add(music).Size = new Vector2(0f, 60f);
        box.Add(sound).Size = new Vector2(0f, 60f);
        box.Add(close).Size = new Vector2(200f, 60f);
        close.Color = new UiColor(255, 120, 210);
        language.Clicked += OpenLanguages;
        music.Changed += on => Configuration.instance?.SetMusic(on);
        sound.Changed += on => Configuration.instance?.SetSound(on);
        close.Clicked += Close;
    }

    protected override void OnEnter()
    {
        // Without a configuration both switches show as on, and changing them has no effect.
        music.IsOn = Configuration.instance?.MusicIsOn() ?? true;
        sound.IsOn = Configuration.instance?.SoundIsOn() ?? true;
        if (LocalizationManager.instance is { } texts)
        {
            // Needed because the language popup opens on top while this one stays subscribed: a
            // new choice relabels the settings beneath it. OnExit removes the handler again.
            texts.OnLanguageChange += Refresh;
        }
        Refresh();
        base.OnEnter();
    }

    /// <summary>Opens the language popup over the settings; the choice shows at once everywhere.</summary>
    void OpenLanguages()
    {
        var go = Kernel.Scenes.ActiveScene.CreateObject(LanguageSelection.ScreenName);
        go.AddComponent<LanguageSelection>();
    }

    protected override void OnExit()
    {
        if (LocalizationManager.instance is { } texts)
        {
            texts.OnLanguageChange -= Refresh;
        }
        base.OnExit();
    }

    void Refresh()
    {
        heading.Text = LocalizationManager.Localize("SETTINGS");
        // The language's own name is looked up under its upper-case id, so an id of "french" would
        // use the key "FRENCH". The invariant form keeps that key the same under any system
        // culture. With no language set, the button shows its plain label without the colon.
        var languageName = LocalizationManager.instance?.language is { Length: > 0 } l ? LocalizationManager.Localize(l.ToUpperInvariant()) : "";
        language.Text = LocalizationManager.Localize("LANGUAGE") + (languageName.Length > 0 ? ": " + languageName : "");
        music.Text = LocalizationManager.Localize("MUSIC");
        sound.Text = LocalizationManager.Localize("SOUND");
        close.Text = LocalizationManager.Localize("CLOSE");
    }
}
