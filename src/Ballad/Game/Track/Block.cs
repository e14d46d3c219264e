/*
 * Drives one pooled track tile: caches its child looks, clears it for a new note, animates it and
 * paints it from the spawner's colour sets. Make has to run first, because the reset, motion and
 * painting use the parts it finds. For a new placement ResetBlockState wipes the last note's
 * state, after which Moving, FlyEffect and SinkEffect set up clocks and endpoints. Step plays
 * those out frame by frame into one position, while LateUpdate fits the ball's shadow to the tile.
 * The burnt, perfect, combo and drop effects are coroutines, and the drop shares the tile's
 * position with Step.
 */
using System.Collections;
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>One tile of the track: made once for the pool and placed again for many notes.</summary>
public sealed class Block : Component, ITile
{
    public const float FlyHeight = 40f;
    public const float FlySeconds = 0.2f;
    /// <summary>
    /// Sink clock units per second: the clock starts at 1, so a sink lasts 1/7, about 0.14 s.
    /// </summary>
    public const float SinkSpeed = 7f;
    /// <summary>Where less than this (scene units across) of the top is left beside the ball, no shadow is cast.</summary>
    public const float ShadowSmallest = 0.04f;

    /// <summary>
    /// Null until Make fills it, as are sqTransCache and sq. The nullable parts below may stay null
    /// when the tile has no such child, so their users check first.
    /// </summary>
    public Transform transCache = null!;
    public Transform sqTransCache = null!;
    public GameObject sq = null!;
    public SpriteLook? shadowRender;
    public GameObject? spriteMask;
    public LineBreak? lineBreak;
    public GameObject? cone;
    public GameObject? clylinderSub;
    public SpriteLook? roundCenter;
    public SpriteLook? burnt;
    public SpriteLook? bottom;
    public List<SpriteLook> ribs = [];
    public List<Material> ma = [];
    public List<Material> subMa = [];
    public Material? coneMa;
    public ParticleLook? ps;
    public ParticleLook? brust;
    public AnimationLook? springAnimator;
    public GameObject? perfect;
    public GameObject? combo;
    public Material? comboMa;
    public ParticleLook? comboPar;
    public Diamond? diamond;
    public Diamond? star;
    public Diamond?[] diamondExtra = new Diamond?[4];

    public GAME_STAGE currentStage;
    public int noteId;
    /// <summary>The spawner's count when the tile was placed: which placement of the play it is.</summary>
    public int spawnIndex = -1;
    /// <summary>The height the tile was placed at, in double: the ball's arc is solved against it
    /// while the tile stands there.</summary>
    public double landingHeight;
    public float nextNoteDuration;
    public bool isFirstBlocks;
    public bool isShortNote;
    public bool isNoneStop;
    public bool isSwitching;
    public bool hitFlag;
    public bool boostFlag;
    public bool hyperJumpFlag;
    public bool needToSpawn;

    public bool isMoving;
    public bool forward;
    /// <summary>
    /// Phase of the side motion: rises towards 1 while forward is set and falls towards 0
    /// otherwise. It can pass either end by one step before the turn.
    /// </summary>
    public float currentTime;
    /// <summary>
    /// Seconds for one sweep from one side to the other; Step skips the side motion when this is
    /// zero or less.
    /// </summary>
    public float movingTime;
    public float center;
    public float distance;

    /// <summary>Side motion shape over 0..1: from -1 to 1 sweeps the full width.</summary>
    public AnimationCurve curve_moving = TrackContent.MovingCurve();

    /// <summary>
    /// Seconds of fly-in left; zero means no fly-in is running.
    /// </summary>
    public float flyTime;
    public Vector3 flyStartPosition;
    public Vector3 flyEndPosition;

    public float sinkTime;
    /// <summary>
    /// Height the sink is measured from, taken when the sink starts.
    /// </summary>
    public float y;

    /// <summary>Sink shape over the sink clock running from 1 down to 0: a dip and back.</summary>
    public AnimationCurve curve = TrackContent.SinkCurve();

