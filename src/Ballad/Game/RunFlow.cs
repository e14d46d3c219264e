using Ballad.Analytics;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>The run screens the flow chooses between.</summary>
public enum RunScreen
{
    /// <summary>The click-to-play panel: a prepared run waits for its first click.</summary>
    TapToPlay,
    Playing,
    Continue,
    Pause,
    Result,

    /// <summary>A fall in the first session: what happened, and a try again.</summary>
    FallHelp,
}

/// <summary>A run that ended for good, as the flow hands it to the result screen.</summary>
public sealed record RunResult(string? SongPath, int Score, int BestBefore, int Stars, int Diamonds, bool Completed, int Continues, int TotalStars)
{
    /// <summary>Tiles landed on in this play, and how many of those landings were perfect.</summary>
    public int Landings { get; init; }
    public int PerfectLandings { get; init; }

    /// <summary>The share of landings that were perfect, 0 to 100.</summary>
    public int Accuracy => Landings > 0 ? (int)Math.Round(100.0 * Math.Min(PerfectLandings, Landings) / Landings) : 0;

    /// <summary>The best score with this run counted.</summary>
    public int Best => Math.Max(Score, BestBefore);
}

/// <summary>
/// The one owner of which run screen shows: it follows what the controller reports (prepared,
/// started, stopped, continued, paused, resumed) and puts up the click-to-play panel, the
/// continue or result screen or the pause screen; a run that ends for good is recorded here
/// (best score, stars, replay and revive counts, the end of the tutorial) and handed to the
/// result screen as a <see cref="RunResult"/>. Every game scene has one, the simulator's too.
/// </summary>
public sealed class RunFlow : Component, GameSubscriber
{
    UIController? ui;
    GameController? gc;

    /// <summary>Where the achievements are checked after a result; none in a bare scene.</summary>
    public IAchievements? achievements;

    /// <summary>The first session (the tutorial): a fall explains itself and offers to try again. Off in a bare scene.</summary>
    public Func<bool> firstSession = () => false;

    /// <summary>The screen on show now.</summary>
    public RunScreen Screen { get; private set; } = RunScreen.TapToPlay;

    /// <summary>The last run ended for good in this scene; null before the first.</summary>
    public RunResult? Result { get; private set; }

    /// <summary>Replays started from the result since the scene was loaded.</summary>
    public int Replays { get; private set; }

    /// <summary>The result's star show ended: it asks whether the new-song popup comes next.</summary>
    public bool OffersRevealedSongs => Instance<CoreData>() is { } core && core.progress.GetUnlockStarSongs(false).Count > 0;

    /// <summary>The flow of this kernel's game scene, or null.</summary>
    public static RunFlow? Of(Kernel kernel) => kernel.Instances.Get<RunFlow>();

