/*
 * Steps a physics scene and checks when a trigger collider reports an entry, reading the lists
 * that TriggerCounter components fill. Pickup builds the zone with its counter, a test adds a
 * walking controller or a box with a rigidbody, and scene.Run lets the simulation notice the
 * overlap. Changes of position or activity are followed by a Run before the count is read, because
 * the entry is found while the scene steps.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

public sealed class TriggerTests
{
    private static (BoxCollider Zone, TriggerCounter Counter) Pickup(PhysicsScene scene, Vector3 centre)
    {
        // The box is placed by its middle, so a centre at y 1 with height 2 makes the zone stand
        // on the floor.
        var zone = scene.Box(centre, new Vector3(1, 2, 1), name: "pickup");
        zone.IsTrigger = true;
        return (zone, zone.GameObject.AddComponent<TriggerCounter>());
    }

    [Fact]
    public void A_controller_walking_through_fires_once_per_entry_on_both_objects()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var (zone, counter) = Pickup(scene, new Vector3(0, 1, 3));
        var controller = scene.Controller(Vector3.Zero);
        var walker = controller.GameObject.AddComponent<Walker>();
        var mine = controller.GameObject.AddComponent<TriggerCounter>();
        scene.Run(0.2f);
        Assert.Empty(counter.Entered);

        // In and through (about half a second inside), then back through it again.
        walker.Velocity = new Vector3(0, 0, 4);
        // At 4 units a second, 1.5 seconds carry the walker from z 0 to about 6, well past the
        // zone, which spans z 2.5 to 3.5.
        scene.Run(1.5f);
        Assert.Single(counter.Entered);
        walker.Velocity = new Vector3(0, 0, -4);
        scene.Run(1.5f);

        Assert.Equal([controller, controller], counter.Entered);
        Assert.Equal([zone, zone], mine.Entered);
        // The trigger stopped nothing.
        Assert.InRange(controller.Transform.Position.Z, -0.1f, 0.1f);
    }

    [Fact]
    public void Standing_inside_fires_once_and_leaving_and_coming_back_fires_again()
    {
        using var scene = new PhysicsScene();
        var (_, counter) = Pickup(scene, Vector3.Zero);
        var crate = scene.Box(new Vector3(0, 5, 0), new Vector3(0.5f), name: "crate");
        var body = crate.GameObject.AddComponent<Rigidbody>();
        // Without gravity the crate stays where the test puts it, so the position writes alone
        // decide when it enters or leaves.
        body.UseGravity = false;

        body.Transform.Position = Vector3.Zero;
        scene.Run(30);
        Assert.Single(counter.Entered);

        body.Transform.Position = new Vector3(0, 5, 0);
        // The steps run while the crate is away let the overlap end; otherwise the return would
        // not count as a new entry.
        scene.Run(2);
        body.Transform.Position = Vector3.Zero;
        scene.Run(2);
        Assert.Equal(2, counter.Entered.Count);

        // Leaving the world counts as leaving the trigger.
        body.GameObject.SetActive(false);
        scene.Run(1);
        body.GameObject.SetActive(true);
        scene.Run(1);
        Assert.Equal(3, counter.Entered.Count);
    }

    [Fact]
    public void Static_colliders_and_ignored_pairs_do_not_enter()
    {
        using var scene = new PhysicsScene();
        var (zone, counter) = Pickup(scene, Vector3.Zero);
        // This box overlaps the zone but has no rigidbody, so it must not count as entering.
        scene.Box(Vector3.Zero, new Vector3(0.5f), name: "static");
        var crate = scene.Box(Vector3.Zero, new Vector3(0.5f), name: "crate");
        crate.GameObject.AddComponent<Rigidbody>().UseGravity = false;
        // The crate does have a body and would enter like the one in the test above, so only the
        // ignored pair keeps it out.
        scene.Physics.IgnoreCollision(zone, crate);

        scene.Run(10);

        Assert.Empty(counter.Entered);
    }

    [Fact]
    public void A_fault_in_a_handler_is_logged_and_the_others_still_hear()
    {
        var scene = new PhysicsScene();
        var zone = scene.Box(Vector3.Zero, Vector3.One, name: "pickup");
        zone.IsTrigger = true;
        // Added ahead of the counter, so a throw that stopped delivery in that order would leave
        // the counter empty.
        zone.GameObject.AddComponent<Faulty>();
        var counter = zone.GameObject.AddComponent<TriggerCounter>();
        var crate = scene.Box(Vector3.Zero, new Vector3(0.5f), name: "crate");
        crate.GameObject.AddComponent<Rigidbody>().UseGravity = false;

        scene.Run(1);

        Assert.Single(counter.Entered);
        Assert.Contains(scene.Log.Messages(Logging.LogLevel.Error), m => m.StartsWith("PhysicsWorld::OnTriggerEnter:", StringComparison.Ordinal));
        // The expected error is cleared before the scene is disposed, which is why the scene is
        // not in a using statement.
        scene.Log.Clear();
        scene.Dispose();
    }

    private sealed class Faulty : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
