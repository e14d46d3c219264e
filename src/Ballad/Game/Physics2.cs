using System.Collections;
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// Moves the ball: every landing starts a ballistic jump that lasts until the next note, the
/// song is started and re-aligned at take-offs, and the boost flight ends the song.
/// The arc is flown in closed form (any frame length gives the same curve) and a landing is
/// resolved at the instant within the frame where the ball reaches the tile; the rest of that
/// frame is flown on the new jump. Forward and sideways motion keep the 0.04 s frame cap.
/// </summary>
public sealed class Physics2 : Component
{
    public const float BOOST_SMOOTH_TIME = 0.5f;
    public const float BOOST_SPEED = 120f;
    public const float BOOST_TIME = 4f;
    public const float BOOST_ROAD_SPAN = 15f;
    public const float BOOST_START_SPEED = 70f;
    public const float MaxStep = 0.04f;

    public float timeScale = 1f;
    public float forwardSpeed;
    public Vector3 playerPosition;
    public bool customUseGravity;
    /// <summary>Vertical speed and acceleration of the arc: doubles, as the flight is the game's clock
    /// and a long song climbs far up, where a float's steps grow.</summary>
    public double customVelocity;
    public double customGravity;
    public float maxVelocity;
    public bool allowForward;
    public float askew_amount;
    public bool firstJump = true;
    public ITile? destinationObj;
    public float autoCurrentX;
    public float autoTime;
    public float autoCurTime;
    public float heightAbove_Standard = JumpMath.heightAbove_Standard;
    public float timePercentAbove_Hard = JumpMath.timePercentAbove_Hard;
    public bool boosting;
    public bool isEndSong;
    public float boostSpeed;
    public double boostStartTime;
    public float boostTime;
    public GameObject? boostRoad;
    public IReadOnlyList<IPickup> boostRoadDiamonds = [];
    public Vector3 cameraFollowPosition;
    public Vector3 scaleOriginal = Vector3.One;
    public Quaternion ballRotation = Quaternion.Identity;

    /// <summary>Real seconds of the current frame still to fly after the landing being handled;
    /// the music is started and read as of the landing instant, not the frame's end.</summary>
    public double frameRest { get; private set; }

    /// <summary>A landing that started a jump during a run: the tile and the real clock time
    /// (unscaled seconds) of the instant the ball reached it.</summary>
    public event Action<ITile, double>? Landed;

    /// <summary>Trail clears (take-offs and teleports); the host's trail renderer listens.</summary>
    public event Action? TrailCleared;

    /// <summary>Is the scene-transition overlay covering the screen (the ball waits meanwhile).</summary>
    bool SceneOverlayCovers => Kernel.Instances.Get<ISceneOverlay>()?.IsCovering == true;

    readonly HashSet<Collider> touchedThisFall = [];
    // The ball's height in double; taken again from the transform when something else moved it.
    double flightY;
    readonly List<(ITile block, BoxCollider box)> landingTargets = [];
    readonly Dictionary<ITile, BoxCollider[]> tileColliders = [];
    readonly List<Routine> boostRoutines = [];

    /// <summary>The flash, glow and camera rise of the boost, when the scene has them.</summary>
    public IBoostEffects? boostEffects;

    Ball? ball => GetComponent<Ball>();

    /// <summary>The scene's track: the tiles the ball flies to and lands on.</summary>
    ITrack? track => ITrack.Of(Kernel);

    protected override void Awake()
    {
        scaleOriginal = Transform.LocalScale;
        ballRotation = Transform.Rotation;
    }

    // ---- formulas -------------------------------------------------------------------

    bool AutoPlay => Instance<Configuration>()?.isAutoPlay ?? false;

    static readonly AnimationCurve sceneCurve = GameScene.DefaultCurve();

    float SongSpeed()
    {
        var song = track?.song ?? Instance<NotesManager>()?.song;
        return song?.speed ?? -1f;
    }

    /// <summary>The song speed as used by the waiting hops: the song's own, or the tuned one.</summary>
    public float EffectiveSongSpeed()
    {
        var s = SongSpeed();
        return s < 0 ? RemoteCfg.Of(Kernel).Midi_Speed : s;
    }

