/*
 * Drives the on-screen stick, fire button and track pad with pointer events and checks what the
 * world's input reports, then how the set as a whole is shown, faded and allowed. The constructor
 * builds the controls anew, and xUnit makes an instance for each case, so no state passes between
 * cases. Input tests follow one path: pointer calls on the root, then Frame, then a read of the
 * axis or button. Pointer points count y down from the top, while PlaceAt and Position count it up
 * from the bottom.
 */
using System.Numerics;
using Bolvane.Engine.Ui;
using Bolvane.Engine.Ui.Touch;

namespace Bolvane.Engine.Tests.Ui;

public sealed class TouchControlsTests : IDisposable
{
    // On the 1280x720 fixture one virtual pixel is one screen pixel.
    private static readonly Vector2 StickCentre = new(160, 720 - 160);
    private static readonly Vector2 ButtonCentre = new(1280 - 140, 720 - 140);
    /// <summary>
    /// In the right half, which the pad covers, and clear of the button's rectangle.
    /// </summary>
    private static readonly Vector2 PadPoint = new(900, 200);

    private readonly UiFixture ui = new();
    private readonly TouchControlSet set;
    private readonly VirtualJoystick stick;
    private readonly FireButton button;
    private readonly TouchTrackPad pad;

    public TouchControlsTests()
    {
        using var _ = ui.World.Enter();
        // These tests are about the controls themselves: the player has asked for them.
        ui.World.Preferences.SetInt(TouchControlSet.PreferenceKey, 1);
        set = Widget.Create<TouchControlSet>(ui.Root.Transform, "Controls");
        set.Stretch();
        pad = Widget.Create<TouchTrackPad>(set.Transform, "TrackPad");
        // Anchors from the middle to the right edge with zero extra size make the pad exactly the
        // right half of the screen, whatever its width.
        pad.AnchorMin = new Vector2(0.5f, 0f);
        pad.AnchorMax = Vector2.One;
        pad.Size = Vector2.Zero;
        stick = VirtualJoystick.Create(set.Transform, "Joystick-0");
        stick.SetAnchor(UiAnchor.BottomLeft);
        stick.Size = new Vector2(200);
        stick.PlaceAt(new Vector2(160, 160));
        button = FireButton.Create(set.Transform, "Button-0");
        button.SetAnchor(UiAnchor.BottomRight);
        button.Size = new Vector2(140);
        // The pad also covers the button's corner, so the button needs the higher depth to get the
        // presses made there.
        button.Depth = 1;
        button.PlaceAt(new Vector2(1280 - 140, 140));
    }

    public void Dispose() => ui.Dispose();

    private float Axis(string name) => ui.World.Input.GetAxis(name);

    private void Frame() => ui.Step(1.0 / 60);

    [Theory]
    [InlineData(100, 0, 1, 0)]
    [InlineData(0, -100, 0, 1)] // up the screen is forward
    [InlineData(50, 50, 0.5, -0.5)]
    [InlineData(-25, 0, -0.25, 0)]
    [InlineData(300, 0, 1, 0)] // beyond the ring: held to it
    [InlineData(-300, -300, -0.7071068, 0.7071068)]
    public void Dragging_the_stick_feeds_the_two_axes_until_it_is_let_go(float dx, float dy, float h, float v)
    {
        ui.Root.PointerMove(StickCentre);
        ui.Root.PointerDown();
        // Full deflection is 100 pixels, half the stick's size, and screen y is flipped: (50, 50)
        // gives (0.5, -0.5). Longer drags keep their direction at length 1, so (-300, -300)
        // becomes (-0.7071, 0.7071).
        ui.Root.PointerMove(StickCentre + new Vector2(dx, dy));
        Frame();
        Assert.Equal((h, v), (MathF.Round(Axis("Horizontal"), 5), MathF.Round(Axis("Vertical"), 5)), Close);
        Frame();
        Assert.Equal(h, Axis("Horizontal"), 5); // a still finger keeps its value

        ui.Root.PointerUp();
        Frame();
        Assert.Equal((0f, 0f), (Axis("Horizontal"), Axis("Vertical")));
    }

