using Ballad.Engine;
using Ballad.Game;

namespace Ballad.Effects;

/// <summary>A cloud drifting to one side and back while the run goes, each leg a new length (50 to 99 units).</summary>
public sealed class Cloudy : Component
{
    public const float DriftSpeed = 10f;

    /// <summary>A leg just begun: its sign is the new direction.</summary>
    const float TurnMark = 1e-4f;

    public int positionDestination;
    public float currentDestination;

    /// <summary>The effects' own random numbers, so decoration never moves the track's draws.</summary>
    public GameRandom random = new(0);

    protected override void Awake() => positionDestination = random.Range(50, 100);

    protected internal override void Update()
    {
        if (Instance<GameController>() is not { game: true })
        {
            return;
        }
        var s = currentDestination >= 0f ? 1f : -1f;
        var step = DriftSpeed * Time.DeltaTime * s;
        currentDestination += step;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = p.X + step };
        if (MathF.Abs(currentDestination) > positionDestination)
        {
            // Turn and drift a new leg the other way. (Jumping to the far end of the leg instead
            // left the cloud past its bound on every frame after, so it shook on the spot.)
            currentDestination = -s * TurnMark;
            positionDestination = random.Range(50, 100);
        }
    }
}