    protected override void Awake()
    {
        ui = GetComponent<UIController>();
        Kernel.Instances.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Kernel.Instances.Get<RunFlow>() == this)
        {
            Kernel.Instances.Set<RunFlow>(null);
        }
        if (gc is not null)
        {
            gc.RunStopped -= OnStopped;
            gc.PauseChanged -= OnPauseChanged;
        }
    }

    protected override void Start()
    {
        gc = Instance<GameController>();
        if (gc is null)
        {
            return;
        }
        gc.addSubcriber(this);
        gc.RunStopped += OnStopped;
        gc.PauseChanged += OnPauseChanged;
    }

    /// <summary>Raised after the screen on show changed.</summary>
    public event Action<RunScreen>? ScreenChanged;

    void Show(RunScreen screen)
    {
        var changed = Screen != screen;
        Screen = screen;
        ui?.gameui?.SetActive(screen == RunScreen.TapToPlay);
        ui?.continueui?.SetActive(screen == RunScreen.Continue);
        ui?.gameover?.SetActive(screen == RunScreen.Result);
        ui?.pauseui?.SetActive(screen == RunScreen.Pause);
        ui?.fallhelp?.SetActive(screen == RunScreen.FallHelp);
        if (changed)
        {
            ScreenChanged?.Invoke(screen);
        }
    }

    public void gamePrepare() => Show(RunScreen.TapToPlay);

    public void gameStart() => Show(RunScreen.Playing);

    public void gameContinue() => Show(RunScreen.TapToPlay);

    public void gameOver() { }

    public void onGame() { }

    public void offGame() { }

    void OnStopped(bool completed)
    {
        if (!completed && firstSession())
        {
            Show(RunScreen.FallHelp);
            return;
        }
        AfterStop(completed);
    }

    void AfterStop(bool completed)
    {
        var c = gc!;
        if (completed || c.continueCount >= RemoteCfg.Of(Kernel).Reborn_MaxReborn || c.score < RemoteCfg.Of(Kernel).Reborn_MinScore)
        {
            EndRun();
        }
        else
        {
            Show(RunScreen.Continue);
        }
    }

    void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            Show(RunScreen.Pause);
        }
        else if (Screen == RunScreen.Pause)
        {
            Show(RunScreen.Playing);
        }
    }

    /// <summary>The fall explained: the run starts over from its first tile, nothing recorded.</summary>
    public void TryAgain()
    {
        if (Screen != RunScreen.FallHelp || gc is not { } c)
        {
            return;
        }
        c.continueCount = 0;
        c.Replay();
    }

    /// <summary>The fall explained and passed over: the run goes on as any fall does (continue or result).</summary>
    public void SkipFallHelp()
    {
        if (Screen == RunScreen.FallHelp)
        {
            AfterStop(completed: false);
        }
    }

    /// <summary>The continue screen turned down (skip, count-down over, back key): the run ends for good.</summary>
    public void DeclineContinue()
    {
        if (Screen == RunScreen.Continue)
        {
            EndRun();
        }
    }

    /// <summary>
    /// The run ends for good: its result is recorded and the result screen comes up with it. The
    /// result of a run already recorded is not recorded again.
    /// </summary>
    public void EndRun()
    {
        if (Screen == RunScreen.Result || gc is not { } c)
        {
            Show(RunScreen.Result);
            return;
        }
        var path = Instance<NotesManager>()?.song?.path;
        var progress = Instance<CoreData>()?.progress;
        var bestBefore = path is null || progress is null ? 0 : progress.GetBestScore(path);
        var continues = c.continueCount;
        c.FireSongEvent(SONG_STATUS.song_result);
        if (c.bestTotalStars > 0)
        {
            EndTutorial(c);
        }
        // Saves the best score and stars, puts the track away, clears the continues.
        c.ResultShown();
        var ball = Instance<Ball>();
        Result = new RunResult(path, c.score, bestBefore, Math.Clamp(c.stars, 0, 3), c.diamond, ball?.ph.isEndSong ?? false, continues, c.bestTotalStars)
        {
            Landings = ball?.hitCount ?? 0,
            PerfectLandings = ball?.perfectLandings ?? 0,
        };
        if (c.score > bestBefore)
        {
            achievements?.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000);
        }
        CountReplays(continues);
        Show(RunScreen.Result);
    }

    static void EndTutorial(GameController c)
    {
        c.tutorialSteps.Add("tutorial_finish");
        AnalyticHelper.Of(c.Kernel)?.Tutorial("tutorial_finish");
        if (c.Kernel.Instances.Get<Configuration>() is { } settings)
        {
            settings.isTutorial = false;
        }
    }

    void CountReplays(int continues)
    {
        var prefs = Kernel.Prefs;
        if (continues > 0)
        {
            prefs.SetInt(PrefKeys.Revive, prefs.GetInt(PrefKeys.Revive, 0) + continues);
            achievements?.CheckTypes(AchievementType.REVIVE_20, AchievementType.REVIVE_50);
        }
        else if (Replays > 0)
        {
            prefs.SetInt(PrefKeys.Retry, prefs.GetInt(PrefKeys.Retry, 0) + 1);
            achievements?.CheckTypes(AchievementType.RETRY_50, AchievementType.RETRY_100);
        }
    }

    /// <summary>The result's replay: a new run of the same song in this scene.</summary>
    public void Replay()
    {
        Replays++;
        gc?.Replay();
    }
}