    [Theory]
    [InlineData(1f, -0.5f, 1f)] // a key held beats a smaller stick value
    [InlineData(0f, -0.5f, -0.5f)] // the keyboard feeding 0 every frame does not wipe the stick
    [InlineData(-1f, 0.5f, -1f)]
    public void The_stick_and_the_keyboard_feed_one_axis_without_overwriting_each_other(float key, float stickValue, float expected)
    {
        ui.Root.PointerMove(StickCentre);
        ui.Root.PointerDown();
        ui.Root.PointerMove(StickCentre + new Vector2(stickValue * 100, 0));
        // The value further from zero wins whatever the order of writing: 0 against -0.5 leaves
        // -0.5, and -1 against 0.5 leaves -1. Writing the key last shows that a later call does
        // not overwrite the stick.
        ui.World.Input.SetAxis("Horizontal", key); // the desktop's feeding, after the pointer's
        Frame();
        Assert.Equal(expected, Axis("Horizontal"), 5);
    }

    // Each step is an action, then a frame and what "Fire1" shows in it: D went down, H held, U went up.
    [Theory]
    [InlineData("press:DH hold:H hold:H release:U idle:")]
    [InlineData("tap:DU idle:")]
    [InlineData("press:DH keyup:H release:U")] // the keyboard's "not held" leaves the touch hold alone
    [InlineData("press:DH hide:U idle:")] // hiding the controls lets go
    [InlineData("outside: idle:")]
    public void The_fire_button_shows_its_edges_frame_by_frame(string script)
    {
        var input = ui.World.Input;
        foreach (var step in script.Split(' '))
        {
            // The part after the colon may be empty, which means the frame must show no edge and
            // no hold.
            var (action, expected) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            switch (action)
            {
                case "press": ui.Root.PointerMove(ButtonCentre); ui.Root.PointerDown(); break;
                case "release": ui.Root.PointerUp(); break;
                // Press and release fall within one frame, so both edges show but no hold: "DU".
                case "tap": ui.Root.Click(ButtonCentre); break;
                case "keyup": input.SetButton("Fire1", false); break;
                case "hide": Show(false, animate: false); break;
                // This is (460, 560), right of the stick's rectangle, which ends at 260, and left
                // of the pad, which starts at 640.
                case "outside": ui.Root.Click(StickCentre + new Vector2(300, 0)); break;
            }
            Frame();
            // The letters are joined in the order D, H, U, so the scripts must list them in that
            // order too.
            var seen = (input.GetButtonDown("Fire1") ? "D" : "") + (input.GetButton("Fire1") ? "H" : "") + (input.GetButtonUp("Fire1") ? "U" : "");
            Assert.True(expected == seen, $"{step}: saw '{seen}'");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.55f, 0.2475f)]
    [InlineData(1f, 0.1f, 0.09f)]
    public void The_pad_feeds_each_frames_travel_eased_by_its_smoothing(float smoothing, float first, float second)
    {
        pad.TouchSmoothing = smoothing;
        ui.Root.PointerMove(PadPoint);
        ui.Root.PointerDown();
        ui.Root.PointerMove(PadPoint + new Vector2(30, 0));
        ui.Root.PointerMove(PadPoint + new Vector2(40, -20)); // two moves in one frame add up
        Frame();
        // Travel is scaled by 0.05, and an upward move counts as positive Mouse Y. The share f let
        // through is 1 at smoothing 0, 0.55 at 0.5 and 0.1 at 1, so 40 pixels at 0.5 give 40 *
        // 0.05 * 0.55 = 1.1.
        Assert.Equal((40 * 0.05f * first, 20 * 0.05f * first), (Axis("Mouse X"), Axis("Mouse Y")), Close);
        Frame(); // the finger rests
        // With no new travel the frame passes on the same share of what was held back, f * (1 -
        // f): 0.55 * 0.45 = 0.2475. Without smoothing nothing was held back, so it is 0.
        Assert.Equal(40 * 0.05f * second, Axis("Mouse X"), 5);
        ui.Root.PointerUp();
    }

