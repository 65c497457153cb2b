using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Engine.Testing;

/// <summary>A world on a manual clock with its log captured, for tests that step time exactly.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string name = "test")
    {
        World = new World(name, Clock, seed: 1, log: new Log(Captured));
    }

    public ManualClock Clock { get; } = new();

    public CaptureLogSink Captured { get; } = new();

    public World World { get; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            World.Step();
        }
    }

    public void Seconds(float seconds, float dt = 1f / 60f) => Frames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public IEnumerable<string> Lines(LogLevel level) => Captured.Messages(level);

    public WorldScope Enter() => World.Enter();

    public void Dispose() => World.Dispose();
}
