using System.Numerics;
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// The player's ball: what a landing on a tile does (next jump, perfect test, bonus chain,
/// score), the boost tile, a second landing on a used tile. Landings on tiles are found by the
/// physics at the exact instant the ball comes down (see <see cref="Physics2"/>) and handed to
/// <see cref="Contact"/>; the other trigger contacts arrive from the kernel as usual.
/// </summary>
public sealed class Ball : Component
{
    public static Ball? b => Kernel.Ambient?.Instances.Get<Ball>();

    /// <summary>Height added to the tile's y when the ball is put on a tile.</summary>
    public static readonly float ballPFix = 0f;

    public Physics2 ph = null!;
    public Transform transCache = null!;
    public GameObject? ballBody;
    public bool perfect;
    public bool isTouchCombo;
    public int perfectCount;
    public int hitCount;
    public GameObject? brokenEffect;
    public GameObject? playerFlyScore;
    public List<GameObject> listLine = [];
    public List<GameObject> listBoostLine = [];

    /// <summary>Perfect landings in the current play (for the simulator's figures).</summary>
    public int perfectLandings;

    /// <summary>World radius of the ball's sphere.</summary>
    /// <summary>The ball the player picked in the ball list (0: the theme's own ball).</summary>
    public int skin;

    public float radius
    {
        get
        {
            var sc = GetComponent<SphereCollider>();
            return sc is null ? 0.5f : sc.Bounds.Extents.X;
        }
    }

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
        transCache = Transform;
        ph = GetComponent<Physics2>() ?? AddComponent<Physics2>();
        ballBody = Transform.Find("Sphere")?.GameObject;
    }

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    /// <summary>The ball came down onto a tile's "Block" collider. True when a jump started.</summary>
    public bool Contact(Collider other)
    {
        var gc = Instance<GameController>();
        var sp = ITrack.Of(Kernel);
        if (gc is null || sp is null || other.Tag != "Block" || ph.customVelocity >= 0f)
        {
            return false;
        }
        var ownerName = other.Transform.Parent?.Name ?? other.Name;
        var pos = transCache.Position;
        var otherX = other.Transform.Position.X;
        if (!gc.game)
        {
            var bl0 = sp.GetBlockByName(ownerName);
            if (bl0 is null)
            {
                return false;
            }
            ph.Jump(bl0, JUMP_TYPE.NORMAL);
            perfect = MathF.Abs(pos.X - otherX) <= RemoteCfg.Of(Kernel).PerfectMode_Size && bl0.sqTransCache.LocalScale.X < 2f;
            sp.Hit(bl0, RemoteCfg.Of(Kernel).PerfectMode_Enable && perfect, 0);
            return true;
        }
        if (gc.isBoost)
        {
            return false;
        }
        var bl = sp.GetBlockByName(ownerName);
        perfect = MathF.Abs(pos.X - otherX) <= RemoteCfg.Of(Kernel).PerfectMode_Size;
        if (bl is null)
        {
            return false;
        }
        if (bl.hitFlag)
        {
            ScoreAndPerfect(bl);
            if (brokenEffect is not null)
            {
                brokenEffect.Transform.Position = pos;
                brokenEffect.SetActive(true);
            }
            sp.Spawn(bl);
            return false;
        }
        if (bl.boostFlag)
        {
            ScoreAndPerfect(bl);
            StartBoostEffect(0);
            ph.SetBoost(0, bl);
            return true;
        }
        if (!ph.Jump(bl, bl.hyperJumpFlag ? JUMP_TYPE.HYPER : JUMP_TYPE.NORMAL))
        {
            return false;
        }
        var tp = bl.Transform.Position;
        transCache.Position = new Vector3(pos.X, tp.Y + ballPFix, tp.Z);
        ScoreAndPerfect(bl);
        sp.Hit(bl, RemoteCfg.Of(Kernel).PerfectMode_Enable ? perfect : isTouchCombo, perfectCount);
        if (other.Transform.LocalScale.X > 10f)
        {
            Instance<SoundManager>()?.PlayCheckPoint();
        }
        isTouchCombo = false;
        if (bl.nextNoteDuration > 0.8f)
        {
            sp.PlayBackgroundEffect();
        }
        return true;
    }

    protected internal override void OnTriggerEnter(Collider other) => OtherContact(other);

    protected internal override void OnTriggerStay(Collider other) => OtherContact(other);

    void OtherContact(Collider other)
    {
        if (Instance<GameController>()?.game != true)
        {
            return;
        }
        if (other.Tag == "BoostRoad")
        {
            playerFlyScore?.SetActive(true);
        }
        else if (other.Tag == "Combo" && !RemoteCfg.Of(Kernel).PerfectMode_Enable)
        {
            isTouchCombo = true;
        }
    }

    public void ScoreAndPerfect(ITile bl)
    {
        var gc = Instance<GameController>();
        if (gc is null)
        {
            return;
        }
        if (RemoteCfg.Of(Kernel).PerfectMode_Enable)
        {
            if (bl.hitFlag)
            {
                isTouchCombo = false;
                gc.ResetBonusScore();
            }
            else if (perfect)
            {
                perfectCount = Math.Min(perfectCount + 1, 10);
                isTouchCombo = true;
                gc.IncreaseBonusScore();
            }
            else
            {
                perfectCount = 0;
                isTouchCombo = false;
                gc.ResetBonusScore();
            }
        }
        else if (isTouchCombo)
        {
            gc.IncreaseBonusScore();
        }
        else
        {
            gc.ResetBonusScore();
        }
        if (!bl.hitFlag)
        {
            bl.hitFlag = true;
            var points = gc.IncreaseScore();
            gc.ScoreShown?.Invoke(points, gc.score, isTouchCombo);
            hitCount++;
            if (perfect)
            {
                perfectLandings++;
            }
        }
    }

    public void StartBoostEffect(int type)
    {
        foreach (var line in listBoostLine)
        {
            line.SetActive(true);
            line.GetComponent<IBoostLine>()?.RunAnimation(type);
        }
    }

    public void EndBoostEffect()
    {
        foreach (var line in listBoostLine)
        {
            line.GetComponent<IBoostLine>()?.PlayAnimationFadeOut(0f, 0.5f);
        }
    }
}

/// <summary>The zone below the track: the ball falling into it ends the run.</summary>
public sealed class DeathTrigger : Component, GameSubscriber
{
    protected override void Start() => Instance<GameController>()?.addSubcriber(this);

    protected internal override void OnTriggerEnter(Collider other)
    {
        var gc = Instance<GameController>();
        // Only the ball ends a run: a tile dropping away below the track must not.
        if (gc is null || !gc.game || !gc.isCanControl || other.GameObject.GetComponent<Ball>() is null)
        {
            return;
        }
        Instance<SoundManager>()?.PlayDie();
        gc.GameStop(false);
    }

    /// <summary>
    /// A ball below the zone ends the run as a fall whatever took it there (it may have passed the
    /// zone before the run started, or in one long frame): a run always ends.
    /// </summary>
    protected internal override void Update()
    {
        var gc = Instance<GameController>();
        var ball = Instance<Ball>();
        var box = GetComponent<BoxCollider>();
        if (gc is null || !gc.game || !gc.isCanControl || gc.isBoost || ball is null || box is null || !ball.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (ball.transCache.Position.Y < box.Bounds.Min.Y)
        {
            Instance<SoundManager>()?.PlayDie();
            gc.GameStop(false);
        }
    }

    public void gamePrepare() { }
    public void gameStart() { }
    public void gameContinue() { }
    public void gameOver() { }
    public void onGame() { }
    public void offGame() { }
}
