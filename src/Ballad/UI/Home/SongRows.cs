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
/// order with a header wherever the songs start to need more stars than the player has.
/// </summary>
public static class SongRows
{
    public const int itemHeight = 72;
    public const int headerHeight = 30;
    public const int ImportHeight = 64;
    public const int BottomSpace = 160;

    public sealed record Layout(IReadOnlyList<SongRow> Rows, float ContentHeight);

    public static Layout Build(IProgressCatalog catalog, ProgressStore progress, Func<string, string> text, string? searchText, string? currentId)
    {
        var rows = new List<SongRow>();
        float y = 0;
        rows.Add(new SongRow(SongRowKind.Import, "import", text("IMPORT_SONG"), y));
        y += ImportHeight;
        foreach (var song in catalog.LocalSongList.Values)
        {
            rows.Add(Fill(new SongRow(SongRowKind.Local, song.path!, song.name ?? "", y), song, progress, text, currentId));
            y += itemHeight;
        }
        var total = progress.GetBestStars(PrefKeys.Total);
        var last = 0;
        foreach (var song in catalog.SongList.Values)
        {
            if (!string.IsNullOrEmpty(searchText) && (song.name ?? "").IndexOf(searchText, StringComparison.OrdinalIgnoreCase) < 0)
            {
                continue;
            }
            if (total < song.unlockStars && song.unlockStars != last && song.unlockStars > 0)
            {
                var header = Text(total) + "/" + Text(song.unlockStars);
                rows.Add(new SongRow(SongRowKind.Header, "stars" + Text(song.unlockStars), header, y));
                y += headerHeight;
                last = song.unlockStars;
            }
            rows.Add(Fill(new SongRow(SongRowKind.Song, song.path!, song.name ?? "", y), song, progress, text, currentId));
            y += itemHeight;
        }
        return new Layout(rows, y + BottomSpace);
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
