using System.Numerics;

namespace Ballad.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenter(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A trigger volume. Contacts between colliders of different objects are reported to every
/// component of both objects as enter, stay (every frame of the overlap) and exit.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Contacts happen only between layers that the trigger world lets meet.</summary>
    public int Layer { get; set; }

    internal long ContactId { get; set; }

    /// <summary>World centre and the half size of the volume, for the sweep.</summary>
    internal abstract (Vector3 center, Vector3 extents, float radius) WorldShape();

    public Bounds Bounds
    {
        get
        {
            var (c, e, _) = WorldShape();
            return Bounds.FromCenter(c, e);
        }
    }

    protected override void OnEnable() => Kernel.Triggers.Add(this);

    protected override void OnDisable() => Kernel.Triggers.Remove(this);
}

/// <summary>A box in the object's local space; rotation is taken by its world bounding box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override (Vector3 center, Vector3 extents, float radius) WorldShape()
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var h = Size * 0.5f;
        // Extents of the transformed box: sum of the absolute axis columns.
        var ex = MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z);
        var ey = MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z);
        var ez = MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z);
        return (c, new Vector3(ex, ey, ez), -1f);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override (Vector3 center, Vector3 extents, float radius) WorldShape()
    {
        var s = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (Transform.TransformPoint(Center), new Vector3(r), r);
    }
}
