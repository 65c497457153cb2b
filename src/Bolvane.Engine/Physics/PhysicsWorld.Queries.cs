using System.Numerics;
using Bolvane.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bolvane.Engine.Physics;

// Ray casts, line casts, overlap tests and the controller's capsule sweeps.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private int queryMask;
    private bool queryTriggers;
    private CharacterController? sweeper;
    private Vector3 sweepCentre;
    private Vector3 sweepDirection;
    private float sweepRadius;
    private float sweepHalf;

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Disabled colliders are never struck, triggers only when asked, and a
    /// collider the ray starts inside is passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / length;
        SyncMovers();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var tree = sim.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = shape.Owner };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All)
    {
        var delta = to - from;
        var length = delta.Length();
        if (!(length > 1e-6f))
        {
            hit = default;
            return false;
        }
        return Raycast(from, delta, out hit, length, layerMask);
    }

    /// <summary>Every collider on the mask's layers that touches a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        if (!(radius > 0f)) return [];
        SyncMovers();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        candidates.Clear();
        sim.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector position = center;
        var found = new List<Collider>();
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape shape) continue;
            var c = shape.Owner;
            if (!LayerMask.Contains(layerMask, c.Layer) || (c.IsTrigger && !hitTriggers)) continue;
            if (Overlaps(ref sphere, identity, position, shape)) found.Add(c);
        }
        candidates.Clear();
        return [.. found];
    }

    /// <summary>A ray against one collider alone.</summary>
    internal static bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 normal)
    {
        normal = default;
        if (c.Shape is not { } shape) return false;
        JVector o = origin;
        JVector d = direction;
        if (!shape.RayCast(in o, in d, out var n, out var lambda) || lambda > maxDistance || n.LengthSquared() == 0f) return false;
        normal = n;
        return true;
    }

    /// <summary>Sweeps a controller's upright capsule; the first solid collider it would meet, ignoring what it moves away from.</summary>
    internal bool SweepCapsule(CharacterController controller, Vector3 centre, float radius, float half, Vector3 direction, float maxDistance, out SweepHit hit)
    {
        hit = default;
        sweeper = controller;
        sweepCentre = centre;
        sweepDirection = direction;
        sweepRadius = radius;
        sweepHalf = half;
        var orientation = JQuaternion.Identity;
        JVector position = centre;
        JVector dir = direction;
        var found = sim.DynamicTree.SweepCastCapsule(radius, half, in orientation, in position, in dir, maxDistance, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        sweeper = null;
        if (!found || proxy is not ColliderShape shape) return false;
        if (lambda > 0f)
        {
            // The cast's normal points from the capsule into the surface.
            hit = new SweepHit(shape.Owner, pointB, -(Vector3)normal, lambda);
            return true;
        }
        Penetration(centre, radius, half, shape, out var push, out _);
        hit = new SweepHit(shape.Owner, centre - push * radius, push, 0f);
        return true;
    }

    /// <summary>Pushes a controller's capsule out of whatever solid it overlaps, a few rounds at most.</summary>
    internal void Depenetrate(CharacterController controller, ref Vector3 centre, float radius, float half, float skin)
    {
        for (var round = 0; round < 4; round++)
        {
            var extent = new Vector3(radius, half + radius, radius);
            var box = new JBoundingBox(centre - extent, centre + extent);
            candidates.Clear();
            sim.DynamicTree.Query(candidates, box);
            var moved = false;
            sweeper = controller;
            foreach (var proxy in candidates)
            {
                if (!SweepPre(proxy) || proxy is not ColliderShape shape) continue;
                if (!Penetration(centre, radius, half, shape, out var push, out var depth) || depth <= 1e-4f) continue;
                if (shape.Owner is CharacterController other) Sideways(centre, radius, other, out push, out depth);
                centre += push * (depth + skin * 0.5f);
                moved = true;
            }
            sweeper = null;
            candidates.Clear();
            if (!moved) break;
        }
    }

    /// <summary>
    /// A character whose capsule overlaps another's parts sideways from the other's axis. Pushed the shortest way out, the one below would be driven into the ground under it, and then
    /// out through the ground's underside: one put where another stands (the same spawn point) would fall
    /// out of the world.
    /// </summary>
    private static void Sideways(Vector3 centre, float radius, CharacterController other, out Vector3 push, out float depth)
    {
        other.GetAxis(out var axis, out var r);
        var apart = new Vector3(centre.X - axis.X, 0f, centre.Z - axis.Z);
        var distance = apart.Length();
        // On one axis any side will do.
        push = distance > 1e-4f ? apart / distance : Vector3.UnitX;
        depth = MathF.Max(0f, radius + r - distance);
    }

    private static bool Overlaps<T>(ref T support, JQuaternion orientation, JVector position, ColliderShape shape) where T : ISupportMappable
    {
        var body = shape.RigidBody;
        var other = body.Orientation;
        var otherPosition = body.Position;
        RigidBodyShape s = shape;
        return NarrowPhase.Overlap(in support, in s, in orientation, in other, in position, in otherPosition);
    }

    /// <summary>How deep an upright capsule sits in a shape and the direction that gets it out.</summary>
    private static bool Penetration(Vector3 centre, float radius, float half, ColliderShape shape, out Vector3 push, out float depth)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var body = shape.RigidBody;
        var identity = JQuaternion.Identity;
        var other = body.Orientation;
        JVector position = centre;
        var otherPosition = body.Position;
        RigidBodyShape s = shape;
        var hit = NarrowPhase.MprEpa(in capsule, in s, in identity, in other, in position, in otherPosition,
            out _, out _, out var normal, out depth);
        // Moving the shape along the normal separates the pair, so the capsule goes the other way.
        push = -(Vector3)normal;
        return hit;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { Owner: var c } && LayerMask.Contains(queryMask, c.Layer) && (queryTriggers || !c.IsTrigger);

    // A zero normal means the ray started inside the shape: look past it.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape { Owner: var c } || c.IsTrigger || sweeper is null) return false;
        if (c == sweeper || c.Transform.IsChildOf(sweeper.Transform)) return false;
        return !GetIgnoreCollision(sweeper, c);
    }

    private bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > 0f) return true;
        // Already touching: only a stop if the move goes further in.
        if (result.Entity is not ColliderShape shape) return false;
        if (!Penetration(sweepCentre, sweepRadius, sweepHalf, shape, out var push, out _)) return false;
        return Vector3.Dot(push, sweepDirection) < -1e-3f;
    }
}
