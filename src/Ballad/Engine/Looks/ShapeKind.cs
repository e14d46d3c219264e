namespace Ballad.Engine.Looks;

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
