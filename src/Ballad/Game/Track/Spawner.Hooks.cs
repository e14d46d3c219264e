using System.Collections;
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

public sealed partial class Spawner
{
    public const float SwitchMinGap = 10f;

    public Item? song;
    public float bmp;
    public float jumpTime = 0.5f;
    public float delayTime;
    public float savedMusicTime;
    public float lastSwitchTime;
    /// <summary>Lap of the chart (endless play) in which <see cref="lastSwitchTime"/> was taken.</summary>
    public int lastSwitchLap;
    public BackgroundList[] bgsList = [];
    public Routine? bgCoroutine;
    public GameObject? followCamera;

    /// <summary>Gravity factor of the hit particles: the engine's gravity (y) is -9.81.</summary>
    public float brustGravityModifier = 2f / 9.81f;

    public const float EngineGravityY = -9.81f;

    public void gamePrepare()
    {
        bestScore = song?.path is { } path && Instance<CoreData>() is { } progress ? progress.progress.GetBestScore(path) : 0;
        showedHighScore = false;
        // A new play starts the song over: the gap between colour switches counts from its start.
        lastSwitchTime = 0f;
        lastSwitchLap = 0;
        spawnCount = -1;
        if (Instance<Ball>() is { } ball)
        {
            ball.hitCount = 0;
            ball.perfectLandings = 0;
        }
        if (bgsList.Length > 0)
        {
            BgAt(currentBg)?.StopEffect();
            currentBg = colorSet.Length == 0 ? 0 : (currentBg + 1) % colorSet.Length;
            BgAt(currentBg)?.PlayEffect();
        }
        Rebuild();
    }

    public void gameContinue()
    {
        spawnCount -= RemoteCfg.Of(Kernel).Block_Total + 1;
        if (Instance<Ball>() is { } ball)
        {
            ball.hitCount -= 2;
        }
        Rebuild();
    }

    public void gameStart()
    {
        if (NoteCount < 1)
        {
            if ((Instance<GameController>()?.continueCount ?? 0) > 0)
            {
                PlayMusic(savedMusicTime, true);
            }
            else
            {
                PlayMusic(delayTime + RemoteCfg.Of(Kernel).FixLatency, false);
            }
        }
        if (blockQueue.Count > 0 && Instance<Ball>() is { } ball)
        {
            ball.ph.destinationObj = blockQueue.Dequeue();
        }
    }

    public void gameOver()
    {
        if (Instance<Ball>() is { } ball)
        {
            ball.ph.customVelocity = 0f;
            ball.GameObject.SetActive(false);
        }
        Instance<SuperpoweredSDK>()?.SmoothPause(0.1f, true);
    }

    public void onGame()
    {
    }

    public void offGame()
    {
    }

    BackgroundList? BgAt(int i) => i >= 0 && i < bgsList.Length ? bgsList[i] : null;

    public const float OpeningStep = 6f;

    /// <summary>Room between the ball hopping on tile 0 and the edge of a short opening's tile 1.</summary>
    const float OpeningClearance = 0.5f;

    /// <summary>The side step of a short opening: tile 1's half width, the ball's radius and some room.</summary>
    float ShortOpeningStep(Block bl) =>
        bl.sqTransCache.LocalScale.X * TrackContent.SquareSize.X * 0.5f + (Instance<Ball>()?.radius ?? 0.5f) + OpeningClearance;

