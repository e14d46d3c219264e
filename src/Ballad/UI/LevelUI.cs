/*
 * Turns the game controller's calls and a few polled values into the look of the run panel.
 * Controller calls such as gamePrepare and onGame write plain fields: text scales, progress and
 * star flags. Zoom coroutines, kept in one list, move the scales over time, so each change of
 * phase stops the old ones before it sets new values. Update then polls stars and boost, eases the
 * bar, and has SyncWidgets copy the fields onto the widgets that Build created.
 */
using System.Collections;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The level panel of a run: song title and best score while the run is prepared, the progress
/// bar and its ball icon, the run's three star marks, and "Completed!" at the end of the song.
/// </summary>
public sealed class LevelUI : Screen, GameSubscriber
{
    public static LevelUI? instance => Kernel.Ambient?.Instances.Get<LevelUI>();

    public const float barHeight = 180f;

    public float fill;
    /// <summary>
    /// Share of the song played, set by UpdateProgress. It can pass 1 near the end, so its readers
    /// clamp it.
    /// </summary>
    public float destinationProgress;
    /// <summary>Local height of the ball icon beside the bar.</summary>
    public float ballIconY;
    Label songName = null!;
    Label bestScore_ = null!;
    Label newLevel = null!;
    Image progressFill = null!;
    Image ballIcon = null!;
    readonly Image[] starMarks = new Image[3];

    public string songNameText { get => songName.Text; set => songName.Text = value; }
    public string bestScoreText { get => bestScore_.Text; set => bestScore_.Text = value; }
    public string newLevelText { get => newLevel.Text; set => newLevel.Text = value; }

    /// <summary>Height of the bar on the canvas (the panel's 180 units drawn larger).</summary>
    const float BarDrawn = barHeight * 1.6f;
    const float BarTop = 120f;

    protected override void Build(Panel root)
    {
        songName = root.Add(new Label("SongTitle", "", 34f) { Outline = true });
        songName.Place(new System.Numerics.Vector2(0.5f, 0.24f), 0f, 0f, 420f, 48f);
        bestScore_ = root.Add(new Label("LevelBest", "", 26f) { Outline = true, Color = RunLook.Gold });
        bestScore_.Place(new System.Numerics.Vector2(0.5f, 0.24f), 0f, 46f, 420f, 36f);
        newLevel = root.Add(new Label("NewLevel", "", 48f) { Outline = true, Color = RunLook.Gold });
        newLevel.Place(new System.Numerics.Vector2(0.5f, 0.36f), 0f, 0f, 440f, 64f);
        var track = root.Add(new Image("ProgressTrack", null, new UiColor(0, 0, 0, 64)) { CornerRadius = 4f });
        track.Place(Anchor.TopRight, -22f, BarTop, 8f, BarDrawn);
        progressFill = root.Add(new Image("ProgressFill", null, RunLook.Gold) { CornerRadius = 4f });
        progressFill.AnchorMin = progressFill.AnchorMax = Anchor.TopRight;
        // The bottom pivot makes the fill grow upward when SyncWidgets changes only its height.
        progressFill.Pivot = Anchor.BottomRight;
        for (var i = 0; i < 3; i++)
        {
            var star = root.Add(new Image("StarMark" + (i + 1), "star", UiColor.White.WithAlpha(0.35f)));
            // The marks are centred on one third, two thirds and the full height of the 288-unit
            // bar: their tops lie at 301, 205 and 109, where the 11 taken off is half a mark's
            // height.
            star.Place(Anchor.TopRight, -15f, BarTop + BarDrawn * (1f - (i + 1) / 3f) - 11f, 22f, 22f);
            star.Pivot = Anchor.TopRight;
            starMarks[i] = star;
        }
        ballIcon = root.Add(new Image("BallIcon", "circle", UiColor.White));
        ballIcon.Place(Anchor.TopRight, -17f, BarTop, 18f, 18f);
        ballIcon.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        SyncWidgets();
    }

