/*
 * Tests rays, lines and sphere overlaps against box colliders. Many tests use Corridor, three unit
 * boxes in a row along +Z, and tell by name which one was struck. The others build a small
 * hierarchy to check that moved and scaled transforms carry their colliders along. Distances run
 * to the face and not the centre, so a unit box at z = 5 is struck at 4.5. Each test disposes its
 * scene, which also fails it if an error was logged.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

public sealed class RaycastTests
{
    // Unit boxes straight ahead of the origin along +Z: near (layer 0), middle (layer 9), far (layer 2).
    private static PhysicsScene Corridor()
    {
        // The faces towards the origin are at z = 4.5, 9.5 and 14.5. The caller owns the scene and
        // must dispose it.
        var scene = new PhysicsScene();
        scene.Box(new Vector3(0, 0, 5), Vector3.One, layer: 0, name: "near");
        scene.Box(new Vector3(0, 0, 10), Vector3.One, layer: 9, name: "middle");
        scene.Box(new Vector3(0, 0, 15), Vector3.One, layer: 2, name: "far");
        return scene;
    }

    /// <summary>
    /// Mask, reach, name expected (null for a miss) and distance. A reach of 9 with layer 0 masked
    /// out finds nothing, because the middle box begins at 9.5.
    /// </summary>
    public static TheoryData<int, float, string?, float> MaskCases => new()
    {
        { LayerMask.All, float.PositiveInfinity, "near", 4.5f },
        { LayerMask.Except(0), float.PositiveInfinity, "middle", 9.5f },
        { LayerMask.Of(2), float.PositiveInfinity, "far", 14.5f },
        { LayerMask.Except(2, 10, 14), float.PositiveInfinity, "near", 4.5f },
        { LayerMask.Of(2, 9), float.PositiveInfinity, "middle", 9.5f },
        { LayerMask.Except(0, 2, 9), float.PositiveInfinity, null, 0f },
        { LayerMask.All, 4.4f, null, 0f },
        { LayerMask.All, 4.6f, "near", 4.5f },
        { LayerMask.Except(0), 9f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Ray_strikes_the_nearest_collider_on_the_mask_within_reach(int mask, float maxDistance, string? expected, float distance)
    {
        using var scene = Corridor();

        // The direction has length 2 on purpose: distance and reach must still be in world units,
        // not in multiples of the vector.
        var struck = scene.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, maxDistance, mask);

        Assert.Equal(expected is not null, struck);
        // After a miss there is no hit to look into.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(hit.Collider!.Transform, hit.Transform);
    }

    public static TheoryData<string> Removals => ["disable", "deactivate", "destroy"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removed_collider_is_not_struck_and_an_enabled_one_is_again(string removal)
    {
        using var scene = Corridor();
        var near = scene.World.Find("near")!.GetComponent<BoxCollider>()!;

        switch (removal)
        {
            case "disable": near.Enabled = false; break;
            case "deactivate": near.GameObject.SetActive(false); break;
            default: GameObject.Destroy(near.GameObject); break;
        }
        // Destroy takes effect during a frame, so one must run before the cast.
        scene.Run(1);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("middle", hit.GameObject!.Name);

        if (removal == "destroy") return;
        if (removal == "disable") near.Enabled = true;
        else near.GameObject.SetActive(true);
        // No frame runs after switching it back on; the next cast must see it already.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("near", hit.GameObject!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moved_collider_is_struck_where_it_is_now(bool moveParent)
    {
        using var scene = new PhysicsScene();
        var body = new GameObject(scene.World, "body");
        var part = new GameObject("head", body.Transform);
        part.AddComponent<BoxCollider>();
        // The head sits at the body's origin, so moving either one brings the collider to the same
        // place. Moving the parent shows that a change higher up is noticed too.
        var moved = moveParent ? body.Transform : part.Transform;

        moved.Position = new Vector3(3, 0, 5);
        scene.Run(1);

        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Once it has moved it is followed before every cast, not just at the next step.
        moved.Position = new Vector3(-3, 0, 8);
        Assert.True(scene.Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        // The shape must have left its former place, not been copied to the new one.
        Assert.False(scene.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Triggers_are_passed_through_unless_asked_for()
    {
        using var scene = Corridor();
        // The zone's face is at 1.5, in front of the near box, so it would be struck first if
        // triggers counted.
        var zone = scene.Box(new Vector3(0, 0, 2), Vector3.One, name: "zone");
        zone.IsTrigger = true;

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.GameObject!.Name);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.GameObject!.Name);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_looks_past_it()
    {
        using var scene = Corridor();
        // The ray starts at the centre of this box. Neither the start nor the far side at z = 0.5
        // may count as a hit, so an object can cast from inside its own collider.
        scene.Box(Vector3.Zero, new Vector3(1, 2, 1), name: "self");

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.GameObject!.Name);
    }

    /// <summary>
    /// The child keeps a scale of 1 and takes its size from the parent. The distance is 5 less half
    /// the parent's scale: at scale 4 that is 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f)]
    [InlineData(2f, 4f)]
    [InlineData(4f, 3f)]
    public void World_scale_sizes_the_shape(float parentScale, float distance)
    {
        using var scene = new PhysicsScene();
        var parent = new GameObject(scene.World, "parent");
        parent.Transform.LocalScale = new Vector3(parentScale);
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<BoxCollider>();
        // Moved after the collider was added, so both the scale and the position have to reach it
        // through the parent.
        parent.Transform.Position = new Vector3(0, 0, 5);
        scene.Run(1);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// The near face is at 4.5: a line ending at 4.4 falls just short, and one ending at 6 goes
    /// right through the box.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(6f, true)]
    public void Linecast_stops_at_its_end_point(float endZ, bool struck)
    {
        using var scene = Corridor();

        Assert.Equal(struck, scene.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, endZ), out var hit));
        if (struck) Assert.Equal("near", hit.GameObject!.Name);
    }

    /// <summary>
    /// The middle box ends at z = 10.5, so from z = 11 a radius of 0.4 misses it and 0.6 touches
    /// it. From z = 7.5 the near and middle boxes are both 2 away and the far one 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 11f, 0.4f, LayerMask.All, "")]
    [InlineData(0f, 11f, 0.6f, LayerMask.All, "middle")]
    [InlineData(0f, 7.5f, 3f, LayerMask.All, "middle,near")]
    [InlineData(0f, 7.5f, 3f, 1 << 9, "middle")]
    public void OverlapSphere_finds_the_colliders_it_touches(float x, float z, float radius, int mask, string expected)
    {
        using var scene = Corridor();

        var found = scene.Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask);

        // Sorted by name, so the test does not depend on the order in which colliders are found.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name).Order()));
    }
}