    /// <summary>Clears the track and places the whole pool again from the current count.</summary>
    void Rebuild()
    {
        blockQueue.Clear();
        axisX = 0f;
        gameStageId = -1;
        prevPos = Vector3.Zero;
        comboTriggerStart = comboTriggerEnd = -1;
        diamondTriggerStart = diamondTriggerEnd = -1;
        boostObj?.SetActive(false);
        StopCoroutine(bgCoroutine);
        bgCoroutine = null;

        for (var i = 0; i < bgsList.Length; i++)
        {
            bgsList[i].SetActive(i == currentBg);
        }
        PrepareStage(true);
        foreach (var bl in blockList)
        {
            Spawn(bl);
        }
        if (blockList.Count > 0)
        {
            blockList[0].isFirstBlocks = true;
        }
        for (var i = 0; i < blockList.Count && i < 5; i++)
        {
            var bl = blockList[i];
            bl.isMoving = false;
            var p = bl.Transform.Position;
            var x = axisX;
            if (i == 1)
            {
                // The opening's steer of 6 units to one side. A short jump onto tile 1 or on from
                // it leaves no time to steer that far (and back): there the step is only as wide
                // as keeps tile 1 clear of the ball hopping on tile 0 while it waits (its hop
                // passes tile 1's height).
                var side = Rng.Range(0, 2) == 1 ? -1f : 1f;
                x = axisX + side * (bl.isShortNote ? ShortOpeningStep(bl) : OpeningStep);
            }
            bl.Transform.Position = p with { X = x };
            bl.flyEndPosition = bl.flyEndPosition with { X = x };
            Kernel.Triggers.Teleported(bl.GameObject);
        }
        if (blockList.Count > 0 && Instance<Ball>() is { } ball)
        {
            var t0 = blockList[0].Transform.Position;
            ball.ph.SetPositionClearTrail(t0.X, t0.Y, t0.Z);
            var bp = ball.Transform.Position;
            var rig = Instance<Follow>()?.Transform ?? followCamera?.Transform;
            if (rig is not null)
            {
                rig.Position = new Vector3(axisX, bp.Y - 1f, bp.Z - 1f);
                Kernel.Triggers.Teleported(rig.GameObject);
            }
            Instance<Follow>()?.SetCameraPosition();
        }
        backgroundManager?.UpdateSkin(currentBg, 0f);
    }

    /// <summary>The ball landed on <paramref name="bl"/>.</summary>
    public void Hit(Block bl, bool isTouchCombo, int perfectCount)
    {
        SwitchTest(bl);
        if (bl.sqTransCache.LocalScale.X <= 10f)
        {
            bl.SinkEffect();
        }
        if (bl.clylinderSub is { ActiveSelf: true })
        {
            bl.springAnimator?.Play();
        }
        if (bl.lineBreak is { } lb && lb.GameObject.ActiveSelf && lb.isHiding)
        {
            lb.Hide();
        }
        IRunScreens.Of(Kernel).FadeInFlash(perfectCount);
        if (isTouchCombo || RemoteCfg.Of(Kernel).AlwaysBumpEffect)
        {
            if (bl.perfect is not null)
            {
                if (bl.brust is { } brust)
                {
                    brust.GameObject.SetActive(true);
                    brust.Play();
                }
                bl.StartCoroutine(bl.PerfectEffect(0.2f));
            }
            else if (bl.combo is not null)
            {
                bl.combo.SetActive(true);
                bl.StartCoroutine(bl.ComboEffect(0.5f));
            }
        }
        if (bl.ps is { } ps)
        {
            ps.GameObject.SetActive(true);
            ps.gravityModifier = brustGravityModifier = 2f / MathF.Abs(EngineGravityY);
            ps.Clear();
            ps.Stop();
            ps.Play();
        }
        var game = Instance<GameController>()?.game == true;
        if (bl.isNoneStop && game)
        {
            var timeScale = Instance<Ball>()?.ph.timeScale ?? 1f;
            bl.StartCoroutine(bl.DropAway(jumpTime * 0.5f / timeScale, 0.3f));
        }
        if (game && bl.burnt is not null)
        {
            bl.ActiveBurnt();
        }
        if (bl.star is { } star && star.IsShown)
        {
            star.StarEat();
        }
    }

    void SwitchTest(Block bl)
    {
        var notes = Notes;
        if (notes is null || notes.noteCount < 1 || bl.noteId < 0 || bl.noteId >= notes.noteCount)
        {
            return;
        }
        var note = notes.noteDatas[bl.noteId];
        bool pass;
        if (notes.isMidiSwitchBg)
        {
            pass = note.stringIndex == NotesManager.SWITCH_NOTE;
        }
        else
        {
            var interval = RemoteCfg.Of(Kernel).SwitchColorInterval;
            pass = spawnCount > 10 && (bl.nextNoteDuration > 0.8f || (interval != 0 && spawnCount % interval == 0));
        }
        // A new lap of endless play starts the song over: the gap counts from its start again. A
        // continue going back a few notes is the same lap and keeps the gap to the last switch.
        var lap = bl.spawnIndex >= 0 ? bl.spawnIndex / notes.noteCount : 0;
        if (lap > lastSwitchLap)
        {
            lastSwitchLap = lap;
            lastSwitchTime = 0f;
        }
        if (pass && note.timeAppear - lastSwitchTime > SwitchMinGap)
        {
            SwitchBackGround(RemoteCfg.Of(Kernel).SwitchColorDuration);
            lastSwitchTime = note.timeAppear;
        }
    }

