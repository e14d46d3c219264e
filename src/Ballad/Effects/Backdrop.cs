using Ballad.Engine;
using Ballad.Engine.Looks;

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
}
