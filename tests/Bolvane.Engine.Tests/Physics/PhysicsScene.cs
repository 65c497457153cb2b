using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

/// <summary>A headless world with a manual clock and helpers to lay out boxes and run frames.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ManualClock clock = new();

    public PhysicsScene()
    {
        Log = new CaptureLogSink();
        World = new World("test", clock: clock, seed: 1, log: new Log(Log));
    }

    public World World { get; }

    public CaptureLogSink Log { get; }

    public PhysicsWorld Physics => World.Physics;

    /// <summary>A static box given by its centre and full size.</summary>
    public BoxCollider Box(Vector3 centre, Vector3 size, int layer = 0, string name = "box")
    {
        var go = new GameObject(World, name) { Layer = layer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public BoxCollider Floor(float size = 100f) => Box(new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size), name: "floor");

    public CharacterController Controller(Vector3 feet, string name = "player")
    {
        var go = new GameObject(World, name);
        go.Transform.Position = feet;
        return go.AddComponent<CharacterController>();
    }

    public void Run(int frames, Action? eachFrame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(Frame);
            eachFrame?.Invoke();
            World.Step();
        }
    }

    public void Run(float seconds, Action? eachFrame = null) => Run((int)MathF.Round(seconds / Frame), eachFrame);

    /// <summary>Ends the world, failing the test if anything was logged as an error (component faults are logged, not thrown).</summary>
    public void Dispose()
    {
        World.Dispose();
        var errors = Log.Messages(LogLevel.Error).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("Errors were logged: " + string.Join(Environment.NewLine, errors));
    }
}
