namespace Bolvane.Engine.Input;

/// <summary>
/// Named axes and buttons as the game reads them. Feeders (keyboard and mouse, touch controls, bots,
/// tests) set values between frames; each frame sees a button's went-down, held and went-up states.
/// <para>
/// Several feeders may feed one name without overwriting each other: the plain setters are one feeder,
/// and every other one passes itself as the key. An axis reads the value of largest magnitude among its
/// feeders (a key and the on-screen stick held together do not add up to double speed); a button is held
/// while any feeder holds it.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);

    /// <summary>The axis value for this frame, 0 for an axis nobody feeds.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.Up;

    public void SetAxis(string name, float value) => Axis(name).Own = value;

    /// <summary>Sets <paramref name="feeder"/>'s own value of an axis; it stays until that feeder changes it.</summary>
    public void SetAxis(string name, float value, object feeder)
    {
        ArgumentNullException.ThrowIfNull(feeder);
        Axis(name).Set(feeder, value);
    }

    /// <summary>Sets whether a button is held; the edge shows in the next frame.</summary>
    public void SetButton(string name, bool held)
    {
        var b = Button(name);
        b.Feed = held;
        if (held) b.Pressed = true;
    }

    /// <summary>Sets whether <paramref name="feeder"/> holds a button; the button is held while any feeder holds it.</summary>
    public void SetButton(string name, bool held, object feeder)
    {
        ArgumentNullException.ThrowIfNull(feeder);
        var b = Button(name);
        if (held)
        {
            b.Holders.Add(feeder);
            b.Pressed = true;
        }
        else b.Holders.Remove(feeder);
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
            var nowHeld = b.Feed || b.Holders.Count > 0;
            var pressed = b.Pressed;
            b.Pressed = false;
            b.Down = (nowHeld || pressed) && !wasHeld;
            b.Up = !nowHeld && (wasHeld || pressed);
            b.Held = nowHeld;
        }
    }

    private AxisState Axis(string name)
    {
        if (!axes.TryGetValue(name, out var a)) axes[name] = a = new AxisState();
        return a;
    }

    private ButtonState Button(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new ButtonState();
        return b;
    }

    private sealed class AxisState
    {
        private readonly List<(object Feeder, float Value)> others = [];

        public float Own;

        public float Value
        {
            get
            {
                var best = Own;
                foreach (var (_, v) in others)
                    if (MathF.Abs(v) > MathF.Abs(best)) best = v;
                return best;
            }
        }

        public void Set(object feeder, float value)
        {
            for (var i = 0; i < others.Count; i++)
            {
                if (!ReferenceEquals(others[i].Feeder, feeder)) continue;
                if (value == 0f) others.RemoveAt(i);
                else others[i] = (feeder, value);
                return;
            }
            if (value != 0f) others.Add((feeder, value));
        }
    }

    private sealed class ButtonState
    {
        public readonly HashSet<object> Holders = new(ReferenceEqualityComparer.Instance);
        public bool Feed;
        public bool Pressed;
        public bool Held;
        public bool Down;
        public bool Up;
    }
}