    /// <summary>Scales, fill, icon and star marks onto their widgets.</summary>
    void SyncWidgets()
    {
        Zoomed(songName, 34f, songNameScale);
        Zoomed(bestScore_, 26f, bestScoreScale);
        Zoomed(newLevel, 48f, newLevelScale);
        var f = Math.Clamp(fill, 0f, 1f);
        progressFill.Visible = f > 0f;
        progressFill.Position = new System.Numerics.Vector2(-22f, BarTop + BarDrawn);
        progressFill.Size = new System.Numerics.Vector2(8f, BarDrawn * f);
        // The icon takes the target progress directly, while the fill trails behind it. At 0 its
        // centre is at 408, the bar's foot, and at 1 it is at 120.
        ballIcon.Position = new System.Numerics.Vector2(-17f, BarTop + BarDrawn * (1f - Math.Clamp(destinationProgress, 0f, 1f)));
        for (var i = 0; i < 3; i++)
        {
            // A fresh pulse of 1 draws the mark at 33 units, and it shrinks back to 22 as the
            // pulse runs out.
            var s = starShown[i] ? 1f + 0.5f * starPulse[i] : 1f;
            starMarks[i].Color = starShown[i] ? RunLook.Gold : UiColor.White.WithAlpha(0.35f);
            starMarks[i].Size = new System.Numerics.Vector2(22f * s, 22f * s);
        }
    }

    static void Zoomed(Label label, float size, float scale)
    {
        label.Visible = scale > 0.01f;
        label.FontSize = size * MathF.Max(0.01f, scale);
    }
    /// <summary>
    /// Text scales: 0 hides a label and 1 shows it at full size. Only SyncWidgets applies them.
    /// </summary>
    public float songNameScale;
    public float bestScoreScale;
    public float newLevelScale;
    public readonly bool[] starShown = new bool[3];
    public readonly float[] starPulse = new float[3];

    /// <summary>
    /// The stored best score of the song being played, read from the store itself: the panel may
    /// be prepared before the spawner has read it for this run.
    /// </summary>
    public Func<int>? bestScore;

    /// <summary>
    /// Gives 0 when the song, its path or the progress store is absent, and gamePrepare then leaves
    /// the best score hidden.
    /// </summary>
    int StoredBest() => Instance<NotesManager>()?.song?.path is { } path && Instance<CoreData>() is { } core ? core.progress.GetBestScore(path) : 0;

    readonly List<Routine> running = [];

    string Text(string key, string fallback)
    {
        // An empty result, or the key itself coming back, counts as having no translation.
        var v = LocalizationManager.TextIn(Kernel, key);
        return string.IsNullOrEmpty(v) || v == key ? fallback : v;
    }

    protected override void Awake()
    {
        base.Awake();
        Kernel.Instances.Claim(this);
        var name = Instance<NotesManager>()?.song?.name ?? "";
        // The text setter needs the label made in Build, so Build must have run by now.
        songNameText = Text("SONG_X", "{0}").Replace("{0}", name, StringComparison.Ordinal);
        Subscribe();
    }

    bool subscribed;
    int shownStars;
    bool wasBoost;

    // Subscribing at once catches the first preparation, which the controller sends on its start.
    void Subscribe()
    {
        if (!subscribed && Instance<GameController>() is { } gc)
        {
            gc.addSubcriber(this);
            subscribed = true;
        }
    }

    /// <summary>
    /// A second try, for a controller that did not exist yet at Awake; the subscribed flag keeps it
    /// from adding the panel twice.
    /// </summary>
    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    protected internal override void Update()
    {
        // The controller's star count and boost are watched here: they change without an event.
        if (Instance<GameController>() is { } gc)
        {
            if (gc.stars != shownStars)
            {
                shownStars = gc.stars;
                UpdateStar();
            }
            // Fires once, as boost switches on during play. wasBoost follows even outside play, so
            // a boost that began then does not set off the effect later.
            if (gc.isBoost && !wasBoost && gc.game)
            {
                EndSongEffect();
            }
            wasBoost = gc.isBoost;
        }
        // Closes a tenth of the gap on each call: from 0 towards 0.5 it goes 0.05, then 0.095.
        fill += (destinationProgress - fill) / 10f;
        for (var i = 0; i < 3; i++)
        {
            // Unscaled time lets a pulse fade out, in 0.4 s, even while the game's time is
            // stopped.
            starPulse[i] = MathF.Max(0f, starPulse[i] - Time.UnscaledDeltaTime * 2.5f);
        }
        SyncWidgets();
    }

    /// <summary>
    /// Stopped zooms leave their scales wherever they were, so callers must set them or zoom on
    /// from there.
    /// </summary>
    void StopAll()
    {
        foreach (var r in running)
        {
            StopCoroutine(r);
        }
        running.Clear();
    }

    void Run(IEnumerator routine) => running.Add(StartCoroutine(routine));

