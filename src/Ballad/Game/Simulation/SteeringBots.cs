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

    /// <summary>Note index whose tile the bot steers clear of (a miss on purpose); -1 for none.</summary>
    public int missAtNote = -1;
    bool slipped;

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
            // The slip on purpose happens once: after a continue the bot plays that note.
            if (slipped)
            {
                missAtNote = -1;
                slipped = false;
            }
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
        if (missAtNote >= 0 && Ball.b.ph.destinationObj is { } tile && tile.noteId == missAtNote)
        {
            // A slip on purpose: the finger sweeps the ball well clear of this note's tile.
            slipped = true;
            if (!held)
            {
                Press(kernel, screen * 0.5f);
            }
            Move(kernel, PointerFor(kernel, gc, tile.Transform.Position.X + (tile.Transform.Position.X > 0f ? -12f : 12f)));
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
/// A fair player: sees where the next tile is 120 ms late, leads a moving tile by what it saw it
/// move (not past a turn it has not seen yet), aims with some finger noise, and now and then
/// starts the correction late.
/// </summary>
public sealed class HumanBot(int seed) : SteeringBot(seed)
{
    public float reactionDelay = 0.12f;
    public float aimNoise = 0.35f;
    public float lateChance = 0.08f;

    /// <summary>Seconds of seen motion a moving tile's speed is judged from.</summary>
    const double SpeedWindow = 0.06;

    readonly Queue<(double time, Block tile, float x)> seen = new();
    (double time, Block? tile, float x) perceived;
    (double time, Block? tile, float x) earlier;
    Block? lastTarget;
    float aimOffset;
    double now;
    double lateUntil;

    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt)
    {
        now += dt;
        if (!Held)
        {
            Press(kernel, kernel.Input.ScreenSize * 0.5f);
            perceived = (now, null, ball.transCache.Position.X);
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
            seen.Enqueue((now, target, target.Transform.Position.X));
        }
        while (seen.Count > 0 && seen.Peek().time <= now - reactionDelay)
        {
            var next = seen.Dequeue();
            if (next.tile != perceived.tile || next.time - earlier.time > SpeedWindow * 2)
            {
                earlier = next;
            }
            else if (next.time - earlier.time > SpeedWindow)
            {
                earlier = perceived;
            }
            perceived = next;
        }
        if (now < lateUntil)
        {
            return;
        }
        var span = perceived.time - earlier.time;
        var speed = perceived.tile is not null && perceived.tile == earlier.tile && span > 0 ? (perceived.x - earlier.x) / span : 0;
        var aim = perceived.x + (float)(speed * reactionDelay);
        var jitterPx = (float)(random.NextDouble() * 2 - 1);
        Move(kernel, PointerFor(kernel, gc, aim + aimOffset) + jitterPx);
    }

    double Gaussian()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
