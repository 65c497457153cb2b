using Jitter2.Collision;

namespace Bolvane.Engine.Physics;

/// <summary>Keeps triggers and ignored pairs out of contact solving.</summary>
internal sealed class CollisionFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not ColliderShape a || proxyB is not ColliderShape b || physics.ShouldCollide(a.Owner, b.Owner);
}
