/*
 * Gives the UI tests a world whose clock moves only when Step is called, with one UI root to hang
 * widgets on and send pointer events to. Objects are created with the world entered, and disposing
 * the fixture disposes the world.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

/// <summary>A world with one UI root on a 1280x720 screen, stepped by hand.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly ManualClock clock = new();

    public UiFixture(int width = 1280, int height = 720)
    {
        World = new World("ui", clock, seed: 1, log: new Log(Log));
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.MaxDeltaTime = 1f; // steps of half a second stay whole
        using (World.Enter()) Root = new GameObject("Root").AddComponent<UiRoot>();
    }

    public World World { get; }

    public CaptureLogSink Log { get; } = new();

    public UiRoot Root { get; }

    public T Add<T>(string name, Vector2 offset, Vector2 size, Transform? parent = null) where T : Widget, new()
    {
        using var scope = World.Enter();
        var w = Widget.Create<T>(parent ?? Root.Transform, name);
        // With the top left as anchor, offsets count right and down from the parent's corner.
        w.SetAnchor(UiAnchor.TopLeft);
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    public void Step(double seconds)
    {
        // The clock must move first, because the world's step takes its elapsed time from it.
        clock.Advance(seconds);
        World.Step();
    }

    public void Dispose() => World.Dispose();
}
