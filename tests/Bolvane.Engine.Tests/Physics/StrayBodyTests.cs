using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

/// <summary>
/// A body the simulation itself drives out of the world (a speed that is no number or far too large) goes back
/// to where it last was, at rest, instead of spreading its numbers to what it touches; one that keeps leaving
/// is taken out of the simulation. The rest of the world goes on either way.
/// </summary>
public sealed class StrayBodyTests
{
    public static TheoryData<string, Vector3, Vector3> Speeds => new()
    {
        { "a speed that is not a number", new Vector3(float.NaN, 0, 0), Vector3.Zero },
        { "an infinite speed", new Vector3(0, float.PositiveInfinity, 0), Vector3.Zero },
        { "a speed of 1e30", new Vector3(0, 0, 1e30f), Vector3.Zero },
        { "a spin that is not a number", Vector3.Zero, new Vector3(0, float.NaN, 0) },
        { "a spin of 1e30", Vector3.Zero, new Vector3(1e30f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Is_put_back_at_rest_where_it_last_was_and_logged_once(string what, Vector3 velocity, Vector3 spin)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var bad = Crate(scene, new Vector3(0, 2, 0), "bad");
        // Touching the bad one, so a poisoned contact would reach it.
        var neighbour = Crate(scene, new Vector3(0.4f, 2, 0), "neighbour");
        var good = Crate(scene, new Vector3(3, 2, 0), "good");
        scene.Run(1f);
        var rested = bad.Transform.Position;

        bad.Velocity = velocity;
        bad.AngularVelocity = spin;
        scene.Run(3f);

        Assert.True(Vector3.Distance(rested, bad.Transform.Position) < 0.6f, $"{what}: the bad body is at {bad.Transform.Position}");
        Assert.True(bad.Enabled, what + ": " + string.Join(" / ", scene.Log.Messages(LogLevel.Warning)));
        foreach (var body in new[] { bad, neighbour, good })
        {
            Assert.True(PhysicsWorld.IsSane(body.Transform.Position, body.Transform.Rotation), $"{what}: {body.Name} at {body.Transform.Position}");
            Assert.InRange(body.Transform.Position.Y, 0.2f, 0.8f);
        }
        Assert.Single(scene.Log.Messages(LogLevel.Warning), m => m.StartsWith("PhysicsWorld::Step: bad: the simulation drove its body to ", StringComparison.Ordinal));
        Assert.True(scene.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(good.GameObject, hit.GameObject);
    }

    [Fact]
    public void One_that_keeps_leaving_is_taken_out_and_stays_where_it_last_was()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var bad = Crate(scene, new Vector3(0, 2, 0), "bad");
        var good = Crate(scene, new Vector3(3, 2, 0), "good");
        scene.Run(1f);
        var rested = bad.Transform.Position;

        scene.Run(60, () =>
        {
            if (bad.Enabled) bad.Velocity = new Vector3(float.NaN, 0, 0);
        });

        Assert.False(bad.Enabled);
        Assert.True(Vector3.Distance(rested, bad.Transform.Position) < 0.01f, $"at {bad.Transform.Position}");
        Assert.Single(scene.Log.Messages(LogLevel.Warning), m => m == $"PhysicsWorld::Step: bad: driven out of the world {PhysicsWorld.StrayLimit} times: taken out of the simulation");
        Assert.InRange(good.Transform.Position.Y, 0.23f, 0.26f);
        // Out of the simulation, the object is still a static box casts can hit.
        Assert.True(scene.Physics.Raycast(rested with { Y = 5 }, -Vector3.UnitY, out var hit));
        Assert.Same(bad.GameObject, hit.GameObject);
    }

    private static Rigidbody Crate(PhysicsScene scene, Vector3 position, string name) =>
        scene.Box(position, new Vector3(0.5f), name: name).GameObject.AddComponent<Rigidbody>();
}
