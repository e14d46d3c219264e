using System.Numerics;
using Ballad.Engine;

namespace Ballad.Effects;

/// <summary>
/// Texture offsets of the scrolling layers by speed, kept for the whole run of the app: layers of
/// the same speed share one offset, also across scene changes.
/// </summary>
public sealed class ParallaxOffsets : PersistentSingleton<ParallaxOffsets>
{
    readonly Dictionary<float, Vector2> offsets = [];

    public bool TryGet(float speed, out Vector2 offset) => offsets.TryGetValue(speed, out offset);

    public void Set(float speed, Vector2 offset) => offsets[speed] = offset;

    /// <summary>The table of the kernel, made on first use.</summary>
    public static ParallaxOffsets For(Kernel kernel)
    {
        if (instance is { IsDestroyed: false } table && table.Kernel == kernel)
        {
            return table;
        }
        return kernel.Scenes.ActiveScene.CreateObject("ParallaxOffsets").AddComponent<ParallaxOffsets>();
    }
}
