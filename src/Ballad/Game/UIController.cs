using Ballad.Engine;

namespace Ballad.Game;

/// <summary>The in-game interface switchboard: which panel is up.</summary>
public sealed class UIController : Component, GameSubscriber
{
    public static UIController? ui;

    public GameObject? gameui;
    public GameObject? gameover;
    public GameObject? continueui;
    public GameObject? pauseui;
    public GameObject? levelUI;
    public GameObject? flash;

    /// <summary>Alpha of the full-screen tint (faded in on perfect landings, out at the end).</summary>
    public float flashAlpha;

    protected override void Awake() => ui = this;

    protected override void OnDestroy()
    {
        if (ui == this)
        {
            ui = null;
        }
    }

    protected override void Start() => GameController.c?.addSubcriber(this);

    public void gamePrepare()
    {
        gameui?.SetActive(true);
        gameover?.SetActive(false);
        continueui?.SetActive(false);
        flashAlpha = 0f;
    }

    public void gameStart() => gameui?.SetActive(false);

    public void gameContinue()
    {
        gameui?.SetActive(true);
        flashAlpha = 0f;
    }

    public void gameOver() => flashAlpha = 0f;

    public void onGame() { }

    public void offGame() { }

    /// <summary>Tints the screen for a chain of perfect landings.</summary>
    public void FadeInFash(int perfectCount) => flashAlpha = Math.Clamp(perfectCount / 10f, 0f, 1f) * 0.3f;
}

/// <summary>The tap-to-play panel: a touch while it is up starts (or resumes) the run.</summary>
public sealed class GameUI : Component
{
    protected internal override void Update()
    {
        var gc = GameController.c;
        if (gc is not null && !gc.game && Input.PointerDown)
        {
            gc.GameStart();
        }
    }
}