    public void gamePrepare()
    {
        Instance<TopBar>()?.GamePrepare();
        SetUI();
        StopAll();
        // Set at once, because the zoom below writes nothing until its 2 s delay is over.
        songNameScale = 1f;
        Run(Zoom(v => songNameScale = v, 1f, 0f, 2f, 0.1f));
        // A set delegate wins even when it returns 0; the store is read only when there is none.
        var best = bestScore?.Invoke() ?? StoredBest();
        bestScoreScale = 0f;
        if (best > 0)
        {
            bestScoreText = Text("BEST_X", "Best: {0}").Replace("{0}", Util.KiloFormat(best), StringComparison.Ordinal);
            // The 2.1 s delay is the title's 2 s wait plus its 0.1 s shrink, so the score grows in
            // once the title has gone.
            Run(Zoom(v => bestScoreScale = v, 0f, 1f, 2.1f, 0.3f));
        }
        newLevelScale = 0f;
    }

    public void gameStart()
    {
        StopAll();
        // Zooms out from the current scale, as the start may come mid-zoom. One second after
        // preparing, the title is still at 1 and shrinks, while the best score is at 0 and, its
        // pending zoom stopped, stays hidden.
        if (bestScoreScale > 0f)
        {
            Run(Zoom(v => bestScoreScale = v, bestScoreScale, 0f, 0f, 0.3f));
        }
        if (songNameScale > 0f)
        {
            Run(Zoom(v => songNameScale = v, songNameScale, 0f, 0f, 0.3f));
        }
        if (newLevelScale > 0f)
        {
            Run(Zoom(v => newLevelScale = v, newLevelScale, 0f, 0f, 0.3f));
        }
        Instance<TopBar>()?.ScorePointPrepare();
    }

    public void gameContinue() { }

    public void gameOver()
    {
        // Must come before the zeros, or a zoom still running would write over them.
        StopAll();
        songNameScale = 0f;
        bestScoreScale = 0f;
        newLevelScale = 0f;
    }

    public void onGame() => UpdateProgress();

    public void offGame() { }

    void UpdateProgress()
    {
        var hits = Instance<Ball>()?.hitCount ?? 0;
        if (hits <= 0)
        {
            destinationProgress = 0f;
            // Emptied directly too, so a new run's bar does not drain slowly from the last one.
            fill = 0f;
        }
        else
        {
            var notes = Instance<NotesManager>()?.noteCount ?? 0;
            // The bar is full at two hits short of the note count: with 102 notes, 25 hits give
            // 0.25. Two notes or fewer count as full, which avoids dividing by zero or a negative
            // number.
            destinationProgress = notes - 2 > 0 ? hits / (float)(notes - 2) : 1f;
        }
        // Measured from the bar's middle, from -90 to 90; a progress of 0.25 gives -45.
        ballIconY = Math.Clamp(destinationProgress, 0f, 1f) * barHeight - barHeight / 2f;
    }

    public void SetUI()
    {
        for (var i = 0; i < 3; i++)
        {
            starShown[i] = false;
        }
        UpdateProgress();
    }

    public void UpdateStar()
    {
        var stars = Instance<GameController>()?.stars ?? 0;
        Show(2, stars == 3);
        Show(1, stars > 1);
        Show(0, stars > 0);
    }

    /// <summary>
    /// Only lights marks: a false leaves a lit one alone, and a lit one does not pulse again. SetUI
    /// is what clears them.
    /// </summary>
    void Show(int i, bool should)
    {
        if (should && !starShown[i])
        {
            starShown[i] = true;
            starPulse[i] = 1f;
        }
    }

    public void EndSongEffect()
    {
        newLevelText = Text("COMPLETED", "Completed!");
        // Goes through Run, so a later StopAll can end it.
        Run(Zoom(v => newLevelScale = v, 0f, 1f, 0f, 0.5f));
    }

    /// <summary>Waits, then blends a size from start to end over the duration.</summary>
    IEnumerator Zoom(Action<float> set, float start, float end, float delay, float duration)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        if (duration <= 0f)
        {
            set(end);
            yield break;
        }
        set(start);
        for (var t = 0f; t < duration;)
        {
            yield return null;
            // The last step can overshoot, say 0.32 of 0.3 s, so the end value is set once more
            // after the loop.
            t += Time.DeltaTime;
            set(Mathf.Lerp(start, end, t / duration));
        }
        set(end);
    }
}