    /// <summary>The collector zone reached the tile named <paramref name="name"/>.</summary>
    public void HitByColector(string name)
    {
        var bl = GetBlockByName(name);
        if (bl is null || !bl.hitFlag)
        {
            return;
        }
        Spawn(bl);
        if (bl.ps is { } ps)
        {
            ps.Stop();
            ps.GameObject.SetActive(false);
        }
    }

    /// <summary>The tile of that name, unless an unhit tile lies below it (the ball missed that one).</summary>
    public Block? GetBlockByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var bl = blockList.Find(b => b.Name == name);
        if (bl is null)
        {
            return null;
        }
        var y = bl.Transform.Position.Y;
        foreach (var other in blockList)
        {
            if (!other.hitFlag && !other.isFirstBlocks && other.Transform.Position.Y < y)
            {
                return null;
            }
        }
        return bl;
    }

    /// <summary>Starts the song at <paramref name="time"/>; a negative time waits that long first.</summary>
    public void PlayMusic(float time, bool isContinue) => PlayMusic((double)time, isContinue);

    /// <summary><see cref="PlayMusic(float, bool)"/> at a song time finer than a float holds.</summary>
    public void PlayMusic(double time, bool isContinue)
    {
        var sdk = Instance<SuperpoweredSDK>();
        if (sdk is not null)
        {
            if (time < 0)
            {
                sdk.SetPosition(0f, false);
                StartCoroutine(FadeInLater((float)-time));
            }
            else
            {
                sdk.SetPositionPrecise(time, false);
                sdk.SmoothPlay(0.5f, 1f);
            }
        }
        backgroundManager?.CrowdEffect();
    }

    IEnumerator FadeInLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Instance<SuperpoweredSDK>()?.SmoothPlay(0.5f, 1f);
    }

    public void SwitchBackGround(float time)
    {
        if (colorSet.Length < 2 || bgsList.Length == 0)
        {
            return;
        }
        var next = (currentBg + 1) % colorSet.Length;
        StopCoroutine(bgCoroutine);
        bgCoroutine = StartCoroutine(Transition(currentBg, next, MathF.Min(time, RemoteCfg.Of(Kernel).SwitchColorDuration)));
    }

    public void PlayBackgroundEffect()
    {
        if (bgsList.Length > 0)
        {
            BgAt(currentBg)?.PlayEffect();
        }
    }

    IEnumerator Transition(int current, int next, float time)
    {
        currentBg = next;
        BgAt(current)?.StopEffect();
        backgroundManager?.UpdateSkin(currentBg, time);
        var from = BgAt(current);
        var to = BgAt(next);
        if (from is not null && to is not null)
        {
            for (var i = 0; i < to.img.Length && i < from.img.Length; i++)
            {
                to.img[i].Transform.LocalPosition = from.img[i].Transform.LocalPosition;
            }
            to.SetActive(true);
            from.CrossFadeAlpha(0f, time);
            to.SetAlpha(0f);
            to.CrossFadeAlpha(1f, time);
        }
        var a = colorSet[current].Clone();
        var b = colorSet[next].Clone();
        // A tile overwrites the alphas of the set it is given: each gets its own copy of the blend.
        var blend = new ColorSet();
        var copy = new ColorSet();
        for (var t = 0f; t < time; t += Time.DeltaTime)
        {
            ColorSet.Lerp(a, b, t / time, blend);
            foreach (var bl in blockList)
            {
                copy.CopyFrom(blend);
                bl.SetColor(copy);
            }
            yield return null;
        }
        foreach (var bl in blockList)
        {
            bl.SetColor(colorSet[next]);
        }
        yield return new WaitForSeconds(time);
        if (current != currentBg)
        {
            from?.SetActive(false);
        }
    }
}
