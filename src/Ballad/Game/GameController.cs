using System.Collections;
using System.Numerics;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Engine.Looks;

namespace Ballad.Game;

/// <summary>
/// Runs one play of one song: the running flag, score and bonus chain, stars and diamonds of
/// the run, continues, play time and the sideways steering of the ball by the pointer.
/// Every change of the play goes to the registered subscribers in registration order.
/// </summary>
public sealed class GameController : Component
{
    public static GameController? c => Kernel.Ambient?.Instances.Get<GameController>();
    /// <summary>The full-screen offer was made in this game (once per game; the next root offers it again).</summary>
    public static bool isShowedFSFirst
    {
        get => fullScreenOffer.Value.Shown;
        set => fullScreenOffer.Value.Shown = value;
    }

    sealed class OfferMark
    {
        public bool Shown;
    }

    static readonly GameLocal<OfferMark> fullScreenOffer = new(() => new OfferMark());

    public bool game;
    public int score;
    public int bonusScore;
    public int diamond;
    public int continueCount;
    public float pauseTime;
    public readonly List<GameSubscriber> gameSubcribers = [];
    public float destination;
    public bool isBoost;
    public DateTime playDateTime;
    public int playDuration;
    public bool isCanControl = true;
    public GameObject? overlay;
    public float overlayAlpha;
    public bool isTrackTutorial;
    public float songFailedTimeStamp;
    public LEVEL_UP_STATE lvlUpState;
    public int bestTotalStars;
    public int stars;
    public Vector2 mousePos;
    public float centerX;

    /// <summary>Song events sent so far (analytics reads them; tests too).</summary>
    public readonly List<SongEvent> songEvents = [];

    /// <summary>Every song report as it is made (the content service forwards its songs' ones).</summary>
    public event Action<SongEvent>? SongReported;

    /// <summary>Tutorial steps sent so far ("tutorial", "tutorial_start"), for analytics.</summary>
    public readonly List<string> tutorialSteps = [];

    /// <summary>The run stopped (true: the song was played to its end); the run flow decides what comes next.</summary>
    public event Action<bool>? RunStopped;

    /// <summary>The run was paused (true) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Paused by <see cref="Pause"/> until <see cref="Resume"/>.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Score gains for the top bar: (points, score, combo).</summary>
    public Action<int, int, bool>? ScoreShown;

    /// <summary>Wall clock for play time; tests replace it.</summary>
    public Func<DateTime> Now = () => DateTime.UtcNow;

    /// <summary>The scene's track: what the controller reads of the placed tiles and the song.</summary>
    ITrack? track => ITrack.Of(Kernel);

    Ball? ball => Instance<Ball>();
    SuperpoweredSDK? music => Instance<SuperpoweredSDK>();
    NotesManager? notes => Instance<NotesManager>();
    bool isTutorial => Instance<Configuration>()?.isTutorial ?? false;

