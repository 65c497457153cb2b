/*
 * Steps a small simulated world frame by frame and checks where the follow camera ends up for
 * given look angles, walls, look input and watched players. Tests change the camera's ideal values
 * or place boxes, then let the rig step. Ideal values change at once, while the actual view
 * usually eases towards them, so long runs of steps check the settled view and runs of one or
 * three check the rate. Look input, a change of player and destroying an object happen inside the
 * entered world.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Content;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Player;

public sealed class CameraControllerTests : IDisposable
{
    private static readonly Vector3 Head = LocalPlayerRig.Ground + Vector3.UnitY; // where the probes start

    private readonly LocalPlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    private CameraController Camera => rig.Camera;

    private Transform Target => rig.Player.Transform.Find(PlayerTemplate.CameraTargetName)!;

    private Transform Rig => Camera.Transform;

    /// <summary>
    /// The rows lie on 3 + 2 x pitch / 35, with a pitch below zero taken as zero: 17.5 gives 3 + 2
    /// x 0.5 = 4, and -20 gives 3.
    /// </summary>
    [Theory]
    [InlineData(35f, 5f)]
    [InlineData(17.5f, 4f)]
    [InlineData(0f, 3f)]
    [InlineData(-20f, 3f)] // looking up stays at the shortest
    public void The_camera_backs_off_as_it_looks_down(float pitch, float distance)
    {
        Camera.IdealPitch = pitch;
        rig.Step(240);

        Assert.Equal(pitch, Camera.Pitch, 2);
        Assert.Equal(distance, Camera.IdealDistance, 3);
        Assert.Equal(distance, Camera.Distance, 2);
        Assert.Equal(distance, Vector3.Distance(Rig.Position, Target.Position), 2);
        Assert.True(Vector3.Dot(Rig.Forward, Vector3.Normalize(Target.Position - Rig.Position)) > 0.9999f, "looks past the target");
    }

    [Theory]
    [InlineData("none", 0f, 3f)]
    [InlineData("back", 2f, 1.2f)] // hit at 2, less 0.8
    [InlineData("back", 0.9f, 0.3f)] // never nearer than 0.3
    [InlineData("ceiling", 1.5f, 1f)] // hit at 1.5, less 0.5
    [InlineData("far back", 6f, 3f)] // beyond the probe's reach
    public void Walls_behind_and_ceilings_pull_the_camera_in(string obstacle, float at, float distance)
    {
        // A box is placed by its centre, so half its thickness of 0.5 is added to bring the near
        // face to the wanted distance: for 2 the centre lies 2.25 behind the head. "none" matches
        // no case and leaves the space open.
        switch (obstacle)
        {
            case "back": case "far back": rig.Box("Wall", Head - new Vector3(0, 0, at + 0.25f), new Vector3(10, 4, 0.5f)); break;
            case "ceiling": rig.Box("Ceiling", Head + new Vector3(0, at + 0.25f, 0), new Vector3(10, 0.5f, 10)); break;
        }
        rig.Step(240);

        Assert.Equal(distance, Camera.Distance, 0.02);
        Assert.Equal(distance, Vector3.Distance(Rig.Position, Target.Position), 0.02);
    }

    [Theory]
    [InlineData(1.5f, 2.825f)] // struck 1.5 along the probe: aims at 1.25, a tenth of the way there in a frame
    [InlineData(2.6f, 3f)] // beyond the probe's two units
    public void Something_beside_the_camera_pulls_it_in(float probeHit, float distance)
    {
        // The camera stands 3 behind the shoulder point; its side probe starts half a unit to its left.
        var camera = Rig.Position;
        Assert.True(Vector3.Distance(Target.Position - new Vector3(0, 0, 3), camera) < 1e-3f);
        // The probe starts at X - 0.5 and runs to the right, so a hit at 1.5 needs the near face
        // at X + 1 and, with half the width of 0.5, the centre at X + 1.25.
        rig.Box("Post", camera + new Vector3(probeHit - 0.5f + 0.25f, 0, 0), new Vector3(0.5f, 4, 1));
        rig.Step();

        Assert.Equal(distance, Camera.Distance, 3);
    }

    /// <summary>
    /// The settled offsets fit the wall's distance less 0.75, capped at 0.5: a wall at 1 gives
    /// 0.25, one at 0.5 gives -0.25, and one at 3 leaves the full 0.5.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(3f, 0.5f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.5f, -0.25f)] // to the left of the centre line
    public void A_wall_on_the_right_pulls_the_shoulder_offset_in(float? wallAt, float offset)
    {
        if (wallAt is { } at) rig.Box("Wall", Head + new Vector3(at + 0.25f, 0, 0), new Vector3(0.5f, 4, 1));
        var start = Target.LocalPosition.X;
        rig.Step(3);
        // Toward the wall's value at twice the orbit speed: 1 - (1 - 2 x 6 / 60)^3 of the way in three frames.
        var expectedAfterThree = offset + (start - offset) * MathF.Pow(1f - (wallAt is null ? 6f : 12f) / 60f, 3);
        // Three frames leave 0.8 cubed = 0.512 of the gap with a wall, and 0.9 cubed = 0.729
        // without one.
        Assert.Equal(expectedAfterThree, Target.LocalPosition.X, 3);
        rig.Step(120);

        Assert.Equal(offset, Target.LocalPosition.X, 4);
        Assert.Equal((1.4f, 0f), (Target.LocalPosition.Y, Target.LocalPosition.Z));
    }

    /// <summary>
    /// At a field of view of 60, one unit of input turns 18 x 0.02 = 0.36 degrees, so -200 asks for
    /// 72 and clamping cuts it to 35, while -50 gives 18 and stays inside.
    /// </summary>
    [Theory]
    [InlineData(true, -200f, 35f)] // down as far as it goes
    [InlineData(true, 200f, -35f)] // up as far as it goes
    [InlineData(true, -50f, 18f)]
    [InlineData(false, -200f, 72f)]
    public void Look_input_keeps_the_pitch_within_its_limits_when_clamping(bool clamp, float deltaY, float idealPitch)
    {
        Camera.clampPitchAngle = clamp;
        Camera.sensitivity = 18f;
        using (rig.World.Enter()) Camera.Apply(new Vector2(0, deltaY));

        Assert.Equal(idealPitch, Camera.IdealPitch, 3);
        if (!clamp) return;
        rig.Step(240);
        Assert.Equal(idealPitch, Camera.Pitch, 2);
    }

    /// <summary>
    /// One turn at most is taken off before the clamp: 720 becomes 360, not 0, and so ends at the
    /// upper limit of 35.
    /// </summary>
    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(720f, 35f)]
    [InlineData(-20f, -20f)]
    public void Clamp_angle_unwinds_one_turn_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, CameraController.ClampAngle(angle, -35f, 35f), 4);

    /// <summary>
    /// Looking up is negative pitch, so a kick of 50 from level stops at -35. The limits hold right
    /// after the call, before any frame is stepped.
    /// </summary>
    [Fact]
    public void Recoil_and_the_ideal_pitch_setter_clamp_like_look_input()
    {
        Camera.PitchUp(50f);
        Assert.Equal(-35f, Camera.IdealPitch);
        Camera.IdealPitch = 90f;
        Assert.Equal(35f, Camera.IdealPitch);
        Camera.IdealDistance = 10f;
        Assert.Equal(5f, Camera.IdealDistance);
    }

    /// <summary>
    /// Each row is input x sensitivity x field of view / 60 x 0.02, so a narrower view turns more
    /// slowly: 10 x 15 x 25 / 60 x 0.02 = 1.25. Upward input lowers the pitch, hence the minus in
    /// the last row.
    /// </summary>
    [Theory]
    [InlineData(18f, 5f, 1f, 0f, 0.03f, 0f)] // the sniper scope: 18 x 5 / 60 x 0.02
    [InlineData(18f, 60f, 1f, 0f, 0.36f, 0f)]
    [InlineData(15f, 25f, 10f, 0f, 1.25f, 0f)]
    [InlineData(33f, 60f, 0f, 1f, 0f, -0.66f)]
    public void Look_input_turns_the_ideal_angles_by_sensitivity_and_field_of_view(float sensitivity, float fov, float dx, float dy, float yaw, float pitch)
    {
        Camera.sensitivity = sensitivity;
        rig.MainCamera.FieldOfView = fov;
        var (yaw0, pitch0) = (Camera.IdealYaw, Camera.IdealPitch);
        using (rig.World.Enter()) Camera.Apply(new Vector2(dx, dy));

        Assert.Equal(yaw, Camera.IdealYaw - yaw0, 4);
        Assert.Equal(pitch, Camera.IdealPitch - pitch0, 4);
    }

    [Theory]
    [InlineData(true, 1f)] // a mouse: the whole turn in the frame of the input
    [InlineData(false, 0.1f)] // a swipe: eased, 6 per second over one frame of 1/60 s
    public void Look_input_turns_the_view_at_once_for_a_mouse_and_eased_for_a_swipe(bool atOnce, float share)
    {
        // The view must have settled first, or the rest of an earlier easing would be counted in
        // the share.
        rig.Step(240);
        Camera.lookAtOnce = atOnce;
        var (yaw0, pitch0) = (Camera.Yaw, Camera.Pitch);
        using (rig.World.Enter()) Camera.Apply(new Vector2(100f, 20f));
        var (turn, tilt) = (Camera.IdealYaw - yaw0, Camera.IdealPitch - pitch0);
        rig.Step();

        Assert.Equal(share, (Camera.Yaw - yaw0) / turn, 3);
        Assert.Equal(share, (Camera.Pitch - pitch0) / tilt, 3);
        Assert.Equal(Camera.Yaw, MathUtil.ToEuler(rig.Player.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Following_the_same_player_again_keeps_the_view_and_another_resets_it()
    {
        var other = rig.Spawn("Bob", local: false, LocalPlayerRig.Ground + new Vector3(4, 0, 0));
        Camera.IdealYaw = 40f;
        Camera.IdealPitch = 20f;
        rig.Step(20);
        var view = (Camera.Yaw, Camera.Pitch, Camera.Distance);
        // Guards the comparisons below: a yaw still at zero would look the same whether it was
        // kept or reset.
        Assert.NotEqual(0f, view.Yaw);

        using (rig.World.Enter()) Camera.SetPlayer(rig.Player);
        Assert.Equal(view, (Camera.Yaw, Camera.Pitch, Camera.Distance));
        Assert.Equal((40f, 20f), (Camera.IdealYaw, Camera.IdealPitch));

        using (rig.World.Enter()) Camera.SetPlayer(other);
        Assert.Same(other, Camera.GetTargetPlayer());
        Assert.Equal((0f, 0f, 3f), (Camera.Yaw, Camera.Pitch, Camera.Distance));
        Assert.Equal((0f, 0f, 3f), (Camera.IdealYaw, Camera.IdealPitch, Camera.IdealDistance));
    }

    [Fact]
    public void The_local_players_body_faces_the_cameras_yaw_every_frame()
    {
        rig.Player.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f); // as a spawn point leaves it
        Camera.IdealYaw = 30f;
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            // Checked inside the loop because the body has to match the yaw in every frame, not
            // just the 30 degrees it settles on. Repeat folds the yaw into one turn to match the
            // angle read back from the rotation.
            Assert.Equal(MathUtil.Repeat(Camera.Yaw, 360f), MathUtil.ToEuler(rig.Player.Transform.Rotation).Y, 2);
        }
        Assert.Equal(30f, MathUtil.ToEuler(rig.Player.Transform.Rotation).Y, 1);

        // Walking forward now goes where the camera looks.
        var start = rig.Player.Transform.Position;
        rig.World.Input.SetAxis("Vertical", 1f);
        rig.Step(30);
        var way = Vector3.Normalize(rig.Player.Transform.Position - start);
        Assert.True(Vector3.Dot(way, MathUtil.Rotate(MathUtil.Euler(0f, 30f, 0f), Vector3.UnitZ)) > 0.999f);
    }

    [Fact]
    public void A_watched_player_keeps_its_facing_and_the_camera_turns_to_its_aim()
    {
        var other = rig.Spawn("Bob", local: false, LocalPlayerRig.Ground + new Vector3(4, 0, 0));
        other.Transform.Rotation = MathUtil.Euler(0f, 123f, 0f);
        var aim = LocalPlayerRig.Ground + new Vector3(-20, 3, 30);
        using (rig.World.Enter()) Camera.SetPlayer(other);
        for (var i = 0; i < 120; i++)
        {
            other.AimPoint = aim;
            rig.Step();
        }

        Assert.Equal(123f, MathUtil.ToEuler(other.Transform.Rotation).Y, 2);
        Assert.True(Vector3.Dot(Rig.Forward, Vector3.Normalize(aim - Rig.Position)) > 0.999f, "looks at the watched player's aim");
    }

    [Fact]
    public void The_camera_stays_where_it_is_when_the_watched_player_goes()
    {
        var other = rig.Spawn("Bob", local: false, LocalPlayerRig.Ground + new Vector3(4, 0, 0));
        using (rig.World.Enter()) Camera.SetPlayer(other);
        rig.Step(30);

        using (rig.World.Enter()) GameObject.Destroy(other.GameObject);
        rig.Step(); // gone at the end of this frame
        Assert.False(GameObject.IsAlive(other.GameObject));
        // Sampled after the frame that removes the player, so the next 30 steps run without a
        // living target and must leave the pose exactly equal.
        var (position, rotation) = (Rig.Position, Rig.Rotation);
        rig.Step(30);

        Assert.Equal((position, rotation), (Rig.Position, Rig.Rotation));
        // The destroyed player is still the reported target, so the reference alone does not say
        // whether it is alive.
        Assert.Same(other, Camera.GetTargetPlayer());
    }
}
