using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;

namespace Ballad.UI;

/// <summary>
/// Until the continue and result screens exist: a fall or a completed song saves the best score
/// as the result screen would, goes back to the prepared run after a moment, and the run's score
/// stays on show until the next start.
/// </summary>
public sealed class RunEnd : Component
{
    public const float Delay = 1.5f;

    /// <summary>Score of the last run that ended, -1 before any.</summary>
    public int lastScore = -1;
    public bool lastCompleted;

    /// <summary>What the prepared run shows of the run before it: a heading and the score.</summary>
    public (string Heading, string Score)? Summary =>
        lastScore < 0 || GameController.c is not { game: false } ? null
        : (LocalizationManager.Localize(lastCompleted ? "COMPLETED" : "SCORE"), Util.KiloFormat(lastScore));
    float waited;

    /// <summary>Seconds since the run ended and its end screen came up (0 while none is up).</summary>
    public float EndedFor => waited;

    public static RunEnd? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected internal override void Update()
    {
        var ui = UIController.ui;
        var gc = GameController.c;
        if (gc is null || ui is null || gc.isEnding || gc.game)
        {
            waited = 0f;
            return;
        }
        var ended = ui.gameover is { ActiveSelf: true } || ui.continueui is { ActiveSelf: true };
        if (!ended)
        {
            waited = 0f;
            return;
        }
        waited += Time.UnscaledDeltaTime;
        if (waited < Delay)
        {
            return;
        }
        waited = 0f;
        lastScore = gc.score;
        lastCompleted = ui.gameover is { ActiveSelf: true } && gc.songEvents.LastOrDefault()?.status == SONG_STATUS.song_end;
        // A continue screen left alone is turned down; the result is recorded, then the replay.
        gc.DeclineContinue();
        gc.ResultShown();
        gc.Replay();
    }
}