    readonly EventCall prepareCall = s => s.gamePrepare();
    readonly EventCall startCall = s => s.gameStart();
    readonly EventCall continueCall = s => s.gameContinue();
    readonly EventCall overCall = s => s.gameOver();
    readonly EventCall onGameCall = s => s.onGame();
    readonly EventCall offGameCall = s => s.offGame();

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
        Kernel.ApplicationPause += OnApplicationPause;
        bestTotalStars = Instance<CoreData>()?.progress.GetBestStars(PrefKeys.Total) ?? 0;
        isCanControl = true;
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && game)
        {
            Pause();
        }
    }

    protected override void OnDestroy()
    {
        Kernel.ApplicationPause -= OnApplicationPause;
        Kernel.Instances.Release(this);
    }

    /// <summary>Off for tests that drive the game events themselves.</summary>
    public bool prepareOnStart = true;

    protected override void Start()
    {
        if (prepareOnStart)
        {
            GamePrepare();
        }
        if (isTutorial)
        {
            tutorialSteps.Add("tutorial");
            AnalyticHelper.Of(Kernel)?.Tutorial("tutorial");
        }
        if (OfferFullScreenOnce())
        {
            // The first game's full-screen offer is only reported: the desktop shows none.
            AnalyticHelper.Of(Kernel)?.fullads(Click_Show.request);
        }
    }

    /// <summary>The ambient game's controller makes its game's full-screen offer, once per game.</summary>
    public static void ShowFSFirst() => c?.OfferFullScreenOnce();

    /// <summary>Marks this game's full-screen offer made when the tuning asks for it; true the one time it is.</summary>
    bool OfferFullScreenOnce()
    {
        var offer = fullScreenOffer.For(Kernel);
        if (offer.Shown || RemoteCfg.Of(Kernel).FS_Option != 2)
        {
            return false;
        }
        offer.Shown = true;
        return true;
    }

    public void addSubcriber(GameSubscriber s) => gameSubcribers.Add(s);

    public void callEvent(EventCall call)
    {
        // A subscriber list may grow during a fan-out (a subscriber starting late).
        for (var i = 0; i < gameSubcribers.Count; i++)
        {
            call(gameSubcribers[i]);
        }
    }

    public void GamePrepare()
    {
        music?.PauseMusic();
        Kernel.Prefs.SetInt("PlayCount", Kernel.Prefs.GetInt("PlayCount", 0) + 1);
        score = 0;
        bonusScore = 0;
        stars = 0;
        starsTaken.Clear();
        diamond = 0;
        isBoost = false;
        ball?.ph.boostRoad?.SetActive(false);
        callEvent(prepareCall);
        FirstJump();
    }

    public void FirstJump()
    {
        if (this.ball is not { } ball)
        {
            return;
        }
        ball.GameObject.SetActive(true);
        ball.ph.Reset();
        ball.ph.customUseGravity = true;
        ball.ph.Reset_PositionScale();
        ball.ph.Jump(track?.blockList.FirstOrDefault(), JUMP_TYPE.DROP);
    }

    public void GameStart()
    {
        songFailedTimeStamp = (float)Time.Time;
        music?.PauseMusic();
        mousePos = Input.PointerPosition;
        centerX = track?.axisX ?? 0f;
        if (isTutorial && !isTrackTutorial)
        {
            tutorialSteps.Add("tutorial_start");
            AnalyticHelper.Of(Kernel)?.Tutorial("tutorial_start");
            isTrackTutorial = true;
        }
        FireSongEvent(SONG_STATUS.song_start);
        if (continueCount <= 0)
        {
            StartTimeCount();
        }
        else
        {
            ResumeTimeCount();
        }
        lvlUpState = LEVEL_UP_STATE.NORMAL;
        game = true;
        ball?.ph.Reset();
        callEvent(startCall);
    }

    public void GameContinue(SONG_PLAY_COST cost)
    {
        if (ball is not { } b)
        {
            return;
        }
        FireSongEvent(SONG_STATUS.song_revival);
        continueCount++;
        b.ph.boostRoad?.SetActive(false);
        if (!game)
        {
            callEvent(continueCall);
        }
        FirstJump();
    }

    public void GameStop(bool isCompleted)
    {
        if (!game)
        {
            return;
        }
        PauseTimeCount();
        track?.backgroundManager?.StopCrowdEffect();
        FireSongEvent(isCompleted ? SONG_STATUS.song_end : SONG_STATUS.song_fail);
        game = false;
        if (ball is { } b)
        {
            b.ph.allowForward = false;
        }
        RunStopped?.Invoke(isCompleted);
        callEvent(overCall);
    }

    /// <summary>
    /// What the result screen records when it comes up: best score and stars saved, the continues
    /// of the play cleared, the track put away. The window's result screen and the simulator both
    /// end a play here.
    /// </summary>
    public void ResultShown()
    {
        if (track is { } sp)
        {
            foreach (var bl in sp.blockList)
            {
                bl.GameObject.SetActive(false);
            }
        }
        SaveScore();
        continueCount = 0;
    }

    /// <summary>The result screen's replay: a new play of the same song in this scene, on the track put away under the result.</summary>
    public void Replay()
    {
        foreach (var tile in track?.blockList ?? [])
        {
            tile.GameObject.SetActive(true);
        }
        GamePrepare();
    }

    /// <summary>The continue screen's free continue: the run goes on from a few notes back.</summary>
    public void FreeContinue() => GameContinue(SONG_PLAY_COST.Free);

    /// <summary>The continue screen turned down (skip, count-down over, back key): the result screen comes up.</summary>
    public void DeclineContinue() => RunFlow.Of(Kernel)?.DeclineContinue();

    /// <summary>The end-of-song routine is running (from the boost's end until the result).</summary>
    public bool isEnding { get; private set; }

    public void CompleteSong() => StartCoroutine(EndSong());

    IEnumerator EndSong()
    {
        isEnding = true;
        overlay?.SetActive(true);
        isCanControl = false;
        for (var t = 0f; t < 1f; t += Time.DeltaTime)
        {
            overlayAlpha = t;
            yield return null;
        }
        overlayAlpha = 1f;
        if (ball is { } b)
        {
            b.ph.CleanBoost();
            b.GameObject.SetActive(false);
        }
        GameStop(true);
        for (var t = 0f; t < 1f; t += Time.DeltaTime)
        {
            overlayAlpha = 1f - t;
            yield return null;
        }
        overlayAlpha = 0f;
        overlay?.SetActive(false);
        music?.PauseMusic();
        isCanControl = true;
        isEnding = false;
    }

    public void SaveScore()
    {
        // Every game starts through the root, which makes the progress component.
        if (notes?.song?.path is not { } path || Instance<CoreData>() is not { } core)
        {
            return;
        }
        // The account sees the best before the result is saved over it.
        Kernel.Instances.Get<IScoreReport>()?.ReportScore(score, path);
        bestTotalStars = core.progress.SaveResult(path, score, stars);
    }

    public void Pause()
    {
        if (!Mathf.Approximately(Time.TimeScale, 1f))
        {
            return;
        }
        var sdk = music;
        sdk?.SmoothPause(0.5f, true);
        pauseTime = sdk?.GetPosition() ?? 0f;
        Time.TimeScale = 0f;
        isPaused = true;
        PauseChanged?.Invoke(true);
    }

    /// <summary>Ends the pause: the run flow puts the pause screen away, the song fades back in over <paramref name="fadeSeconds"/>.</summary>
    public void Resume(float fadeSeconds = 0.5f)
    {
        if (!isPaused)
        {
            return;
        }
        isPaused = false;
        PauseChanged?.Invoke(false);
        Time.TimeScale = 1f;
        var sdk = music;
        sdk?.SetPosition(pauseTime, false);
        sdk?.SetVolume(1f);
        sdk?.SmoothPlay(fadeSeconds, 1f);
    }

    public int IncreaseScore()
    {
        var add = bonusScore + 1;
        score += add;
        return add;
    }

    public void IncreaseBonusScore() => bonusScore++;

    public void ResetBonusScore() => bonusScore = 0;

    public int GetScore() => score;

    public int GetBonusScore() => bonusScore + 1;

    public void IncreaseStar() => stars++;

    /// <summary>The star placed at that spawn count was taken. A continue shows a taken star again;
    /// taking it once more does not count, so a run keeps at most its three stars.</summary>
    public void CollectStar(int spawnIndex)
    {
        if (starsTaken.Add(spawnIndex))
        {
            IncreaseStar();
        }
    }

    readonly HashSet<int> starsTaken = [];

    public void FireSongEvent(SONG_STATUS status)
    {
        var song = notes?.song?.path;
        SongEvent? e = status switch
        {
            SONG_STATUS.song_fail => new SongEvent(status, song, (int)(Time.Time - songFailedTimeStamp), Progress(), score, stars, diamond,
                track?.blockQueue is { Count: > 0 } q ? q.First().stageName : "Error"),
            SONG_STATUS.song_start or SONG_STATUS.song_end => new SongEvent(status, song, 0, 0, 0, 0, 0, null),
            SONG_STATUS.song_result or SONG_STATUS.song_revival => new SongEvent(status, song, playDuration, Progress(), score, stars, diamond, null),
            _ => null,
        };
        if (e is not null)
        {
            songEvents.Add(e);
            SongReported?.Invoke(e);
        }
    }

    /// <summary>Percentage of the song reached: the last take-off's note time over the last note's.</summary>
    int Progress()
    {
        if (this.notes is not { noteCount: > 0 } notes)
        {
            return 0;
        }
        var last = notes.noteDatas[notes.noteCount - 1].timeAppear;
        if (last <= 0f)
        {
            return 0;
        }
        return (int)Math.Round((track?.savedMusicTime ?? 0f) * 100.0 / last, MidpointRounding.ToEven);
    }

    void StartTimeCount()
    {
        playDateTime = Now();
        playDuration = 0;
    }

    void ResumeTimeCount() => playDateTime = Now();

    void PauseTimeCount()
    {
        var now = Now();
        var d = (int)(now - playDateTime).TotalSeconds;
        playDuration += d;
        playDateTime = now;
        if (d > 0)
        {
            AnalyticHelper.Of(Kernel)?.IncreasePlayDuration(d);
        }
    }

    protected internal override void Update()
    {
        if (game)
        {
            callEvent(onGameCall);
            GameInput();
            if (Time.TimeScale > 0f)
            {
                Kernel.Activity.Moving();
            }
        }
        else
        {
            callEvent(offGameCall);
            Spin(Vector3.UnitX, 1f);
        }
    }

    void GameInput()
    {
        if (this.ball is not { } ball)
        {
            return;
        }
        var bt = ball.transCache;
        if (Input.PointerDown)
        {
            mousePos = Input.PointerPosition;
            centerX = bt.Position.X;
        }
        if (!Mathf.Approximately(Time.TimeScale, 1f))
        {
            return;
        }
        var spin = 0f;
        if (isCanControl && Input.PointerHeld)
        {
            var width = MathF.Max(1f, Input.ScreenSize.X);
            destination = centerX + (Input.PointerPosition.X - mousePos.X) * RemoteCfg.Of(Kernel).FingerSpeed / width;
            var step = SteerFactor(ball.ph.timeScale) * (destination - bt.Position.X);
            bt.Position += new Vector3(step, 0f, 0f);
            spin = step * -100f;
        }
        else if (isCanControl && Input.SteerAxis != 0f)
        {
            var step = Input.SteerAxis * KeySteerSpeed(ball.ph.timeScale) * Time.DeltaTime;
            bt.Position += new Vector3(step, 0f, 0f);
            destination = bt.Position.X;
            spin = step * -100f;
        }
        if (isBoost)
        {
            Spin(Vector3.UnitX, 10f);
        }
        else
        {
            Spin(Vector3.UnitZ, spin);
        }
    }

    /// <summary>
    /// The steady sideways speed of the steering keys, world units a second at the song's own
    /// pace: quick enough to cross from one side of the track to the other within the shortest
    /// jump of an Easy chart, slow enough to stop on a tile.
    /// </summary>
    public const float KeySteerUnitsPerSecond = 28f;

    /// <summary>The keys' sideways speed now: faster when the run is sped up (endless laps), as jumps are shorter.</summary>
    public static float KeySteerSpeed(float physicsTimeScale) => KeySteerUnitsPerSecond * physicsTimeScale;

    /// <summary>Share of the gap to the finger's target the ball closes in one frame.</summary>
    public float SteerFactor(float physicsTimeScale) =>
        physicsTimeScale * ((track?.bmp ?? 100f) / 100f) / RemoteCfg.Of(Kernel).FingerSensitivity;

    void Spin(Vector3 axis, float degrees)
    {
        var body = ball?.ballBody;
        if (body is null || degrees == 0f)
        {
            return;
        }
        var t = body.Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * Mathf.Deg2Rad) * t.Rotation;
    }
}
