using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Bolvane.Engine.Physics;

/// <summary>A capsule upright along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included; a height below the diameter gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var r = Positive(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var h = MathF.Abs(height * scale.Y);
        return new CapsuleShape(r, MathF.Max(h - 2f * r, 0f));
    }
}
