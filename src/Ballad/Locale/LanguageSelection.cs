using System.Numerics;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.Locale;

/// <summary>
/// The popup "LanguageSelection": one item per offered language of the table, named by its
/// header and showing the language's own name; the chosen one is marked. Choosing another
/// stores it and rebuilds the texts, so every shown text changes at once.
/// </summary>
public sealed class LanguageSelection : Screen
{
    public const string ScreenName = "LanguageSelection";

    // Raylib draws glyphs one by one: no joining, reordering or right-to-left runs, which these scripts need.
    static readonly HashSet<string> NeedShaping = new(StringComparer.Ordinal) { "Arabic", "Hebrew", "Thai" };

    public static readonly UiColor MarkedText = UiColor.White;
    public static readonly UiColor UnmarkedText = new(51, 51, 51);
    static readonly UiColor ItemColor = new(255, 255, 255, 235);
    static readonly UiColor MarkerColor = new(236, 72, 153);

    public static LanguageSelection? instance => Kernel.Ambient?.Instances.Get<LanguageSelection>();

    readonly List<LocalizedText> texts = [];

    /// <summary>Holds one item per offered language, each named by its language header.</summary>
    public ScrollView langContainer = null!;

    /// <summary>The marker of the chosen item, moved into it as its first child.</summary>
    public Panel langActive = null!;

    /// <summary>Index in the manager's <c>supportedList</c> of the chosen language; -1 when none is marked.</summary>
    public int selectedId = -1;

    public override int Layer => 100;
    public override bool Modal => true;

    /// <summary>The languages of a table's headers that the popup offers: all but the key column and the unshaped scripts.</summary>
    public static IEnumerable<string> Offered(IReadOnlyList<string> supportedList) =>
        supportedList.Skip(1).Where(language => !NeedShaping.Contains(language));

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = new UiColor(10, 6, 30, 170), BlocksPointer = true }).Stretch();
        var window = root.Add(new Panel { Name = "Window", Color = new UiColor(44, 30, 92, 245), CornerRadius = 24f });
        window.Place(Anchor.Center, 0f, 0f, 400f, 680f);
        var title = window.Add(new Label("Title", "Language", 34f));
        title.Row(18f, 48f, 20f);
        texts.Add(new LocalizedText(Instance<LocalizationManager>(), title, "LANGUAGE"));

        langContainer = window.Add(new ScrollView("LangContainer"));
        langContainer.Stretch(28f, 76f, 28f, 88f);
        langContainer.Content.Spacing = 6f;
        langActive = new Panel { Name = "LangActive", Color = MarkerColor, CornerRadius = 14f };
        langActive.Stretch();

        var manager = Instance<LocalizationManager>();
        foreach (var language in Offered(manager?.supportedList ?? []))
        {
            var item = langContainer.Content.Add(new Button(language, "") { Color = ItemColor, CornerRadius = 14f });
            item.Size = new Vector2(0f, 46f);
            var label = item.Add(new Label("LangText", NativeName(manager, language), 24f) { Color = UnmarkedText });
            label.Stretch(12f, 0f, 12f, 0f);
            item.Clicked += () => Choose(language);
        }

        var close = window.Add(new Button("Close", "Close") { FontSize = 26f, Color = new UiColor(255, 255, 255, 50) });
        close.Place(Anchor.Bottom, 0f, -20f, 220f, 52f);
        close.Clicked += Close;
        texts.Add(new LocalizedText(Instance<LocalizationManager>(), close, "CLOSE"));
    }

    /// <summary>A language's own name (its upper-case key, the same in every column), else its header.</summary>
    static string NativeName(LocalizationManager? manager, string language)
    {
        var key = language.ToUpperInvariant();
        return manager is not null && manager.localizedText.TryGetValue(key, out var name) ? name : language;
    }

    protected override void OnEnter()
    {
        Kernel.Instances.Claim(this);
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.LANGUAGE_SELECTION, true);
        // The language whose texts are shown: the stored or system one when the table has it, else the default.
        var current = Instance<LocalizationManager>()?.language ?? "";
        selectedId = -1;
        foreach (var item in Items)
        {
            Unmark(item);
        }
        if (Item(current) is { } chosen)
        {
            Mark(chosen);
            selectedId = IndexOf(current);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in texts)
        {
            t.Dispose();
        }
        texts.Clear();
        Kernel.Instances.Release(this);
    }

    public override bool OnBack()
    {
        Close();
        return true;
    }

    IEnumerable<Button> Items => langContainer.Content.Children.OfType<Button>();

    Button? Item(string language) => Items.FirstOrDefault(i => i.Name == language);

    int IndexOf(string language) => Instance<LocalizationManager>()?.supportedList.IndexOf(language) ?? -1;

    /// <summary>The language shown by the marked item, or null.</summary>
    public string? MarkedLanguage => langActive.Parent?.Name;

    /// <summary>Chooses the language of an item: stores it and rebuilds every text (nothing more when it is already chosen).</summary>
    public void Choose(string language)
    {
        Instance<SoundManager>()?.PlayGameButton();
        var manager = Instance<LocalizationManager>();
        var id = IndexOf(language);
        if (manager is null || id < 0 || id == selectedId)
        {
            return;
        }
        manager.ChooseLanguage(language);
        if (selectedId >= 0 && selectedId < manager.supportedList.Count && Item(manager.supportedList[selectedId]) is { } old)
        {
            Unmark(old);
        }
        if (Item(language) is { } item)
        {
            Mark(item);
        }
        selectedId = id;
        AnalyticHelper.Of(Kernel)?.button_click(FIRE_EVENT.Change_Language);
    }

    void Mark(Button item)
    {
        var label = item.Get<Label>("LangText");
        label.Color = MarkedText;
        // The marker goes under the text: first child, then the label again.
        item.Remove(label);
        langActive.Parent?.Remove(langActive);
        item.Add(langActive);
        item.Add(label);
    }

    static void Unmark(Button item) => item.Get<Label>("LangText").Color = UnmarkedText;

    void Close()
    {
        Instance<SoundManager>()?.PlayGameButton();
        Hide();
    }
}
