using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>The colours of the tiles in one colour set of a theme.</summary>
public sealed class ColorSet
{
    public Color blockTop = Color.White;
    public Color blockBody;
    public Color blockBottom;
    public Color combo;

    public ColorSet()
    {
    }

    public ColorSet(Color blockTop, Color blockBody, Color blockBottom, Color combo)
    {
        this.blockTop = blockTop;
        this.blockBody = blockBody;
        this.blockBottom = blockBottom;
        this.combo = combo;
    }

    /// <summary>
    /// Gives separate colours, so painting with the copy leaves this set's alphas alone.
    /// </summary>
    public ColorSet Clone() => new(blockTop, blockBody, blockBottom, combo);

    /// <summary>Takes the colours of <paramref name="other"/> (a transition reuses one set a frame).</summary>
    public void CopyFrom(ColorSet other)
    {
        blockTop = other.blockTop;
        blockBody = other.blockBody;
        blockBottom = other.blockBottom;
        combo = other.combo;
    }

    /// <summary>Body, top and bottom blended from a to b; the combo colour is b's.</summary>
    public static ColorSet Lerp(ColorSet a, ColorSet b, float t)
    {
        var blend = new ColorSet();
        Lerp(a, b, t, blend);
        return blend;
    }

    /// <summary>The blend of a to b written into <paramref name="into"/>.</summary>
    public static void Lerp(ColorSet a, ColorSet b, float t, ColorSet into)
    {
        into.blockTop = Color.Lerp(a.blockTop, b.blockTop, t);
        into.blockBody = Color.Lerp(a.blockBody, b.blockBody, t);
        into.blockBottom = Color.Lerp(a.blockBottom, b.blockBottom, t);
        into.combo = b.combo;
    }
}

/// <summary>One background set of a theme: its images, an optional effect and container.</summary>
public sealed class BackgroundList
{
    public ImageLook[] img = [];
    public ParticleLook? effect;
    public GameObject? container;

    public void SetActive(bool active)
    {
        if (container is not null)
        {
            container.SetActive(active);
        }
        else if (img.Length > 0)
        {
            img[0].GameObject.SetActive(active);
        }
        // Switched on its own, whichever branch ran above.
        effect?.GameObject.SetActive(active);
    }

    /// <summary>
    /// Asks the same object SetActive switches; with neither container nor images it is false.
    /// </summary>
    public bool IsActive => container?.ActiveSelf ?? (img.Length > 0 && img[0].GameObject.ActiveSelf);

    public void CrossFadeAlpha(float alpha, float time)
    {
        foreach (var i in img)
        {
            i.CrossFadeAlpha(alpha, time);
        }
    }

    public void SetAlpha(float alpha)
    {
        foreach (var i in img)
        {
            i.SetAlpha(alpha);
        }
    }

    public void SetColorAlpha(float alpha)
    {
        foreach (var i in img)
        {
            i.materialAlpha = alpha;
        }
    }

    public void PlayEffect()
    {
        // Only one-shot effects are started here; a looping one is left as it is.
        if (effect is not null && !effect.loop)
        {
            effect.Play();
        }
    }

    public void StopEffect() => effect?.Stop();
}
