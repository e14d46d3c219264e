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
        var gc = kernel.Instances.Get<GameController>();
        var ball = kernel.Instances.Get<Ball>();
        var screen = kernel.Input.ScreenSize;
        if (gc is null || ball is null)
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
            var ready = kernel.Instances.Get<UIController>()?.gameui is { ActiveInHierarchy: true };
            waited = ready ? waited + dt : 0f;
            if (ready && waited >= startDelay && !held)
            {
                Start(kernel, screen);
                waited = 0f;
            }
            else
            {
                Release(kernel);
            }
            return;
        }
        if (missAt.Count > 0 && ball.ph.destinationObj is { } tile && missAt.Contains(tile.noteId))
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
        Steer(kernel, gc, ball, dt);
    }

    protected abstract void Steer(Kernel kernel, GameController gc, Ball ball, float dt);

    /// <summary>Starts the run from its tap-to-play panel: a click in the middle of the screen.</summary>
    protected virtual void Start(Kernel kernel, Vector2 screen) => Press(kernel, screen * 0.5f);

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
        kernel.Input.SetSteerKeys(0f);
    }

    /// <summary>Pointer x that makes the controller steer toward <paramref name="destination"/>.</summary>
    protected static float PointerFor(Kernel kernel, GameController gc, float destination) =>
        gc.mousePos.X + (destination - gc.centerX) * kernel.Input.ScreenSize.X / RemoteCfg.Of(kernel).FingerSpeed;

    public static SteeringBot? Create(string name, int seed) => name switch
    {
        "perfect" => new PerfectBot(seed),
        "human" => new HumanBot(seed),
        "keys" => new KeyboardBot(seed),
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
        var k = gc.SteerFactor(ball.ph.timeScale);
        var goal = target.Transform.Position.X;
        var destination = k > 0f ? x + (goal - x) / MathF.Min(k, 1f) : goal;
        Move(kernel, PointerFor(kernel, gc, destination));
    }
}

/// <summary>
/// A fair player with a mouse. The track ahead is in view, so the place of a still tile is known
/// before the jump to it: the hand sets off on the bounce that starts that jump, a few hundredths
/// of a second after it, and now and then hesitates. The hand takes time: an aimed move lasts as
/// long as a mouse move of that length onto the landing window takes (Fitts' law), slow at both
/// ends, and it lands with some aim noise. What moves is seen a reaction time late (a moving tile,
/// the ball settling beside a tile). The eye is on the near track: the tile flown to and the next
/// two. What the player knows of moving tiles it learnt by watching them on the way: a tile's seen
/// speed, how far tiles were seen to swing before turning, a pace misjudged a little, and how slowly
/// the ball follows the finger, so it leads a moving tile by where it has got to since it was seen
/// plus its speed times that lag.
/// </summary>
public class HumanBot(int seed) : SteeringBot(seed)
{
    /// <summary>Seconds from a sight to the hand answering it, for what the player could not know ahead.</summary>
    public float reactionDelay = 0.22f;
    /// <summary>Spread (one sigma) of how long after the bounce it is timed to a move sets off, seconds.</summary>
    public float timingNoise = 0.03f;
    public float aimNoise = 0.35f;
    /// <summary>Spread (one sigma) of a moving tile's misjudged pace, a share of it: the later the player sees, the further off.</summary>
    public float paceNoise = 0.05f;
    /// <summary>Chance that a move starts late, and the most it is late by beyond its timing, seconds.</summary>
    public float lateChance = 0.04f;
    public float lateBy = 0.15f;

    /// <summary>Fitts' law for a mouse, a + b log2(1 + D/W): seconds of an aimed move of D pixels onto a target W pixels wide.</summary>
    public const float MoveBase = 0.08f;
    public const float MovePerBit = 0.04f;

    /// <summary>The hand follows a target it has reached (a moving tile, a nudge) at most this fast, pixels a second.</summary>
    public const float TrackSpeed = 600f;

    /// <summary>Width of a plain tile's landing window in world units: the tile's top (2.4) and the ball (1).</summary>
    const float LandingWidth = 3.4f;

    /// <summary>Tiles the player watches at once: the one flown to and the next two.</summary>
    public int lookahead = 3;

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

    /// <summary>One frame as the player saw it: the tile aimed at, the ball, where the finger pointed, and the tiles watched.</summary>
    readonly record struct Sight(double time, Block? tile, float tileX, float ballX, float fingerX, (Block tile, float x)[] track);

    /// <summary>
    /// A tile as watched on its way: its last seen place, an older one to judge its speed by, its last
    /// step, how far from the track's middle it was seen to turn and the pace of its swing in radians a second.
    /// </summary>
    sealed class Watched
    {
        public double time;
        public float x;
        public double earlierTime;
        public float earlierX;
        public float lastStep;
        public float? reach;
        public float swingRate;
    }

