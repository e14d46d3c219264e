using Ballad.Engine;

namespace Ballad.Effects;

/// <summary>A gentle bob: one sine on both axes about where the object started.</summary>
public sealed class Shake : Component
{
    public float speed = 1f;
    public float amount = 1f;
    public System.Numerics.Vector3 startingPos;

    protected override void Awake() => startingPos = Transform.LocalPosition;

    protected internal override void Update()
    {
        var s = MathF.Sin((float)Time.Time * speed) * amount;
        Transform.LocalPosition = startingPos with { X = startingPos.X + s, Y = startingPos.Y + s };
    }
}
