/*
 * Checks how InputMapper turns keys and mouse into the named axes and buttons of a world's input.
 * Each test hands Apply a FakeDevices with a fixed state, so no window or real keyboard is
 * involved, and then reads the result from world.Input. Button tests call Step between Apply and
 * the reading, and a second Apply and Step make the next frame. The last test looks at the binding
 * tables themselves.
 */
using System.Numerics;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Raylib_cs;

namespace Bolvane.Desktop.Tests.Window;

public sealed class InputMapperTests
{
    /// <summary>
    /// The buttons that must stay up while another is held. A button bound to a new key has to be
    /// added here as well, or no test notices when a wrong key presses it.
    /// </summary>
    private static readonly string[] KeyButtons = ["Jump", "Weapon1", "Weapon2", "Knife", "Reload", "Grenade", "Drop", "Buy", "Chat", "Scoreboard", "Menu", "TouchControls"];

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction still give 1, not 2: A with
    /// Left is -1. In the last case W and S cancel while Left still counts, so the axes don't
    /// disturb each other.
    /// </summary>
    [Theory]
    [InlineData(new KeyboardKey[0], 0f, 0f)]
    [InlineData(new[] { KeyboardKey.W }, 0f, 1f)]
    [InlineData(new[] { KeyboardKey.Down }, 0f, -1f)]
    [InlineData(new[] { KeyboardKey.A }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.Right, KeyboardKey.Up }, 1f, 1f)]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.D }, 0f, 0f)]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.Left }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.S, KeyboardKey.Left }, -1f, 0f)]
    public void Movement_keys_feed_the_two_axes(KeyboardKey[] held, float horizontal, float vertical)
    {
        using var world = NewWorld();
        InputMapper.Apply(world.Input, new FakeDevices(held), look: true, fire: true);

        Assert.Equal(horizontal, world.Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, world.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Keys_typed_into_a_text_field_neither_move_nor_press_buttons()
    {
        using var world = NewWorld();
        // Without typing, W and D would give (1, 1) and R would hold Reload, so each check here
        // would fail if the flag were ignored.
        InputMapper.Apply(world.Input, new FakeDevices([KeyboardKey.W, KeyboardKey.D, KeyboardKey.R]), look: true, fire: true, typing: true);
        world.Step();

        Assert.Equal((0f, 0f), (world.Input.GetAxis("Horizontal"), world.Input.GetAxis("Vertical")));
        Assert.False(world.Input.GetButton("Reload"));
    }

    [Theory]
    [InlineData(KeyboardKey.Space, "Jump")]
    [InlineData(KeyboardKey.One, "Weapon1")]
    [InlineData(KeyboardKey.Two, "Weapon2")]
    [InlineData(KeyboardKey.Three, "Knife")]
    [InlineData(KeyboardKey.R, "Reload")]
    [InlineData(KeyboardKey.G, "Grenade")]
    [InlineData(KeyboardKey.Q, "Drop")]
    [InlineData(KeyboardKey.B, "Buy")]
    [InlineData(KeyboardKey.T, "Chat")]
    [InlineData(KeyboardKey.Tab, "Scoreboard")]
    [InlineData(KeyboardKey.Escape, "Menu")]
    [InlineData(KeyboardKey.F2, "TouchControls")]
    public void A_key_holds_its_button_and_no_other(KeyboardKey key, string button)
    {
        using var world = NewWorld();
        InputMapper.Apply(world.Input, new FakeDevices([key]), look: true, fire: true);
        world.Step();

        Assert.True(world.Input.GetButtonDown(button));
        // Fire1 is added because it comes from the mouse and is not in the key list. The name
        // passed as message tells which button was wrongly held.
        Assert.All(KeyButtons.Where(b => b != button).Append("Fire1"), other => Assert.False(world.Input.GetButton(other), other));
    }

    [Fact]
    public void Releasing_a_key_shows_as_up_in_the_next_frame()
    {
        using var world = NewWorld();
        // The key must be down for one whole frame first: a release is the difference between two
        // steps, and without this one there would be nothing to release.
        InputMapper.Apply(world.Input, new FakeDevices([KeyboardKey.R]), look: true, fire: true);
        world.Step();
        InputMapper.Apply(world.Input, new FakeDevices([]), look: true, fire: true);
        world.Step();

        Assert.True(world.Input.GetButtonUp("Reload"));
        Assert.False(world.Input.GetButton("Reload"));
    }

    /// <summary>
    /// Travel is scaled by 0.05 and the vertical sign is flipped, since screen y grows downwards:
    /// (10, 4) becomes 0.5 and -0.2. With look off, the same travel gives 0 on both axes.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, -0.2f)]
    [InlineData(false, 0f, 0f)]
    public void Mouse_travel_looks_only_while_looking_and_up_is_positive(bool look, float mouseX, float mouseY)
    {
        using var world = NewWorld();
        InputMapper.Apply(world.Input, new FakeDevices([]) { MouseDelta = new Vector2(10f, 4f) }, look, fire: true);

        // Compared to 5 decimals, because the scaled floats need not be exact.
        Assert.Equal(mouseX, world.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(mouseY, world.Input.GetAxis("Mouse Y"), 5);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_left_button_fires_only_when_firing_is_allowed(bool fire, bool held)
    {
        using var world = NewWorld();
        // The left button is down in both cases, so only the fire flag decides the outcome.
        InputMapper.Apply(world.Input, new FakeDevices([]) { LeftButton = true }, look: true, fire);
        world.Step();

        Assert.Equal(held, world.Input.GetButton("Fire1"));
    }

    [Fact]
    public void No_key_or_name_is_bound_twice()
    {
        // Button keys and both directions of the axes go into one list, so a movement key that
        // also presses a button is caught too.
        var keys = InputBindings.Keys.Select(k => k.Key).Concat(InputBindings.Axes.SelectMany(a => a.Negative.Concat(a.Positive))).ToList();
        var names = InputBindings.Keys.Select(k => k.Name).Concat(InputBindings.Axes.Select(a => a.Name)).ToList();

        // Distinct drops repeats, so a key bound twice makes the second count smaller.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// A manual clock and a fixed seed keep runs repeatable. The caller disposes the world.
    /// </summary>
    private static World NewWorld() => new("test", clock: new ManualClock(), seed: 1, log: new Log(new CaptureLogSink()));

    /// <summary>
    /// The state is fixed at construction; a test that needs a change passes a new instance to the
    /// next Apply.
    /// </summary>
    private sealed class FakeDevices(IEnumerable<KeyboardKey> held) : IInputDevices
    {
        private readonly HashSet<KeyboardKey> keys = [.. held];

        public bool LeftButton { get; init; }

        public Vector2 MouseDelta { get; init; }

        public bool IsKeyDown(KeyboardKey key) => keys.Contains(key);

        /// <summary>
        /// Any button but the left one reads as up.
        /// </summary>
        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && LeftButton;
    }
}
