using System.Collections;
using System.Numerics;
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>
/// How a piece of the track looks, held as plain state: the host draws it, tests read it. The
/// kernel has no renderer, so the tile parts keep their materials, sprites, particles and texts here.
/// </summary>
public enum ShapeKind
{
    Box,
    Cylinder,
    Cone,
    Sphere,
    Diamond,
    Star,
    Ring,
    Quad,
    Line,
}

/// <summary>A named colour property bag, like an engine material.</summary>
public sealed class Material(string name)
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public Color color = Color.White;

    public void SetColor(string property, Color c) => colors[property] = c;

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
}

/// <summary>Shader property names the tiles set.</summary>
public static class AttributeString
{
    public const string _TintColor = "_TintColor";
    public const string _MainTex = "_MainTex";
}

/// <summary>A drawn shape with its materials (index order matters to the colour sets).</summary>
public sealed class MeshLook : Component
{
    public ShapeKind shape = ShapeKind.Box;

    /// <summary>Size of the shape at scale 1, in local units.</summary>
    public Vector3 size = Vector3.One;

    public Material[] materials = [];
}

/// <summary>A flat sprite drawn in the tile's plane.</summary>
public sealed class SpriteLook : Component
{
    public ShapeKind shape = ShapeKind.Quad;
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
}

/// <summary>A 3D text label (line-break texts).</summary>
public sealed class TextLook : Component
{
    public string text = "";
    public float fontSize = 2f;
    public Color color = Color.White;
}

/// <summary>A particle burst or stream, kept as its settings and play state.</summary>
public sealed class ParticleLook : Component
{
    public bool isPlaying;
    public bool loop;
    public Color startColor = Color.White;
    public float radius = 1f;
    public float startSpeed = 1f;
    public float gravityModifier;
    public float emissionRate = 10f;

    /// <summary>Seconds of the last play, on the kernel's clock (the host fades bursts from it).</summary>
    public double playedAt = -1;
    public int playCount;

    public void Play()
    {
        isPlaying = true;
        playCount++;
        playedAt = GameObject.ActiveInHierarchy ? Time.Time : -1;
    }

    public void Stop() => isPlaying = false;

    public void Clear() => playedAt = -1;
}

/// <summary>A one-shot animation (the tile's spring).</summary>
public sealed class AnimationLook : Component
{
    public int playCount;
    public double playedAt = -1;

    public void Play()
    {
        playCount++;
        playedAt = Time.Time;
    }
}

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
