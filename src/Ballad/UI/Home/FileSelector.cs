using System.Collections;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// Imports a song from this computer: browse the music places and their folders (Up goes to the
/// parent; typing filters the folder's entries; the back key closes), or drop an MP3 on the window; after a confirmation the song's tempo is analysed, it
/// joins the imported songs ("songlocal.csv") and plays at once.
/// </summary>
public sealed class FileSelector : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.SELECT_LOCALSONG;

    /// <summary>
    /// How the import is paid for: 3 costs diamonds and 1 uses up the free import; Confirm acts on
    /// it.
    /// </summary>
    public int buttonType = 1;

    FolderListing listing = null!;
    ScrollView list = null!;
    Label folderText = null!;
    TextField filter = null!;
    Panel confirm = null!;
    Label confirmText = null!;
    string? chosen;
    bool importing;

    protected override float WindowHeight => 620f;

    protected override void BuildWindow(Panel window)
    {
        Title.Text = T("IMPORT_SONG");
        // Narrower than the window's title row: the long title keeps clear of the close button.
        Title.Place(Anchor.Top, 0f, 14f, 320f, 40f);
        listing = new FolderListing(Services.Progress.Prefs, Services.MusicRoots,
            path => Services.Progress.Catalog.LocalSongList.ContainsKey(path));
        // Under the title, so the two never overlap: Up, the folder shown, then the filter.
        HomeUi.Btn(window, "Up", "↑ " + T("UP"), Anchor.TopLeft, 12f, 58f, 90f, 36f, () => Up(), null, 18f);
        folderText = HomeUi.Text(window, "Folder", "", 14f, Anchor.TopLeft, 110f, 65f, 306f, 22f, TextAlignment.Left);
        folderText.Color = HomeUi.Dim;
        filter = window.Add(new TextField("Filter", T("FILTER")) { FontSize = 18f, MaxLength = 40 });
        filter.Place(Anchor.Top, 0f, 102f, 406f, 40f);
        filter.TextChanged += _ => Redraw(keepFilter: true);
        list = window.Add(new ScrollView("Files"));
        list.Stretch(12f, 150f, 12f, 48f);
        list.Content.Spacing = 4f;
        HomeUi.Text(window, "DropHint", T("DROP_MP3"), 14f, Anchor.Bottom, 0f, -12f, 400f, 24f).Color = HomeUi.Dim;
        confirm = window.Add(new Panel { Name = "Confirm", Color = new UiColor(30, 22, 70, 250), CornerRadius = 18f, BlocksPointer = true, Visible = false });
        confirm.Stretch(20f, 160f, 20f, 200f);
        confirmText = HomeUi.Text(confirm, "Text", "", 20f, Anchor.Top, 0f, 16f, 360f, 120f);
        confirmText.Wrap = true;
        HomeUi.Btn(confirm, "Yes", T("YES"), Anchor.BottomLeft, 24f, -20f, 150f, 54f, () => Confirm(true), HomeUi.Green);
        HomeUi.Btn(confirm, "No", T("NO"), Anchor.BottomRight, -24f, -20f, 150f, 54f, () => Confirm(false));
    }

    /// <summary>The import button: opens the selector where it was left.</summary>
    public void Open(int type)
    {
        buttonType = type;
        if (type == 3 && Services.Progress.GetDiamonds() < RemoteCfg.Of(Kernel).Price_Upload_Song)
        {
            return;
        }
        Show();
        listing.OpenStart(T);
        Redraw();
    }

    /// <summary>Files dropped on the window: the first MP3 among them is offered for import.</summary>
    public void ImportDropped(IReadOnlyList<string> paths)
    {
        var file = paths.FirstOrDefault(p => FolderListing.IsMp3(p) && File.Exists(p));
        if (file is null)
        {
            Instance<HomeManager>()?.ShowMessage(T("ONLY_MP3"));
            return;
        }
        if (Services.Progress.Catalog.LocalSongList.ContainsKey(file))
        {
            Instance<HomeManager>()?.ShowMessage(T("SONG_ALREADY_ADDED"));
            return;
        }
        buttonType = 1;
        Show();
        listing.Open(Path.GetDirectoryName(file) ?? "", T);
        Redraw();
        Ask(file);
    }

    /// <summary>The folder's entries, those whose name holds the filter's text when one is typed.</summary>
    void Redraw(bool keepFilter = false)
    {
        if (!keepFilter)
        {
            // A new folder starts unfiltered, the filter ready to type into.
            filter.SetText("");
            filter.Editing = true;
        }
        folderText.Text = listing.Error.Length > 0 ? listing.Error : listing.Folder;
        list.Content.Clear();
        var typed = filter.Text.Trim();
        foreach (var entry in listing.Entries.Where(e => typed.Length == 0
            || e.Title.Contains(typed, StringComparison.OrdinalIgnoreCase)
            || Path.GetFileName(Path.TrimEndingDirectorySeparator(e.Path)).Contains(typed, StringComparison.OrdinalIgnoreCase)))
        {
            var b = list.Content.Add(new Button("Entry:" + Path.GetFileName(Path.TrimEndingDirectorySeparator(entry.Path)),
                (entry.IsFolder ? "▸ " : "♪ ") + entry.Title)
            { FontSize = 19f, Color = entry.IsFolder ? HomeUi.Card : new UiColor(0, 248, 254, 40) });
            b.Size = new System.Numerics.Vector2(0f, 48f);
            var path = entry.Path;
            b.Clicked += entry.IsFolder ? () => OpenFolder(path) : () => Ask(path);
        }
        list.ScrollY = 0f;
    }

    void OpenFolder(string path)
    {
        SoundPlay();
        listing.Open(path, T);
        Redraw();
    }

    /// <summary>
    /// Undoes one step and tells whether there was one: first an open question is closed, then the
    /// parent folder is shown. False means the top is reached.
    /// </summary>
    bool Up()
    {
        if (confirm.Visible)
        {
            confirm.Visible = false;
            return true;
        }
        if (!listing.Up(T))
        {
            return false;
        }
        Redraw();
        return true;
    }

    /// <summary>The back key closes the question if one is asked, else the selector (Up climbs folders).</summary>
    public override bool OnBack()
    {
        if (importing)
        {
            return true;
        }
        if (confirm.Visible)
        {
            confirm.Visible = false;
            return true;
        }
        Close();
        return true;
    }

    void Ask(string path)
    {
        chosen = path;
        confirmText.Text = T("ASK_IMPORT") + "\n" + FolderListing.Title(Path.GetFileName(path));
        confirm.Visible = true;
        // An earlier import hides these buttons, so they are shown again for each question.
        confirm.Get<Button>("Yes").Visible = true;
        confirm.Get<Button>("No").Visible = true;
    }

    void Confirm(bool yes)
    {
        if (!yes || chosen is not { } path)
        {
            confirm.Visible = false;
            return;
        }
        SoundPlay();
        if (SongImporter.TooLong(path))
        {
            // Refused before anything is paid or used up: the free import stays.
            confirmText.Text = T(SongImporter.TooLongText).Replace("{0}", SongImporter.MaxMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            confirm.Get<Button>("Yes").Visible = false;
            return;
        }
        if (buttonType == 3 && !Services.Wallet.CanPay(UploadPrice))
        {
            confirm.Visible = false;
            return;
        }
        if (buttonType == 1)
        {
            Instance<Configuration>()?.SetFreeAddSongOff();
        }
        confirm.Get<Button>("Yes").Visible = false;
        confirm.Get<Button>("No").Visible = false;
        confirmText.Text = T("IMPORTING");
        StartCoroutine(Import(path));
    }

    int UploadPrice => Math.Max(0, RemoteCfg.Of(Kernel).Price_Upload_Song);

    /// <summary>The window shows "importing" and goes on drawing while a worker analyses the song.</summary>
    IEnumerator Import(string path)
    {
        importing = true;
        yield return null;
        var song = new Item(path, FolderListing.Title(Path.GetFileName(path)).TrimEnd('.'), 0f, 0f, 0, nameof(SONGTYPE.OPEN), 0)
        {
            mp3LocalPath = path,
        };
        var analysis = Services.Import(path);
        yield return new WaitUntil(() => analysis.IsCompleted);
        if (!analysis.IsCompletedSuccessfully)
        {
            Log.Warning("import: the analysis of " + path + " failed: " + analysis.Exception?.GetBaseException().Message);
        }
        // Unanalysed, the song plays on its beat grid at the default tempo.
        var imported = analysis.IsCompletedSuccessfully ? analysis.Result : new ImportedSong(SongTempo.Unknown, false);
        song.UpdateBPM(imported.Tempo.Bpm, imported.Tempo.FirstBeat);
        song.tempoUncertain = !imported.Tempo.Certain;
        song.midi = imported.Charted ? 1 : 0;
        yield return null;
        if (!Services.LocalSongs.AddSongLocal(song))
        {
            importing = false;
            confirmText.Text = T("SONG_ALREADY_ADDED");
            confirm.Get<Button>("No").Visible = true;
            yield break;
        }
        // Paid once the song is in the table: a song already there, or a kill before this, costs nothing.
        if (buttonType == 3 && !Services.Wallet.TrySpend(UploadPrice, Income_Type.NONE, static () => { }))
        {
            Services.LocalSongs.RemoveSongLocal(path);
            importing = false;
            confirmText.Text = T("NOT_ENOUGH_DIAMONDS").Replace("{0}", UploadPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            confirm.Get<Button>("No").Visible = true;
            yield break;
        }
        AnalyticHelper.Of(Kernel)?.LocalSongAdd(buttonType switch { 2 => "Video", 3 => "Diamond", _ => "Free" });
        confirmText.Text = T("SUCCESSFULLY");
        yield return new WaitForSecondsRealtime(0.5f);
        importing = false;
        confirm.Visible = false;
        Hide();
        Instance<HomeManager>()?.songList.ReloadSongs();
        Services.Progress.SetCurrentSong(path);
        Instance<HomeManager>()?.PlaySong(song);
    }
}
