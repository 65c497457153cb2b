/*
 * Runs small scripts through ScriptedInput and checks the keys, mouse travel, clicks, typed text
 * and log lines that come out. Script parses the text and lays it over a set of real devices;
 * Frame steps the world and then advances the script, so a command acts on what that step has
 * shown. Commands with nothing to wait for run on within one frame, while wait, until, click and
 * type can hold the script for several. The frame counts in the tests rest on 60 frames a second.
 */
using System.Numerics;
using Bolvane.Desktop.Play;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Raylib_cs;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The script as the window's input devices, stepped headless on a manual clock.</summary>
public sealed class ScriptedInputTests : IDisposable
{
    private readonly TestWorld t = new();

    [Fact]
    public void Held_keys_and_the_button_add_to_the_real_devices_and_waits_run_on_the_world_clock()
    {
        // W comes from the script and A from the real devices, so each check below shows which
        // source got through.
        var script = Script("hold W\nhold MouseLeft\nwait 0.5\nrelease W\nlook 10 -4\nwait 0.1\nquit", new StillDevices(held: KeyboardKey.A));

        Frame(script);
        Assert.True(script.IsKeyDown(KeyboardKey.W));
        Assert.True(script.IsKeyDown(KeyboardKey.A));
        Assert.True(script.IsMouseButtonDown(MouseButton.Left));
        Assert.False(script.IsMouseButtonDown(MouseButton.Right));

        // Through the same mapping as the keyboard.
        InputMapper.Apply(t.World.Input, script, look: true, fire: true);
        // A gives the -1 and W the 1, so the mapper reads both sources as one keyboard.
        Assert.Equal(-1f, t.World.Input.GetAxis(InputBindings.Horizontal));
        Assert.Equal(1f, t.World.Input.GetAxis(InputBindings.Vertical));

        // Half a second is 30 frames. After 1 + 28 the wait still runs, and the next few must end
        // it.
        for (var i = 0; i < 28; i++) Frame(script);
        Assert.True(script.IsKeyDown(KeyboardKey.W));
        // Stops on the very frame W goes up, because the look that follows runs in that frame and
        // would be gone in the next.
        for (var i = 0; i < 4 && script.IsKeyDown(KeyboardKey.W); i++) Frame(script);
        Assert.False(script.IsKeyDown(KeyboardKey.W));
        Assert.Equal(new Vector2(10, -4), script.MouseDelta);
        // A look lasts one frame.
        Frame(script);
        Assert.Equal(Vector2.Zero, script.MouseDelta);

        // The last wait takes about 6 frames, so 10 are enough to reach quit.
        for (var i = 0; i < 10 && !script.Finished; i++) Frame(script);
        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    [Fact]
    public void A_turn_keeps_the_mouse_travelling_every_frame_until_it_is_turned_off()
    {
        var script = Script("turn 6\nwait 0.1\nlook 0 2\nturn 0\nwait 0.1\nquit", new StillDevices());

        Frame(script);
        Assert.Equal(new Vector2(6, 0), script.MouseDelta);
        // Five frames in all, about 0.083 seconds, so the wait of 0.1 is still running and the
        // turn goes on.
        for (var i = 0; i < 4; i++) Frame(script);
        Assert.Equal(new Vector2(6, 0), script.MouseDelta);
        for (var i = 0; i < 4 && script.MouseDelta.X != 0; i++) Frame(script);
        // The look and "turn 0" run in the same frame: the sideways travel is gone at once while
        // the look still counts.
        Assert.Equal(new Vector2(0, 2), script.MouseDelta);
        Frame(script);
        Assert.Equal(Vector2.Zero, script.MouseDelta);
    }

    [Fact]
    public void A_click_presses_the_shown_widget_at_its_centre_waits_for_one_still_to_come_and_fails_the_script_on_a_missing_one()
    {
        var root = new Engine.Core.GameObject(t.World, "Root").AddComponent<UiRoot>();
        var button = Widget.Create<Button>(root.Transform, "Panel");
        var late = Widget.Create<Button>(root.Transform, "Late");
        // Inactive, so it does not count as shown and its click has to wait.
        late.GameObject.SetActive(false);
        var (clicks, lateClicks) = (0, 0);
        button.OnClick.Set(() => clicks++);
        late.OnClick.Set(() => lateClicks++);
        t.Frames(1);
        var script = Script("click Panel\nclick Late\nclick Nowhere\nquit", new StillDevices());

        Frame(script);
        Frame(script);
        // The second click is now held up, and the first has not been repeated in the meantime.
        Assert.Equal((1, 0), (clicks, lateClicks));
        late.GameObject.SetActive(true);
        Frame(script);
        Assert.Equal(1, lateClicks);
        // A click waits 2 seconds, 120 frames, for its widget: after 115 the script still hopes,
        // and 20 more take it past the limit.
        for (var i = 0; i < 115; i++) Frame(script);
        Assert.False(script.Finished);
        for (var i = 0; i < 20; i++) Frame(script);

        Assert.True(script.Failed);
        // The message gives the script's line number, which tells the missing widget from the two
        // clicks that worked.
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("line 3: no shown widget Nowhere after 2 seconds", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wait_for_a_condition_that_never_holds_goes_on_after_its_patience_with_a_warning()
    {
        var script = Script("until team-choice 1\nlog\nquit", new StillDevices());

        // The 1 in the script is the patience in seconds: 50 frames fall short of it and 70 go
        // past.
        for (var i = 0; i < 50; i++) Frame(script);
        Assert.False(script.Finished);
        for (var i = 0; i < 20; i++) Frame(script);

        Assert.True(script.Finished);
        // Unlike a missing widget, a condition that never holds only warns; the log line below
        // shows that the script went on.
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("line 1: still not team-choice after 1 seconds: going on", StringComparison.Ordinal));
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith("ScriptedInput::Log: frame ", StringComparison.Ordinal));
    }

    [Fact]
    public void Until_screen_waits_for_that_screen_and_the_log_names_the_scene_and_the_screen()
    {
        // The scene builds nothing and is there to give the log a scene name.
        t.World.Scenes.Register("Game", 1, (w, _) => { });
        using (t.Enter()) t.World.Scenes.LoadScene(1);
        t.Frames(1);
        var ui = new Engine.Core.GameObject(t.World, "Ui").AddComponent<Game.Ui.Ui>();
        var root = new Engine.Core.GameObject(t.World, "Root").AddComponent<UiRoot>();
        var list = Widget.Create<Sprite>(root.Transform, ScreenState.ServersWidget);
        list.GameObject.SetActive(false);
        t.Frames(1);
        var script = Script("until screen browser 5\nlog\nquit", new StillDevices());

        // Ten frames are far less than the 5 seconds of patience, so the script can only be
        // waiting for the list.
        for (var i = 0; i < 10; i++) Frame(script);
        Assert.False(script.Finished);
        list.GameObject.SetActive(true);
        Frame(script);

        Assert.True(script.Finished);
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith("ScriptedInput::Log: frame ", StringComparison.Ordinal) && l.EndsWith(" scene Game screen browser", StringComparison.Ordinal));
        // No warning means the wait ended because the screen came, not because its time ran out.
        Assert.Empty(t.Lines(LogLevel.Warning));

        ui.box = Game.Content.GameScene.MessageBox(root.Transform);
        t.Frames(1);
        ui.box.Show("Nope !", "Wrong password !");
        Frame(Script("log", new StillDevices()));
        // The first script logged a line too, so the last one is taken. With a box up, the line
        // ends with the box's title.
        Assert.EndsWith(" scene Game screen box title Nope !", t.Lines(LogLevel.Info).Last(l => l.StartsWith("ScriptedInput::Log: frame ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void Type_and_key_go_to_the_focused_input_field_as_the_keyboard_s_do()
    {
        var root = new Engine.Core.GameObject(t.World, "Root").AddComponent<UiRoot>();
        var field = Widget.Create<InputField>(root.Transform, "Name");
        var submitted = new List<string>();
        field.OnSubmit.Add(submitted.Add);
        t.Frames(1);
        field.Focus();
        var script = Script("type Dana  the bold\nkey Backspace\nkey enter\nquit", new StillDevices());

        // One frame is enough for the whole script, as the field already has the focus.
        Frame(script);

        Assert.True(script.Finished);
        Assert.False(script.Failed);
        // The two spaces become one in parsing, and Backspace then takes the final d before Enter
        // submits the text.
        Assert.Equal("Dana the bol", field.Value);
        Assert.Equal(["Dana the bol"], submitted);
    }

    [Fact]
    public void Typing_with_no_field_focused_ends_the_script_as_failed()
    {
        new Engine.Core.GameObject(t.World, "Root").AddComponent<UiRoot>();
        t.Frames(1);
        var script = Script("type hello\nquit", new StillDevices());

        // A field may take its focus a frame or two late: a second is waited for it, not more.
        Frame(script);
        Assert.False(script.Failed);
        // With the first, 71 frames make a little over a second.
        for (var i = 0; i < 70; i++) Frame(script);

        Assert.True(script.Failed);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("line 1: no input field has the focus to type into", StringComparison.Ordinal));
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Parse throws on a bad line, so a slip in a test's script shows up here and not as a wait
    /// that never ends.
    /// </summary>
    private static ScriptedInput Script(string text, IInputDevices real) => new(real, InputScript.Parse(text));

    /// <summary>One window frame: the world steps, then the script runs against what it shows.</summary>
    private void Frame(ScriptedInput script)
    {
        t.Frames(1);
        script.Advance(t.World);
    }

    /// <summary>
    /// Real devices on which nothing moves: the keys given stay down for the whole test, and any
    /// mouse travel or button a test sees must come from the script.
    /// </summary>
    private sealed class StillDevices(params KeyboardKey[] held) : IInputDevices
    {
        public Vector2 MouseDelta => Vector2.Zero;

        public bool IsKeyDown(KeyboardKey key) => held.Contains(key);

        public bool IsMouseButtonDown(MouseButton button) => false;
    }
}
