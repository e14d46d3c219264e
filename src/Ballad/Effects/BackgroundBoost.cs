using System.Collections;
using System.Numerics;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.Effects;

public enum StreakShape
{
    Arrow,
    Triangle,
}

/// <summary>
/// One light streak behind the ball during the end-of-song boost: an arrow or a triangle that
/// rises across the view, fading in, and starts again while the boost lasts. A fade-out ends it
/// for good.
/// </summary>
public sealed class BackgroundBoost : Component, IBoostLine
{
    public const float screenHeight = 720f;
    public const float screenWidth = 480f;
    public const float arrowHeight = 15000f;
    public const float FadeTime = 0.5f;

    public BoostStreakStyle style = new();

    /// <summary>The element's own colour; every streak keeps it.</summary>
    public Color[] colors = [Color.White.WithAlpha(5f / 255f)];
    public Color color = Color.White;
    public Vector2 startPos;
    public Vector2 endPos;
    public float playTime;

    public StreakShape shape;

    /// <summary>Size on the canvas at scale 1, and the drawn scale.</summary>
    public Vector2 size;
    public float scale = 1f;

    /// <summary>Alpha in use, 0 to <see cref="BoostStreakStyle.maxAlpha"/>.</summary>
    public float alpha;

    /// <summary>Is a streak on its way (false before the first and after a fade-out).</summary>
    public bool running;

    /// <summary>The effects' own random numbers, so decoration never moves the track's draws.</summary>
    public GameRandom random = new(0);

    Routine? move;
    Routine? fade;

    public float maxAlpha => style.maxAlpha;

    public Vector2 position => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    public void RunAnimation(int type)
    {
        var r = random.Range(0, 100);
        if (r >= style.triangleFrom)
        {
            if (type is 0 or 2)
            {
                StartTriangle();
            }
        }
        else if (type is 0 or 1)
        {
            StartArrow();
        }
    }

    void StartArrow()
    {
        shape = StreakShape.Arrow;
        scale = random.Range(200, 400) / 1000f;
        var x = random.Range(-240f, 240f);
        size = new Vector2(style.arrowWidth, style.arrowLength);
        startPos = new Vector2(x, random.Range(style.arrowStartMin, 0f) - scale * arrowHeight / 2f);
        endPos = new Vector2(x, style.arrowEndY);
        Begin();
    }

    void StartTriangle()
    {
        shape = StreakShape.Triangle;
        var x = random.Range(-240f, 240f);
        startPos = new Vector2(x, random.Range(-720f, 0f));
        endPos = new Vector2(x, 1080f);
        size = new Vector2(140f, 140f);
        scale = random.Range(100, 500) / 1000f;
        Begin();
    }

    void Begin()
    {
        playTime = random.Range(300, 500) / 100f;
        color = colors.Length > 0 ? colors[random.Range(0, colors.Length)] : Color.White;
        StopCoroutine(move);
        move = StartCoroutine(Move(playTime));
    }

    IEnumerator Move(float time)
    {
        running = true;
        alpha = 0f;
        Place(startPos);
        yield return new WaitForSeconds(random.Range(0, 150) / 100f);
        StopCoroutine(fade);
        fade = StartCoroutine(Fade(0f, FadeTime, 0f, maxAlpha));
        var step = FirstStep(time);
        for (var t = 0f; t < 1f; t += step)
        {
            Place(Vector2.Lerp(startPos, endPos, t));
            yield return null;
        }
        Place(endPos);
        running = false;
        if (Instance<GameController>() is { isBoost: true })
        {
            RunAnimation(0);
        }
    }

    public void PlayAnimationFadeOut(float delay, float timer)
    {
        StopCoroutine(fade);
        fade = StartCoroutine(FadeOut(delay, timer));
    }

    public void StopAnimation() => PlayAnimationFadeOut(0f, FadeTime);

    /// <summary>The spawner's colour switch calls this; the streaks keep their own colour.</summary>
    public void SetColor(float r, float g, float b, float a) { }

    IEnumerator FadeOut(float delay, float time)
    {
        yield return Fade(delay, time, alpha, 0f);
        alpha = 0f;
        running = false;
        StopCoroutine(move);
        move = null;
    }

    IEnumerator Fade(float delay, float time, float from, float to)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        var step = FirstStep(time);
        for (var t = 0f; t < 1f; t += step)
        {
            alpha = Mathf.Lerp(from, to, t);
            yield return null;
        }
        alpha = to;
    }

    /// <summary>Progress per frame, taken from the first frame's time as the streaks always have.</summary>
    float FirstStep(float seconds)
    {
        var dt = Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f;
        return seconds > 0f ? dt / seconds : 1f;
    }

    void Place(Vector2 p) => Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
}