    readonly Queue<Sight> seen = new();
    readonly Dictionary<Block, Watched> watched = [];
    Sight perceived;
    Sight previous;
    Block? lastTarget;
    float aimOffset;
    float paceError;
    float correction;
    /// <summary>Where the finger points, as the world x the ball is steered toward.</summary>
    float fingerX;
    double now;
    /// <summary>The aimed move to the current tile: when it sets off, from where, for how long.</summary>
    double moveAt;
    double moveTime;
    float moveFrom;
    bool moved;
    // Least-squares impression of the lag: gap to the finger against the ball's speed.
    double gapTimesSpeed;
    double speedSquared;
    /// <summary>The track's middle, where the still tiles of the opening sit: moving tiles swing about it.</summary>
    float middle;
    /// <summary>How far the last tile seen to turn swung, and its pace: what the player expects of a tile not yet seen to turn.</summary>
    float? reachSeen;
    float rateSeen;

    /// <summary>The ball's lag behind the finger as the player has come to feel it, seconds.</summary>
    public double Lag => speedSquared > 1e-3 ? Math.Clamp(gapTimesSpeed / speedSquared, 0.02, 0.5) : FirstGuessLag;

    /// <summary>Seconds an aimed mouse move of <paramref name="pixels"/> takes onto a target <paramref name="width"/> pixels wide.</summary>
    public static float MoveSeconds(float pixels, float width) =>
        MoveBase + MovePerBit * MathF.Log2(1f + MathF.Abs(pixels) / MathF.Max(1f, width));

    protected override void Steer(Kernel kernel, GameController gc, Ball ball, float dt)
    {
        now += dt;
        if (!InHand())
        {
            TakeHold(kernel);
            fingerX = ball.transCache.Position.X;
            perceived = previous = new Sight(now, null, 0f, fingerX, fingerX, []);
            return;
        }
        var pixelsPerUnit = kernel.Input.ScreenSize.X / RemoteCfg.Of(kernel).FingerSpeed;
        if (Pointing(kernel, gc, pixelsPerUnit) is { } pointing && MathF.Abs(pointing - fingerX) > 0.5f)
        {
            fingerX = pointing;
        }
        var target = ball.ph.destinationObj as Block;
        middle = ITrack.Of(kernel)?.axisX ?? 0f;
        if (target is not null && target != lastTarget)
        {
            // A bounce: the hand sets off for the tile now flown to, a little after it.
            lastTarget = target;
            landAt = now + ball.ph.autoTime;
            correction = 0f;
            aimOffset = (float)(Gaussian() * aimNoise);
            paceError = (float)(Gaussian() * paceNoise);
            var start = Math.Abs(Gaussian() * timingNoise);
            if (random.NextDouble() < lateChance)
            {
                start += random.NextDouble() * lateBy;
            }
            moveAt = now + start;
            moved = false;
        }
        // The eye is on the near track, not on all of it.
        var watching = (ITrack.Of(kernel)?.blockQueue ?? []).OfType<Block>().Prepend(target).OfType<Block>().Take(lookahead);
        seen.Enqueue(new Sight(now, target, target?.Transform.Position.X ?? 0f, ball.transCache.Position.X, fingerX,
            [.. watching.Select(t => (t, t.Transform.Position.X))]));
        while (seen.Count > 0 && seen.Peek().time <= now - reactionDelay)
        {
            Perceive(seen.Dequeue());
        }
        if (target is null || now < moveAt)
        {
            return;
        }
        float goal;
        if (!target.isMoving)
        {
            goal = target.Transform.Position.X;
        }
        else if (watched.TryGetValue(target, out var w))
        {
            var span = w.time - w.earlierTime;
            var speed = span > 0 ? (w.x - w.earlierX) / span : 0;
            var ahead = AimAhead();
            var (x, v) = Ahead(w, middle, (float)speed, (float)(now - w.time + ahead) * (1f + paceError));
            // The ball trails the finger by its speed times the lag: lead by as much.
            goal = ahead > 0 ? x : x + v * (float)Lag;
        }
        else
        {
            // Not watched long enough yet to judge where it goes.
            goal = fingerX;
        }
        // Seeing the ball settle beside the tile, the player nudges the finger the other way.
        var miss = perceived.ballX - perceived.tileX;
        if (perceived.tile == target && MathF.Abs(perceived.fingerX - perceived.ballX) < SettledGap && MathF.Abs(miss) < SettledGap * 2f)
        {
            correction = Math.Clamp(correction - miss * NudgeRate * dt, -MaxNudge, MaxNudge);
        }
        goal += aimOffset + correction;
        if (!moved)
        {
            moved = true;
            moveFrom = fingerX;
            moveTime = MoveSeconds((goal - fingerX) * pixelsPerUnit, LandingWidth * pixelsPerUnit);
        }
        var s = (now - moveAt) / moveTime;
        if (s < 1.0)
        {
            // An aimed move: slow off, fast through the middle, slow onto the target (minimum jerk).
            var p = (float)(s * s * s * (10 - 15 * s + 6 * s * s));
            fingerX = moveFrom + (goal - moveFrom) * p;
        }
        else
        {
            var most = TrackSpeed / pixelsPerUnit * dt;
            fingerX += Math.Clamp(goal - fingerX, -most, most);
        }
        Point(kernel, gc, ball, fingerX, goal, dt);
    }

