/*
 * Tests the language popup against the packaged table. LocaleWorld builds a kernel with one scene,
 * a back key component and a LocalizationManager whose setting counts its writes; the tests then
 * open the popup, and some first show a PageScreen whose labels follow the manager. A press or key
 * goes through the kernel to the popup, and the tests read the result from the labels, the marker
 * and the stored setting.
 */
using Ballad.Engine;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.Tests.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.Locale;

/// <summary>The packaged table behind a kernel's manager, with a page screen and the language popup.</summary>
sealed class LocaleWorld : IDisposable
{
    public static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationManager.TableFile);

    public readonly Kernel kernel;
    public readonly RecordingLanguage setting;
    public readonly LocalizationManager manager;

    /// <summary>
    /// The scene has to be loaded first, because the back key and the manager's object are both
    /// created in the active scene.
    /// </summary>
    public LocaleWorld(IPreferenceStore? prefs = null, string system = "English")
    {
        kernel = new Kernel(prefs ?? new InMemoryPreferenceStore());
        kernel.Input.SetScreenSize(480f, 720f);
        kernel.Scenes.Register("UiTest", _ => { });
        kernel.Scenes.LoadSceneNow("UiTest");
        kernel.Scenes.ActiveScene.CreateObject("BackKey").AddComponent<Ballad.UI.BackKey>();
        // The counter wraps the stored setting, so a choice still reaches the kernel's preferences
        // while its writes are counted.
        setting = new RecordingLanguage(new StoredLanguage(kernel.Prefs));
        manager = new GameObject("Init", kernel.Scenes.ActiveScene)
            .AddComponent(new LocalizationManager(() => File.ReadAllText(TablePath), setting, () => system));
    }

    public string Text(string key) => manager.GetLocalizedValue(key);

    /// <summary>
    /// The object is off while the component is added and is switched on afterwards. One stepped
    /// frame then lets the popup run before a test looks at it.
    /// </summary>
    public LanguageSelection OpenPopup()
    {
        var go = kernel.Scenes.ActiveScene.CreateObject(LanguageSelection.ScreenName);
        go.SetActive(false);
        var popup = go.AddComponent<LanguageSelection>();
        go.SetActive(true);
        kernel.Step(UiDriver.Frame);
        return popup;
    }

    public void Dispose()
    {
        kernel.Dispose();
    }
}

/// <summary>A language setting that counts how often the choice is written.</summary>
sealed class RecordingLanguage(ILanguageSetting inner) : ILanguageSetting
{
    public int writes;

    public string GetLanguageID() => inner.GetLanguageID();

    public void SetLanguageID(string id)
    {
        // Counts a call even when the id is unchanged, so a repeated write of the same language
        // would show up in the count.
        writes++;
        inner.SetLanguageID(id);
    }
}

/// <summary>A page with labels bound to keys, standing for the screens under the popup.</summary>
sealed class PageScreen : Screen
{
    public readonly List<LocalizedText> texts = [];

    protected override void Build(Panel root)
    {
        // Both controls start as "scene text", so a translated text read later proves that
        // LocalizedText wrote it.
        var loading = root.Add(new Label("Loading", "scene text"));
        loading.Row(20f, 40f);
        texts.Add(new LocalizedText(Kernel.Instances.Get<LocalizationManager>(), loading, "LOADING"));
        var play = root.Add(new Button("Play", "scene text"));
        play.Row(80f, 40f);
        texts.Add(new LocalizedText(Kernel.Instances.Get<LocalizationManager>(), play, "CLICK_TO_PLAY", TEXT_CASE.Capitalized_Case));
    }
}

public sealed class LanguageSelectionTests : IDisposable
{
    readonly LocaleWorld world = new();

    public void Dispose() => world.Dispose();

    Kernel Kernel => world.kernel;

    PageScreen ShowPage()
    {
        var page = Kernel.Scenes.ActiveScene.CreateObject("Page").AddComponent<PageScreen>();
        Kernel.Step(UiDriver.Frame);
        return page;
    }

