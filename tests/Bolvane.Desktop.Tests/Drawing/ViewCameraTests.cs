/*
 * Checks how the drawing side picks its viewpoint: from the world's main camera when there is a
 * usable one, otherwise from a fixed view. The world is never stepped here, so the view must
 * follow from the state of the objects at the moment it is asked for.
 */
using System.Numerics;
using Bolvane.Desktop.Drawing;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;

namespace Bolvane.Desktop.Tests.Drawing;

public sealed class ViewCameraTests
{
    [Fact]
    public void The_main_camera_gives_the_view()
    {
        using var world = new World("test", clock: new ManualClock(), seed: 1, log: new Log(new CaptureLogSink()));
        var go = new GameObject(world, "Eye") { Tag = "MainCamera" };
        // A yaw of 90 degrees turns forward from +Z to +X and right from +X to -Z, the directions
        // expected below.
        go.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), MathUtil.Euler(0f, 90f, 0f));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClip = 0.5f;
        camera.FarClip = 300f;

        var view = ViewCamera.Of(world.Render);

        Assert.Equal(new Vector3(1f, 2f, 3f), view.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, view.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, view.Right) < 1e-5f);
        Assert.Equal((40f, 0.5f, 300f), (view.FieldOfView, view.NearClip, view.FarClip));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void Without_a_usable_main_camera_the_fixed_view_looks_at_the_origin(string state)
    {
        using var world = new World("test", clock: new ManualClock(), seed: 1, log: new Log(new CaptureLogSink()));
        if (state != "none")
        {
            var go = new GameObject(world, "Eye") { Tag = "MainCamera" };
            var camera = go.AddComponent<Camera>();
            if (state == "disabled") camera.Enabled = false;
            if (state == "inactive") go.SetActive(false);
            // Destroyed at once and not at the end of a frame, since no frame runs before the view
            // is taken.
            if (state == "destroyed") GameObject.DestroyImmediate(go);
        }

        var view = ViewCamera.Of(world.Render);

        Assert.Equal(ViewCamera.Fallback, view);
        // From the view's position, the way to the origin is simply the negated position.
        var toOrigin = Vector3.Normalize(-view.Position);
        Assert.True(Vector3.Dot(toOrigin, view.Forward) > 0.999f);
        Assert.True(view.Up.Y > 0f);
    }
}