    [Fact]
    public void Hidden_controls_take_no_press_and_a_fade_ends_with_them_off()
    {
        Show(false, animate: false);
        Assert.False(stick.GameObject.ActiveSelf);
        ui.Root.PointerMove(StickCentre);
        ui.Root.PointerDown();
        ui.Root.PointerMove(StickCentre + new Vector2(100, 0));
        Frame();
        Assert.Equal(0f, Axis("Horizontal"));
        ui.Root.PointerUp();

        Show(true, animate: true);
        Assert.True(stick.GameObject.ActiveSelf);
        // The fade in starts from 0 with the objects already active. Half of FadeSeconds brings
        // alpha to 0.5, and the longer step after it is held to 1.
        Assert.Equal(0f, set.Alpha);
        ui.Step(set.FadeSeconds / 2);
        Assert.Equal(0.5f, set.Alpha, 3);
        ui.Step(set.FadeSeconds);
        Assert.Equal(1f, set.Alpha);

        Show(false, animate: true);
        Assert.False(stick.Interactable); // no presses while fading out
        ui.Step(set.FadeSeconds / 2);
        // The objects stay active until the fade has run out; only then are they switched off.
        Assert.True(stick.GameObject.ActiveSelf);
        ui.Step(set.FadeSeconds);
        Assert.Equal((0f, false), (set.Alpha, stick.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_controls_show_only_when_the_players_setting_asks_for_them(int? setting, bool shown)
    {
        // The constructor stored 1, so the null case has to delete the key to test a player who
        // never chose. That counts as off, like 0.
        if (setting is { } value) ui.World.Preferences.SetInt(TouchControlSet.PreferenceKey, value);
        else ui.World.Preferences.DeleteKey(TouchControlSet.PreferenceKey);
        // Hiding first makes the next call a real request, not a repeat of the state left by the
        // constructor.
        Show(false, animate: false);
        Show(true, animate: false);
        Assert.Equal((shown, shown), (set.Visible, button.GameObject.ActiveSelf));
        Assert.Same(set, TouchControlSet.Active(ui.World));
    }

    [Theory]
    [InlineData(true, false, false)] // switched off while shown: gone now
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // switched on while hidden: waits to be asked
    public void Switching_the_setting_applies_at_once_to_what_was_asked_for(bool asked, bool allowed, bool shown)
    {
        using (ui.World.Enter())
        {
            // Starting from the opposite setting makes the last SetAllowed a real change. In the
            // second case the request to show is made while it is not allowed, is remembered, and
            // takes effect once the setting is on.
            set.SetAllowed(!allowed);
            set.Show(asked, animate: false);
            set.SetAllowed(allowed);
        }
        // Twice the fade time lets any running fade finish before the final state is read.
        ui.Step(set.FadeSeconds * 2);

        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(allowed ? 1 : 0, ui.World.Preferences.GetInt(TouchControlSet.PreferenceKey, -1));
        Assert.Equal((shown, shown), (set.Visible, stick.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_control_placed_from_the_right_edge_stays_there_when_the_screen_widens()
    {
        Assert.Equal(new Vector2(160, 160), stick.Position);
        Assert.Equal(new Vector2(1140, 140), button.Position);
        Assert.Equal(ButtonCentre, Centre(button));

        ui.World.Screen.Width = 1600;
        using (ui.World.Enter())
        {
            // The button keeps its 140 pixels from the right edge, so its centre moves from x 1140
            // to 1460.
            Assert.Equal(new Vector2(1600 - 140, 720 - 140), Centre(button));
            // Area is read after the widening, so its X is 1600 and the button lands at 1530, 70
            // pixels from the new edge.
            button.PlaceAt(new Vector2(button.Area.X - 70, 70));
        }
        Assert.Equal(new Vector2(1600 - 70, 720 - 70), Centre(button));
        Assert.Equal(new Vector2(160, 720 - 160), Centre(stick));
    }

    private void Show(bool show, bool animate)
    {
        using var _ = ui.World.Enter();
        set.Show(show, animate);
    }

    private static Vector2 Centre(Widget w)
    {
        var r = w.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Tuple equality would compare the floats exactly, so scaled or normalised values could fail
    /// on rounding alone. This allows a difference below 0.0001 in each part.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> Close =
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f);
}