    double landAt;

    /// <summary>Seconds until the ball comes down on the tile flown to, as the rhythm tells the player.</summary>
    protected double UntilLanding => Math.Max(0.0, landAt - now);

    /// <summary>
    /// How far ahead a moving tile is aimed at, seconds: the mouse player follows it (the ball
    /// follows the finger closely enough), so none.
    /// </summary>
    protected virtual double AimAhead() => 0.0;

    /// <summary>The hand is on the controls: the mouse button is down.</summary>
    protected virtual bool InHand() => Held;

    /// <summary>The hand goes to the controls: the mouse button goes down (and stays down).</summary>
    protected virtual void TakeHold(Kernel kernel) => Press(kernel, kernel.Input.ScreenSize * 0.5f);

    /// <summary>Where the pointer steers now, as a world x: a new press or the boost sets the steering centre afresh.</summary>
    protected virtual float? Pointing(Kernel kernel, GameController gc, float pixelsPerUnit) =>
        gc.centerX + (kernel.Input.PointerPosition.X - gc.mousePos.X) / pixelsPerUnit;

    /// <summary>The hand acts on where it points now (<paramref name="fingerX"/>) on its way to <paramref name="goal"/>.</summary>
    protected virtual void Point(Kernel kernel, GameController gc, Ball ball, float fingerX, float goal, float dt)
    {
        var jitterPx = (float)(random.NextDouble() * 2 - 1);
        Move(kernel, PointerFor(kernel, gc, fingerX) + jitterPx);
    }


    void Perceive(Sight sight)
    {
        LearnLag(sight);
        foreach (var (tile, x) in sight.track)
        {
            Watch(tile, x, sight.time);
        }
        // A tile out of view is forgotten: the pool places it again as a later note.
        foreach (var tile in watched.Keys.Where(t => !sight.track.Any(v => v.tile == t)).ToList())
        {
            watched.Remove(tile);
        }
        perceived = sight;
    }

    void Watch(Block tile, float x, double time)
    {
        if (!watched.TryGetValue(tile, out var w))
        {
            watched[tile] = new Watched { time = time, x = x, earlierTime = time, earlierX = x };
            return;
        }
        if (time <= w.time)
        {
            return;
        }
        if (tile.isMoving)
        {
            LearnEnds(w, x - w.x);
        }
        if (time - w.earlierTime > SpeedWindow * 2)
        {
            (w.earlierTime, w.earlierX) = (time, x);
        }
        else if (time - w.earlierTime > SpeedWindow)
        {
            (w.earlierTime, w.earlierX) = (w.time, w.x);
        }
        (w.time, w.x) = (time, x);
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

    /// <summary>Where a moving tile turned back: how far its sweep reaches from the middle, as last seen.</summary>
    void LearnEnds(Watched w, float step)
    {
        var at = w.x;
        if (step != 0f && w.lastStep != 0f && MathF.Sign(step) != MathF.Sign(w.lastStep))
        {
            w.reach = reachSeen = MathF.Abs(at - middle);
        }
        // A tile seen beyond its remembered reach: its sweep has changed, forget it.
        if (w.reach is { } r && MathF.Abs(at + step - middle) > r + 0.05f)
        {
            w.reach = null;
        }
        if (step != 0f)
        {
            w.lastStep = step;
        }
    }

    /// <summary>
    /// Where a moving tile is by now, <paramref name="delay"/> seconds after it was seen, and how
    /// fast it goes. With its reach seen (or, until it turns, the reach of the last tile seen to
    /// turn), the sweep is felt as a swing from end to end, its pace judged from the speed seen
    /// mid-swing; otherwise the tile carries on at its seen speed.
    /// </summary>
    (float x, float speed) Ahead(Watched w, float centre, float speed, float delay)
    {
        var x = w.x;
        var reach = w.reach ?? (reachSeen is { } r && MathF.Abs(x - centre) <= r ? r : null);
        if (reach is { } half && half > 0.25f)
        {
            var cos = Math.Clamp((centre - x) / half, -1f, 1f);
            var sin = MathF.Sqrt(1f - cos * cos);
            if (sin > 0.5f && speed != 0f)
            {
                w.swingRate = rateSeen = MathF.Abs(speed) / (half * sin);
            }
            var rate = w.swingRate > 0f ? w.swingRate : rateSeen;
            if (rate > 0f && (speed != 0f || w.lastStep != 0f))
            {
                var angle = MathF.Acos(cos) * MathF.Sign(speed != 0f ? speed : w.lastStep) + rate * delay;
                return (centre - half * MathF.Cos(angle), half * rate * MathF.Sin(angle));
            }
        }
        return (x + speed * delay, speed);
    }

    protected double Gaussian()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}

/// <summary>
/// The same fair player on the keyboard: what it sees, knows and aims at is the mouse player's,
/// but the keys move the ball sideways at one steady speed, so the only choices are which key and
/// for how long. Each press comes up when the ball is seen over the aim, give or take the spread
/// of a hand's timing, so the ball stops a little short or past; a new press (to follow a moving
/// tile, or to make up a miss seen) waits a moment after the last.
/// </summary>
public sealed class KeyboardBot : HumanBot
{
    // Where the key comes up is the whole of its aim: the mouse's aim noise is in its timing.
    public KeyboardBot(int seed) : base(seed) => aimNoise = 0f;

