using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// A theme's decoration painted over the whole view during the run (the city's snow). It runs
/// with the run, or, with <see cref="startsAtProgress"/> set, appears only once the song's
/// progress has passed that share.
/// </summary>
public sealed class StreakDecoration : Component, GameSubscriber
{
    public ParticleLook? ps;

    /// <summary>Share of the song (0 to 1) after which it appears; negative: from the start.</summary>
    public float startsAtProgress = -1f;

    /// <summary>Plays again at once when the track is prepared (a decoration that never stops).</summary>
    public bool replaysOnPrepare;

    bool Waits => startsAtProgress >= 0f;

    protected override void Awake() => ps ??= GetComponent<ParticleLook>();

    protected override void Start() => Instance<GameController>()?.addSubcriber(this);

    public void gamePrepare()
    {
        if (ps is null)
        {
            return;
        }
        if (Waits)
        {
            ps.GameObject.SetActive(false);
            return;
        }
        ps.Clear();
        ps.Stop();
        if (replaysOnPrepare)
        {
            ps.Play();
        }
    }

    public void gameStart()
    {
        if (ps is not null && !Waits)
        {
            ps.Play();
        }
    }

    public void onGame()
    {
        if (ps is not null && Waits && !ps.GameObject.ActiveSelf && IRunScreens.Of(Kernel).progressFill > startsAtProgress)
        {
            ps.GameObject.SetActive(true);
            ps.Play();
        }
    }

    public void gameContinue() { }

    public void gameOver() { }

    public void offGame() { }
}
