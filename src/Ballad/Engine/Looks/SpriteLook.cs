using System.Numerics;

namespace Ballad.Engine.Looks;

/// <summary>A flat sprite drawn in the tile's plane.</summary>
public sealed class SpriteLook : Component
{
    public ShapeKind shape = ShapeKind.Quad;
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
}