    public float GetMidiGravity(float t)
    {
        var nm = Instance<NotesManager>();
        return JumpMath.MidiGravity(t, SongSpeed(), RemoteCfg.Of(Kernel).Midi_Speed, RemoteCfg.Of(Kernel).Gravity, nm?.isBpm ?? false,
            track?.bmp ?? 120f, RemoteCfg.Of(Kernel).Enable_NewJump);
    }

    public float GetAboveTime(float t)
    {
        var g = GetMidiGravity(t);
        var a = timePercentAbove_Hard * t;
        if (-0.5f * g * a * a > heightAbove_Standard)
        {
            return MathF.Min(a, GetDropTime(heightAbove_Standard, g));
        }
        return a;
    }

    public float GetBelowTime(float t) => t - GetAboveTime(t);

    public float GetJumpHeight(float t, float g) => JumpMath.JumpHeight(t, g, GetAboveTime(t));

    public float GetDropTime(float h, float g) => JumpMath.DropTime(h, g);

    public float GetDropHeight(float t, float g) => JumpMath.DropHeight(t, g);

    public float GetGravity(float h, float t) => JumpMath.Gravity(h, t);

    public float GetJumpTime() => (track?.jumpTime ?? 0.5f) / timeScale;

    /// <summary>Stretches or shortens the coming jump by a fifth of the gap to the music.</summary>
    public float GetJumpTimeBL(ITile bl, float time)
    {
        if (!firstJump)
        {
            var sdk = Instance<SuperpoweredSDK>();
            if (sdk is not null)
            {
                // The position is read at the frame's end; bring it back to the landing instant.
                var p = sdk.GetPositionPrecise() - frameRest * timeScale;
                var notes = Instance<NotesManager>();
                if (p > 1f && notes is not null && bl.noteId >= 0 && bl.noteId < notes.noteCount)
                {
                    time += (float)((notes.noteDatas[bl.noteId].timeAppear - p) / timeScale / 5.0);
                }
            }
        }
        firstJump = false;
        return time;
    }

    // ---- commands -------------------------------------------------------------------

    public void Reset()
    {
        firstJump = true;
        if ((Instance<GameController>()?.continueCount ?? 0) == 0)
        {
            UpdateTimeScale(true);
        }
        var b = ball;
        if (b is not null)
        {
            b.perfectCount = 0;
        }
        askew_amount = 0f;
    }

    public void UpdateTimeScale(bool isReset)
    {
        if (isReset)
        {
            timeScale = 1f;
        }
        forwardSpeed = RemoteCfg.Of(Kernel).Block_SpanZ / GetJumpTime();
        Instance<SuperpoweredSDK>()?.SetSpeed(timeScale);
    }

    public void Reset_PositionScale()
    {
        customVelocity = 0f;
        customGravity = 0f;
        Transform.LocalScale = scaleOriginal;
        var first = track?.blockList.FirstOrDefault();
        if (first is not null)
        {
            var p = first.Transform.Position;
            SetPositionClearTrail(p.X, p.Y + RemoteCfg.Of(Kernel).Block_Span, p.Z);
        }
        Transform.Rotation = ballRotation;
        Enabled = true;
    }

    public void SetPositionClearTrail(float x, float y, float z)
    {
        Transform.Position = new Vector3(x, y, z);
        Kernel.Triggers.Teleported(GameObject);
        TrailCleared?.Invoke();
    }

    public bool Jump(ITile? bl, JUMP_TYPE jt)
    {
        if (bl is null)
        {
            return false;
        }
        // A new arc, the first drop included: every tile can be landed on again.
        touchedThisFall.Clear();
        var pos = Transform.Position;
        if (!Input.Steering)
        {
            var dx = pos.X - bl.Transform.Position.X;
            askew_amount = MathF.Abs(dx) > RemoteCfg.Of(Kernel).Askew_Radius ? MathF.Sign(dx) * RemoteCfg.Of(Kernel).Askew_MoveAmount * 5f : 0f;
        }
        var d = bl.nextNoteDuration;
        TrailCleared?.Invoke();
        if (jt == JUMP_TYPE.HYPER)
        {
            d *= 2f;
        }
        float T;
        var gc = Instance<GameController>();
        if (gc is not null && gc.game && jt != JUMP_TYPE.DROP)
        {
            CheckGameState(bl);
            T = GetJumpTimeBL(bl, d / timeScale);
        }
        else
        {
            T = MathF.Min(d, 0.6f / MathF.Sqrt(EffectiveSongSpeed())) / timeScale;
            allowForward = false;
        }
        var g = GetMidiGravity(bl.nextNoteDuration);
        customGravity = g * timeScale * timeScale;
        var a = GetAboveTime(T * timeScale);
        if (jt != JUMP_TYPE.DROP)
        {
            customVelocity = (T * timeScale - a) * Math.Abs(customGravity) / timeScale;
        }
        maxVelocity = (float)Math.Abs(customVelocity) * (bl.nextNoteDuration > 0.8f ? 2f : 1f);
        if (!allowForward)
        {
            return true;
        }
        autoCurrentX = pos.X;
        var sp = track;
        if (sp is not null && sp.blockQueue.Count > 0)
        {
            if (destinationObj is not null && destinationObj != bl)
            {
                sp.DequeueBlock();
            }
            if (sp.blockQueue.Count > 0)
            {
                destinationObj = sp.DequeueBlock();
            }
        }
        autoTime = T;
        // The rest of the landing frame has already been flown on this jump.
        autoCurTime = (float)(frameRest * Time.TimeScale);
        return true;
    }

