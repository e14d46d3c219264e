using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.UI;

/// <summary>
/// Stores the diamonds picked up in a run whenever the run is not in play: paused, fallen (the
/// continue screen), finished (the result), before it starts again; and when the game goes to the
/// background or the scene ends (home, exit). While the ball flies nothing waits on the disk.
/// </summary>
public sealed class PickupKeeper : Component
{
    public Wallet? wallet;
    public GameController? run;
    public RunFlow? flow;

    // The flow says which screen the run is on; a scene without one (the simulator) has only the ball.
    bool InPlay => (flow is null ? run is { game: true } : flow.Screen == RunScreen.Playing) && Time.TimeScale > 0f;

    protected override void Awake() => Kernel.ApplicationPause += OnApplicationPause;

    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            wallet?.Save();
        }
    }

    protected internal override void Update()
    {
        if (wallet is { Unsaved: > 0 } && !InPlay)
        {
            wallet.Save();
        }
    }

    protected override void OnDestroy()
    {
        Kernel.ApplicationPause -= OnApplicationPause;
        wallet?.Save();
    }
}
