/*
 * Turns overlaps between triggers and moving colliders into one-time enter events. Each pass
 * collects the pairs overlapping now, compares them with the previous pass's set and queues the
 * new ones. Handlers run only after the scan, once the sets have been swapped, so they may query
 * the world, which reuses the shared candidate list.
 */
using Bolvane.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Bolvane.Engine.Physics;

// Trigger entries: found after each step by testing triggers against the colliders that move.
public sealed partial class PhysicsWorld
{
    private readonly List<(Collider Trigger, Collider Other)> entered = [];
    private HashSet<(Collider Trigger, Collider Other)> touching = [];
    private HashSet<(Collider Trigger, Collider Other)> touchingNow = [];

    /// <summary>
    /// Static geometry never enters a trigger; a controller has no attached body, so it is tested
    /// by type.
    /// </summary>
    private static bool IsMover(Collider c) => c.Attachment is not null || c is CharacterController;

    private void DetectTriggers()
    {
        touchingNow.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger || trigger.Shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            candidates.Clear();
            // The tree compares bounding boxes only, so each candidate still needs the exact
            // overlap test below.
            sim.DynamicTree.Query(candidates, box);
            foreach (var proxy in candidates)
            {
                if (proxy is not ColliderShape otherShape) continue;
                var other = otherShape.Owner;
                if (other == trigger || other.IsTrigger || !IsMover(other) || other.GameObject == trigger.GameObject) continue;
                if (GetIgnoreCollision(trigger, other)) continue;
                var body = shape.RigidBody;
                var orientation = body.Orientation;
                var position = body.Position;
                RigidBodyShape s = shape;
                if (!Overlaps(ref s, orientation, position, otherShape)) continue;
                touchingNow.Add((trigger, other));
                // `touching` still holds the previous pass: a pair overlapping in passes 1 to 3,
                // apart in 4 and back in 5 is queued in 1 and 5.
                if (!touching.Contains((trigger, other))) entered.Add((trigger, other));
            }
        }
        candidates.Clear();
        (touching, touchingNow) = (touchingNow, touching);
        if (entered.Count == 0) return;
        // Copied and cleared first, so the loop does not depend on the shared list while handlers
        // run.
        var events = entered.ToArray();
        entered.Clear();
        foreach (var (trigger, other) in events)
        {
            Notify(trigger.GameObject, other);
            Notify(other.GameObject, trigger);
        }
    }

    private void Notify(GameObject target, Collider other)
    {
        // An earlier handler of the same batch may have destroyed this object.
        if (!GameObject.IsAlive(target)) return;
        foreach (var handler in target.GetComponents<ITriggerHandler>())
        {
            if (handler is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                handler.OnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                world.Log.Error($"PhysicsWorld::OnTriggerEnter: {ex}");
            }
        }
    }

    /// <summary>A collider that leaves the world stops touching: coming back counts as a new entry.</summary>
    private void ForgetTouches(Collider c)
    {
        if (touching.Count == 0) return;
        touching.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }
}