    public void CheckGameState(ITile bl)
    {
        cameraFollowPosition = Transform.Position;
        var notes = Instance<NotesManager>();
        var sdk = Instance<SuperpoweredSDK>();
        var sp = track;
        if (notes is null || sp is null || bl.noteId < 0 || bl.noteId >= notes.noteCount)
        {
            return;
        }
        if (sdk is null || !sdk.IsPlaying() || bl.noteId == 0)
        {
            var m = (double)notes.noteDatas[bl.noteId].timeAppear + RemoteCfg.Of(Kernel).FixLatency;
            if (sdk is null || m < sdk.musicLength)
            {
                var lapUp = sp.spawnCount > RemoteCfg.Of(Kernel).Block_Total && bl.noteId == 0;
                // The song is set where it would be by the frame's end had it started at landing,
                // already at the new lap's speed when the lap speeds up.
                // The run is never faster than the song can play: past the player's cap the ball
                // would leave the music behind.
                var speed = lapUp ? MathF.Min(timeScale + 0.15f, sdk?.SpeedCap ?? SuperpoweredSDK.MaxSpeed) : timeScale;
                sp.PlayMusic(m + frameRest * speed, false);
                if (lapUp)
                {
                    timeScale = speed;
                    sdk?.SetSpeed(timeScale);
                }
            }
            if (Instance<UIController>()?.gameui is not { ActiveSelf: true })
            {
                allowForward = true;
            }
        }
        sp.savedMusicTime = notes.noteDatas[bl.noteId].timeAppear;
    }

    // ---- per frame ------------------------------------------------------------------

    protected internal override void Update()
    {
        var t = Transform;
        playerPosition = t.Position;
        var dt = Time.DeltaTime;
        var step = MathF.Min(dt, MaxStep);
        var gc = Instance<GameController>();
        if (gc is not null && gc.game && allowForward)
        {
            var p = playerPosition;
            if (gc.isBoost)
            {
                p.Y += step * boostSpeed;
                cameraFollowPosition = p;
                if (Time.Time - boostStartTime > boostTime - BOOST_SMOOTH_TIME && boosting)
                {
                    ball?.EndBoostEffect();
                    CancelBoost();
                }
                MoveBlockToNearBall(p.X, 0);
            }
            p.Z += step * forwardSpeed;
            if (AutoPlay && !gc.isBoost)
            {
                // The sweep runs on the arc's own time, the whole frame, and the ball is put where
                // it will be at the frame's end: the landing is never behind the sweep.
                autoCurTime += dt;
                if (Input.Steering)
                {
                    autoCurrentX = p.X;
                }
                else if (AutoX() is { } x)
                {
                    p.X = x;
                }
            }
            if (!Input.Steering && !Mathf.Approximately(askew_amount, 0f) && !gc.isBoost)
            {
                p.X += step * askew_amount;
            }
            t.Position = p;
        }

        if (customUseGravity)
        {
            var body = ball?.ballBody;
            if (SceneOverlayCovers)
            {
                body?.SetActive(false);
            }
            else
            {
                Fly(dt);
                if (body is not null && !body.ActiveSelf)
                {
                    body.SetActive(true);
                }
            }
        }

        if (maxVelocity > 0f && !boosting)
        {
            var v = (float)customVelocity;
            if (maxVelocity > MathF.Abs(v))
            {
                var s = scaleOriginal;
                s.Y -= MathF.Sign(v) * MathF.Abs(v / maxVelocity) * 0.6f;
                t.LocalScale = s;
            }
            else
            {
                t.LocalScale = scaleOriginal;
            }
        }
    }

