/*
 * The stream's emission rate at Awake becomes the base, and onGame rescales from that base, never
 * from the last result, so the factor cannot compound from call to call. Start subscribes to the
 * game controller, and prepare and game over both restore the base.
 */
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;

namespace Ballad.Effects;

/// <summary>A particle stream that thickens with the run's speed: emission x time scale squared.</summary>
public sealed class BoliderEffect : Component, GameSubscriber
{
    public ParticleLook? ps;
    public float rate;

    protected override void Awake()
    {
        ps ??= GetComponent<ParticleLook>();
        rate = ps?.emissionRate ?? 0f;
    }

    protected override void Start() => Instance<GameController>()?.addSubcriber(this);

    public void onGame()
    {
        if (ps is not null)
        {
            // Without a ball the factor is 1; a time scale of 1.5 gives 2.25 times the base.
            var k = Instance<Ball>()?.ph.timeScale ?? 1f;
            ps.emissionRate = rate * k * k;
        }
    }

    public void gamePrepare() => Reset();

    public void gameOver() => Reset();

    void Reset()
    {
        if (ps is not null)
        {
            ps.emissionRate = rate;
        }
    }

    public void gameStart() { }

    public void gameContinue() { }

    public void offGame() { }
}
