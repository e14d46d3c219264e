using System.Numerics;

namespace Ballad.Desktop;

/// <summary>
/// The UI is laid out on a 480x720 reference canvas, scaled so the whole reference fits the
/// window; the canvas grows along the longer side (taller on a portrait phone-shaped window).
/// </summary>
public readonly record struct UiCanvas(int ScreenWidth, int ScreenHeight)
{
    public const float ReferenceWidth = 480f;
    public const float ReferenceHeight = 720f;

    public float Scale => MathF.Max(0.01f, MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight));

    /// <summary>Canvas size in reference units.</summary>
    public float Width => ScreenWidth / Scale;
    public float Height => ScreenHeight / Scale;

    /// <summary>Canvas units (origin top-left) to window pixels.</summary>
    public Vector2 ToScreen(Vector2 canvas) => canvas * Scale;
    public Vector2 ToScreen(float x, float y) => new(x * Scale, y * Scale);
    public float Px(float units) => units * Scale;

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 screen) => screen / Scale;
}
