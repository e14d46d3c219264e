using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// The back key and the app going to the background during a run: a running run pauses; on the
/// pause screen the back key resumes; anywhere else it asks the app to quit.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>Set when the back key was pressed outside a run; the host closes the window.</summary>
    public static bool quitRequested;

    protected override void Awake() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy() => Kernel.ApplicationPause -= OnApplicationPause;

    static bool Paused => UIController.ui?.pauseui is { ActiveSelf: true };

    protected internal override void Update()
    {
        if (!Input.BackPressed)
        {
            return;
        }
        var gc = GameController.c;
        if (Paused)
        {
            gc?.Resume();
        }
        else if (gc is { game: true })
        {
            gc.Pause();
        }
        else if (gc is null || !gc.isEnding)
        {
            quitRequested = true;
        }
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && GameController.c is { game: true } gc && !Paused)
        {
            gc.Pause();
        }
    }
}

/// <summary>
/// The pause screen: shown by the controller's pause, its overlay fades in over half a second of
/// real time; a touch anywhere resumes the run.
/// </summary>
public sealed class PauseUI : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Opacity of the full-screen overlay, 0 to 1.</summary>
    public float overlayAlpha;
    public bool pauseTextShown;
    bool waitRelease;

    protected override void OnEnable()
    {
        overlayAlpha = 0f;
        pauseTextShown = true;
        // The touch that is down when the screen opens does not count.
        waitRelease = true;
    }

    protected internal override void Update()
    {
        overlayAlpha = MathF.Min(1f, overlayAlpha + Time.UnscaledDeltaTime / FadeSeconds);
        if (waitRelease)
        {
            waitRelease = Input.PointerHeld && !Input.PointerDown;
            return;
        }
        if (Input.PointerDown)
        {
            GameController.c?.Resume();
        }
    }
}