    [Fact]
    public void The_popup_offers_each_language_of_the_table_by_its_own_name_and_marks_the_one_shown()
    {
        var popup = world.OpenPopup();

        var offered = popup.langContainer.Content.Children.Select(i => i.Name).ToArray();
        // Column 0 of the table header is "Key", not a language. Skipping it leaves the languages,
        // which the popup must list in table order.
        Assert.Equal(world.manager.supportedList.Skip(1), offered);
        Assert.Equal("日本語", popup.langContainer.Content.Get<Button>("Japanese").Get<Label>("LangText").Text);
        Assert.Equal("English", popup.MarkedLanguage);
        // The selected id is a position in supportedList with "Key" counted as 0, so it is one
        // more than the item's place in the popup.
        Assert.Equal(world.manager.supportedList.IndexOf("English"), popup.selectedId);
        Assert.Equal(LanguageSelection.MarkedText, Kernel.Control("English").Get<Label>("LangText").Color);
        Assert.Equal(LanguageSelection.UnmarkedText, Kernel.Control("French").Get<Label>("LangText").Color);
    }

    /// <summary>
    /// Each case puts the script between two offered languages: Key, English, Thai, French must
    /// give English, French, with the header column gone and the order kept.
    /// </summary>
    [Theory]
    [InlineData("Arabic")]
    [InlineData("Hebrew")]
    [InlineData("Thai")]
    public void Scripts_that_need_shaping_are_not_offered(string language) =>
        Assert.Equal(["English", "French"], LanguageSelection.Offered(["Key", "English", language, "French"]));

    [Fact]
    public void Choosing_a_language_changes_every_shown_text_at_once_and_stores_the_choice()
    {
        var page = ShowPage();
        var popup = world.OpenPopup();
        Assert.Equal("Loading", page.Get<Label>("Loading").Text);

        Kernel.Press("Japanese");

        Assert.Equal("読み込み中", page.Get<Label>("Loading").Text);
        Assert.Equal("クリックでスタート", page.Get<Button>("Play").Text);
        Assert.Equal("言語", popup.Get<Label>("Title").Text);
        Assert.Equal("閉じる", Kernel.Control<Button>("Close").Text);
        Assert.Equal("Japanese", world.setting.GetLanguageID());
        Assert.Equal("Japanese", popup.MarkedLanguage);
        Assert.Equal(LanguageSelection.UnmarkedText, Kernel.Control("English").Get<Label>("LangText").Color);
        Assert.Equal(LanguageSelection.MarkedText, Kernel.Control("Japanese").Get<Label>("LangText").Color);
        // The marker sits under the item's text.
        Assert.Same(popup.langActive, Kernel.Control("Japanese").Children[0]);
    }

    [Fact]
    public void Choosing_the_marked_language_again_rebuilds_and_stores_nothing()
    {
        world.OpenPopup();
        Kernel.Press("German");
        // The listener is added after the first press, which really changed English to German. It
        // therefore hears only the second press, while the write count covers both and must stay
        // at 1.
        var heard = 0;
        world.manager.OnLanguageChange += () => heard++;

        Kernel.Press("German");

        Assert.Equal(1, world.setting.writes);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Arrow_keys_walk_the_languages_and_enter_chooses_the_focused_one()
    {
        var popup = world.OpenPopup();
        var screens = ScreenManager.Of(Kernel);

        // Meeting Close before French would mean the walk had passed the language by, so the check
        // inside the loop fails the test there.
        while (screens.Focused?.Name != "French")
        {
            Kernel.Key(NavKey.Down);
            Assert.NotEqual("Close", screens.Focused?.Name);
        }
        Kernel.Key(NavKey.Submit);

        Assert.Equal("French", popup.MarkedLanguage);
        Assert.Equal("Langue", popup.Get<Label>("Title").Text);
    }

    [Fact]
    public void Keys_and_the_close_button_work_like_the_pointer()
    {
        var popup = world.OpenPopup();

        Kernel.Press("Close");
        Assert.False(popup.IsShown);

        // Closing only hides the popup: the same object is shown again, and a frame is stepped
        // before the back key is sent.
        popup.Show();
        Kernel.Step(UiDriver.Frame);
        Kernel.Back();
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void A_closed_page_stops_following_the_language()
    {
        var page = ShowPage();
        world.OpenPopup();
        // Only the bindings are disposed here; the labels stay on the page and can still be read.
        foreach (var t in page.texts)
        {
            t.Dispose();
        }

        Kernel.Press("Spanish");

        // The label keeps its last text although the manager already answers in Spanish, which
        // proves that the language did change.
        Assert.Equal("Loading", page.Get<Label>("Loading").Text);
        Assert.Equal("Cargando", world.Text("LOADING"));
    }
}
