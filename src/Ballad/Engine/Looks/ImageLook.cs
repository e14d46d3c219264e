using System.Collections;

namespace Ballad.Engine.Looks;

/// <summary>A background image: a picture name, its colour and alpha with cross-fades.</summary>
public sealed class ImageLook : Component
{
    public string picture = "";
    public Color color = Color.White;

    /// <summary>The image's own alpha (cross-faded); the material colour alpha is separate.</summary>
    public float alpha = 1f;
    public float materialAlpha = 1f;
    Routine? fade;

    public void SetAlpha(float a)
    {
        StopCoroutine(fade);
        alpha = a;
    }

    /// <summary>Fades alpha on unscaled time; a new fade replaces a running one.</summary>
    public void CrossFadeAlpha(float target, float seconds)
    {
        StopCoroutine(fade);
        if (seconds <= 0f || !GameObject.ActiveInHierarchy)
        {
            alpha = target;
            return;
        }
        fade = StartCoroutine(Fade(target, seconds));
    }

    IEnumerator Fade(float target, float seconds)
    {
        var from = alpha;
        var t = 0f;
        while (t < seconds)
        {
            t += Time.UnscaledDeltaTime;
            alpha = Mathf.Lerp(from, target, t / seconds);
            yield return null;
        }
        alpha = target;
    }
}
