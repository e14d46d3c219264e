using System.Numerics;
using Ballad.Analytics;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>The in-game interface: its panels (which one is up is the run flow's choice) and the landing tint.</summary>
public sealed class UIController : Component, GameSubscriber
{
    public static UIController? ui => Kernel.Ambient?.Instances.Get<UIController>();

    public GameObject? gameui;
    public GameObject? gameover;
    public GameObject? continueui;
    public GameObject? pauseui;

    /// <summary>The first session's explanation of a fall.</summary>
    public GameObject? fallhelp;
    public GameObject? levelUI;
    public GameObject? flash;

    /// <summary>Alpha of the full-screen tint (faded in on landings, out at the end).</summary>
    public float flashAlpha;

    /// <summary>Colour of the tint: the combo colour of the track's colour set on show.</summary>
    public Color flashColor => ITrack.Of(Kernel)?.comboColor ?? Color.White;

    /// <summary>Turn of the tint about the screen's z axis, degrees: it leans toward the ball.</summary>
    public float flashAngle;

    public const float FlashFadeIn = 0.3f;
    public const float FlashFadeOut = 0.5f;

    float flashFrom;
    float flashTo;
    float flashFadeTime;
    float flashFaded;

    protected override void Awake() => Kernel.Instances.Claim(this);

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    protected override void Start() => Instance<GameController>()?.addSubcriber(this);

    public void gamePrepare()
    {
        if (flash is not null)
        {
            CrossFadeFlash(0f, 0f);
            FadeInFash(0);
            TurnFlash(0f);
        }
    }

    public void gameStart() { }

    public void gameContinue()
    {
        if (flash is not null)
        {
            FadeInFash(0);
            TurnFlash(0f);
        }
    }

    public void gameOver()
    {
        if (flash is not null)
        {
            CrossFadeFlash(0f, FlashFadeOut);
        }
    }

    public void onGame()
    {
        if (flash is not null && Instance<Ball>() is { } ball)
        {
            TurnFlash(ball.transCache.Position.X - flash.Transform.Position.X);
        }
    }

    public void offGame() { }

    /// <summary>Tints the screen brighter with each perfect landing in a row.</summary>
    public void FadeInFash(int perfectCount) => CrossFadeFlash(0.3f + 0.07f * perfectCount, FlashFadeIn);

    /// <summary>Fades the tint to <paramref name="alpha"/> over real seconds (a pause does not hold it).</summary>
    void CrossFadeFlash(float alpha, float seconds)
    {
        flashFrom = flashAlpha;
        flashTo = alpha;
        flashFadeTime = seconds;
        flashFaded = 0f;
        if (seconds <= 0f)
        {
            flashAlpha = alpha;
        }
    }

    void TurnFlash(float degrees)
    {
        flashAngle = degrees;
        if (flash is not null)
        {
            flash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);
        }
    }

    protected internal override void Update()
    {
        if (flashFaded >= flashFadeTime)
        {
            return;
        }
        flashFaded += Time.UnscaledDeltaTime;
        flashAlpha = Mathf.Lerp(flashFrom, flashTo, flashFaded / flashFadeTime);
    }
}

/// <summary>
/// The tap-to-play panel: a touch while it is up starts (or resumes) the run; its hand hint
/// starts a tenth of a second after it comes up and stops when it goes.
/// </summary>
public sealed class GameUI : Component
{
    public const float HandDelay = 0.1f;

    /// <summary>The hand hint swinging over the panel.</summary>
    public HandEffect? hand;

    /// <summary>Where the analytics location stands: "PREPARE_GAME" while shown, "PLAY_GAME" after.</summary>
    public string location = "";

    protected override void OnEnable()
    {
        location = "PREPARE_GAME";
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.PREPARE_GAME);
        StartCoroutine(StartHands());
    }

    System.Collections.IEnumerator StartHands()
    {
        yield return new WaitForSeconds(HandDelay);
        hand?.Play();
    }

    protected override void OnDisable()
    {
        location = "PLAY_GAME";
        // Hidden because the run started, not because the scene is going.
        if (Instance<GameController>() is { game: true })
        {
            AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.PLAY_GAME);
        }
        hand?.Stop();
    }

    protected internal override void Update()
    {
        var gc = Instance<GameController>();
        // A click or Enter on one of the interface's controls is not a tap on the panel.
        if (gc is not null && !gc.game && ((Input.PointerDown && !Input.PointerClaimed) || (Input.KeyPressed(NavKey.Submit) && !Input.SubmitClaimed)))
        {
            gc.GameStart();
        }
    }
}