    /// <summary>Where auto-play has the ball at the current point of the sweep; null when it is not steering.</summary>
    float? AutoX()
    {
        if (destinationObj is null || autoTime <= 0f)
        {
            return null;
        }
        var c = (Instance<Configuration>()?.defaultCurve ?? sceneCurve).Evaluate(Math.Clamp(autoCurTime / autoTime, 0f, 1f));
        return autoCurrentX + c * (destinationObj.Transform.Position.X - autoCurrentX);
    }

    /// <summary>A landing within a long frame: auto-play turns to the next tile for the rest of the frame.</summary>
    void AutoSteerAfterLanding()
    {
        var gc = Instance<GameController>();
        if (gc is null || !gc.game || !allowForward || gc.isBoost || !AutoPlay || Input.Steering)
        {
            return;
        }
        if (AutoX() is { } x)
        {
            var p = Transform.Position;
            Transform.Position = p with { X = x };
        }
    }

    /// <summary>
    /// Flies <paramref name="dt"/> scaled seconds of the current arc, resolving each landing at
    /// the moment the ball's centre comes down to a tile it is over.
    /// </summary>
    void Fly(float dt)
    {
        double rest = dt;
        var realPerScaled = Time.TimeScale > 0f ? 1.0 / Time.TimeScale : 0.0;
        for (var guard = 0; rest > 0 && guard < 16; guard++)
        {
            var pos = Transform.Position;
            double y0 = FlightY(), v0 = customVelocity, g = customGravity;
            var (target, s) = FindLanding(pos, y0, v0, g, rest);
            if (target is null)
            {
                Advance(rest);
                return;
            }
            Advance(s);
            rest -= s;
            touchedThisFall.Add(target.Value.box);
            frameRest = rest * realPerScaled;
            var b = ball;
            var landedAt = Time.UnscaledTime - frameRest;
            var started = b is not null && b.Contact(target.Value.box);
            frameRest = 0f;
            if (started && Instance<GameController>()?.game == true)
            {
                Landed?.Invoke(target.Value.block, landedAt);
                AutoSteerAfterLanding();
            }
            if (!customUseGravity)
            {
                return;
            }
        }
    }

    double FlightY()
    {
        var y = Transform.Position.Y;
        if ((float)flightY != y)
        {
            flightY = y;
        }
        return flightY;
    }

    void Advance(double s)
    {
        double v = customVelocity, g = customGravity;
        flightY = FlightY() + v * s + 0.5 * g * s * s;
        customVelocity = v + g * s;
        Transform.Position = Transform.Position with { Y = (float)flightY };
    }

    ((ITile block, BoxCollider box)? target, double s) FindLanding(Vector3 pos, double y0, double v0, double g, double rest)
    {
        var sp = track;
        if (sp is null)
        {
            return (null, 0);
        }
        CollectTargets(sp);
        var radius = ball?.radius ?? 0.5f;
        (ITile, BoxCollider)? best = null;
        var bestS = double.MaxValue;
        foreach (var (block, box) in landingTargets)
        {
            if (!box.IsActiveAndEnabled || touchedThisFall.Contains(box))
            {
                continue;
            }
            var ty = block.Transform.Position.Y;
            double h = ((float)block.landingHeight == ty ? block.landingHeight : ty) + Ball.ballPFix;
            var c = y0 - h;
            // A ball still below the tile can rise over it and come down on it within a long frame.
            var below = c < -1e-4;
            double s;
            if (g < 0)
            {
                var disc = v0 * v0 - 2 * g * (below ? c : Math.Max(c, 0));
                if (disc < 0)
                {
                    continue;
                }
                s = (v0 + Math.Sqrt(disc)) / -g;
                if (below && s <= 0)
                {
                    continue;
                }
            }
            else if (below)
            {
                continue;
            }
            else if (v0 < 0)
            {
                s = Math.Max(c, 0) / -v0;
            }
            else
            {
                continue;
            }
            if (s > rest || s >= bestS)
            {
                continue;
            }
            var bounds = box.Bounds;
            var e = bounds.Extents;
            var ctr = bounds.Center;
            if (MathF.Abs(pos.X - ctr.X) > e.X + radius || MathF.Abs(pos.Z - ctr.Z) > e.Z + radius)
            {
                continue;
            }
            best = (block, box);
            bestS = s;
        }
        return (best, best is null ? 0 : bestS);
    }

