using System.Numerics;
using Ballad.Core;
using Ballad.Engine;

namespace Ballad.Game.Simulation;

/// <summary>
/// A stand-in player: before every frame it decides what the pointer does, and feeds that to
/// the kernel's input exactly as the host feeds a real mouse or finger.
/// </summary>
public abstract class SteeringBot
{
    protected SteeringBot(int seed) => random = new Random(seed);

    protected readonly Random random;
    bool held;
    Vector2 pointer;

    /// <summary>Seconds the panel has been waiting for the first touch before the bot taps.</summary>
    public float startDelay = 0.5f;
    float waited;

    public void BeforeFrame(Kernel kernel, float dt)
    {
        var gc = GameController.c;
        var screen = kernel.Input.ScreenSize;
        if (gc is null || Ball.b is null)
        {
            Release(kernel);
            return;
        }
        if (!gc.game)
        {
            var ready = UIController.ui?.gameui is { ActiveInHierarchy: true };
            waited = ready ? waited + dt : 0f;
            if (ready && waited >= startDelay && !held)
            {
                Press(kernel, screen * 0.5f);
                waited = 0f;
            }
            else
            {
                Release(kernel);
            }
            return;
        }
        Steer(kernel, gc, Ball.b, dt);
    }

    protected abstract void Steer(Kernel kernel, GameController gc, Ball ball, float dt);

    protected bool Held => held;

    protected void Press(Kernel kernel, Vector2 at)
    {
        held = true;
        pointer = at;
        kernel.Input.SetPointer(true, at);
    }

    protected void Move(Kernel kernel, float x)
    {
        var w = kernel.Input.ScreenSize.X;
        pointer = new Vector2(Math.Clamp(x, 0f, w), pointer.Y);
        kernel.Input.SetPointer(true, pointer);
    }

    protected void Release(Kernel kernel)
    {
        held = false;
        kernel.Input.SetPointer(false, pointer);
    }

    /// <summary>Pointer x that makes the controller steer toward <paramref name="destination"/>.</summary>
    protected static float PointerFor(Kernel kernel, GameController gc, float destination) =>
        gc.mousePos.X + (destination - gc.centerX) * kernel.Input.ScreenSize.X / RemoteCfg.FingerSpeed;

    public static SteeringBot? Create(string name, int seed) => name switch
    {
        "perfect" => new PerfectBot(seed),
        "human" => new HumanBot(seed),
        "none" => new NoSteerBot(seed),
        "auto" => new NoSteerBot(seed),
        _ => null,
    };
}

/// <summary>Taps to start and never touches again (also the auto-play driver).</summary>
public sealed class NoSteerBot(int seed) : SteeringBot(seed)
{
    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt) => Release(kernel);
}

/// <summary>
/// Keeps the ball under the centre of the tile it flies to: knowing the steering law, it puts
/// the finger where this frame's step lands the ball on the target (within the screen).
/// </summary>
public sealed class PerfectBot(int seed) : SteeringBot(seed)
{
    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt)
    {
        if (!Held)
        {
            Press(kernel, kernel.Input.ScreenSize * 0.5f);
            return;
        }
        var target = ball.ph.destinationObj;
        if (target is null)
        {
            return;
        }
        var x = ball.transCache.Position.X;
        var k = GameController.SteerFactor(ball.ph.timeScale);
        var goal = target.Transform.Position.X;
        var destination = k > 0f ? x + (goal - x) / MathF.Min(k, 1f) : goal;
        Move(kernel, PointerFor(kernel, gc, destination));
    }
}

/// <summary>
/// A fair player: sees where the next tile is 120 ms late, aims with some finger noise, and now
/// and then starts the correction late.
/// </summary>
public sealed class HumanBot(int seed) : SteeringBot(seed)
{
    public float reactionDelay = 0.12f;
    public float aimNoise = 0.35f;
    public float lateChance = 0.08f;

    readonly Queue<(double time, float x)> seen = new();
    Block? lastTarget;
    float aimOffset;
    double now;
    double lateUntil;
    float perceived;

    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt)
    {
        now += dt;
        if (!Held)
        {
            Press(kernel, kernel.Input.ScreenSize * 0.5f);
            perceived = ball.transCache.Position.X;
            return;
        }
        var target = ball.ph.destinationObj;
        if (target is not null)
        {
            if (target != lastTarget)
            {
                lastTarget = target;
                aimOffset = (float)(Gaussian() * aimNoise);
                if (random.NextDouble() < lateChance)
                {
                    lateUntil = now + 0.12 + random.NextDouble() * 0.15;
                }
            }
            seen.Enqueue((now, target.Transform.Position.X));
        }
        while (seen.Count > 0 && seen.Peek().time <= now - reactionDelay)
        {
            perceived = seen.Dequeue().x;
        }
        if (now < lateUntil)
        {
            return;
        }
        var jitterPx = (float)(random.NextDouble() * 2 - 1);
        Move(kernel, PointerFor(kernel, gc, perceived + aimOffset) + jitterPx);
    }

    double Gaussian()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
