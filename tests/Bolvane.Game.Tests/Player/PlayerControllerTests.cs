/*
 * Sets stick, mouse and button input on a simulated world, steps it, and measures what the local
 * player did: distance walked, bullets left, camera angles turned. The second half covers the
 * settings. Moving a slider stores its value in the preferences and at once applies it to the
 * camera, the track pad, the stick or the button, and a new rig on the same store starts from the
 * saved values. The touch controls also depend on a preference and on which screen is showing.
 */
using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Content;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Player;

public sealed class PlayerControllerTests : IDisposable
{
    private readonly LocalPlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    private Vector3 Feet => rig.Player.Transform.Position;

    /// <summary>
    /// The factor is the leading axis times 4, or times 3 when backward leads, and the measured
    /// speed is that factor times the stick's length. For 0.5 and 0.8 it is 4 x 0.8 = 3.2, then 3.2
    /// x 0.943 = 3.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 4f, 4f)]
    [InlineData(0f, -1f, 3f, 3f)]
    [InlineData(1f, 0f, 4f, 4f)]
    [InlineData(-1f, 0f, 4f, 4f)]
    [InlineData(0.7f, 0.7f, 2.8f, 2.77f)] // equal axes count as sideways
    [InlineData(0.7f, -0.7f, 2.8f, 2.77f)] // also backward: sideways, not 3 x 0.7
    [InlineData(0.5f, 0.8f, 3.2f, 3.02f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_stick_moves_the_player_at_its_speed_on_a_flat_floor(float x, float y, float factor, float speed)
    {
        const int frames = 120;
        var axis = new Vector2(x, y);
        Assert.Equal(factor, rig.Controller.SpeedFactor(axis), 4);
        var start = Feet;

        rig.World.Input.SetAxis("Horizontal", x);
        rig.World.Input.SetAxis("Vertical", y);
        rig.Step(frames);

        var moved = Feet - start;
        var flat = new Vector3(moved.X, 0, moved.Z);
        Assert.Equal(speed, flat.Length() / (frames * LocalPlayerRig.FrameTime), 0.01);
        Assert.True(MathF.Abs(moved.Y) < 0.01f, $"stays on the floor, moved {moved.Y} up");
        // The camera looks along +Z here, so the stick's forward is +Z and its right +X.
        if (speed > 0) Assert.True(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(new Vector3(x, 0, y))) > 0.999f);
        Assert.Equal(axis, rig.Player.animationController!.move);
    }

    /// <summary>
    /// Two full keys make an axis 1.41 long, which is first shortened to length 1: each part
    /// becomes 0.707, and both factor and speed come to 4 x 0.707 = 2.83. The axes in the test
    /// above are no longer than 1 and pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1f, 0.5f)]
    public void Two_keys_at_once_walk_the_diagonal_no_faster_than_one(float x, float y)
    {
        const int frames = 120;
        var start = Feet;
        rig.World.Input.SetAxis("Vertical", 1f);
        rig.Step(frames);
        var forward = (Feet - start).Length() / (frames * LocalPlayerRig.FrameTime);

        start = Feet;
        rig.World.Input.SetAxis("Horizontal", x);
        rig.World.Input.SetAxis("Vertical", y);
        rig.Step(frames);

        var moved = Feet - start;
        var flat = new Vector3(moved.X, 0, moved.Z);
        var speed = flat.Length() / (frames * LocalPlayerRig.FrameTime);
        var axis = Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(4f, forward, 0.01);
        Assert.Equal(rig.Controller.SpeedFactor(axis), speed, 0.03);
        Assert.True(speed <= forward + 0.01f, $"{speed} u/s on the diagonal, {forward} forward");
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), new Vector3(axis.X, 0, axis.Y)) > 0.999f);
        Assert.Equal(axis.X, rig.Player.animationController!.move.X, 4);
        Assert.Equal(axis.Y, rig.Player.animationController!.move.Y, 4);
    }

    [Fact]
    public void The_stick_moves_nothing_while_a_celebration_plays()
    {
        var anim = rig.Player.animationController!;
        using (rig.World.Enter()) anim.Play(AnimState.Dance1);
        var start = Feet;
        rig.World.Input.SetAxis("Vertical", 1f);
        rig.Step(30);

        // If the dance had ended, standing still would prove nothing, so it must still be playing
        // after the 30 frames.
        Assert.True(anim.IsPlayingCelebration());
        Assert.True(Vector3.Distance(start, Feet) < 0.01f);
        Assert.Equal(Vector2.Zero, anim.move);
    }

    [Fact]
    public void A_dead_player_neither_moves_nor_looks_nor_fires()
    {
        var gun = rig.Player.GetInventory()!.GetWeapon()!;
        var (bullets, yaw, start) = (gun.GetBullets(), rig.Camera.IdealYaw, Feet);
        // The life is taken before any input is set, so no frame runs with a living player and a
        // pressed button.
        rig.Player.SetLife(0);
        var input = rig.World.Input;
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Mouse X", 2f);
        input.SetButton("Fire1", true);
        rig.Step(60);

        Assert.Equal((bullets, yaw), (gun.GetBullets(), rig.Camera.IdealYaw));
        Assert.True(Vector3.Distance(start, Feet) < 0.01f);
    }

    [Fact]
    public void The_press_only_pulls_the_trigger_and_holding_fires_as_the_weapon_allows()
    {
        var gun = rig.Player.GetInventory()!.GetWeapon()!;
        var bullets = gun.GetBullets();
        rig.World.Input.SetButton("Fire1", true);
        // Input stays set until it is changed, so the first step sees the press and the later ones
        // a held button.
        rig.Step();
        Assert.Equal(bullets, gun.GetBullets());

        rig.Step(60);
        Assert.True(gun.GetBullets() < bullets, "holding the button fired");
        rig.World.Input.SetButton("Fire1", false);
        rig.Step();
        // Counted after one frame with the button up, so a shot in the frame of the release would
        // not be held against the 60 frames that follow.
        var after = gun.GetBullets();
        rig.Step(60);
        Assert.Equal(after, gun.GetBullets());
    }

    [Theory]
    [InlineData(0.5f, 0f, 1.8f, 0f)] // 18 x 0.5 x 10 x 0.02
    [InlineData(0f, 0.5f, 0f, -1.8f)] // the pad's up looks up
    [InlineData(-1f, 0f, -3.6f, 0f)]
    public void Look_deltas_turn_the_camera_ten_times_over(float mouseX, float mouseY, float yaw, float pitch)
    {
        var (yaw0, pitch0) = (rig.Camera.IdealYaw, rig.Camera.IdealPitch);
        rig.World.Input.SetAxis("Mouse X", mouseX);
        rig.World.Input.SetAxis("Mouse Y", mouseY);
        // Exactly one step, since the axis keeps its value and each further frame would add the
        // same turn again.
        rig.Step();

        Assert.Equal(yaw, rig.Camera.IdealYaw - yaw0, 3);
        Assert.Equal(pitch, rig.Camera.IdealPitch - pitch0, 3);
        Assert.Equal(new Vector2(mouseX, mouseY) * 10, rig.Controller.LookInput);
    }

    /// <summary>
    /// The rows fit these formulas for a slider at v: sensitivity 3 + 30v, smoothing v, stick
    /// position 320v and size 400v, button position 280v in from the right and 280v in Y, button
    /// size 280v. At 0.75 the button is 210 wide.
    /// </summary>
    [Theory]
    [InlineData(PlayerController.SwipeSensivityKey, 0f, 3f, 0f)]
    [InlineData(PlayerController.SwipeSensivityKey, 0.5f, 18f, 0f)]
    [InlineData(PlayerController.SwipeSensivityKey, 1f, 33f, 0f)]
    [InlineData(PlayerController.SwipeSmoothingKey, 0.3f, 0.3f, 0f)]
    [InlineData(PlayerController.JoystickPositionKey, 0.25f, 80f, 80f)] // on the diagonal x = y
    [InlineData(PlayerController.JoystickPositionKey, 1f, 320f, 320f)]
    [InlineData(PlayerController.JoystickSizeKey, 0f, 0f, 0f)] // shrinks to nothing
    [InlineData(PlayerController.JoystickSizeKey, 1f, 400f, 400f)] // doubles
    [InlineData(PlayerController.ButtonPositionKey, 0.25f, -70f, 70f)] // from the right edge
    [InlineData(PlayerController.ButtonPositionKey, 1f, -280f, 280f)]
    [InlineData(PlayerController.ButtonSizeKey, 0.75f, 210f, 210f)]
    public void Each_slider_stores_its_value_and_applies_its_formula(string key, float value, float x, float y)
    {
        using (rig.World.Enter()) rig.Slider(key).Value = value;

        // The default of -1 is not a value in any row, so a key that was never written cannot pass
        // for a stored 0.
        Assert.Equal(value, rig.World.Preferences.GetFloat(key, -1f));
        Assert.Equal(new Vector2(x, y), Effect(key));
    }

    [Fact]
    public void An_absent_setting_is_one_half_which_keeps_the_designed_layout()
    {
        foreach (var key in GameScene.SettingKeys)
        {
            Assert.Equal(0.5f, rig.Slider(key).Value);
            Assert.Equal(0.5f, rig.World.Preferences.GetFloat(key, -1f)); // written back by the start-up
        }
        // From here on these are the slider formulas at 0.5: 3 + 30 x 0.5 = 18 for the
        // sensitivity, 320 x 0.5 = 160 and 400 x 0.5 = 200 for the stick, and 280 x 0.5 = 140 for
        // the button.
        Assert.Equal(18f, rig.Camera.sensitivity);
        Assert.Equal(0.5f, rig.Find<TouchTrackPad>(GameScene.TrackPadName).TouchSmoothing);
        Assert.Equal((new Vector2(160, 160), new Vector2(200)), (Stick.Position, Stick.Size));
        var button = rig.Control(PlayerController.ButtonName);
        Assert.Equal((new Vector2(button.Area.X - 140, 140), new Vector2(140)), (button.Position, button.Size));
    }

    [Fact]
    public void Settings_survive_a_restart_through_the_preference_store()
    {
        var path = Path.Combine(Path.GetTempPath(), $"bolvane-prefs-{Guid.NewGuid():N}.json");
        try
        {
            var log = new Log(new CaptureLogSink());
            // The first rig is saved and disposed before the second reads the file, so the stored
            // values are what links the two.
            using (var first = new LocalPlayerRig(new PreferenceStore(path, log)))
            {
                using (first.World.Enter())
                {
                    first.Slider(PlayerController.JoystickSizeKey).Value = 0.25f;
                    first.Slider(PlayerController.SwipeSensivityKey).Value = 1f;
                }
                Assert.True(first.World.Preferences.Save());
            }
            // Scoped to the try block, so it is disposed before the finally block deletes the
            // file.
            using var second = new LocalPlayerRig(new PreferenceStore(path, log));

            Assert.Equal(0.25f, second.Slider(PlayerController.JoystickSizeKey).Value);
            Assert.Equal(new Vector2(100), second.Control(PlayerController.JoystickName).Size);
            Assert.Equal(33f, second.Camera.sensitivity);
            Assert.Equal(0.5f, second.Slider(PlayerController.ButtonSizeKey).Value);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_controls_start_hidden_and_show_with_the_hud_only_for_a_player_who_asked_for_them(int? setting, bool shown)
    {
        var set = rig.Find<TouchControlSet>(GameScene.ControlsName);
        var ui = rig.Find<GameUi>(GameScene.UiRootName);
        // With null nothing is written, which shows that a missing preference acts like 0.
        if (setting is { } value) rig.World.Preferences.SetInt(TouchControlSet.PreferenceKey, value);
        // Holds in every row, also when the setting is 1: the setting alone shows nothing until
        // the HUD is up.
        Assert.False(set.Visible);
        Assert.False(Stick.GameObject.ActiveSelf);

        using (rig.World.Enter()) ui.Show(UiState.Hud, "none");
        rig.Step(30);
        Assert.Equal((shown, shown), (set.Visible, Stick.GameObject.ActiveSelf));

        using (rig.World.Enter()) ui.Show(UiState.MenuInGame, "none");
        rig.Step();
        Assert.False(set.Visible);
        Assert.False(Stick.GameObject.ActiveSelf);
    }

    private TouchControl Stick => rig.Control(PlayerController.JoystickName);

    /// <summary>
    /// Reads back what a setting really changed, not what was stored. Single numbers go into X with
    /// 0 in Y, so one theory signature fits both numbers and pairs. The last arm takes any other
    /// key as the button's size, so a new setting needs an arm of its own.
    /// </summary>
    private Vector2 Effect(string key)
    {
        var button = rig.Control(PlayerController.ButtonName);
        return key switch
        {
            PlayerController.SwipeSensivityKey => new Vector2(rig.Camera.sensitivity, 0),
            PlayerController.SwipeSmoothingKey => new Vector2(rig.Find<TouchTrackPad>(GameScene.TrackPadName).TouchSmoothing, 0),
            PlayerController.JoystickPositionKey => Stick.Position,
            PlayerController.JoystickSizeKey => Stick.Size,
            // x measured from the right edge
            PlayerController.ButtonPositionKey => button.Position - new Vector2(button.Area.X, 0),
            _ => button.Size,
        };
    }
}
