/*
 * Tests rigid bodies under gravity, forces, teleports, carrying, ignored pairs and poses out of
 * range. Most tests drop a half-unit box made by DroppedBox, run the scene, and check where it
 * ends up. Its centre rests at 0.25 above a surface, so the ranges around 0.25 mean that it lies
 * flat. Casts then confirm that the physics world holds the shape where the transform says it is.
 * Mind the overloads of Run: a whole number counts frames, a float counts seconds.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    private static Rigidbody DroppedBox(PhysicsScene scene, Vector3 position, string name = "crate")
    {
        // Box alone gives static geometry; the Rigidbody added to the same object makes it move.
        var box = scene.Box(position, new Vector3(0.5f), name: name);
        return box.GameObject.AddComponent<Rigidbody>();
    }

    /// <summary>Poses no map holds, set on a falling body and on a moved static box.</summary>
    public static TheoryData<string, Vector3> Absurd => new()
    {
        { "huge", new Vector3(1e20f, 0, 0) },
        { "past the limit", new Vector3(0, PhysicsWorld.MaxCoordinate * 2, 0) },
        { "not a number", new Vector3(float.NaN, 1, 0) },
        { "infinite", new Vector3(0, 0, float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void A_pose_no_map_holds_stays_out_of_the_simulation_and_the_rest_goes_on(string what, Vector3 pose)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var bad = DroppedBox(scene, new Vector3(0, 2, 0), "bad");
        var wall = scene.Box(new Vector3(5, 1, 0), Vector3.One, name: "wall");
        var good = DroppedBox(scene, new Vector3(3, 2, 0), "good");
        // Lets the bodies enter the simulation with good poses first, so the bad ones arrive as a
        // change.
        scene.Run(0.1f);

        bad.Transform.Position = pose;
        wall.Transform.Position = pose;
        scene.Run(3f);

        // The honest body still falls and rests, casts still work, and each refusal is one line.
        Assert.InRange(good.Transform.Position.Y, 0.23f, 0.26f);
        Assert.True(scene.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit), what);
        Assert.Same(good.GameObject, hit.GameObject);
        // One line for the body and one for the wall, although the bad poses stay for three
        // seconds of frames.
        Assert.Equal(2, scene.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("PhysicsWorld::Sync: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);

        // Put back somewhere real, the body takes part again.
        bad.Transform.Position = new Vector3(-3, 2, 0);
        scene.Run(3f);
        Assert.InRange(bad.Transform.Position.Y, 0.23f, 0.26f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(3f, 35f)]
    public void A_dropped_box_comes_to_rest_on_the_floor(float height, float tilt)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = DroppedBox(scene, new Vector3(0, height, 0));
        // Tilted about two axes it lands on a corner and has to topple onto a face.
        body.Transform.Rotation = MathUtil.Euler(tilt, 0, tilt);

        scene.Run(4f);

        Assert.InRange(body.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        // Tumbling may have carried it sideways, so the ray starts above where it lies now. From y
        // = 5 to the top at 0.5 is 4.5.
        var above = body.Transform.Position with { Y = 5 };
        Assert.True(scene.Physics.Raycast(above, -Vector3.UnitY, out var hit));
        Assert.Same(body.GameObject, hit.GameObject);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }

    /// <summary>
    /// An impulse is divided by the mass, 20 / 4 = 5, while VelocityChange leaves the mass out and
    /// gives 20.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f, 20f)]
    [InlineData(ForceMode.Impulse, 4f, 5f)]
    [InlineData(ForceMode.VelocityChange, 4f, 20f)]
    public void An_impulse_changes_the_velocity_by_its_size_over_the_mass(ForceMode mode, float mass, float speed)
    {
        using var scene = new PhysicsScene();
        var body = DroppedBox(scene, Vector3.Zero);
        body.UseGravity = false;
        body.Mass = mass;

        body.AddForce(new Vector3(20, 0, 0), mode);
        // The new velocity can be read at once, before a step has run.
        Assert.Equal(speed, body.Velocity.X, 3);

        scene.Run(30);
        // Thirty frames are half a second. The margin of 2% of the speed, 0.4 on 10 units, allows
        // for small losses.
        Assert.Equal(speed * 0.5f, body.Transform.Position.X, speed * 0.02f);
    }

    [Fact]
    public void A_steady_force_accelerates_by_force_over_mass()
    {
        using var scene = new PhysicsScene();
        var body = DroppedBox(scene, Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2f;

        // A force lasts for one step and is added again in every frame: 4 / 2 = 2 units per second
        // squared for one second. If forces piled up, the speed would end near 61.
        scene.Run(60, () => body.AddForce(new Vector3(0, 0, 4)));

        Assert.Equal(2f, body.Velocity.Z, 0.1f);
    }

    /// <summary>
    /// One second of free fall is about 9.8 / 2 = 4.9 units. The last row shows that a kinematic
    /// body stays put even with UseGravity on.
    /// </summary>
    [Theory]
    [InlineData(true, false, -4.9f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Gravity_pulls_only_dynamic_bodies_that_use_it(bool useGravity, bool kinematic, float drop)
    {
        using var scene = new PhysicsScene();
        var body = DroppedBox(scene, new Vector3(0, 10, 0));
        body.UseGravity = useGravity;
        body.IsKinematic = kinematic;

        scene.Run(1f);

        // Falling in 60 small steps comes out slightly deeper than the exact formula, hence the
        // margin.
        Assert.Equal(10f + drop, body.Transform.Position.Y, 0.15f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = DroppedBox(scene, new Vector3(0, 0.25f, 0));
        scene.Run(0.5f);

        body.Transform.Position = new Vector3(10, 3, 0);
        scene.Run(3f);

        // X stays at 10: the jump must not be taken for a speed that carries the body on sideways.
        Assert.Equal(10f, body.Transform.Position.X, 0.05f);
        Assert.InRange(body.Transform.Position.Y, 0.23f, 0.26f);
    }

    [Fact]
    public void A_carried_body_follows_its_holder_and_falls_to_rest_when_dropped()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var hand = new GameObject(scene.World, "hand");
        hand.Transform.Position = new Vector3(0, 1.5f, 0);
        var weapon = new GameObject("weapon", hand.Transform);
        var collider = weapon.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.2f, 0.2f, 0.8f);
        // While carried, the weapon has no active collider and no gravity, so the hand's transform
        // alone decides where it is.
        collider.Enabled = false;
        var body = weapon.AddComponent<Rigidbody>();
        body.UseGravity = false;

        scene.Run(60, () => hand.Transform.Position += new Vector3(0.05f, 0, 0));
        Assert.Equal(hand.Transform.Position, weapon.Transform.Position);
        Assert.False(scene.Physics.Raycast(weapon.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 0.5f));

        // Detaching keeps the world pose, so the throw starts from the hand's place.
        weapon.Transform.SetParent(null);
        collider.Enabled = true;
        body.UseGravity = true;
        // Clears whatever speed the body has from being carried, so the throw alone sets it going.
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        // Scaling by the mass cancels the division in Impulse: the weapon leaves at 20 units a
        // second whatever it weighs.
        body.AddForce(new Vector3(0, 0, 20) * body.Mass, ForceMode.Impulse);
        scene.Run(4f);

        // How far it slides depends on friction, so the range is wide. The height is exact: the
        // weapon is 0.2 thick and lies with its centre at 0.1.
        Assert.InRange(weapon.Transform.Position.Z, 3f, 60f);
        Assert.InRange(weapon.Transform.Position.Y, 0.08f, 0.11f);
        Assert.True(scene.Physics.Raycast(weapon.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out hit, 2f));
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void Without_its_rigid_body_a_collider_stays_put_as_static_geometry()
    {
        using var scene = new PhysicsScene();
        var body = DroppedBox(scene, new Vector3(0, 5, 0));
        scene.Run(0.5f);

        GameObject.Destroy(body);
        // Destroy removes the component during this frame, so the resting position is read after
        // it.
        scene.Run(1);
        var stopped = body.GameObject.Transform.Position;
        scene.Run(1f);

        Assert.Equal(stopped, body.GameObject.Transform.Position);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("crate", hit.GameObject!.Name);
        Assert.Null(((Collider)hit.Collider!).AttachedRigidbody);
    }

    /// <summary>
    /// The shelf's top is at y = 1, so the box rests at 1.25 on it, or at 0.25 on the floor when
    /// the pair is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 1.25f)]
    [InlineData(true, 0.25f)]
    public void An_ignored_pair_does_not_collide(bool ignore, float restingHeight)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var shelf = scene.Box(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), name: "shelf");
        var body = DroppedBox(scene, new Vector3(0, 3, 0));
        scene.Physics.IgnoreCollision(body.GetComponent<Collider>()!, shelf, ignore);

        scene.Run(3f);

        Assert.InRange(body.Transform.Position.Y, restingHeight - 0.02f, restingHeight + 0.02f);
    }

    [Fact]
    public void A_disabled_collider_on_a_body_lets_it_fall_through_and_enabling_it_catches_it()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        scene.Box(new Vector3(0, -10.5f, 0), new Vector3(10, 1, 10), name: "basement");
        var body = DroppedBox(scene, new Vector3(0, 1, 0));
        var collider = body.GetComponent<Collider>()!;

        collider.Enabled = false;
        scene.Run(1f);
        // The floor is 1 thick, so below -1 the centre has left it. Switching the collider on
        // inside the floor would test something else.
        Assert.True(body.Transform.Position.Y < -1f);
        collider.Enabled = true;
        scene.Run(3f);

        // The basement's top is at -10, and half the box adds 0.25.
        Assert.InRange(body.Transform.Position.Y, -9.77f, -9.74f);
    }

    // Five units a step: without continuous detection the ball would jump from z = 5.3 to 10.3.
    [Fact]
    public void A_fast_small_body_with_continuous_detection_stops_at_a_thin_wall()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0, 0, 10), new Vector3(10, 10, 0.05f), name: "wall");
        var ball = new GameObject(scene.World, "ball");
        // The start at 0.3 puts the single steps on either side of the wall, which spans z = 9.975
        // to 10.025, with no step touching it.
        ball.Transform.Position = new Vector3(0, 0, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.ContinuousDetection = true;
        body.Velocity = new Vector3(0, 0, 300);

        scene.Run(0.5f);

        // Only the side is checked, because the ball may bounce back from the wall.
        Assert.True(ball.Transform.Position.Z < 10f, $"the ball went through to z = {ball.Transform.Position.Z}");
    }
}