    Transform ITile.sqTransCache => sqTransCache;
    int ITile.noteId => noteId;
    float ITile.nextNoteDuration => nextNoteDuration;
    double ITile.landingHeight => landingHeight;
    bool ITile.needToSpawn => needToSpawn;
    bool ITile.hitFlag { get => hitFlag; set => hitFlag = value; }
    bool ITile.boostFlag => boostFlag;
    bool ITile.hyperJumpFlag => hyperJumpFlag;
    string ITile.stageName => currentStage.ToString();

    /// <summary>
    /// Looked up on each read and null when there is no spawner, so its readers supply a fallback.
    /// </summary>
    Spawner? Sp => Instance<Spawner>();

    int Theme => Sp?.themeId ?? 1;

    /// <summary>Finds the parts by child name.</summary>
    public void Make()
    {
        transCache = Transform;
        // Square is the one required child: without it Make throws, while other missing parts
        // become null or drop out of their lists.
        sq = Transform.Find("Square")?.GameObject ?? throw new InvalidOperationException($"tile '{Name}' has no Square");
        sqTransCache = sq.Transform;
        shadowRender = Part<SpriteLook>("Shadow");
        spriteMask = Transform.Find("Square/SpriteMask")?.GameObject;
        lineBreak = Part<LineBreak>("LineBreak");
        cone = Transform.Find("Square/Cone")?.GameObject;
        clylinderSub = Transform.Find("Square/ClylinderSub")?.GameObject;
        roundCenter = Part<SpriteLook>("RoundCenter");
        burnt = Part<SpriteLook>("Square/Burnt");
        bottom = Part<SpriteLook>("Square/Bottom");
        ribs = new[] { "Square/rib1", "Square/rib2" }.Select(Part<SpriteLook>).OfType<SpriteLook>().ToList();
        // Order matters: Paint colours the first three entries by index, so the cylinder's
        // materials must come ahead of the cone's.
        ma = [.. Part<MeshLook>("Square/Clylinder")?.materials ?? [], .. cone?.GetComponent<MeshLook>()?.materials ?? []];
        subMa = [.. Part<MeshLook>("Square/ClylinderSub/Model")?.materials ?? []];
        coneMa = cone?.GetComponent<MeshLook>() is { materials.Length: > 0 } coneLook ? coneLook.materials[0] : null;
        ps = Part<ParticleLook>("PS-Hit");
        brust = Part<ParticleLook>("Brust");
        springAnimator = sq.GetComponent<AnimationLook>();
        perfect = Transform.Find("Perfect")?.GameObject;
        combo = Transform.Find("Combo")?.GameObject;
        var comboMats = combo?.GetComponent<MeshLook>()?.materials;
        // The tint is animated on the second material, so a combo mesh with fewer than two gets no
        // tint.
        comboMa = comboMats is { Length: > 1 } ? comboMats[1] : null;
        comboPar = combo is { Transform.ChildCount: > 0 } ? combo.Transform.GetChild(0).GameObject.GetComponent<ParticleLook>() : null;
        diamond = Part<Diamond>("Diamond");
        star = Part<Diamond>("Star");
        for (var i = 0; i < diamondExtra.Length; i++)
        {
            // Children are named from 1, slots count from 0: slot 0 holds "DiamondExtra/1" and
            // slot 3 holds "DiamondExtra/4".
            diamondExtra[i] = Part<Diamond>("DiamondExtra/" + (i + 1));
        }
    }