    void CollectTargets(ITrack sp)
    {
        landingTargets.Clear();
        // By index: walking the pool through its interface every frame would allocate.
        var pool = sp.blockList;
        for (var i = 0; i < pool.Count; i++)
        {
            var block = pool[i];
            if (!block.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            // The pool's tiles keep their colliders for the scene's life: look them up once, not
            // every frame (the child walk allocates).
            if (!tileColliders.TryGetValue(block, out var boxes))
            {
                boxes = [.. block.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(b => b.Tag == "Block")];
                tileColliders[block] = boxes;
            }
            foreach (var box in boxes)
            {
                if (box.IsActiveAndEnabled)
                {
                    landingTargets.Add((block, box));
                }
            }
        }
    }

    // ---- boost ----------------------------------------------------------------------

    public void SetBoost(float jumpDuration, ITile bl)
    {
        var gc = Instance<GameController>();
        var sp = track;
        gc?.ResetBonusScore();
        if (gc is not null)
        {
            gc.isBoost = true;
        }
        isEndSong = true;
        sp?.SwitchBackGround(BOOST_TIME);
        boosting = true;
        customUseGravity = false;
        customVelocity = 0f;
        boostRoad?.SetActive(true);
        var pos = Transform.Position;
        if (sp is not null)
        {
            sp.axisX = pos.X;
            sp.prevPos = new Vector3(pos.X, sp.prevPos.Y, sp.prevPos.Z);
        }
        Transform.LocalScale = scaleOriginal;
        boostSpeed = BOOST_SPEED;
        for (var i = 0; i < boostRoadDiamonds.Count; i++)
        {
            var d = boostRoadDiamonds[i];
            var dp = d.Transform.Position;
            d.Transform.Position = new Vector3(sp?.axisX ?? pos.X, pos.Y + (i + 1) * BOOST_ROAD_SPAN, dp.Z);
            d.Show();
        }
        boostStartTime = Time.Time;
        boostTime = BOOST_TIME - 0.15f;
        if (gc is not null)
        {
            gc.lvlUpState = LEVEL_UP_STATE.NORMAL;
        }
        boostRoutines.Add(StartCoroutine(BoostStart()));
    }

    IEnumerator BoostStart()
    {
        var gc = Instance<GameController>();
        boostSpeed = 0f;
        var p = Transform.Position;
        Transform.Position = p with { Y = p.Y + 2.5f };
        boostEffects?.BoostStarted(Transform.Position);
        if (gc is not null)
        {
            gc.isCanControl = false;
        }
        yield return null;
        if (gc is not null)
        {
            gc.mousePos = Input.PointerPosition;
            gc.centerX = Transform.Position.X;
            gc.isCanControl = true;
        }
        boostSpeed = BOOST_SPEED;
        boostEffects?.FlightStarted();
    }

    public void CancelBoost()
    {
        boosting = false;
        boostRoad?.SetActive(false);
        Instance<GameController>()?.CompleteSong();
    }

    public void CleanBoost()
    {
        foreach (var r in boostRoutines)
        {
            r.Stop();
        }
        boostRoutines.Clear();
        var gc = Instance<GameController>();
        if (gc is not null)
        {
            gc.isBoost = false;
        }
        customUseGravity = false;
        allowForward = false;
        boostRoad?.SetActive(false);
        customVelocity = 0f;
        customGravity = 0f;
        boostEffects?.BoostCleared();
    }

    public void MoveBlockToNearBall(float x, int start)
    {
        var sp = track;
        if (sp is null)
        {
            return;
        }
        var first = true;
        var pool = sp.blockList;
        for (var i = 0; i < pool.Count; i++)
        {
            var b = pool[i];
            if (b.needToSpawn)
            {
                continue;
            }
            var p = b.Transform.Position;
            if (first && start == 0)
            {
                p.X = x;
            }
            else
            {
                p.X += x - sp.axisX;
            }
            first = false;
            b.Transform.Position = p;
        }
        sp.axisX = x;
    }
}
