using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Locale;

namespace Ballad.Game.Track;

/// <summary>
/// Places every tile of the track on a note: the height from the jump to that note, the side
/// offset from the current stage, the pickups, the boost pad on the last note. A fixed pool of
/// tiles is reused as the ball leaves them behind.
/// </summary>
public sealed partial class Spawner : Component, GameSubscriber, ITrackAxis
{
    /// <summary>Height below which a jump's tile stays plain (no motion, no size change).</summary>
    public const float PlainHeight = 5f;
    public const float FarLimit = 10f;

    public static Spawner? s => Kernel.Ambient?.Instances.Get<Spawner>();

    /// <summary>
    /// The template, which BuildPool turns into tile "0" of the pool, so it must be set before
    /// Awake.
    /// </summary>
    public GameObject block = null!;
    public GameObject? boostObj;
    public List<Block> blockList = [];
    public Queue<Block> blockQueue = new();
    /// <summary>
    /// Zero-based index of the latest tile, -1 before the first. It keeps rising when the notes
    /// start over; only the tile's noteId wraps.
    /// </summary>
    public int spawnCount = -1;
    public Vector3 prevPos;
    /// <summary><see cref="prevPos"/>'s height in double (taken from prevPos when that was moved).</summary>
    double prevHeight;
    public float axisX;
    public List<GAME_CONFIG> stages = [];
    public int gameStageId = -1;
    public int prevStageId;
    public int stageTriggerStart;
    public int stageTriggerEnd;
    /// <summary>
    /// The bounds of the pickup windows are inclusive, and -1 matches no tile because spawnCount is
    /// at least 0 in Spawn.
    /// </summary>
    public int comboTriggerStart = -1;
    public int comboTriggerEnd = -1;
    public int diamondTriggerStart = -1;
    public int diamondTriggerEnd = -1;
    public bool movingStage;
    public int movingType = 1;
    public Block? lastMovingObject;
    public int switchingSign = 1;
    /// <summary>
    /// 0 among long notes, otherwise the place 1 to 5 in a run of short ones; after 5 the run goes
    /// on at 1.
    /// </summary>
    public int shortNoteBegin;
    public bool isEasy;
    public Vector3 comboScale;
    public ColorSet[] colorSet = [];
    public int currentBg;
    public bool showedHighScore;
    public int bestScore;
    public int themeId = 1;

    /// <summary>The scene's background manager, when the scene has one.</summary>
    public IBackgroundManager? backgroundManager;

    /// <summary>Makes the copies of the template for the pool (there is no generic clone).</summary>
    public Func<int, Block>? makeTile;

    GameRandom Rng => Kernel.Random;

    float ITrackAxis.axisX => axisX;

    NotesManager? Notes => Instance<NotesManager>();

    int NoteCount => Instance<NotesManager>()?.noteCount ?? 0;

    /// <summary>
    /// gameStageId starts at -1, so the clamp gives the first style until PrepareStage has run. On
    /// an empty list Math.Clamp would throw, which is why Awake leaves at least one style.
    /// </summary>
    GAME_CONFIG CurrentConfig => stages[Math.Clamp(gameStageId, 0, stages.Count - 1)];

    public GAME_STAGE GetCurrentStageType() => stages.Count == 0 ? GAME_STAGE.Normal : CurrentConfig.type;

    public float GetMaxDistance()
    {
        var f = isEasy && !(Instance<Configuration>()?.enableContentTool ?? false) ? 0.36f : 0.6f;
        return (stages.Count == 0 ? 0f : CurrentConfig.GetDistanceHorizontal(Kernel)) * f;
    }

    public float[] GetMapPositions() => MapPositions(GetMaxDistance());

    /// <summary>The 13 side offsets for a widest offset m: five steps from 2 up to m, then m.</summary>
    public static float[] MapPositions(float m)
    {
        var table = new float[13];
        for (var i = 0; i < 13; i++)
        {
            // For m = 4 the entries are 2, 2.4, 2.8, 3.2, 3.6 and then eight times 4, so an even
            // draw over the table lands on the widest offset 8 times in 13.
            table[i] = i < 5 ? 2f + 0.2f * i * (m - 2f) : m;
        }
        return table;
    }

