using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// The scene's scenery in one place for the host: the theme's data and the effect components
/// that move it. The host paints from these and holds no theme rule.
/// </summary>
public sealed class Backdrop : Singleton<Backdrop>
{
    public ThemeScenery scenery = ThemeSceneries.Get(1);
    public ParallaxBackground[] layers = [];
    public ParallaxCity? city;
    public BoliderEffect? stream;
    public StreakDecoration? decoration;
    public BackgroundBoost[] streaks = [];
    public Cloudy[] clouds = [];
    public Rotate? spin;
    public Shake? bob;
    public BGManager? crowd;

    /// <summary>Scroll of layer <paramref name="k"/> in screen heights (its texture offset less the start).</summary>
    public float LayerScroll(int k) =>
        layers.Length == 0 ? 0f : layers[Math.Clamp(k, 0, layers.Length - 1)].offset.Y - 1f;

    /// <summary>How far the climbing scenery has sunk, in canvas units (positive down).</summary>
    public float Sunk => city is null ? 0f : city.startPosition.Y - city.Transform.LocalPosition.Y;

    /// <summary>Sideways lean of the near layer, in canvas units.</summary>
    public float Lean => layers.Length == 0 ? 0f : layers[^1].Transform.LocalPosition.X;

    public ParticleLook? Decoration => decoration?.ps;

    SkyTint[] tints = [];

    /// <summary>
    /// The track's background sets on show, back to front, each tinted by its colour set: the
    /// first one shown is opaque and the later ones cross-fade over it; with none on show, the
    /// first set. Filled into one buffer kept between frames.
    /// </summary>
    public ReadOnlySpan<SkyTint> SkyTints()
    {
        var track = Kernel.Instances.Get<Spawner>();
        var sets = track?.bgsList ?? [];
        if (tints.Length < Math.Max(1, sets.Length))
        {
            tints = new SkyTint[Math.Max(1, sets.Length)];
        }
        var n = 0;
        for (var i = 0; i < sets.Length; i++)
        {
            var set = sets[i];
            if (!set.IsActive)
            {
                continue;
            }
            var alpha = n == 0 ? 1f : set.img.Length > 0 ? set.img[0].alpha * set.img[0].materialAlpha : 1f;
            if (alpha > 0.01f)
            {
                tints[n++] = Tint(track, i, alpha);
            }
        }
        if (n == 0)
        {
            tints[n++] = Tint(track, 0, 1f);
        }
        return tints.AsSpan(0, n);
    }

    SkyTint Tint(Spawner? track, int set, float alpha)
    {
        if (track is not { colorSet.Length: > 0 } t)
        {
            return new SkyTint(scenery.accent, scenery.accent, scenery.skyBottom, alpha);
        }
        var c = t.colorSet[Math.Clamp(set, 0, t.colorSet.Length - 1)];
        return new SkyTint(c.blockBody.WithAlpha(1f), c.combo.WithAlpha(1f), c.blockBottom.WithAlpha(1f), alpha);
    }
}

/// <summary>One background set as the sky shows it: its colour set's body, combo and deep colours, and how much of it shows.</summary>
public readonly record struct SkyTint(Color Body, Color Combo, Color Deep, float Alpha);
