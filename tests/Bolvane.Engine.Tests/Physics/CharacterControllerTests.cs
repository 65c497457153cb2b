/*
 * Tests how a character controller moves through a scene: falling, sliding, stepping, climbing,
 * and being stopped or let through. Most tests lay out a floor and a controller with Standing, add
 * boxes, and run a fraction of a second so that it settles. They then set the Walker's velocity
 * and run on, or call Move directly. Positions are those of the feet, so 0 is standing on the
 * floor. The expected stops allow for a radius of 0.5 and a small gap to the surface.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    private static (CharacterController Controller, Walker Walker) Standing(PhysicsScene scene, Vector3 feet)
    {
        // The floor's top face is at y = 0, so feet.Y is the height above it.
        scene.Floor();
        var controller = scene.Controller(feet);
        return (controller, controller.GameObject.AddComponent<Walker>());
    }

    /// <summary>
    /// The last two rows are finite numbers, but they would carry the controller past
    /// PhysicsWorld.MaxCoordinate.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    [InlineData(1e30f, 0f)]
    [InlineData(PhysicsWorld.MaxCoordinate * 2, 0f)]
    public void A_move_that_is_no_number_or_leaves_the_world_leaves_it_where_it_is(float x, float y)
    {
        using var scene = new PhysicsScene();
        var (controller, _) = Standing(scene, new Vector3(2, 0, 3));
        scene.Run(0.5f);
        var before = controller.Transform.Position;

        // Five refusals in a row must give one warning between them, so a caller stuck on a bad
        // value does not fill the log.
        for (var i = 0; i < 5; i++) Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(x, y, 0)));

        Assert.Equal(before, controller.Transform.Position);
        Assert.Equal(Vector3.Zero, controller.Velocity);
        Assert.Single(scene.Log.Messages(Logging.LogLevel.Warning), m => m.StartsWith("CharacterController::Move: player: a move of ", StringComparison.Ordinal));
        // An honest move still goes, and the next refusal is logged again.
        controller.Move(new Vector3(1, 0, 0));
        Assert.Equal(before.X + 1, controller.Transform.Position.X, 2);
        controller.Move(new Vector3(x, y, 0));
        Assert.Equal(2, scene.Log.Messages(Logging.LogLevel.Warning).Count(m => m.StartsWith("CharacterController::Move: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The run has to outlast the longest drop: at about 9.8 units per second squared, 20 units
    /// take about two seconds of the three.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(20f)]
    public void It_falls_and_lands_on_the_floor(float height)
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, new Vector3(0, height, 0));

        scene.Run(3f);

        Assert.True(walker.Grounded);
        Assert.True(controller.IsGrounded);
        // The feet may rest a little above the floor but not below it.
        Assert.InRange(controller.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(0f, controller.Velocity.Length(), 3);
        Assert.Contains(walker.Hits, h => h.GameObject.Name == "floor" && h.Normal.Y > 0.99f);
    }

    // A second one put where the first stands, or a little above or aside: the two part sideways and both
    // stay on the floor, the one below is not pushed through it.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.02f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, -0.02f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.5f, 1f)]
    public void Two_on_one_spot_part_sideways_and_stay_on_the_floor(float aside, float above)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var first = scene.Controller(Vector3.Zero, "first");
        var second = scene.Controller(new Vector3(aside, above, 0f), "second");

        // Both are moved in every frame, before the world steps. Even with no speed of its own
        // SimpleMove brings the raised one down to the floor.
        scene.Run(2f, () =>
        {
            first.SimpleMove(Vector3.Zero);
            second.SimpleMove(Vector3.Zero);
        });

        Assert.All(new[] { first, second }, c => Assert.InRange(c.Transform.Position.Y, 0f, 0.05f));
        // Only X and Z count here: one standing on the other's head would be far enough away in
        // 3D, yet not parted sideways.
        var apart = first.Transform.Position - second.Transform.Position;
        Assert.True(new Vector2(apart.X, apart.Z).Length() >= first.Radius + second.Radius - 0.01f, $"{first.Transform.Position} {second.Transform.Position}");
    }

    [Fact]
    public void It_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, Vector3.Zero);
        // The box is 1 wide around x = 1.5, so its face is at x = 1 and a radius of 0.5 stops the
        // feet just short of 0.5.
        scene.Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 40), name: "wall");
        scene.Run(0.2f);

        walker.Velocity = new Vector3(4, 0, 4);
        scene.Run(1f);

        var p = controller.Transform.Position;
        Assert.InRange(p.X, 0.4f, 0.5f);
        // The speed along the wall is kept: 4 units a second for one second, although the push
        // into the wall is lost.
        Assert.InRange(p.Z, 3.5f, 4.1f);
        Assert.InRange(p.Y, 0f, 0.05f);
        Assert.True(controller.IsGrounded);
        var wallHits = walker.Hits.Where(h => h.GameObject.Name == "wall").ToList();
        Assert.NotEmpty(wallHits);
        Assert.All(wallHits, h => Assert.Equal(-1f, h.Normal.X, 2));
    }

    // A ledge starting 2 units ahead; the controller walks at it for two seconds.
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    public void It_steps_up_a_ledge_no_higher_than_its_step_offset(float ledge, bool climbs)
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, Vector3.Zero);
        // Centred on half its height, the ledge stands on the floor, and it spans z = 2 to 8. A
        // free walk of 4 * 2 = 8 units therefore ends at its far edge.
        scene.Box(new Vector3(0, ledge / 2, 5), new Vector3(4, ledge, 6), name: "ledge");
        scene.Run(0.2f);

        walker.Velocity = new Vector3(0, 0, 4);
        scene.Run(2f);

        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Z, 7f, 8.1f);
            Assert.InRange(p.Y, ledge, ledge + 0.05f);
        }
        else
        {
            // Stopped at the front face: 2 less the radius of 0.5.
            Assert.InRange(p.Z, 1.4f, 1.5f);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
        Assert.True(controller.IsGrounded);
    }

    // A ramp rising along +Z from about z = 6, walked at for two seconds (eight units on the flat).
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void It_walks_up_slopes_within_its_slope_limit(float degrees, bool climbs)
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, Vector3.Zero);
        var ramp = scene.Box(new Vector3(0, 0, 6), new Vector3(4, 0.2f, 8), name: "ramp");
        // The pitch is negative because a positive one would tip the +Z end down.
        ramp.Transform.Rotation = MathUtil.Euler(-degrees, 0, 0);
        scene.Run(0.2f);

        walker.Velocity = new Vector3(0, 0, 4);
        scene.Run(2f);

        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Z, 7.5f, 8.1f);
            // The ramp turns about its centre at z = 6, y = 0, so at 40 degrees and z = 8 the line
            // through its middle is 2 * 0.839 = 1.68 high. The feet must be above that line.
            Assert.InRange(p.Y, (p.Z - 6f) * MathF.Tan(degrees * MathUtil.Deg2Rad), 4f);
        }
        else
        {
            // It reaches the foot of the ramp and may be pushed up a little there, but gets no
            // further.
            Assert.InRange(p.Z, 4f, 6f);
            Assert.InRange(p.Y, 0f, 0.35f);
        }
    }

    /// <summary>
    /// At 400 units a second one frame covers about 6.7 units, more than the whole way to the wall,
    /// so testing just the end position would miss it.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(50f)]
    [InlineData(100f)]
    [InlineData(400f)]
    public void It_never_passes_through_a_thin_wall(float speed)
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, Vector3.Zero);
        scene.Box(new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.05f), name: "wall");
        scene.Run(0.2f);

        walker.Velocity = new Vector3(0, 0, speed);
        scene.Run(1f);

        // The wall's face is at 3 - 0.025 = 2.975, and the radius takes off another 0.5.
        Assert.InRange(controller.Transform.Position.Z, 2.4f, 2.475f);
        Assert.Contains(walker.Hits, h => h.GameObject.Name == "wall");
    }

    /// <summary>
    /// The false row passes false to IgnoreCollision, which must leave the pair colliding.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ignored_wall_lets_it_through(bool ignore)
    {
        using var scene = new PhysicsScene();
        var (controller, walker) = Standing(scene, Vector3.Zero);
        var wall = scene.Box(new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.5f), name: "wall");
        scene.Physics.IgnoreCollision(controller, wall, ignore);
        scene.Run(0.2f);

        walker.Velocity = new Vector3(0, 0, 4);
        scene.Run(1.5f);

        // Unhindered it covers 4 * 1.5 = 6 units, well past the wall; otherwise it stops before
        // the face at 2.75.
        Assert.Equal(ignore, controller.Transform.Position.Z > 5f);
        Assert.Equal(!ignore, walker.Hits.Any(h => h.Collider == wall));
    }

    [Fact]
    public void Move_reports_where_it_touched_and_the_distance_moved()
    {
        using var scene = new PhysicsScene();
        var (controller, _) = Standing(scene, Vector3.Zero);
        scene.Box(new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.5f), name: "wall");
        // The underside is at 2.6 - 0.1 = 2.5.
        scene.Box(new Vector3(0, 2.6f, 0), new Vector3(10, 0.2f, 10), name: "ceiling");
        scene.Run(0.2f);

        Assert.Equal(CollisionFlags.Below, controller.Move(new Vector3(0, -0.1f, 0)));
        // Walking on keeps touching the ground it stands on.
        Assert.Equal(CollisionFlags.Below, controller.Move(new Vector3(1, 0, 0)));
        Assert.Equal(1f, controller.Transform.Position.X, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, controller.Move(new Vector3(0, 0, 5)));
        Assert.Equal(2.75f - 0.5f, controller.Transform.Position.Z, 1);
        // Rising beside the wall without pressing into it gives no Sides. The head meets the
        // ceiling at 2.5, which leaves the feet of a controller 2 high just under 0.5.
        Assert.Equal(CollisionFlags.Above, controller.Move(new Vector3(0, 2, 0)));
        Assert.InRange(controller.Transform.Position.Y, 0.45f, 0.5f);
    }

    [Fact]
    public void Casts_see_the_controller_where_it_moved_on_its_layer()
    {
        using var scene = new PhysicsScene();
        var (controller, _) = Standing(scene, Vector3.Zero);
        controller.GameObject.Layer = 10;
        scene.Run(0.2f);

        // No frame runs between the move and the casts, so they must see the new position straight
        // away.
        controller.Move(new Vector3(5, 0, 0));

        Assert.True(scene.Physics.Raycast(new Vector3(5, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(controller, hit.Collider);
        // From z = -5 to the near side of the capsule at z = -0.5.
        Assert.Equal(4.5f, hit.Distance, 2);
        // The ray runs level at y = 1, so with layer 10 masked out there is nothing else to
        // strike.
        Assert.False(scene.Physics.Raycast(new Vector3(5, 1, -5), Vector3.UnitZ, out _, layerMask: LayerMask.Except(10)));
    }
}