    public Vector3 PreventBlockToFar(Vector3 pos, float far) =>
        pos with { X = Math.Clamp(pos.X, axisX - FarLimit, axisX + FarLimit) };

    /// <summary>Height gained by a jump of duration d, from the ball's own jump shape.</summary>
    public float JumpHeight(float d)
    {
        var ph = Instance<Ball>()?.ph ?? throw new InvalidOperationException("the track needs the ball's physics");
        var a = ph.GetAboveTime(d);
        var g = ph.GetMidiGravity(d);
        return 0.5f * g * a * a - 0.5f * g * (d - a) * (d - a);
    }

    /// <summary>The spawn counts whose tiles carry a star: a third, two thirds, the last but one.</summary>
    public static bool IsStarCount(int spawnCount, int noteCount) =>
        noteCount >= 1 && (spawnCount == noteCount / 3 || spawnCount == 2 * (noteCount / 3) || spawnCount == noteCount - 2);

    protected override void Awake()
    {
        stages = GAME_CONFIG.CreateConfig(Kernel);
        if (stages.Count == 0)
        {
            // Every tuned style needs more stars than the player has: place plain stages.
            stages = [GAME_CONFIG.BuiltIn()[0]];
        }
        Kernel.Instances.Claim(this);
        Kernel.Instances.Set<ITrackAxis>(this);
        Kernel.Instances.Set<ITrack>(this);
        // The song whose notes are loaded: a catalog song is also the stored current one, a song
        // from outside the catalog is only this.
        song = Notes?.song ?? Instance<CoreData>()?.progress.GetCurrentSong();
        isEasy = song?.type == nameof(SONGTYPE.OPEN);
        if (song is not null)
        {
            themeId = song.path is { } path && Instance<CoreData>() is { } progress ? progress.progress.GetSelectedTheme(path) : song.theme;
        }
        if (Instance<SuperpoweredSDK>() is not { } sdk || !sdk.IsReady())
        {
            return;
        }
        delayTime = song?.startTime ?? 0f;
        bmp = song?.bmp ?? 0f;
        jumpTime = bmp > 0f ? 60f / bmp : 0.5f;
        if (NoteCount > 0)
        {
            delayTime = Notes!.noteDatas[0].timeAppear;
        }
        else if (song is not null && song.startTime > jumpTime)
        {
            delayTime = song.startTime - jumpTime;
        }
        BuildPool();
    }

    void BuildPool()
    {
        if (blockList.Count > 0)
        {
            return;
        }
        block.Name = "0";
        var first = block.GetComponent<Block>() ?? block.AddComponent<Block>();
        first.Make();
        blockList.Add(first);
        for (var i = 1; i < RemoteCfg.Of(Kernel).Block_Total; i++)
        {
            var tile = makeTile?.Invoke(i) ?? throw new InvalidOperationException("no tile maker for the pool");
            tile.GameObject.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tile.Make();
            blockList.Add(tile);
        }
        if (comboScale == Vector3.Zero && first.combo is not null)
        {
            comboScale = first.combo.Transform.LocalScale;
        }
    }

