/*
 * Checks how the import's file selector lists a folder, names its entries and moves between
 * folders. Each test builds real files and folders under a temporary directory, hands some of them
 * to a FolderListing as its places, and reads back Folder, Entries and Error. The preference store
 * and the set of imported paths belong to the test instance, so a second listing in the same test
 * sees what the first one remembered.
 */
using Ballad.Platform;
using Ballad.Tests.Platform;
using Ballad.UI.Home;

namespace Ballad.Tests.UI.Home;

public class FolderListingTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly InMemoryPreferenceStore prefs = new();
    readonly HashSet<string> imported = [];

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Only the failure text is translated; other keys come back unchanged, so the error can be
    /// compared word for word.
    /// </summary>
    static string Text(string key) => key == "FAILED_LOAD_FOLDER" ? "Cannot open" : key;

    /// <summary>
    /// The places reach the listing as one string joined with "|", and the imported check looks
    /// into the live set, so paths added before Open count.
    /// </summary>
    FolderListing Listing(params string[] roots) => new(prefs, () => string.Join("|", roots), imported.Contains);

    string Make(string relative, bool folder = false)
    {
        var path = dir.File(relative);
        if (folder)
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        return path;
    }

    /// <summary>
    /// Titles keep 22 characters: the alphabet up to v fits whole, while one letter more is cut to
    /// 22 and gets the dots.
    /// </summary>
    [Theory]
    [InlineData("My_Song-Name.mp3", "My Song Name")]
    [InlineData("MY,SONG.MP3", "MY SONG")]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234.mp3", "abcdefghijklmnopqrstuv...")]
    [InlineData("abcdefghijklmnopqrstuv.mp3", "abcdefghijklmnopqrstuv")]
    [InlineData("abcdefghijklmnopqrstuvw.mp3", "abcdefghijklmnopqrstuv...")]
    public void FileTitlesDropTheExtensionSeparatorsAndLongTails(string file, string title) =>
        Assert.Equal(title, FolderListing.Title(file));

    [Fact]
    public void AFolderListsFoldersFirstThenItsMp3sNotImportedYetAndIsRemembered()
    {
        var music = Make("music", folder: true);
        Make("music/b side", folder: true);
        Make("music/.cache", folder: true);
        Make("music/A album", folder: true);
        Make("music/z.mp3");
        Make("music/a.MP3");
        Make("music/notes.txt");
        Make("music/cover.Mp3");
        imported.Add(Make("music/done.mp3"));
        // Left out are the dot folder, the text file, the imported song and "cover.Mp3": .mp3 and
        // .MP3 are listed, the mixed spelling is not.
        var listing = Listing(music, dir.File("other"));

        listing.Open(music, Text);

        Assert.Equal(["A album", "b side", "a", "z"], listing.Entries.Select(e => e.Title));
        Assert.Equal([true, true, false, false], listing.Entries.Select(e => e.IsFolder));
        // This listing has no places of its own and shares only the preferences, so the folder it
        // opens must come from there.
        var reopened = new FolderListing(prefs, () => "", _ => false);
        reopened.OpenStart(Text);
        Assert.Equal(music, reopened.Folder);
    }

    [Fact]
    public void UpGoesToTheParentAndFromTheTopToTheListOfPlaces()
    {
        var home = Make("home", folder: true);
        var deep = Make("home/music/deep", folder: true);
        var listing = Listing(home, Make("elsewhere", folder: true));

        listing.OpenStart(Text);
        // With two places and nothing remembered, the start is the list of places, whose Folder is
        // the empty string.
        Assert.Equal(("", 2), (listing.Folder, listing.Entries.Count));
        listing.Open(deep, Text);
        Assert.True(listing.Up(Text));
        Assert.Equal(Path.Combine(home, "music"), listing.Folder);

        listing.Open("/", Text);
        Assert.True(listing.Up(Text));
        Assert.Equal("", listing.Folder);
        // Nothing lies above the list of places, so Up reports false.
        Assert.False(listing.Up(Text));
    }

    [Fact]
    public void WithOnePlaceUpStopsAtTheTopOfTheDiskInsteadOfOpeningThePlaceAgain()
    {
        var only = Make("only", folder: true);
        var listing = Listing(only);
        listing.Open("/", Text);

        // A list of one place would open that place at once, so Up refuses at the root and leaves
        // the folder as it was.
        Assert.False(listing.Up(Text));
        Assert.Equal("/", listing.Folder);
    }

    [Fact]
    public void OnePlaceOpensDirectlyAndAVanishedFolderSaysSo()
    {
        var only = Make("only", folder: true);
        Make("only/song.mp3");

        var listing = Listing(only);
        listing.OpenStart(Text);
        Assert.Equal((only, "song"), (listing.Folder, listing.Entries.Single().Title));

        Directory.Delete(only, recursive: true);
        // The same listing still held "song" from the first opening; the failed one must empty the
        // entries as well as set the error.
        listing.OpenStart(Text);
        Assert.Equal("Cannot open " + only, listing.Error);
        Assert.Empty(listing.Entries);
    }
}
