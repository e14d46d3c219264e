using System.Globalization;
using Ballad.Content;
using Ballad.Core.Progress;

namespace Ballad.UI.Home;

public enum SongRowKind
{
    /// <summary>The button that imports a song from this computer.</summary>
    Import,

    /// <summary>A song the player imported.</summary>
    Local,

    /// <summary>"stars / stars needed" above the songs that need more stars.</summary>
    Header,

    /// <summary>A catalog song.</summary>
    Song,
}

/// <summary>What a row's main action does.</summary>
public enum SongRowAction
{
    None,
    Play,
    Buy,
}

/// <summary>One row of the song list, with everything it shows worked out.</summary>
public sealed record SongRow(SongRowKind Kind, string Id, string Title, float Y)
{
    public SONGTYPE State { get; init; } = SONGTYPE.OPEN;
    public int Number { get; init; }
    public int Stars { get; init; }
    public string BestText { get; init; } = "";
    /// <summary>Price in diamonds for a row that is bought; 0 for one that opens free.</summary>
    public int Price { get; init; }
    public string PriceText { get; init; } = "";
    /// <summary>Why the song cannot be played yet, or empty.</summary>
    public string LockReason { get; init; } = "";
    public string Ribbon { get; init; } = "";
    public string Recommended { get; init; } = "";

    /// <summary>What a click on a row that can be neither played nor bought says (why it is locked); empty for the others.</summary>
    public string LockedMessage { get; init; } = "";
    public bool IsCurrent { get; init; }
    public int Theme { get; init; } = 1;
    public SongRowAction Action { get; init; }
}

/// <summary>
/// Lays out the song list: the import button, the imported songs, then the catalog in catalog
/// order with a header wherever the songs start to need more stars than the player has. Only
/// the rows' places are worked out for the whole list; what a row shows is filled in when it
/// is first asked for, so a list of 100,000 songs costs its window, not its length.
/// </summary>
public static class SongRows
{
    public const int itemHeight = 72;
    public const int headerHeight = 30;
    public const int ImportHeight = 64;
    public const int BottomSpace = 160;

    /// <summary>A row's place: its kind, its song (none for the import button and headers), the stars a header names.</summary>
    internal readonly record struct Entry(SongRowKind Kind, Item? Song, int HeaderStars, float Y);

    /// <summary>The rows in order, each filled in when it is read.</summary>
    public sealed class Layout : IReadOnlyList<SongRow>
    {
        readonly List<Entry> entries;
        readonly ProgressStore progress;
        readonly Func<string, string> text;
        readonly string? currentId;
        readonly int totalStars;
        readonly float rowsEnd;

        internal Layout(List<Entry> entries, float rowsEnd, ProgressStore progress, Func<string, string> text, string? currentId, int totalStars)
        {
            this.entries = entries;
            this.rowsEnd = rowsEnd;
            this.progress = progress;
            this.text = text;
            this.currentId = currentId;
            this.totalStars = totalStars;
        }

        public IReadOnlyList<SongRow> Rows => this;

        public int Count => entries.Count;

        /// <summary>The list's length: the rows and the room below them.</summary>
        public float ContentHeight => rowsEnd + BottomSpace;

        /// <summary>Where a row starts; <c>Top(Count)</c> is the bottom of the last one.</summary>
        public float Top(int index) => index < entries.Count ? entries[index].Y : rowsEnd;

        /// <summary>The row filled in now (not kept: scrolling through the whole list keeps no copy of it).</summary>
        public SongRow this[int index] => Fill(entries[index]);

