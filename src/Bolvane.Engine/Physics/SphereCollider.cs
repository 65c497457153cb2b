/*
 * Gives the physics world a sphere sized by radius and scale, and calls ShapeChanged whenever the
 * radius is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Bolvane.Engine.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Signs are dropped, so a mirrored axis counts by its size: scale (-3, 1, 2) gives 3.
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShape(Positive(radius * s));
    }
}
