using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The scrolling song list of the home screen: the import button, the imported songs, then the
/// catalog under its star headers. A row plays its song, or buys it when it is locked and the
/// balance pays for it; its disk button previews the song; an imported song has a details button.
/// </summary>
public sealed class SongList
{
    readonly HomeManager home;
    readonly Dictionary<string, SongRow> rows = new(StringComparer.Ordinal);

    public ScrollView Scroll { get; }

    /// <summary>The row whose preview is playing, or null.</summary>
    public string? previewing;

    public SongList(HomeManager home, Panel page)
    {
        this.home = home;
        Scroll = page.Add(new ScrollView("SongList"));
        Scroll.Content.Spacing = 0f;
        BuidList(null);
    }

    HomeServices Services => home.services;

    string T(string key) => Services.Text(key);

    public IReadOnlyDictionary<string, SongRow> Rows => rows;

    public void ReloadSongs() => BuidList(null);

    /// <summary>Builds the rows again, for a search text (null or empty: every song).</summary>
    public void BuidList(string? searchText)
    {
        var progress = Services.Progress;
        var layout = SongRows.Build(progress.Catalog, progress, T, searchText, CoreData.GetCurrentSong()?.path);
        Scroll.Content.Clear();
        rows.Clear();
        foreach (var row in layout.Rows)
        {
            rows[row.Id] = row;
            Scroll.Content.Add(MakeRow(row));
        }
        var bottom = Scroll.Content.Add(new Panel { Name = "ListEnd" });
        bottom.Size = new Vector2(0f, SongRows.BottomSpace);
        Scroll.ScrollY = 0f;
    }

    Widget MakeRow(SongRow row)
    {
        switch (row.Kind)
        {
            case SongRowKind.Import:
                var import = new Button("ImportButton", "+ " + T("IMPORT_SONG")) { FontSize = 22f, Color = new UiColor(0, 248, 254, 60) };
                import.Size = new Vector2(0f, SongRows.ImportHeight - 8f);
                import.Clicked += () => UploadButton_Click(1);
                return Padded(import, SongRows.ImportHeight);
            case SongRowKind.Header:
                var header = new Label("Header:" + row.Title, "★ " + row.Title, 20f) { Color = HomeUi.Gold };
                header.Size = new Vector2(0f, SongRows.headerHeight);
                return header;
        }
        var locked = row.Action != SongRowAction.Play;
        var button = new Button("Row:" + row.Id, "") { Color = locked ? HomeUi.CardLocked : HomeUi.Card, CornerRadius = 14f };
        button.Size = new Vector2(0f, SongRows.itemHeight - 8f);
        button.Interactable = row.Action != SongRowAction.None || row.LockedMessage.Length > 0;
        if (row.IsCurrent)
        {
            button.Color = new UiColor(0, 248, 254, 50);
        }
        button.Clicked += () => ItemClick(row.Id);
        var preview = button.Add(new Button("Preview:" + row.Id, previewing == row.Id ? "■" : "▶") { FontSize = 18f, CornerRadius = 22f, Color = new UiColor(255, 255, 255, 50) });
        preview.Place(Anchor.Left, 8f, 0f, 44f, 44f);
        preview.Clicked += () => ItemPlaySong(row.Id);
        // A song with a chart offers its difficulties between its name and its stars.
        var has = row.Action == SongRowAction.Play && Song(row.Id) is { } played ? Services.Difficulties(played) : [];
        var textWidth = has.Count > 0 ? 190f : 250f;
        HomeUi.Text(button, "Name", row.Title, 22f, Anchor.TopLeft, 62f, 6f, textWidth, 28f, TextAlignment.Left);
        var detail = row.Action == SongRowAction.Play ? row.BestText : row.LockReason;
        HomeUi.Text(button, "Detail", detail, 16f, Anchor.BottomLeft, 62f, -6f, textWidth, 22f, TextAlignment.Left).Color = locked ? HomeUi.Gold : HomeUi.Dim;
        if (row.Kind == SongRowKind.Song && row.Action == SongRowAction.Play)
        {
            // The stars sit on the song's rank panel: a click opens the song's board. Not a focus
            // stop: the arrow keys walk the rows, the home's leaderboard button is the keyboard's way in.
            Widget starsParent = button;
            if (Social.Leaderboards.BoardOf(row.Id) is { } board)
            {
                var rank = button.Add(new Panel { Name = "Board:" + row.Id, CornerRadius = 14f, Color = new UiColor(255, 255, 255, 28) });
                rank.Place(Anchor.Right, -6f, 0f, 90f, 36f);
                rank.Clicked += () => home.leaderBoard.ShowBoard(board, Services.Progress.GetBestScore(row.Id), row.Title);
                starsParent = rank;
            }
            HomeUi.Text(starsParent, "Stars", HomeUi.Stars(row.Stars), 20f, Anchor.Right, starsParent == button ? -12f : -6f, 0f, 80f, 30f, TextAlignment.Right).Color = HomeUi.Gold;
        }
        else if (row.Action == SongRowAction.Buy)
        {
            HomeUi.Text(button, "Price", row.Price == 0 ? row.PriceText : "◆ " + row.PriceText, 20f, Anchor.Right, -12f, 0f, 100f, 30f, TextAlignment.Right).Color = HomeUi.Accent;
        }
        else if (row.Kind == SongRowKind.Local)
        {
            var details = button.Add(new Button("Details:" + row.Id, "…") { FontSize = 20f, CornerRadius = 18f });
            details.Place(Anchor.Right, -8f, 0f, 44f, 40f);
            details.Clicked += () => ShowDetails(row.Id);
        }
        if (has.Count > 0)
        {
            var choose = button.Add(new Button("Difficulty:" + row.Id, T(Shown(row.Id, has).TextKey())) { FontSize = 15f, CornerRadius = 12f, Color = new UiColor(255, 255, 255, 40) });
            choose.Place(Anchor.Right, row.Kind == SongRowKind.Local ? -60f : -100f, 0f, 110f, 34f);
            choose.Clicked += () => choose.Text = T(NextDifficulty(row.Id, has).TextKey());
        }
        if (row.Recommended.Length > 0)
        {
            HomeUi.Text(button, "Recommended", row.Recommended, 14f, Anchor.TopRight, -12f, 4f, 80f, 18f, TextAlignment.Right).Color = HomeUi.Green;
        }
        return Padded(button, SongRows.itemHeight);
    }

