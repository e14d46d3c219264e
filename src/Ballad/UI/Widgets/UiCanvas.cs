using System.Numerics;

namespace Ballad.UI.Widgets;

/// <summary>
/// The UI is laid out on a 480x720 reference canvas, scaled so the whole reference fits the
/// window; the canvas grows along the longer side (taller on a portrait phone-shaped window).
/// </summary>
public readonly record struct UiCanvas(int ScreenWidth, int ScreenHeight)
{
    public const float ReferenceWidth = 480f;
    public const float ReferenceHeight = 720f;

    public static UiCanvas Of(Vector2 screenSize) => new((int)MathF.Round(screenSize.X), (int)MathF.Round(screenSize.Y));

    public float Scale => MathF.Max(0.01f, MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight));

    /// <summary>Canvas size in reference units.</summary>
    public float Width => ScreenWidth / Scale;
    public float Height => ScreenHeight / Scale;

    /// <summary>The whole canvas as a rectangle in canvas units.</summary>
    public UiRect Bounds => new(0f, 0f, Width, Height);

    /// <summary>Canvas units (origin top-left) to window pixels.</summary>
    public Vector2 ToScreen(Vector2 canvas) => canvas * Scale;
    public Vector2 ToScreen(float x, float y) => new(x * Scale, y * Scale);
    public float Px(float units) => units * Scale;

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 screen) => screen / Scale;
}
