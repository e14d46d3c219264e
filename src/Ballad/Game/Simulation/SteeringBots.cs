using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

using Ballad.Game.Track;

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

    /// <summary>Note indices whose tiles the bot steers clear of, each once (a miss on purpose).</summary>
    public readonly HashSet<int> missAt = [];
    int slippedAt = -1;

    /// <summary>A new run: these notes are missed again, once each.</summary>
    public void PlanMisses(IEnumerable<int> notes)
    {
        missAt.Clear();
        missAt.UnionWith(notes);
        slippedAt = -1;
    }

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
            // A slip on purpose happens once: after a continue the bot plays that note.
            if (slippedAt >= 0)
            {
                missAt.Remove(slippedAt);
                slippedAt = -1;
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
        if (missAt.Count > 0 && Ball.b.ph.destinationObj is { } tile && missAt.Contains(tile.noteId))
        {
            // A slip on purpose: the finger sweeps the ball well clear of this note's tile.
            slippedAt = tile.noteId;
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
/// A fair player: sees the game 120 ms late, aims with some finger noise, now and then starts a
/// correction late, and nudges the finger when it sees the ball settle beside the tile. What it
/// knows it learnt by watching: a moving tile's seen speed, the ends where tiles were seen to turn,
/// and how slowly the ball follows the finger, so it leads a moving tile by where it has got to
/// since it was seen plus its speed times that lag.
/// </summary>
public sealed class HumanBot(int seed) : SteeringBot(seed)
{
    public float reactionDelay = 0.12f;
    public float aimNoise = 0.35f;
    public float lateChance = 0.08f;

    /// <summary>Seconds of seen motion a moving tile's speed is judged from.</summary>
    const double SpeedWindow = 0.06;

    /// <summary>How far apart ball and finger may be for the player to judge the ball's miss of the tile.</summary>
    const float SettledGap = 1f;

    /// <summary>Share of a seen miss the finger makes up per second: a slow nudge, so most of the aim noise still lands.</summary>
    const float NudgeRate = 1f;

    const float MaxNudge = 1.5f;

    /// <summary>The ball's lag a newcomer assumes before it has watched the ball follow.</summary>
    const double FirstGuessLag = 0.1;

    /// <summary>Seconds over which old impressions of the lag fade.</summary>
    const double LagMemory = 3.0;

    /// <summary>One frame as the player saw it: the tile flown to, the ball, and where the finger pointed.</summary>
    readonly record struct Sight(double time, Block? tile, float tileX, float ballX, float fingerX);

    readonly Queue<Sight> seen = new();
    Sight perceived;
    Sight earlier;
    Sight previous;
    Block? lastTarget;
    float aimOffset;
    float correction;
    float fingerX;
    double now;
    double lateUntil;
    // Least-squares impression of the lag: gap to the finger against the ball's speed.
    double gapTimesSpeed;
    double speedSquared;
    // The sweep as watched: the last step seen, the ends seen turned at, the middle the tiles
    // swing about whatever their reach (once seen, one end gives the other), the swing's pace in
    // radians a second.
    float lastStep;
    float? lowEnd;
    float? highEnd;
    float? sweepMiddle;
    float swingRate;

    /// <summary>The ball's lag behind the finger as the player has come to feel it, seconds.</summary>
    public double Lag => speedSquared > 1e-3 ? Math.Clamp(gapTimesSpeed / speedSquared, 0.02, 0.5) : FirstGuessLag;

    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt)
    {
        now += dt;
        if (!Held)
        {
            Press(kernel, kernel.Input.ScreenSize * 0.5f);
            fingerX = ball.transCache.Position.X;
            perceived = previous = earlier = new Sight(now, null, 0f, fingerX, fingerX);
            return;
        }
        // The tile as the player sees it: whether it moves too.
        var target = ball.ph.destinationObj as Block;
        if (target is not null && target != lastTarget)
        {
            lastTarget = target;
            correction = 0f;
            aimOffset = (float)(Gaussian() * aimNoise);
            if (random.NextDouble() < lateChance)
            {
                lateUntil = now + 0.12 + random.NextDouble() * 0.15;
            }
        }
        seen.Enqueue(new Sight(now, target, target?.Transform.Position.X ?? 0f, ball.transCache.Position.X, fingerX));
        while (seen.Count > 0 && seen.Peek().time <= now - reactionDelay)
        {
            Perceive(seen.Dequeue());
        }
        if (now < lateUntil || perceived.tile is null)
        {
            return;
        }
        // Seeing the ball settle beside the tile, the player nudges the finger the other way.
        var miss = perceived.ballX - perceived.tileX;
        if (perceived.tile == target && MathF.Abs(perceived.fingerX - perceived.ballX) < SettledGap && MathF.Abs(miss) < SettledGap * 2f)
        {
            correction = Math.Clamp(correction - miss * NudgeRate * dt, -MaxNudge, MaxNudge);
        }
        var span = perceived.time - earlier.time;
        var speed = perceived.tile == earlier.tile && span > 0 ? (perceived.tileX - earlier.tileX) / span : 0;
        var (x, v) = perceived.tile.isMoving ? Ahead(perceived.tileX, (float)speed, (float)(now - perceived.time)) : (perceived.tileX, 0f);
        // The ball trails the finger by its speed times the lag: lead by as much.
        var aim = x + v * (float)Lag;
        fingerX = aim + aimOffset + correction;
        var jitterPx = (float)(random.NextDouble() * 2 - 1);
        Move(kernel, PointerFor(kernel, gc, fingerX) + jitterPx);
    }

    void Perceive(Sight next)
    {
        LearnLag(next);
        if (next.tile != perceived.tile || next.time - earlier.time > SpeedWindow * 2)
        {
            earlier = next;
        }
        else if (next.time - earlier.time > SpeedWindow)
        {
            earlier = perceived;
        }
        if (next.tile != perceived.tile)
        {
            lastStep = 0f;
        }
        else if (next.tile is { isMoving: true })
        {
            LearnEnds(next.tileX - perceived.tileX, perceived.tileX);
        }
        perceived = next;
    }

    /// <summary>The ball closes its gap to the finger at about gap / lag per second.</summary>
    void LearnLag(Sight next)
    {
        var dt = next.time - previous.time;
        if (dt > 0)
        {
            var fade = Math.Exp(-dt / LagMemory);
            var speed = (next.ballX - previous.ballX) / dt;
            var gap = previous.fingerX - previous.ballX;
            gapTimesSpeed = gapTimesSpeed * fade + gap * speed;
            speedSquared = speedSquared * fade + speed * speed;
        }
        previous = next;
    }

    /// <summary>Where a moving tile turned back: the ends of its sweep, as last seen.</summary>
    void LearnEnds(float step, float at)
    {
        if (step != 0f && lastStep != 0f && MathF.Sign(step) != MathF.Sign(lastStep))
        {
            if (lastStep > 0f)
            {
                highEnd = at;
                lowEnd = sweepMiddle is { } m ? 2f * m - at : lowEnd;
            }
            else
            {
                lowEnd = at;
                highEnd = sweepMiddle is { } m ? 2f * m - at : highEnd;
            }
            if (lowEnd is { } lo && highEnd is { } hi)
            {
                sweepMiddle ??= (lo + hi) * 0.5f;
            }
        }
        // A tile seen beyond a remembered end: the sweep has changed, forget its ends.
        if (highEnd < at + step || lowEnd > at + step)
        {
            highEnd = lowEnd = null;
        }
        if (step != 0f)
        {
            lastStep = step;
        }
    }

    /// <summary>
    /// Where a moving tile is by now, <paramref name="delay"/> seconds after it was seen, and how
    /// fast it goes. Between two ends seen, the sweep is felt as a swing from end to end, its pace
    /// judged from the speed seen mid-swing; otherwise the tile carries on at its seen speed,
    /// turned at an end seen.
    /// </summary>
    (float x, float speed) Ahead(float x, float speed, float delay)
    {
        if (lowEnd is { } lo && highEnd is { } hi && hi - lo > 0.5f && x >= lo && x <= hi)
        {
            var centre = (lo + hi) * 0.5f;
            var half = (hi - lo) * 0.5f;
            var cos = Math.Clamp((centre - x) / half, -1f, 1f);
            var sin = MathF.Sqrt(1f - cos * cos);
            if (sin > 0.5f && speed != 0f)
            {
                swingRate = MathF.Abs(speed) / (half * sin);
            }
            if (swingRate > 0f && (speed != 0f || lastStep != 0f))
            {
                var angle = MathF.Acos(cos) * MathF.Sign(speed != 0f ? speed : lastStep) + swingRate * delay;
                return (centre - half * MathF.Cos(angle), half * swingRate * MathF.Sin(angle));
            }
        }
        var ahead = x + speed * delay;
        if (highEnd is { } top && ahead > top && x <= top)
        {
            return (2f * top - ahead, -speed);
        }
        if (lowEnd is { } bottom && ahead < bottom && x >= bottom)
        {
            return (2f * bottom - ahead, -speed);
        }
        return (ahead, speed);
    }

    double Gaussian()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