    /// <summary>Spread (one sigma) of when the key comes up against the moment the ball is over the aim, seconds.</summary>
    public float releaseNoise = 0.015f;

    /// <summary>The shortest wait from one key coming up to the next going down, seconds.</summary>
    public float repressDelay = 0.12f;

    /// <summary>The shortest press a hand makes, seconds: a tap moves the ball this long at the keys' speed.</summary>
    public float shortestTap = 0.05f;

    /// <summary>An aim this far from the ball is a new move, not a correction (world units).</summary>
    const float FarAim = 2f;

    bool hands;
    float axis;
    float releaseError;
    double? releaseAt;
    double pressedAt;
    double releasedAt = double.MinValue;
    double now;

    protected override void Start(Kernel kernel, Vector2 screen)
    {
        hands = false;
        axis = 0f;
        kernel.Input.PressKey(NavKey.Submit);
    }

    protected override bool InHand() => hands;

    protected override void TakeHold(Kernel kernel) => hands = true;

    protected override float? Pointing(Kernel kernel, GameController gc, float pixelsPerUnit) => null;

    // The keys cannot follow a moving tile closely: the ball is sent to where it will be at the landing.
    protected override double AimAhead() => UntilLanding;

    protected override void Point(Kernel kernel, GameController gc, Ball ball, float fingerX, float goal, float dt)
    {
        now += dt;
        var speed = GameController.KeySteerSpeed(ball.ph.timeScale);
        // Closer to the aim than half of what the shortest tap moves, the player leaves the keys alone.
        var deadband = MathF.Max(0.35f, speed * shortestTap * 0.5f);
        var gap = goal - ball.transCache.Position.X;
        if (axis != 0f && MathF.Sign(gap) != axis && MathF.Abs(gap) > FarAim)
        {
            // The aim is now well on the other side (the next tile): straight to the other key.
            axis = 0f;
            releasedAt = double.MinValue;
        }
        if (axis == 0f)
        {
            // A small correction waits a moment after the last press; a far aim does not.
            if (MathF.Abs(gap) > deadband && (now - releasedAt >= repressDelay || MathF.Abs(gap) > FarAim))
            {
                axis = MathF.Sign(gap);
                pressedAt = now;
                releaseError = (float)(Gaussian() * releaseNoise);
                releaseAt = null;
            }
        }
        else if (releaseAt is { } at)
        {
            if (now >= at)
            {
                Up();
            }
        }
        else
        {
            // An early release comes up that much before the ball is over the aim.
            var early = releaseError < 0f ? -releaseError * speed : 0f;
            if (MathF.Sign(gap) != axis || MathF.Abs(gap) < deadband + early)
            {
                if (releaseError > 0f || now < pressedAt + shortestTap)
                {
                    releaseAt = Math.Max(now + releaseError, pressedAt + shortestTap);
                }
                else
                {
                    Up();
                }
            }
        }
        kernel.Input.SetSteerKeys(axis);
    }

    void Up()
    {
        axis = 0f;
        releaseAt = null;
        releasedAt = now;
    }
}
