/*
 * These tests cover how the home's song list is built and searched: SongRows.Build turns the
 * inherited catalog and progress into positioned rows, and SongSearch filters songs by name. Tests
 * fill the catalog and preferences first and build afterwards, then compare rows by id. Text
 * stands in for the localized table, so expected strings such as "Needs 15 stars" come from its
 * formats.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Tests.Core.Progress;
using Ballad.UI.Home;

namespace Ballad.Tests.UI.Home;

public class SongRowsTests : RewardsTestBase
{
    static string Text(string key) => key switch
    {
        "BEST_X" => "Best: {0}",
        "UNLOCK_WITH" => "Needs {0} stars",
        "UNLOCK_FOR_X" => "Unlock for {0}",
        _ => key,
    };

    SongRows.Layout Build(string? search = null, string? current = null) => SongRows.Build(catalog, progress, Text, search, current);

    [Fact]
    public void HeadersGoBeforeTheFirstSongOfEachStarStepAboveThePlayersStars()
    {
        // With 12 stars, the step of 10 is already reached and gets no header, while 15 and 20 do;
        // c and d share one.
        prefs.SetInt("beststars_newTotal", 12);
        catalog.Add("a", SONGTYPE.OPEN, unlockStars: 0);
        catalog.Add("b", SONGTYPE.OPEN, unlockStars: 10);
        catalog.Add("c", SONGTYPE.HIDDEN, unlockStars: 15);
        catalog.Add("d", SONGTYPE.HIDDEN, unlockStars: 15);
        catalog.Add("e", SONGTYPE.HIDDEN, unlockStars: 20);

        var layout = Build();

        Assert.Equal(["import", "a", "b", "12/15", "c", "d", "12/20", "e"],
            layout.Rows.Select(r => r.Kind == SongRowKind.Header ? r.Title : r.Id));
        // Each Y is the sum of the heights above it: 64 for the import row, 72 for a song, 30 for
        // a header. So c starts at 208 + 30 = 238, and d at 238 + 72 = 310.
        Assert.Equal([0f, 64f, 136f, 208f, 238f, 310f, 382f, 412f], layout.Rows.Select(r => r.Y));
        // The last song starts at 412 and is 72 high; the remaining 160 is space below the list.
        Assert.Equal(412f + 72f + 160f, layout.ContentHeight);
        Assert.Equal("Needs 15 stars", layout.Rows.Single(r => r.Id == "c").LockReason);
    }

    [Fact]
    public void RowsShowWhatTheStateAllowsAndWhyTheSongIsLocked()
    {
        catalog.Add("open", SONGTYPE.OPEN);
        catalog.Add("paid", SONGTYPE.LOCK, diamonds: 80);
        catalog.Add("free", SONGTYPE.LOCK, diamonds: 0);
        catalog.Add("invite", SONGTYPE.INVITE);
        // 12,345 is shown in thousands with two decimals, hence "12.35K" below.
        prefs.SetInt("bestscore_newopen", 12_345);
        prefs.SetInt("beststars_newopen", 2);

        var rows = Build(current: "open").Rows.ToDictionary(r => r.Id);

        Assert.Equal((SongRowAction.Play, 2, "Best: 12.35K", true), (rows["open"].Action, rows["open"].Stars, rows["open"].BestText, rows["open"].IsCurrent));
        Assert.Equal((SongRowAction.Buy, 80, "80", "Unlock for 80"), (rows["paid"].Action, rows["paid"].Price, rows["paid"].PriceText, rows["paid"].LockReason));
        // A price of zero keeps the Buy action and only changes the text, so a free song still has
        // to be unlocked.
        Assert.Equal((SongRowAction.Buy, 0, "FREE"), (rows["free"].Action, rows["free"].Price, rows["free"].PriceText));
        Assert.Equal(SongRowAction.None, rows["invite"].Action);
        Assert.False(rows["paid"].IsCurrent);
    }

    [Fact]
    public void SearchIgnoresCaseAndKeepsTheImportButtonAndImportedSongs()
    {
        catalog.Add("x", SONGTYPE.OPEN).name = "Moonlight Sonata";
        catalog.Add("y", SONGTYPE.OPEN).name = "Für Elise";
        // Neither the name nor the path contains "moon", so this row survives the search only
        // because imported songs are not filtered.
        catalog.LocalSongList.Add("/music/mine.mp3", new Item("/music/mine.mp3", "mine", 120, 0, 0, "OPEN", 0));

        var rows = Build(search: "MOON").Rows;

        Assert.Equal(["import", "/music/mine.mp3", "x"], rows.Select(r => r.Id));
        Assert.Equal((SongRowKind.Local, SongRowAction.Play, "--"), (rows[1].Kind, rows[1].Action, rows[1].BestText));
    }

    /// <summary>
    /// The query must occur as one unbroken piece of the name: swapped words and a doubled space
    /// find nothing. An accent typed as a separate combining mark (e followed by U+0301) counts the
    /// same as none.
    /// </summary>
    [Theory]
    [InlineData("fur elise", "Für Élise", true)]
    [InlineData("ÉLISE", "Fur Elise", true)]
    [InlineData("MOON", "Moonlight Sonata", true)]
    [InlineData("ç", "Garçon", true)]
    [InlineData("e\u0301lise", "Elise", true)]
    [InlineData("light moon", "Moonlight Sonata", false)]
    [InlineData("für  elise", "Für Elise", false)]
    public void SearchIgnoresCaseAndAccents(string query, string name, bool found)
    {
        catalog.Add("a", SONGTYPE.OPEN).name = name;
        Assert.Equal(found, new SongSearch().Find(catalog.SongList, query).Count == 1);
    }

    [Fact]
    public void ASearchThatGrowsOrShrinksFindsWhatAFreshOneFinds()
    {
        for (var i = 0; i < 300; i++)
        {
            // Multiples of 7 get the accented name, so s0, s7, s14 and so on are the "Élan" songs.
            catalog.Add("s" + i, SONGTYPE.OPEN).name = (i % 7 == 0 ? "Élan " : "Song ") + i;
        }
        var kept = new SongSearch();
        // The order matters: queries grow, shrink, go empty and jump to unrelated text. After "ng
        // 3x" finds nothing, "ng 3" must bring its songs back, which narrowing the previous result
        // alone could not do.
        foreach (var query in (string[])["s", "so", "song 1", "song 12", "song 1", "", "ng 3", "ng 3x", "ng 3", "elan", "élan 1", "LAN 14"])
        {
            Assert.Equal(new SongSearch().Find(catalog.SongList, query).Select(s => s.path), kept.Find(catalog.SongList, query).Select(s => s.path));
        }
        // Of the names containing "14", only 14, 140 and 147 are multiples of 7 and so carry "lan"
        // before the number.
        Assert.Equal(["s14", "s140", "s147"], kept.Find(catalog.SongList, "lan 14").Select(s => s.path));

        // A song renamed in place is found under its new name once the search forgets the old names.
        catalog.SongList["s1"].name = "Élan vital";
        kept.Forget();
        // The renamed s1 matches "vital" but not "lan 14", so the two results don't overlap;
        // sorting makes the comparison independent of their order.
        Assert.Equal(["s1", "s14", "s140", "s147"], kept.Find(catalog.SongList, "lan 14").Concat(kept.Find(catalog.SongList, "vital")).Select(s => s.path).Order());
        // Another catalog is indexed anew by itself.
        var other = new OrderedDictionary<string, Item>(StringComparer.Ordinal) { ["x"] = new Item("x", "Élan", 120, 0, 0, "OPEN", 0) };
        Assert.Equal(["x"], kept.Find(other, "lan").Select(s => s.path));
    }

    [Fact]
    public void ANeverPlayedOpenSongIsMarkedNewUnlessItHasALabel()
    {
        catalog.Add("fresh", SONGTYPE.OPEN);
        catalog.Add("played", SONGTYPE.OPEN);
        catalog.Add("labelled", SONGTYPE.OPEN).label = "HOT";
        // Starting a song is enough to lose the mark; no score is recorded here.
        progress.RecordSongStart("played");

        var rows = Build().Rows.ToDictionary(r => r.Id);

        // The labelled song was never played either, so its "HOT" shows that a label wins over
        // "NEW".
        Assert.Equal(("NEW", "", "HOT"), (rows["fresh"].Recommended, rows["played"].Recommended, rows["labelled"].Recommended));
    }

    [Theory]
    [InlineData("Classic", "Klassik")]
    [InlineData("folk", "Folk (de)")]
    // A label the table has no row for is shown as the catalog wrote it, not as a key.
    [InlineData("Bossa Nova", "Bossa Nova")]
    [InlineData("HOT", "HOT")]
    public void A_catalog_genre_label_is_shown_in_the_players_language_when_the_table_has_it(string label, string shown)
    {
        // The table's fallback for a missing key is the key with spaces.
        static string German(string key) => key switch
        {
            "GENRE_CLASSIC" => "Klassik",
            "GENRE_FOLK" => "Folk (de)",
            _ => key.Replace('_', ' '),
        };
        // The fallback turns underscores into spaces, so a missing row comes back as text that
        // differs from its key, and Genre still has to return the label unchanged. "folk" also
        // shows that lower case reaches the upper-case key.
        Assert.Equal(shown, Ballad.UI.Util.Genre(label, German));
    }
}
