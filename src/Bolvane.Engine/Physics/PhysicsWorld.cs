using Bolvane.Engine.Core;

namespace Bolvane.Engine.Physics;

/// <summary>A world's physics. (Placeholder: the collision engine is wired in separately.)</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal void Step(float deltaTime)
    {
        _ = world;
        _ = deltaTime;
    }
}
