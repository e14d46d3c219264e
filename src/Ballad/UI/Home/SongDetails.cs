using System.Globalization;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// An imported song's details: its file, its tempo (said to be uncertain when the analysis could not
/// trust it) with a tap-tempo control that sets the tempo and the first beat from the player's taps
/// along with the music, and its removal (from the local table, with its best results).
/// </summary>
public sealed class SongDetails : HomePopup
{
    protected override LOCATION_NAME? Location => LOCATION_NAME.SONG_DETAILS;

    string? song;
    TapTempo taps = new();

    protected override float WindowHeight => 420f;

    protected override void BuildWindow(Panel window)
    {
        HomeUi.Text(window, "SongPath", "", 16f, Anchor.Top, 0f, 70f, 380f, 50f).Wrap = true;
        HomeUi.Text(window, "Tempo", "", 18f, Anchor.Top, 0f, 128f, 380f, 50f).Wrap = true;
        HomeUi.Btn(window, "TapTempo", T("TAP_TEMPO"), Anchor.Top, -100f, 190f, 180f, 60f, Tap, new UiColor(0, 248, 254, 80));
        HomeUi.Btn(window, "KeepTempo", "", Anchor.Top, 100f, 190f, 180f, 60f, Keep, HomeUi.Green);
        HomeUi.Btn(window, "RemoveSong", T("REMOVE"), Anchor.Bottom, 0f, -24f, 200f, 60f, Remove, new UiColor(220, 80, 80));
    }

    public void SetSong(string id) => song = id;

    Item? Record => song is { } id && Services.Progress.Catalog.LocalSongList.TryGetValue(id, out var item) ? item : null;

    protected override void OnEnter()
    {
        var id = song ?? "";
        Title.Text = Record?.name ?? id;
        Root.Get<Label>("SongPath").Text = id;
        taps = new TapTempo();
        ShowTempo();
    }

    void ShowTempo()
    {
        var item = Record;
        var bpm = (item?.bmp ?? 0f).ToString("0.0", CultureInfo.InvariantCulture);
        var tempo = Root.Get<Label>("Tempo");
        tempo.Text = T("TEMPO_X").Replace("{0}", bpm, StringComparison.Ordinal) + (item?.tempoUncertain == true ? "\n" + T("TEMPO_UNCERTAIN") : "");
        var keep = Root.Get<Button>("KeepTempo");
        keep.Visible = taps.Result is not null;
        if (taps.Result is { } tapped)
        {
            keep.Text = T("KEEP_TEMPO").Replace("{0}", tapped.Bpm.ToString("0.0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    /// <summary>A tap on the beat: timed on the song as it is heard; the first tap starts the song when another plays.</summary>
    public void Tap()
    {
        if (song is not { } id)
        {
            return;
        }
        if (Services.HeardAt(id) is not { } at)
        {
            Instance<HomeManager>()?.HearSong(id);
            return;
        }
        taps.Tap(at);
        ShowTempo();
    }

    /// <summary>Keeps the tapped tempo and first beat for the song: its beat grid follows them and they are no longer uncertain.</summary>
    public void Keep()
    {
        if (Record is not { } item || taps.Result is not { } tapped)
        {
            return;
        }
        item.UpdateBPM(tapped.Bpm, tapped.FirstBeat);
        item.tempoUncertain = false;
        Services.LocalSongs.UpdateSongLocal(item);
        taps = new TapTempo();
        ShowTempo();
    }

    public void Remove()
    {
        if (song is not { } id)
        {
            return;
        }
        AnalyticHelper.Of(Kernel)?.FireEvent(FIRE_EVENT.LocalSong_Remove);
        Services.LocalSongs.RemoveSongLocal(id);
        var prefs = Services.Progress.Prefs;
        prefs.DeleteKey(PrefKeys.BestScore(id));
        prefs.DeleteKey(PrefKeys.BestStars(id));
        Instance<HomeManager>()?.songList.ReloadSongs();
        Instance<HomeManager>()?.ShowHome();
        Close();
    }
}
