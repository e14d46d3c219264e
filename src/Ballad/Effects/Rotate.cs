using System.Numerics;
using Ballad.Engine;

namespace Ballad.Effects;

/// <summary>Turns its object about the downward axis at a steady rate while enabled.</summary>
public sealed class Rotate : Component
{
    public float speed = 32f;
    public bool isEnabled;

    /// <summary>Degrees turned so far, for looks drawn flat.</summary>
    public float angle;

    protected internal override void Update()
    {
        if (!isEnabled)
        {
            return;
        }
        var step = speed * Time.DeltaTime;
        angle = (angle + step) % 360f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, step * MathF.PI / 180f) * Transform.Rotation;
    }
}