        /// <summary>The index of the row of a song (or of the import button, "import"), or -1.</summary>
        public int IndexOf(string id)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Kind is SongRowKind.Local or SongRowKind.Song ? e.Song!.path == id : e.Kind == SongRowKind.Import && id == ImportId)
                {
                    return i;
                }
            }
            return -1;
        }

        SongRow Fill(Entry e) => e.Kind switch
        {
            SongRowKind.Import => new SongRow(SongRowKind.Import, ImportId, text("IMPORT_SONG"), e.Y),
            SongRowKind.Header => new SongRow(SongRowKind.Header, "stars" + Text(e.HeaderStars), Text(totalStars) + "/" + Text(e.HeaderStars), e.Y),
            _ => SongRows.Fill(new SongRow(e.Kind, e.Song!.path!, e.Song.name ?? "", e.Y), e.Song, progress, text, currentId),
        };

        public IEnumerator<SongRow> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    const string ImportId = "import";

    public static Layout Build(IProgressCatalog catalog, ProgressStore progress, Func<string, string> text, string? searchText, string? currentId) =>
        Build(catalog, progress, text, new SongSearch().Find(catalog.SongList, searchText), currentId);

    /// <summary>The list of the songs a search found (in catalog order), under the import button and the imported songs.</summary>
    public static Layout Build(IProgressCatalog catalog, ProgressStore progress, Func<string, string> text, IReadOnlyList<Item> found, string? currentId)
    {
        var entries = new List<Entry>(found.Count + catalog.LocalSongList.Count + 8);
        float y = 0;
        entries.Add(new Entry(SongRowKind.Import, null, 0, y));
        y += ImportHeight;
        foreach (var song in catalog.LocalSongList.Values)
        {
            entries.Add(new Entry(SongRowKind.Local, song, 0, y));
            y += itemHeight;
        }
        var total = progress.GetBestStars(PrefKeys.Total);
        var last = 0;
        for (var i = 0; i < found.Count; i++)
        {
            var song = found[i];
            if (total < song.unlockStars && song.unlockStars != last && song.unlockStars > 0)
            {
                entries.Add(new Entry(SongRowKind.Header, null, song.unlockStars, y));
                y += headerHeight;
                last = song.unlockStars;
            }
            entries.Add(new Entry(SongRowKind.Song, song, 0, y));
            y += itemHeight;
        }
        return new Layout(entries, y, progress, text, currentId, total);
    }

    static SongRow Fill(SongRow row, Item song, ProgressStore progress, Func<string, string> text, string? currentId)
    {
        var id = song.path!;
        var local = row.Kind == SongRowKind.Local;
        var state = local ? SONGTYPE.OPEN : song.enumType;
        var best = progress.GetBestScore(id);
        row = row with
        {
            State = state,
            Number = song.stt,
            Ribbon = song.ribbon ?? "",
            IsCurrent = id == currentId,
            Theme = progress.GetSelectedTheme(id),
        };
        switch (state)
        {
            case SONGTYPE.OPEN:
                row = row with
                {
                    Stars = Math.Clamp(progress.GetBestStars(id), 0, 3),
                    BestText = best > 0 ? text("BEST_X").Replace("{0}", Util.KiloFormat(best), StringComparison.Ordinal) : "--",
                    Action = SongRowAction.Play,
                };
                break;
            case SONGTYPE.HIDDEN:
                var reason = text("UNLOCK_WITH").Replace("{0}", Text(song.unlockStars), StringComparison.Ordinal);
                row = row with
                {
                    LockReason = reason,
                    // A click says what is missing, instead of nothing at all.
                    LockedMessage = reason + "\n" + text("STARS_YOU_HAVE").Replace("{0}", Text(progress.GetBestStars(PrefKeys.Total)), StringComparison.Ordinal),
                };
                break;
            case SONGTYPE.INVITE:
                row = row with { LockReason = text("INVITE_TO_UNLOCK") };
                break;
            default:
                var price = progress.UnlockPrice(song) ?? 0;
                row = row with
                {
                    Price = price,
                    PriceText = price == 0 ? text("FREE") : Text(price),
                    LockReason = price == 0 ? text("FREE") : text("UNLOCK_FOR_X").Replace("{0}", Text(price), StringComparison.Ordinal),
                    Action = SongRowAction.Buy,
                };
                break;
        }
        var neverPlayed = state == SONGTYPE.OPEN && !local && !progress.Prefs.HasKey(PrefKeys.BestScore(id));
        if (!string.IsNullOrEmpty(song.label))
        {
            row = row with { Recommended = Util.Genre(song.label, text) };
        }
        else if (neverPlayed)
        {
            row = row with { Recommended = text("NEW") };
        }
        return row;
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
