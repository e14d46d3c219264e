/*
 * Starts the shell twice over one data folder: the first start has no table file and shows the
 * packaged text, while the second finds the file and must show its English text and then its
 * French one.
 */
using Ballad.Locale;
using Ballad.Platform;
using Ballad.Tests.UI;

namespace Ballad.Tests.Locale;

public sealed class DownloadedTableTests
{
    [Fact]
    public void A_newer_downloaded_table_is_read_at_start_and_again_at_every_language_choice()
    {
        // What a finished table download leaves: its version in the store, the file in the data folder.
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("language_version", "2.0");
        using var w = new ShellWorld(prefs);
        Assert.Equal("Loading", w.root.Texts.GetLocalizedValue("LOADING"));
        // The first root goes before the file is written, so "Downloaded" can only come from the
        // second start.
        w.root.Dispose();
        File.WriteAllText(Path.Combine(w.folder.Path, LocalizationManager.TableFile),
            "Key,English,French\nLOADING,Downloaded,Téléchargé\n");
        w.Start(new());

        Assert.Equal("Downloaded", w.root.Texts.GetLocalizedValue("LOADING"));
        w.root.Texts.ChooseLanguage("French");
        Assert.Equal("Téléchargé", w.root.Texts.GetLocalizedValue("LOADING"));
    }
}
