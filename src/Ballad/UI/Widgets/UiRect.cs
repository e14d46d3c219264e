/*
 * Serves layout, clipping and hit testing as an immutable value: Intersect and Offset return new
 * rectangles.
 */
using System.Numerics;

namespace Ballad.UI.Widgets;

/// <summary>An axis-aligned rectangle on the canvas, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Right and bottom edges are excluded, so touching rectangles never share a point and an empty
    /// one contains none.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public UiRect Intersect(UiRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        // Rectangles that do not overlap give a zero size, which Contains then rejects.
        return new UiRect(x, y, MathF.Max(0f, r - x), MathF.Max(0f, b - y));
    }

    public UiRect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
