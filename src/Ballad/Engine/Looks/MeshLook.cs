using System.Numerics;

namespace Ballad.Engine.Looks;

/// <summary>A drawn shape with its materials (index order matters to the colour sets).</summary>
public sealed class MeshLook : Component
{
    public ShapeKind shape = ShapeKind.Box;

    /// <summary>Size of the shape at scale 1, in local units.</summary>
    public Vector3 size = Vector3.One;

    public Material[] materials = [];
}
