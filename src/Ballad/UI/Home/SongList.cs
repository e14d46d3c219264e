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
public sealed class SongList : IListRows
{
    readonly HomeManager home;
    SongRows.Layout layout;

    public ScrollView Scroll { get; }

    /// <summary>The row whose preview is playing, or null.</summary>
    public string? previewing;

    public SongList(HomeManager home, Panel page)
    {
        this.home = home;
        Scroll = page.Add(new ScrollView("SongList"));
        layout = Build(null);
        Scroll.Rows = this;
    }

    HomeServices Services => home.services;

    string T(string key) => Services.Text(key);

    /// <summary>Every row of the list in order, the ones out of the window too (filled in when read).</summary>
    public IReadOnlyList<SongRow> Rows => layout;

    /// <summary>The songs may have changed in place (an import, a restore): their names are read again.</summary>
    public void ReloadSongs()
    {
        Services.Search.Forget();
        BuidList(null);
    }

    /// <summary>Lays the list out again, for a search text (null or empty: every song); the rows in view are made again.</summary>
    public void BuidList(string? searchText)
    {
        layout = Build(searchText);
        Scroll.Rows = this;
        Scroll.ScrollY = 0f;
    }

    SongRows.Layout Build(string? searchText)
    {
        var progress = Services.Progress;
        var found = Services.Search.Find(progress.Catalog.SongList, searchText);
        return SongRows.Build(progress.Catalog, progress, T, found, progress.GetCurrentSong()?.path);
    }

    int IListRows.Count => layout.Count;

    float IListRows.Top(int index) => layout.Top(index);

    float IListRows.Length => layout.ContentHeight;

    Widget IListRows.Make(int index) => MakeRow(layout[index]);

    // A row's controls are named after its song ("Row:", "Preview:"... and the id).
    int IListRows.RowOf(string controlName)
    {
        if (controlName == "ImportButton")
        {
            return 0;
        }
        var colon = controlName.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? -1 : layout.IndexOf(controlName[(colon + 1)..]);
    }

    /// <summary>Scrolls the least that shows a song's row (made then if it was not), true when the list has it.</summary>
    public bool ShowRow(string id)
    {
        var index = layout.IndexOf(id);
        Scroll.ScrollIntoView(index);
        return index >= 0;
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

    /// <summary>
    /// The catalog is asked first, so an id found in both tables gives the catalog's song; null
    /// when neither has it.
    /// </summary>
    Item? Song(string id) =>
        Services.Progress.Catalog.SongList.TryGetValue(id, out var s) ? s
        : Services.Progress.Catalog.LocalSongList.TryGetValue(id, out var l) ? l : null;

    /// <summary>A row's main action: play an open song, buy a locked one.</summary>
    public void ItemClick(string id)
    {
        var index = layout.IndexOf(id);
        if (index < 0 || Song(id) is not { } song)
        {
            return;
        }
        var row = layout[index];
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
                home.Sound();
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
        // The rows are snapshots, so the bought song would keep its locked row and Buy action
        // until they are built again.
        BuidList(null);
        Scroll.ScrollY = scroll;
        home.UpdateBadgeCount();
        home.PlaySong(song);
    }

    /// <summary>The disk button: starts the song's preview, or stops the one playing.</summary>
    public void ItemPlaySong(string id)
    {
        var music = home.GetComponent<GroundMusic>();
        // A second press on the same row stops the preview; a press on another row goes straight
        // to the new song.
        if (previewing == id)
        {
            previewing = null;
            music?.StopMusic(false);
        }
        else
        {
            previewing = id;
            var file = Song(id) is { } song ? Services.PreviewFile(song) : null;
            // Without a preview file the id itself is handed to the player.
            music?.PlayMusicOnline(file ?? id);
        }
        foreach (var preview in Scroll.Content.Descendants().OfType<Button>().Where(b => b.Name.StartsWith("Preview:", StringComparison.Ordinal)))
        {
            // Changing the marks in place keeps the scroll position. With previewing null the name
            // compared is just "Preview:", so a row with an id gets the play mark.
            preview.Text = preview.Name == "Preview:" + previewing ? "■" : "▶";
        }
    }

    /// <summary>The import buttons: 1 free, 2 after a rewarded video (its reward opens the selector), 3 for diamonds.</summary>
    public void UploadButton_Click(int type)
    {
        home.Sound();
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
        // Has to come before Show, because the popup reads the id when it is entered.
        details.SetSong(id);
        details.Show();
    }
}