    /// <summary>What a run of the song plays: the difficulty chosen when the chart has it, else the first the usual order finds.</summary>
    Difficulty Shown(string id, IReadOnlyList<Difficulty> has) =>
        Services.DifficultyChoice?.Get(id) is { } chosen && has.Contains(chosen) ? chosen : NotesManager.DifficultyOrder.First(has.Contains);

    /// <summary>The row's difficulty button: the next difficulty the chart has (easiest after the hardest), remembered for the song.</summary>
    public Difficulty NextDifficulty(string id, IReadOnlyList<Difficulty> has)
    {
        var shown = Shown(id, has);
        var next = has.OrderBy(d => d).FirstOrDefault(d => d > shown, has.Min());
        Services.DifficultyChoice?.Set(id, next);
        return next;
    }

    static Panel Padded(Widget inner, float height)
    {
        var cell = new Panel { Name = "Cell:" + inner.Name };
        cell.Size = new Vector2(0f, height);
        cell.Add(inner).Stretch(10f, 4f, 10f, 4f);
        return cell;
    }

    Item? Song(string id) =>
        Services.Progress.Catalog.SongList.TryGetValue(id, out var s) ? s
        : Services.Progress.Catalog.LocalSongList.TryGetValue(id, out var l) ? l : null;

    /// <summary>A row's main action: play an open song, buy a locked one.</summary>
    public void ItemClick(string id)
    {
        if (!rows.TryGetValue(id, out var row) || Song(id) is not { } song)
        {
            return;
        }
        if (row.Action == SongRowAction.Play)
        {
            if (row.Kind == SongRowKind.Local && !Services.FileExists(id))
            {
                home.ShowMessage(T("MISSING_SONG_FILE") + "\n" + id);
                return;
            }
            home.PlaySong(song);
            return;
        }
        if (row.Action != SongRowAction.Buy)
        {
            if (row.LockedMessage.Length > 0)
            {
                HomeManager.Sound();
                home.ShowMessage(row.LockedMessage);
            }
            return;
        }
        if (!Services.Progress.TryBuySong(id))
        {
            home.ShowMessage(T("NOT_ENOUGH_DIAMONDS").Replace("{0}", row.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            return;
        }
        OpenSong(song);
    }

    /// <summary>The song just unlocked: its row becomes an open one, and the song plays.</summary>
    void OpenSong(Item song)
    {
        var scroll = Scroll.ScrollY;
        BuidList(null);
        Scroll.ScrollY = scroll;
        home.UpdateBadgeCount();
        home.PlaySong(song);
    }

    /// <summary>The disk button: starts the song's preview, or stops the one playing.</summary>
    public void ItemPlaySong(string id)
    {
        var music = home.GetComponent<GroundMusic>();
        if (previewing == id)
        {
            previewing = null;
            music?.StopMusic(false);
        }
        else
        {
            previewing = id;
            var file = Song(id) is { } song ? Services.PreviewFile(song) : null;
            music?.PlayMusicOnline(file ?? id);
        }
        foreach (var preview in Scroll.Content.Descendants().OfType<Button>().Where(b => b.Name.StartsWith("Preview:", StringComparison.Ordinal)))
        {
            preview.Text = preview.Name == "Preview:" + previewing ? "■" : "▶";
        }
    }

    /// <summary>The import buttons: 1 free, 2 after a rewarded video (its reward opens the selector), 3 for diamonds.</summary>
    public void UploadButton_Click(int type)
    {
        HomeManager.Sound();
        if (type == 2)
        {
            home.services.Ads.ShowRewardAds(Ballad.Services.VIDEOREWARD.UPLOADSONG, this);
            return;
        }
        home.Popup<FileSelector>().Open(type);
    }

    /// <summary>The video for an import was watched: the file selector opens.</summary>
    public bool VideoCompleted()
    {
        home.Popup<FileSelector>().Open(2);
        return true;
    }

    void ShowDetails(string id)
    {
        var details = home.Popup<SongDetails>();
        details.SetSong(id);
        details.Show();
    }
}
