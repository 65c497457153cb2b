namespace Bolvane.Engine.Input;

/// <summary>
/// Named axes and buttons as the game reads them. Feeders (keyboard and mouse, touch controls, bots,
/// tests) set values between frames; each frame sees a button's went-down, held and went-up states.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);

    /// <summary>The axis value for this frame, 0 for an axis nobody feeds.</summary>
    public float GetAxis(string name) => axes.GetValueOrDefault(name);

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.Up;

    public void SetAxis(string name, float value) => axes[name] = value;

    /// <summary>Sets whether a button is held; the edge shows in the next frame.</summary>
    public void SetButton(string name, bool held)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new ButtonState();
        b.Feed = held;
        if (held) b.Pressed = true;
    }

    /// <summary>A press and release between two frames: down and up both show in the next frame.</summary>
    public void Tap(string name)
    {
        SetButton(name, true);
        SetButton(name, false);
    }

    internal void BeginFrame()
    {
        foreach (var b in buttons.Values)
        {
            var wasHeld = b.Held;
            var nowHeld = b.Feed;
            var pressed = b.Pressed;
            b.Pressed = false;
            b.Down = (nowHeld || pressed) && !wasHeld;
            b.Up = !nowHeld && (wasHeld || pressed);
            b.Held = nowHeld;
        }
    }

    private sealed class ButtonState
    {
        public bool Feed;
        public bool Pressed;
        public bool Held;
        public bool Down;
        public bool Up;
    }
}
