using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bolvane.Engine.Physics;

/// <summary>A collider's shape in the simulation, offset by its centre and carrying its owner back to casts and filters.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector offset, Collider owner) : TransformedShape(shape, offset)
{
    public Collider Owner { get; } = owner;
}