    T? Part<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    public void ResetBlockState()
    {
        // Must come before SetColor below, which leaves the round centre alone while hitFlag is
        // set. The note's own data (noteId, spawnIndex, landingHeight, nextNoteDuration,
        // needToSpawn) is not cleared here and keeps its old values until assigned.
        isFirstBlocks = isShortNote = isMoving = isSwitching = hyperJumpFlag = boostFlag = hitFlag = isNoneStop = false;
        flyTime = 0f;
        sinkTime = 0f;

        sqTransCache.LocalScale = Vector3.One;
        GameObject.SetActive(true);
        brust?.GameObject.SetActive(false);
        ps?.GameObject.SetActive(false);
        combo?.SetActive(false);
        cone?.SetActive(true);
        diamond?.Hide();
        star?.Hide();
        foreach (var d in diamondExtra)
        {
            d?.Hide();
        }
        clylinderSub?.SetActive(false);
        lineBreak?.GameObject.SetActive(false);

        currentStage = Sp?.GetCurrentStageType() ?? GAME_STAGE.Normal;
        if (Sp is { colorSet.Length: > 0 } sp)
        {
            // Tiles that the sets do not repaint get their scene colours back here, because
            // SetColor leaves their body materials as they are.
            if (!RepaintedBySets(sp))
            {
                PaintSceneColors(ma, sp.colorSet[0]);
                PaintSceneColors(subMa, sp.colorSet[0]);
            }
            // Clamped so that an index outside the array picks the nearest set: with 3 sets, 5
            // gives the last and -1 the first.
            SetColor(sp.colorSet[Math.Clamp(sp.currentBg, 0, sp.colorSet.Length - 1)]);
        }
        // Ends a burnt growth or fade left from the previous note, which would otherwise go on
        // changing the mark on the new one.
        StopAllCoroutines();
        if (burnt is not null)
        {
            // Theme 3 shows the mark from the start, at the size BurntGrow later grows it from;
            // other themes hide it until ActiveBurnt.
            if (Theme == 3)
            {
                burnt.Transform.LocalScale = new Vector3(5.5f, 5.5f, 1f);
                burnt.GameObject.SetActive(true);
            }
            else
            {
                burnt.GameObject.SetActive(false);
            }
        }
    }

    public void Moving(bool isMoving, bool fw, bool isPingPong, int movingtype, float movingSpeed)
    {
        this.isMoving = isMoving;
        if (!isMoving)
        {
            return;
        }
        forward = fw;
        var last = Sp?.lastMovingObject;
        // Picks the starting phase: 0 random, 1 from the start, 2 in step with the last moving
        // tile, 3 mirrored to it. With no last tile, 2 and 3 match no case, so currentTime keeps
        // its value and forward stays as passed.
        switch (movingtype)
        {
            case 0:
                currentTime = Kernel.Random.Range(0f, 100f) / 100f;
                break;
            case 1:
                currentTime = 0f;
                break;
            case 2 when last is not null:
                currentTime = last.currentTime;
                forward = last.forward;
                break;
            case 3 when last is not null:
                // Mirrors the other tile about the centre: if it is at 0.3 going forward, this one
                // starts at 0.7 going back, and Step evaluates the curve at 1 - 0.7 = 0.3 with the
                // opposite sign.
                currentTime = 1f - last.currentTime;
                forward = !last.forward;
                break;
        }
        // A higher speed shortens the sweep: time scale 1 and speed 2 give 1 / 2 * 5 = 2.5 s from
        // side to side.
        movingTime = (Instance<Ball>()?.ph.timeScale ?? 1f) / movingSpeed * 5f;
        center = Sp?.axisX ?? 0f;
        distance = Sp?.GetMaxDistance() ?? 0f;
    }

    public void FlyEffect()
    {
        // A missing controller counts as no running game, and the tile then stays where it was
        // placed.
        if (Instance<GameController>()?.game != true)
        {
            return;
        }
        // The current position becomes the landing point, so the tile must be placed before this
        // call.
        flyEndPosition = Transform.Position;
        flyStartPosition = flyEndPosition + new Vector3(0f, FlyHeight, 0f);
        Transform.Position = flyStartPosition;
        Kernel.Triggers.Teleported(GameObject);
        flyTime = FlySeconds;
    }

    public void SinkEffect()
    {
        sinkTime = 1f;
        // Call this with the tile at its resting height, since Step measures the dip from the
        // value stored here.
        y = Transform.Position.Y;
    }

