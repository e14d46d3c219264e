/*
 * Builds a modal popup from the songs held in the player's progress and gives each open one a
 * button that starts it. Awake fills the list once and reports the opening to analytics; Start
 * then runs a coroutine that adds the rows, each moved into place by a coroutine of its own. The
 * button actions and texts come from the result screen's services when one is set, otherwise from
 * the defaults. The skip button and the back key share one closing path, which destroys the
 * popup's object.
 */
using System.Collections;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The new-song popup ("UnlockNew") over the result screen: the songs the stars have revealed,
/// the open ones sliding in one row at a time, at most three.
/// </summary>
public sealed class UnlockNewSong : Screen
{
    public override int Layer => 30;
    public override bool Modal => true;

    public const int MaxRows = 3;
    public const float SlideFrom = 400f;
    public const float SlideSeconds = 0.4f;
    /// <summary>Distance between rows, canvas units (a song-list row).</summary>
    public const float RowHeight = 96f;

    public static UnlockNewSong? instance => Kernel.Ambient?.Instances.Get<UnlockNewSong>();

    public GameCompletedUI? result;

    /// <summary>The revealed songs, open ones first.</summary>
    public List<Item> itemList = [];

    /// <summary>One row of the list: its song and how far below its place it still is.</summary>
    public sealed class Row(Item song, float y, Panel panel)
    {
        public Item Song { get; } = song;
        public float Y { get; } = y;
        public Panel Panel { get; } = panel;

        public float Offset
        {
            get => Panel.Offset.Y;
            set => Panel.Offset = new System.Numerics.Vector2(0f, value);
        }
    }

    public readonly List<Row> rows = [];
    /// <summary>
    /// Set by the first Skip, so a second click or back key neither reports the skip again nor
    /// destroys the object twice.
    /// </summary>
    public bool closed;

    Panel list = null!;

    RunScreenServices Services => result?.services ?? RunScreenServices.Default;

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = RunLook.Dim, BlocksPointer = true }).Stretch();
        var window = RunLook.Column(root).Add(new Panel { Name = "Popup", Color = new Ballad.UI.Widgets.UiColor(18, 12, 40, 244), CornerRadius = 24f });
        window.Place(Anchor.Center, 0f, 0f, 440f, 520f);
        RunLook.Text(window, "NewSongsTitle", 24f, 54f, 36f, Services.Localize("NEW_SONGS")).Color = RunLook.Gold;
        list = window.Add(new Panel { Name = "Rows" });
        // Height for three rows, 3 * 96 = 288 units; the 3 is written out, so change it together
        // with MaxRows.
        list.Row(96f, 3 * RowHeight, 16f);
        var skip = RunLook.Button(window, "Skip", Services.Localize("SKIP"), Anchor.Bottom, 0f, -24f, 200f, 56f, primary: true);
        skip.Clicked += Skip;
    }

    public override bool OnBack()
    {
        Skip();
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        Kernel.Instances.Claim(this);
        var store = Instance<CoreData>()?.progress;
        // Without progress data the list is empty and the popup opens with no rows.
        var songs = store?.GetUnlockStarSongs(true) ?? [];
        // Stable: catalog order within each state, open songs first.
        itemList = [.. songs.OrderBy(s => s.enumType == SONGTYPE.OPEN ? 0 : 1)];
        Analytics?.FireEvent(FIRE_EVENT.SongAchievement, LevelAndStars());
    }

    AnalyticHelper? Analytics => AnalyticHelper.Of(Kernel);

    (string, object)[] LevelAndStars(params (string, object)[] first)
    {
        var store = Instance<CoreData>()?.progress;
        return [.. first, ("level", store?.GetGameLevel() ?? 0), ("stars", store?.GetBestStars(PrefKeys.Total) ?? 0)];
    }

    protected override void Start() => StartCoroutine(ShowRows());

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    IEnumerator ShowRows()
    {
        yield return new WaitForSeconds(1f);
        if (result is not null)
        {
            result.congratPlays++;
        }
        var y = 0f;
        // The limit applies before the state check below, so a listed song that is not open uses
        // up one of the three places.
        foreach (var song in itemList.Take(MaxRows))
        {
            // Reads the state again as each row is due, since the list was made before the waits;
            // the song's own state serves when there is no progress data.
            var state = Instance<CoreData>()?.progress.GetSongType(song.path ?? "", song.type) ?? song.enumType;
            if (state != SONGTYPE.OPEN)
            {
                continue;
            }
            var panel = list.Add(new Panel { Name = "Row" + rows.Count, Color = new Ballad.UI.Widgets.UiColor(255, 255, 255, 30), CornerRadius = 14f });
            panel.Row(y, RowHeight - 10f);
            panel.Add(new Image("Disk", "circle", RunLook.Gold)).Place(Anchor.Left, 44f, 0f, 60f, 60f);
            panel.Add(new Label("SongName", song.name ?? "", 24f) { Outline = true, Align = TextAlignment.Left }).Place(Anchor.Left, 116f, 0f, 160f, 40f);
            var id = song.path ?? "";
            var play = RunLook.Button(panel, "Play" + rows.Count, Services.Localize("PLAY"), Anchor.Right, -12f, 0f, 110f, 48f);
            var name = song.name ?? "";
            play.Clicked += () =>
            {
                Analytics?.FireEvent(FIRE_EVENT.SongAchievement_Play, LevelAndStars(("name", name)));
                Services.Navigation.GoToGamePlay(id);
            };
            var row = new Row(song, y, panel) { Offset = SlideFrom };
            rows.Add(row);
            // Advances only for rows really added, so skipped songs leave no gap: rows sit at 0,
            // 96 and 192.
            y += RowHeight;
            StartCoroutine(Slide(row));
            Instance<SoundManager>()?.PlayStar();
            // Waits as long as one slide takes, so the next row starts as this one settles.
            yield return new WaitForSeconds(SlideSeconds);
        }
    }

    IEnumerator Slide(Row row)
    {
        for (var t = 0f; t < SlideSeconds; t += Time.DeltaTime)
        {
            // Falls evenly with time: 0.1 s into the 0.4 s slide the offset is 400 * 0.75 = 300.
            row.Offset = SlideFrom * (1f - t / SlideSeconds);
            yield return null;
        }
        // The loop ends without drawing the final position, so the row is set exactly in place
        // here.
        row.Offset = 0f;
    }

    /// <summary>Closes the popup (its button and the back key).</summary>
    public void Skip()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        Analytics?.FireEvent(FIRE_EVENT.SongAchievement_Skip, LevelAndStars());
        GameObject.Destroy();
    }
}
