using System.Collections;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// The crowd of the scene: two groups that bounce in turn on every beat of the song and take
/// the colours of the current background skin.
/// </summary>
public sealed class BGManager : Singleton<BGManager>, IBackgroundManager
{
    /// <summary>Lead of the first bounce before the first beat, in seconds.</summary>
    public const float BeatLead = 0.15f;

    public AnimationLook[] crowdAnims = [];
    public ImageLook[] crowdImages = [];

    /// <summary>One colour per background skin, for image 0 and image 1.</summary>
    public Color[] crowd1_color = [];
    public Color[] crowd2_color = [];

    /// <summary>Beats played since the crowd last started.</summary>
    public int i;

    Routine? beat;
    Routine? skin;

    public bool IsBouncing => beat is { IsDone: false };

    public void UpdateSkin(int index, float effect_time)
    {
        StopCoroutine(skin);
        skin = null;
        if (crowdImages.Length < 2 || crowd1_color.Length == 0 || crowd2_color.Length == 0)
        {
            return;
        }
        var to0 = crowd1_color[Math.Clamp(index, 0, crowd1_color.Length - 1)];
        var to1 = crowd2_color[Math.Clamp(index, 0, crowd2_color.Length - 1)];
        if (effect_time <= 0f || !GameObject.ActiveInHierarchy)
        {
            crowdImages[0].color = to0;
            crowdImages[1].color = to1;
            return;
        }
        skin = StartCoroutine(Blend(to0, to1, effect_time));
    }

    IEnumerator Blend(Color to0, Color to1, float seconds)
    {
        var from0 = crowdImages[0].color;
        var from1 = crowdImages[1].color;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            var t = Mathf.Clamp01(elapsed / seconds);
            crowdImages[0].color = Color.Lerp(from0, to0, t);
            crowdImages[1].color = Color.Lerp(from1, to1, t);
            yield return null;
        }
        crowdImages[0].color = to0;
        crowdImages[1].color = to1;
    }

    public void CrowdEffect()
    {
        StopCoroutine(beat);
        beat = StartCoroutine(Beats(JumpTime() - BeatLead));
    }

    public void StopCrowdEffect()
    {
        StopCoroutine(beat);
        beat = null;
    }

    /// <summary>
    /// One bounce a beat. Each beat is due at a fixed time after the one before (not after the
    /// frame that played it), so the crowd keeps the song's time at any frame rate; a beat
    /// shortened by an endless-mode speed-up shortens the next wait.
    /// </summary>
    IEnumerator Beats(float firstWait)
    {
        var due = Time.Time + firstWait;
        while (true)
        {
            while (Time.Time < due)
            {
                yield return null;
            }
            i++;
            if (crowdAnims.Length > 0)
            {
                crowdAnims[i % crowdAnims.Length].Play();
            }
            var step = Math.Max(JumpTime(), 0.05f);
            due += step;
            // After a long stall, pick the beat up again rather than bouncing a burst.
            while (due <= Time.Time)
            {
                due += step;
            }
        }
    }

    float JumpTime() => Instance<Ball>()?.ph.GetJumpTime() ?? Instance<Spawner>()?.jumpTime ?? 0.5f;
}