    protected override void OnDisable()
    {
        // Clears both clocks so that a tile switched off midway does not resume its fly-in or sink
        // when switched on again.
        sinkTime = 0f;
        flyTime = 0f;
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of fly-in, side motion and sink.</summary>
    public void Step(float dt)
    {
        if (flyTime <= 0f && !isMoving && sinkTime <= 0f)
        {
            // Nothing moves the tile this frame: leave its transform alone.
            return;
        }
        var p = Transform.Position;
        // The order of the three parts matters: the fly-in writes the whole position, then the
        // side motion replaces X and the sink replaces Y.
        if (flyTime > 0f)
        {
            flyTime -= dt;
            // The seconds left serve directly as the blend weight: with 0.18 s left the tile is
            // 0.18 * 40 = 7.2 above its landing point.
            p = flyEndPosition + (flyStartPosition - flyEndPosition) * Mathf.Clamp01(flyTime);
            if (flyTime < 0f)
            {
                p = flyEndPosition;
                flyTime = 0f;
            }
        }
        if (isMoving && movingTime > 0f)
        {
            // The turn is checked before stepping, so the phase may overshoot for a frame: 0.98
            // plus a step of 0.04 gives 1.02, and the next frame turns and returns to 0.98.
            if (forward && currentTime > 1f)
            {
                forward = false;
            }
            else if (!forward && currentTime < 0f)
            {
                forward = true;
            }
            var step = dt / movingTime;
            if (forward)
            {
                currentTime += step;
                p.X = center + curve_moving.Evaluate(currentTime) * distance;
            }
            else
            {
                currentTime -= step;
                // The way back reads the curve from its start again with the sign flipped. With
                // the curve going from -1 to 1, phase 1 gives centre + distance in both
                // directions, so the tile does not jump at the turn.
                p.X = center - curve_moving.Evaluate(1f - currentTime) * distance;
            }
        }
        if (sinkTime > 0f)
        {
            sinkTime -= dt * SinkSpeed;
            // Y is set from the stored height, not added to, so the dip cannot build up. The frame
            // that takes the clock to zero or below still writes Y, and the curve's value there
            // sets where the tile comes to rest.
            p.Y = y + curve.Evaluate(sinkTime) * RemoteCfg.Of(Kernel).Block_Sag;
        }
        Transform.Position = p;
    }

    protected internal override void LateUpdate()
    {
        if (shadowRender is null || Instance<Ball>() is not { } ball)
        {
            return;
        }
        var bp = ball.Transform.Position;
        var h = bp.Y - Transform.Position.Y;
        // The shadow stays on the tile's top, as the sprite mask keeps it: a ball off to the side
        // casts a smaller one, and none past the edge.
        var offset = MathF.Abs(bp.X - Transform.Position.X) / MathF.Max(1e-4f, Transform.LocalScale.X);
        // Largest scale at which a shadow centred under the ball stays within the top. For
        // example, a top 4 wide, an offset of 1.5 and a sprite 1 wide give (4 - 3) / 1 = 1; past
        // the edge it turns negative and the test below hides the shadow.
        var fit = (TrackContent.SquareSize.X - 2f * offset) / MathF.Max(1e-4f, shadowRender.size.X);
        if (h > 0f && h < RemoteCfg.Of(Kernel).Block_Span && fit * shadowRender.size.X > ShadowSmallest)
        {
            shadowRender.GameObject.SetActive(true);
            var st = shadowRender.Transform;
            var maskY = spriteMask?.Transform.Position.Y ?? Transform.Position.Y;
            st.Position = new Vector3(bp.X, maskY, st.Position.Z);
            // Grows as the ball comes down: near 0 at Block_Span, 1 at half of it and close to 2
            // at the top, but never beyond fit.
            var s = MathF.Min(2f * (1f - h / RemoteCfg.Of(Kernel).Block_Span), fit);
            st.LocalScale = new Vector3(s, s, st.LocalScale.Z);
        }
        else
        {
            shadowRender.GameObject.SetActive(false);
        }
    }

    public void ActiveBurnt()
    {
        if (burnt is null)
        {
            return;
        }
        burnt.GameObject.SetActive(true);
        if (roundCenter is not null)
        {
            roundCenter.color = Color.White;
        }
        var theme = Theme;
        var c = CurrentSet()?.blockBottom ?? Color.White;
        c = c.WithAlpha(theme is 3 or 4 or 5 ? 1f : 0.7f);
        if (CurrentSet() is { } set)
        {
            set.blockBottom = c;
        }
        burnt.color = c;
        // Theme 3 already shows its mark, so it grows; elsewhere the mark fades in from nothing to
        // the alpha chosen above.
        StartCoroutine(theme == 3 ? BurntGrow() : BurntFade(c.a));
    }

    ColorSet? CurrentSet() =>
        Sp is { colorSet.Length: > 0 } sp ? sp.colorSet[Math.Clamp(sp.currentBg, 0, sp.colorSet.Length - 1)] : null;

    IEnumerator BurntGrow()
    {
        var from = new Vector3(5.5f, 5.5f, 1f);
        var to = new Vector3(7f, 7f, 1f);
        for (var t = 0f; t < 0.3f; t += Time.DeltaTime)
        {
            burnt!.Transform.LocalScale = Vector3.Lerp(from, to, t / 0.3f);
            yield return null;
        }
        // The loop ends before writing its last value, so the exact final size is set here.
        burnt!.Transform.LocalScale = to;
    }

    IEnumerator BurntFade(float alpha)
    {
        for (var t = 0f; t < 0.2f; t += Time.DeltaTime)
        {
            // Only the alpha is replaced, on whatever colour the mark has now, so a colour change
            // during the fade keeps its hue.
            burnt!.color = burnt.color.WithAlpha(Mathf.Lerp(0f, alpha, t / 0.2f));
            yield return null;
        }
        burnt!.color = burnt.color.WithAlpha(alpha);
    }

    /// <summary>Applies a colour set; its alphas are overwritten on the way.</summary>
    public void SetColor(ColorSet s)
    {
        if (coneMa is not null)
        {
            // The cap takes a pale shade of the set's combo colour, so it follows the track's colours.
            coneMa.color = Color.Lerp(Color.White, s.combo, 0.6f) with { a = coneMa.color.a };
        }
        s.blockBody = s.blockBody.WithAlpha(0.4f);
        // A hit tile keeps its centre colour, so the white from ActiveBurnt survives a later
        // change of set.
        if (roundCenter is not null && !hitFlag)
        {
            roundCenter.color = s.blockBody;
        }
        // With fewer than two sets, only the cap and the round centre are coloured.
        if ((Sp?.colorSet.Length ?? 0) < 2)
        {
            return;
        }
        foreach (var r in ribs)
        {
            // Ribs take the body colour while its alpha is still 0.4; the lines below raise it to
            // 1 for the meshes.
            r.color = s.blockBody;
        }
        s.blockTop = s.blockTop.WithAlpha(1f);
        s.blockBody = s.blockBody.WithAlpha(1f);
        s.blockBottom = s.blockBottom.WithAlpha(1f);
        var theme = Theme;
        // Theme 7 stops here, leaving its body materials, shadow and burnt mark as they are; theme
        // 3 skips the materials and shadow but still colours the mark.
        if (theme == 7)
        {
            return;
        }
        if (theme != 3)
        {
            Paint(ma, s);
            Paint(subMa, s);
            s.blockBody = s.blockBody.WithAlpha(0.25f);
            if (shadowRender is not null)
            {
                shadowRender.color = s.blockBody;
            }
        }
        if (burnt is not null)
        {
            s.blockBottom = s.blockBottom.WithAlpha(theme is 3 or 4 ? 1f : 0.7f);
            burnt.color = s.blockBottom;
        }
    }

    /// <summary>
    /// Whether the colour sets repaint the tile as they change: not with a single set, and the
    /// planet and city themes keep their scene's colours.
    /// </summary>
    static bool RepaintedBySets(Spawner sp) => sp.colorSet.Length >= 2 && sp.themeId is not (3 or 7);

    /// <summary>A tile the sets do not repaint shows the scene's colours: the theme's first set, by part.</summary>
    static void PaintSceneColors(List<Material> mats, ColorSet first)
    {
        foreach (var m in mats)
        {
            // Matches by material name, unlike Paint, keeps each material's own alpha and leaves
            // other names unchanged.
            m.color = m.Name switch
            {
                "Top" => first.blockTop with { a = m.color.a },
                "Body" => first.blockBody with { a = m.color.a },
                "Bottom" => first.blockBottom with { a = m.color.a },
                _ => m.color,
            };
        }
    }

    static void Paint(List<Material> mats, ColorSet s)
    {
        for (var i = 0; i < mats.Count && i < 3; i++)
        {
            // Goes by position: bottom, body, top. Materials after the third are left alone.
            mats[i].color = i switch
            {
                0 => s.blockBottom,
                1 => s.blockBody.WithAlpha(1f),
                _ => s.blockTop,
            };
        }
    }

    /// <summary>Drops a short-note tile out of the way after its bounce.</summary>
    public IEnumerator DropAway(float delay, float time)
    {
        yield return new WaitForSeconds(delay);
        for (var t = 0f; t < time; t += Time.DeltaTime)
        {
            // Checked before each move: the drop ends early if the ball is gone or the tile is
            // level with it or higher. Step sets Y itself while a sink runs, so a delay shorter
            // than the sink loses the first part of the fall.
            if (Instance<Ball>() is not { } ball || Transform.Position.Y >= ball.Transform.Position.Y)
            {
                yield break;
            }
            Transform.Position -= new Vector3(0f, 150f * Time.DeltaTime, 0f);
            yield return null;
        }
    }

    /// <summary>The "Perfect" ring grows from x scale 1 to 3 and goes.</summary>
    public IEnumerator PerfectEffect(float timer)
    {
        if (perfect is null)
        {
            yield break;
        }
        if (timer <= 0f)
        {
            perfect.SetActive(false);
            yield break;
        }
        perfect.SetActive(true);
        // Keeps the ring's height to width proportion while it grows; a zero width would divide by
        // zero, so 1 is used.
        var ratio = perfect.Transform.LocalScale.X == 0f ? 1f : perfect.Transform.LocalScale.Y / perfect.Transform.LocalScale.X;
        // Fixed from the first frame's time: 0.02 s with a timer of 0.5 gives 0.04, about 25
        // frames, so the real length follows the frame rate.
        var step = Time.DeltaTime / timer;
        for (var p = 0f; p < 1f; p += step)
        {
            var sx = Mathf.Lerp(1f, 3f, p);
            perfect.Transform.LocalScale = new Vector3(sx, sx * ratio, perfect.Transform.LocalScale.Z);
            yield return null;
            // A zero first frame time would never advance p, so the effect shows for one frame and
            // ends.
            if (step <= 0f)
            {
                break;
            }
        }
        perfect.SetActive(false);
    }

    /// <summary>The combo ring swells, rises and fades.</summary>
    public IEnumerator ComboEffect(float timer)
    {
        if (combo is null)
        {
            yield break;
        }
        if (timer <= 0f)
        {
            combo.SetActive(false);
            yield break;
        }
        var tint = comboMa?.GetColor(AttributeString._TintColor) ?? Color.White;
        var step = Time.DeltaTime / timer;
        for (var p = 0f; p < 1f; p += step)
        {
            var s = Mathf.Lerp(0.035f, 0.3f, p);
            combo.Transform.LocalScale = new Vector3(s);
            // Height follows the scale: 2.2 at the starting 0.035, rising towards about 18.9 at
            // 0.3.
            combo.Transform.LocalPosition = combo.Transform.LocalPosition with { Y = s / 0.035f * 2.2f };
            comboMa?.SetColor(AttributeString._TintColor, tint.WithAlpha(Mathf.Lerp(80f / 255f, 0f, p)));
            yield return null;
            if (step <= 0f)
            {
                break;
            }
        }
        combo.SetActive(false);
    }
}
