/*
 * Plays the demo yard without a window: a manual clock supplies the time, axis values stand for
 * keyboard and mouse, and the results are read from the objects in the world. The constructor
 * builds a new world for each test, since xUnit makes a new instance per test, then loads scene 0
 * and steps once. From there Frame moves time on by a fifteenth of a second, so distances and
 * resting times follow from the number of frames. Axis values stay set until a test changes them.
 */
using System.Numerics;
using Bolvane.Desktop.Demo;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;

namespace Bolvane.Desktop.Tests.Demo;

public sealed class DemoSceneTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly CaptureLogSink capture = new();
    private readonly World world;

    public DemoSceneTests()
    {
        // The fixed seed and the manual clock make runs repeatable, and the captured log lets a
        // test assert that no errors were written.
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

        // The camera looks slightly down along the body's forward, from behind its right shoulder.
        var toBody = body.Transform.Position - camera.Transform.Position;
        Assert.True(toBody.Z > 0f);
        // The offset is added in world axes, which is right only while the body has not turned
        // from its starting direction.
        var pivot = body.Transform.Position + camera.GetComponent<DemoFollowCamera>()!.pivotOffset;
        // A dot product above 0.999 allows about 2.5 degrees between the camera's forward and the
        // line to the pivot.
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - camera.Transform.Position), camera.Transform.Forward) > 0.999f);
        // Forward has length 1, so this range means looking down by roughly 3 to 30 degrees.
        Assert.InRange(camera.Transform.Forward.Y, -0.5f, -0.05f);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Forward_walks_the_body_and_the_camera_keeps_behind_it()
    {
        var body = world.Find("Player")!.Transform;
        var camera = world.Render.MainCamera!.Transform;
        var start = body.Position;
        // Taken before walking; an equal gap afterwards shows that the camera neither lags nor
        // catches up once the body has moved.
        var gap = start - camera.Position;

        world.Input.SetAxis("Vertical", 1f);
        for (var i = 0; i < 30; i++) Frame();

        var walked = body.Position - start;
        Assert.True(body.GameObject.GetComponent<Bolvane.Engine.Audio.AudioSource>()!.IsPlaying, "footsteps while walking");
        // 30 frames of 1/15 s make 2 seconds, so 8 units means a walking speed of 4 units per
        // second.
        Assert.Equal(8f, walked.Z, 2);
        Assert.Equal(0f, walked.X, 4);
        Assert.True(Vector3.Distance(gap, body.Position - camera.Position) < 1e-3f);
    }

    [Fact]
    public void Mouse_x_turns_the_body_right_and_then_forward_follows_the_turn()
    {
        var body = world.Find("Player")!.Transform;
        Frame();
        // The body starts facing +Z, and 25 units held for one frame must bring it to +X: a 90
        // degree turn, or 3.6 degrees per unit. The axis goes back to zero afterwards, or the body
        // would turn again on the next frame.
        world.Input.SetAxis("Mouse X", 25f);
        Frame();
        world.Input.SetAxis("Mouse X", 0f);
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Forward) < 1e-3f, $"{body.Forward}");

        var start = body.Position;
        world.Input.SetAxis("Vertical", 1f);
        for (var i = 0; i < 15; i++) Frame();

        // 15 frames are 1 second, which at 4 units per second gives 4 units, now along X because
        // forward has turned with the body.
        Assert.Equal(4f, (body.Position - start).X, 2);
        Assert.True(Vector3.Dot(world.Render.MainCamera!.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void Mouse_y_pitches_the_camera_within_its_limits()
    {
        var camera = world.Render.MainCamera!.Transform;
        world.Input.SetAxis("Mouse Y", 100f);
        Frame();

        // A movement of 100 is far more than the limit allows, so the pitch stops at 35 degrees.
        // DeltaAngle makes the angle signed, so that 325 compares as -35.
        Assert.Equal(-35f, MathUtil.DeltaAngle(0f, camera.EulerAngles.X), 2);
    }

    [Fact]
    public void The_dropped_crate_comes_to_rest_on_the_floor()
    {
        var crate = world.Find("Falling Crate")!;
        var body = crate.GetComponent<Rigidbody>()!;
        // 90 frames, or 6 seconds, for the crate to fall, tumble and settle.
        for (var i = 0; i < 15 * 6; i++) Frame();

        // A unit cube resting on a face has its centre half a unit above the floor top.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f, $"{body.Velocity}");
        // Resting flat: one of its own axes stands upright.
        var t = crate.Transform;
        // The crate may come to rest on any face, so the most upright of its three axes is taken,
        // and the absolute value accepts one pointing down. Above 0.99 means within about 8
        // degrees of vertical.
        var upright = new[] { t.Up, t.Right, t.Forward }.Max(a => MathF.Abs(Vector3.Dot(a, Vector3.UnitY)));
        Assert.True(upright > 0.99f, $"{upright}");
    }

    [Fact]
    public void The_marker_sits_where_the_centre_ray_first_strikes_past_the_body()
    {
        var camera = world.Render.MainCamera!;
        var marker = world.Find("Aim Marker")!;
        Frame();
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // Repeats the centre ray with the body's layer and layer 2 left out, so the hit is what
        // lies past the body and can be compared with the marker.
        Assert.True(world.Physics.Raycast(ray, out var hit, 100f, LayerMask.Except(2, DemoScene.BodyLayer)));
        Assert.NotEqual("Player", hit.GameObject!.Name);
        Assert.True(Vector3.Distance(hit.Point, marker.Transform.Position) < 1e-3f);

        // Turned to face a wall at close range, the marker moves onto it.
        var wallBefore = marker.Transform.Position;
        // Turns the body 90 degrees to the left. The second frame runs with the axis at zero, so
        // the turn is over when the marker is read.
        world.Input.SetAxis("Mouse X", -25f);
        Frame();
        world.Input.SetAxis("Mouse X", 0f);
        Frame();
        Assert.True(Vector3.Distance(wallBefore, marker.Transform.Position) > 1f);
    }

    [Fact]
    public void The_button_bounces_in_and_a_click_drops_a_crate()
    {
        var button = world.Find("Drop Crate")!.GetComponent<Button>()!;
        var help = world.Find("Help")!.GetComponent<Label>()!;
        Assert.StartsWith("Bolvane demo yard: W A S D walk", help.PlainText, StringComparison.Ordinal);
        // Screen offsets grow downward, so a larger Y is lower on the screen.
        Assert.True(button.Offset.Y > 60f, $"starts below its rest: {button.Offset}");

        for (var i = 0; i < 30; i++) Frame();
        Assert.True(Vector2.Distance(DemoHud.ButtonRest, button.Offset) < 1e-3f, $"{button.Offset}");

        var root = button.Root!;
        // Clicks the button's current centre, which is why the 2 seconds of bounce are run first.
        // The frame that follows lets the click take effect before the crate is looked up.
        root.Click(button.ScreenRect.Center);
        Frame();
        var crate = world.Find("Dropped Crate 1");
        Assert.NotNull(crate);
        Assert.NotNull(crate.GetComponent<Rigidbody>());
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The clock has to advance before the step, or that step would see no time pass.
    /// </summary>
    private void Frame()
    {
        clock.Advance(1.0 / 15);
        world.Step();
    }
}
