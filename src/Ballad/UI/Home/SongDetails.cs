/*
 * Shows one imported song and removes it on request: the caller passes the id with SetSong before
 * showing the popup, OnEnter displays it, and Remove deletes the song with its best score and
 * stars.
 */
using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>Removes an imported song: from the local table, with its best results.</summary>
public sealed class SongDetails : HomePopup
{
    string? song;

    protected override float WindowHeight => 280f;

    protected override void BuildWindow(Panel window)
    {
        HomeUi.Text(window, "SongPath", "", 16f, Anchor.Center, 0f, -20f, 380f, 60f).Wrap = true;
        HomeUi.Btn(window, "RemoveSong", T("REMOVE"), Anchor.Bottom, 0f, -24f, 200f, 60f, Remove, new UiColor(220, 80, 80));
    }

    public void SetSong(string id) => song = id;

    protected override void OnEnter()
    {
        var id = song ?? "";
        // Uses the stored name if there is one, otherwise the id.
        Title.Text = Services.Progress.Catalog.LocalSongList.TryGetValue(id, out var item) ? item.name ?? id : id;
        Root.Get<Label>("SongPath").Text = id;
    }

    public void Remove()
    {
        // With no id set there is nothing to remove, and the popup stays open.
        if (song is not { } id)
        {
            return;
        }
        Services.LocalSongs.RemoveSongLocal(id);
        var prefs = Services.Progress.Prefs;
        prefs.DeleteKey(PrefKeys.BestScore(id));
        prefs.DeleteKey(PrefKeys.BestStars(id));
        // Reloading has to follow the removal, or the list would still give the song a row.
        HomeManager.instance?.songList.ReloadSongs();
        HomeManager.instance?.ShowHome();
        Close();
    }
}
