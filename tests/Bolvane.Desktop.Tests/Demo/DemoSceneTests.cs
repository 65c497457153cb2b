using System.Numerics;
using Bolvane.Desktop.Demo;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;

namespace Bolvane.Desktop.Tests.Demo;

public sealed class DemoSceneTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly CaptureLogSink capture = new();
    private readonly World world;

    public DemoSceneTests()
    {
        world = new World("test", clock: clock, seed: 1, log: new Log(capture));
        DemoScene.Register(world);
        world.Scenes.LoadScene(0);
        world.Step();
    }

    [Fact]
    public void Scene_zero_is_the_demo_with_its_sky_sun_fog_and_a_camera_behind_the_body()
    {
        Assert.True(world.Scenes.IsLoaded(DemoScene.Name));
        Assert.Same(DemoScene.Sky, world.Render.Skybox);
        Assert.True(world.Render.FogEnabled);
        Assert.NotNull(world.Render.Sun);
        var camera = Assert.IsType<Camera>(world.Render.MainCamera);
        var body = world.Find("Player")!;
        Assert.Equal(MeshKind.Capsule, body.GetComponent<MeshRenderer>()!.Mesh.Kind);

        // The camera looks slightly down along the body's forward, from behind it.
        var toBody = body.Transform.Position - camera.Transform.Position;
        Assert.True(toBody.Z > 0f);
        Assert.True(Vector3.Dot(Vector3.Normalize(toBody), camera.Transform.Forward) > 0.95f);
        Assert.InRange(camera.Transform.Forward.Y, -0.5f, -0.05f);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Forward_walks_the_body_and_the_camera_keeps_behind_it()
    {
        var body = world.Find("Player")!.Transform;
        var camera = world.Render.MainCamera!.Transform;
        var start = body.Position;
        var gap = start - camera.Position;

        world.Input.SetAxis("Vertical", 1f);
        for (var i = 0; i < 30; i++) Frame();

        var walked = body.Position - start;
        Assert.Equal(8f, walked.Z, 2);
        Assert.Equal(0f, walked.X, 4);
        Assert.True(Vector3.Distance(gap, body.Position - camera.Position) < 1e-3f);
    }

    [Fact]
    public void Mouse_x_turns_the_body_right_and_then_forward_follows_the_turn()
    {
        var body = world.Find("Player")!.Transform;
        Frame();
        world.Input.SetAxis("Mouse X", 25f);
        Frame();
        world.Input.SetAxis("Mouse X", 0f);
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Forward) < 1e-3f, $"{body.Forward}");

        var start = body.Position;
        world.Input.SetAxis("Vertical", 1f);
        for (var i = 0; i < 15; i++) Frame();

        Assert.Equal(4f, (body.Position - start).X, 2);
        Assert.True(Vector3.Dot(world.Render.MainCamera!.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void Mouse_y_pitches_the_camera_within_its_limits()
    {
        var camera = world.Render.MainCamera!.Transform;
        world.Input.SetAxis("Mouse Y", 100f);
        Frame();

        Assert.Equal(-35f, MathUtil.DeltaAngle(0f, camera.EulerAngles.X), 2);
    }

    public void Dispose() => world.Dispose();

    private void Frame()
    {
        clock.Advance(1.0 / 15);
        world.Step();
    }
}
