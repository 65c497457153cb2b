/*
 * Gives a test an engine world whose time the test moves itself: Frames advances the manual clock
 * and steps the world, and Lines reads back what was logged.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Game.Tests;

/// <summary>A world on a manual clock with its log captured.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(string name = "test")
    {
        // Clock and Captured already exist here, since property initializers run before the
        // constructor body.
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

    public IEnumerable<string> Lines(LogLevel level) => Captured.Messages(level);

    public WorldScope Enter() => World.Enter();

    public void Dispose() => World.Dispose();
}