    protected override void Start() => Instance<GameController>()?.addSubcriber(this);

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
        if (IsAttached && ReferenceEquals(Kernel.Instances.Get<ITrackAxis>(), this))
        {
            Kernel.Instances.Set<ITrackAxis>(null);
        }
        if (IsAttached && ReferenceEquals(ITrack.Of(Kernel), this))
        {
            Kernel.Instances.Set<ITrack>(null);
        }
    }

    /// <summary>Places <paramref name="bl"/> as the next tile of the track.</summary>
    public void Spawn(Block bl)
    {
        spawnCount = Math.Max(spawnCount + 1, 0);
        var notes = Notes;
        var noteCount = NoteCount;
        if (!RemoteCfg.Of(Kernel).Enable_Endless && spawnCount >= noteCount)
        {
            return;
        }
        bl.spawnIndex = spawnCount;
        var z = bl.Transform.Position.Z;
        var offsets = GetMapPositions();

        float y;
        bool plain;
        float d = 0f, dN = 0f;
        NoteData? note = null;
        // The height is summed in double: half an hour up the track a float's steps would put the
        // tiles off the arcs by a twentieth of a millisecond.
        var below = (float)prevHeight == prevPos.Y ? prevHeight : prevPos.Y;
        double height;
        if (noteCount < 1)
        {
            height = below + RemoteCfg.Of(Kernel).Block_Span;
            y = (float)height;
            plain = false;
        }
        else
        {
            bl.noteId = spawnCount % noteCount;
            note = notes!.noteDatas[bl.noteId];
            d = note.duration;
            dN = notes.noteDatas[(bl.noteId + 1) % noteCount].duration;
            bl.nextNoteDuration = dN;
            var h = JumpHeight(d);
            height = below + h;
            y = (float)height;
            plain = h < PlainHeight || JumpHeight(dN) < PlainHeight || note.nodeID < 0;
        }
        var offAxisNote = note is { nodeID: < 0 };

        float x;
        if (spawnCount < 3 || offAxisNote)
        {
            x = axisX;
        }
        else
        {
            var i = spawnCount == 3 ? Rng.Range(11, 13) : Rng.Range(0, 13);
            x = prevPos.X - axisX > 0f && Rng.Range(0, 6) != 0 ? axisX - offsets[i] : axisX + offsets[i];
        }

        var fw = Rng.Range(0, 2) == 0;
        var type = movingType;
        bl.ResetBlockState();

        if (noteCount >= 1 && !notes!.isBpm)
        {
            if (d > RemoteCfg.Of(Kernel).MidiFilter_HardTime && dN > RemoteCfg.Of(Kernel).MidiFilter_HardTime)
            {
                shortNoteBegin = 0;
            }
            else
            {
                shortNoteBegin = shortNoteBegin >= 5 ? 1 : shortNoteBegin + 1;
                bl.isNoneStop = true;
            }
        }

        var stage = CurrentConfig;
        bool candidate;
        var sqScale = bl.sqTransCache.LocalScale;
        if (stageTriggerStart <= spawnCount && spawnCount <= stageTriggerEnd)
        {
            if (stage.type == GAME_STAGE.Stretch)
            {
                switchingSign = -switchingSign;
                x = axisX + offsets[12] * switchingSign;
            }
            candidate = movingStage;
            if (!plain && shortNoteBegin == 0)
            {
                var size = stage.GetBlockSize(Kernel);
                var ys = themeId == 3 && sqScale.X != 0f ? sqScale.Y * size / sqScale.X : sqScale.Y;
                sqScale = new Vector3(size, ys, size);
            }
        }
        else
        {
            x = axisX;
            candidate = false;
        }

        if (bl.isNoneStop || shortNoteBegin >= 1)
        {
            sqScale.Y = 0.5f;
            bl.cone?.SetActive(false);
        }
        if (shortNoteBegin >= 1)
        {
            x = notes!.PopulatePositionX(x, d);
            candidate = false;
            bl.isShortNote = true;
        }
        sqScale.X += 0.2f;
        bl.sqTransCache.LocalScale = sqScale;

        var moving = candidate && !plain;
        if (noteCount >= 1)
        {
            if (dN > 0.8f)
            {
                x = PreventBlockToFar(new Vector3(x, y, z), FarLimit).X;
            }
            if (offAxisNote || bl.noteId == 0)
            {
                x = axisX;
                moving = false;
            }
        }

        var pos = new Vector3(x, y, z);
        bl.Transform.Position = pos;
        bl.landingHeight = height;
        prevPos = pos;
        prevHeight = height;
        Kernel.Triggers.Teleported(bl.GameObject);

        PlacePickups(bl, noteCount);
        PlaceLineBreak(bl, noteCount);

        if (!RemoteCfg.Of(Kernel).Enable_Endless && spawnCount == noteCount - 1)
        {
            if (boostObj is not null)
            {
                boostObj.Transform.SetParent(bl.Transform, worldPositionStays: false);
                boostObj.Transform.LocalPosition = Vector3.Zero;
                boostObj.SetActive(true);
            }
            bl.combo?.SetActive(false);
            bl.diamond?.Hide();
            bl.star?.Hide();
            bl.clylinderSub?.SetActive(true);
            bl.boostFlag = true;
            moving = false;
        }
        else
        {
            if (boostObj is not null && boostObj.Transform.Parent?.Name == bl.Name)
            {
                boostObj.SetActive(false);
            }
            if (spawnCount >= stageTriggerEnd + 2)
            {
                PrepareStage(false);
            }
        }

        blockQueue.Enqueue(bl);
        bl.Moving(moving, fw, false, type, CurrentConfig.GetMovingSpeed(Kernel));
        bl.FlyEffect();
        if (moving)
        {
            lastMovingObject = bl;
        }
    }

    void PlacePickups(Block bl, int noteCount)
    {
        if (IsStarCount(spawnCount, noteCount))
        {
            bl.star?.Show();
            return;
        }
        if (Instance<GameController>()?.game != true)
        {
            return;
        }
        if (comboTriggerStart <= spawnCount && spawnCount <= comboTriggerEnd)
        {
            ShowCombo(bl);
        }
        else
        {
            bl.combo?.SetActive(false);
        }
        if (diamondTriggerStart <= spawnCount && spawnCount <= diamondTriggerEnd)
        {
            bl.diamond?.Show();
        }
    }

    void ShowCombo(Block bl)
    {
        if (bl.combo is null)
        {
            return;
        }
        var c = CurrentCombo;
        bl.comboMa?.SetColor(AttributeString._TintColor, c.WithAlpha(50f / 255f));
        bl.combo.SetActive(true);
        bl.combo.Transform.LocalScale = new Vector3(0.035f);
        bl.combo.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        if (bl.comboPar is { } par)
        {
            par.GameObject.SetActive(true);
            par.startColor = c;
            par.radius = comboScale.X * 18f;
            par.startSpeed = ((Instance<Ball>()?.ph.timeScale ?? 1f) - 1f) * 30f + 4f;
            par.Play();
        }
    }

    void PlaceLineBreak(Block bl, int noteCount)
    {
        if (spawnCount <= 2 * blockList.Count || bl.lineBreak is null)
        {
            return;
        }
        if (noteCount >= 1 && bl.noteId == 0)
        {
            showedHighScore = true;
            ShowText(bl, "ENDLESS_MODE");
        }
        else if (bestScore >= 1 && !showedHighScore && (Instance<GameController>()?.GetScore() ?? 0) > bestScore + 2 - blockList.Count)
        {
            showedHighScore = true;
            ShowText(bl, "NEW_HIGHSCORE");
        }
    }

    void ShowText(Block bl, string key)
    {
        bl.lineBreak!.GameObject.SetActive(true);
        bl.lineBreak.SetText(Instance<LocalizationManager>()?.GetLocalizedValue(key) ?? key);
    }

    /// <summary>Opens the next stage window (the first style on a rebuild).</summary>
    public void PrepareStage(bool isDefault)
    {
        boostObj?.SetActive(false);
        if (isDefault)
        {
            gameStageId = 0;
        }
        else
        {
            var idx = Rng.Range(0, stages.Count);
            if (idx == prevStageId)
            {
                idx = (idx + 1) % stages.Count;
            }
            gameStageId = prevStageId = idx;
        }
        var style = CurrentConfig;
        movingStage = (Instance<GameController>()?.bestTotalStars ?? 0) >= style.requiredStarsMoving && Rng.Range(0, 100) < style.GetProbabilityMoving(Kernel);
        if (movingStage)
        {
            movingType = Rng.Range(0, 4);
        }
        stageTriggerStart = spawnCount + 1;
        stageTriggerEnd = stageTriggerStart + style.GetLength(Kernel);
        if (spawnCount > comboTriggerEnd && spawnCount > diamondTriggerEnd && spawnCount > RemoteCfg.Of(Kernel).Block_Total)
        {
            if (RemoteCfg.Of(Kernel).PerfectMode_Enable || Rng.Range(0, 3) != 0)
            {
                if (Rng.Range(0, 5) == 0)
                {
                    diamondTriggerStart = stageTriggerStart;
                    diamondTriggerEnd = stageTriggerStart + Rng.Range(2, 5);
                }
            }
            else
            {
                comboTriggerStart = stageTriggerStart;
                comboTriggerEnd = stageTriggerStart + Rng.Range(1, 5);
            }
        }
    }
}
