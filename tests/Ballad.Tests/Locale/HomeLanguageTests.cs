/*
 * Drives the language item of the home's settings tab from press to closed popup, then checks the
 * stored choice and the texts redrawn behind the popup.
 */
using Ballad.Locale;
using Ballad.Tests.UI;
using Ballad.Tests.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.Locale;

public sealed class HomeLanguageTests
{
    [Fact]
    public void The_settings_language_item_opens_the_popup_and_a_choice_redraws_the_home_in_it()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Settings");
        Assert.StartsWith("Language: English", w.kernel.Control<Button>("Language").Text);

        w.kernel.ScrollTo("Language");

        w.kernel.Press("Language");
        Assert.NotNull(ScreenManagerTop(w));
        w.kernel.Press("German");
        w.kernel.Press("Close");

        Assert.Equal("German", w.raw.GetString("language_id"));
        Assert.Equal("Sprache: Deutsch", w.kernel.Control<Button>("Language").Text);
        Assert.Equal("Einstellungen", w.kernel.Control<Label>("SettingsTitle").Text);
    }

    /// <summary>
    /// Gives null when the top screen is of another type, so the NotNull check above proves which
    /// popup opened.
    /// </summary>
    static LanguageSelection? ScreenManagerTop(HomeWorld w) => ScreenManager.Of(w.kernel).Top as LanguageSelection;
}
