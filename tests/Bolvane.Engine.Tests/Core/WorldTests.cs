/*
 * Tests what belongs to a world as a whole, and the math beneath transforms: singletons, frame
 * time, reparenting and angles. The singleton and reparenting tests enter a TestWorld, because a
 * bare new GameObject and Manager.Instance both act on the current world. The angle tests need no
 * world. They compare directions or angle differences, since one rotation can be written with
 * several sets of angles.
 */
using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

public class WorldTests
{
    /// <summary>The way the game's singletons work: the first one made in a world takes the slot.</summary>
    private sealed class Manager : Component
    {
        public static Manager? Instance => World.Current.Singletons.Get<Manager>();

        public bool IsInstance;

        /// <summary>
        /// Claim answers true to the component that gets the slot, so a second Manager in the same
        /// world is left with false.
        /// </summary>
        protected internal override void Awake() => IsInstance = World.Singletons.Claim(this);

        protected internal override void OnDestroy() => World.Singletons.Release(this);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_separate_singletons()
    {
        using var server = new TestWorld("server");
        using var client = new TestWorld("client");
        Manager a, b, second;
        using (server.Enter()) a = new GameObject("m").AddComponent<Manager>();
        using (client.Enter())
        {
            b = new GameObject("m").AddComponent<Manager>();
            second = new GameObject("m2").AddComponent<Manager>();
        }
        Assert.True(a.IsInstance);
        Assert.True(b.IsInstance);
        Assert.False(second.IsInstance);
        using (server.Enter()) Assert.Same(a, Manager.Instance);
        using (client.Enter()) Assert.Same(b, Manager.Instance);

        using (client.Enter())
        {
            GameObject.DestroyImmediate(b.GameObject);
            // OnDestroy has already released the slot, and the refused second Manager does not
            // move up into it.
            Assert.Null(Manager.Instance);
        }
        using (server.Enter()) Assert.Same(a, Manager.Instance);
        // No world is entered at this point, so asking for the current one throws.
        Assert.Throws<InvalidOperationException>(() => Manager.Instance);
    }

    [Fact]
    public void Frame_time_follows_the_clock_and_a_stall_is_capped()
    {
        using var t = new TestWorld();
        t.Frames(3, 0.1f);
        Assert.Equal(0.3f, t.World.Time, 4);
        Assert.Equal(0.1f, t.World.DeltaTime, 4);
        // A five-second stall is a single frame whose length is cut to MaxDeltaTime. With the
        // three frames before it that makes four.
        t.Clock.Advance(5);
        t.World.Step();
        Assert.Equal(t.World.MaxDeltaTime, t.World.DeltaTime);
        Assert.Equal(4, t.World.FrameCount);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Parenting => new()
    {
        // parent position, parent yaw/pitch/roll, child local position -> expected child world position is checked by round trip
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 0), new Vector3(30, 45, 10), new Vector3(1, -2, 5) },
        { new Vector3(-4, 1, 0), new Vector3(-80, 200, 0), new Vector3(0.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Parenting))]
    public void Reparenting_keeps_the_world_pose(Vector3 parentPosition, Vector3 parentEuler, Vector3 childLocal)
    {
        using var t = new TestWorld();
        using (t.Enter())
        {
            var parent = new GameObject("p");
            parent.Transform.Position = parentPosition;
            parent.Transform.EulerAngles = parentEuler;
            var child = new GameObject("c", parent.Transform);
            child.Transform.LocalPosition = childLocal;
            var world = child.Transform.Position;
            var rotation = child.Transform.Rotation;

            // Detaching has to rewrite the local values to hold the world pose, and attaching
            // again has to bring back the old local position.
            child.Transform.SetParent(null);
            AssertNear(world, child.Transform.Position);
            Assert.True(MathUtil.Angle(rotation, child.Transform.Rotation) < 0.01f);
            child.Transform.SetParent(parent.Transform);
            AssertNear(childLocal, child.Transform.LocalPosition);
            // The parent would hang below its own child, a loop that is refused.
            Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        }
    }

    /// <summary>
    /// Forward is +Z. Positive yaw turns it towards +X and positive pitch tips it down. In the last
    /// row pitch -45 lifts it to (0, 0.707, 0.707), then yaw 180 turns its Z to -0.707.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-45, 180, 0, 0, 0.7071068f, -0.7071068f)]
    public void Euler_angles_point_forward_the_usual_way(float pitch, float yaw, float roll, float x, float y, float z)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(pitch, yaw, roll));
        AssertNear(new Vector3(x, y, z), forward);
        // The angles that come back may differ from those put in, so the direction they give is
        // compared instead.
        var back = MathUtil.ToEuler(MathUtil.Euler(pitch, yaw, roll));
        AssertNear(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(back)), forward);
        AssertNear(forward, Vector3.Transform(Vector3.UnitZ, MathUtil.LookRotation(forward)));
    }

    [Theory]
    [InlineData(350, 10, 0.5f, 0)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 2f, 90)]
    [InlineData(170, -170, 0.5f, 180)]
    public void Angles_interpolate_the_shorter_way_round(float a, float b, float t, float expected)
    {
        // From 350 to 10 the way leads through 360, not 180, and t = 2 stops at the end value.
        // DeltaAngle lets 180 and -180 count as equal.
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, MathUtil.LerpAngle(a, b, t)), 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
