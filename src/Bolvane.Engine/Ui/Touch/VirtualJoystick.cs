using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui.Touch;

/// <summary>
/// An on-screen stick: while pressed, the pointer's place relative to the centre, over the stick's radius
/// (half its width), feeds two axes from -1 to 1 (right and up positive), held within the unit circle.
/// Releasing it brings both back to 0. Its ring and knob are two sprites below it.
/// </summary>
public sealed class VirtualJoystick : TouchControl
{
    public const string KnobName = "Knob";

    public string HorizontalAxis = "Horizontal";

    public string VerticalAxis = "Vertical";

    /// <summary>The stick's value: x to the right, y up, within the unit circle.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>A stick with its ring and knob under <paramref name="parent"/>.</summary>
    public static VirtualJoystick Create(Transform parent, string name)
    {
        var stick = Create<VirtualJoystick>(parent, name);
        var ring = Create<Sprite>(stick.Transform, "Ring");
        ring.Icon = "circle";
        ring.Color = new Color(0f, 0f, 0f, 0.22f);
        ring.Stretch();
        var knob = Create<Sprite>(stick.Transform, KnobName);
        knob.Icon = "circle";
        knob.Color = new Color(1f, 1f, 1f, 0.6f);
        // Two fifths of the stick, whatever size the settings give it.
        knob.AnchorMin = new Vector2(0.3f);
        knob.AnchorMax = new Vector2(0.7f);
        knob.Size = Vector2.Zero;
        return stick;
    }

    protected override void Pressed(Vector2 local) => SetFrom(local);

    protected override void Dragged(Vector2 local, Vector2 delta) => SetFrom(local);

    protected override void StopFeeding() => Feed(Vector2.Zero);

    private void SetFrom(Vector2 local)
    {
        var size = ComputedSize;
        var radius = size.X / 2f;
        if (!(radius > 0f)) return;
        var v = new Vector2(local.X - size.X / 2f, size.Y / 2f - local.Y) / radius;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Feed(v);
    }

    private void Feed(Vector2 v)
    {
        Value = v;
        var input = World.Input;
        input.SetAxis(HorizontalAxis, v.X, this);
        input.SetAxis(VerticalAxis, v.Y, this);
        if (Transform.Find(KnobName)?.GameObject.GetComponent<Sprite>() is { } knob)
            knob.Offset = new Vector2(v.X, -v.Y) * ComputedSize.X / 2f;
    }
}
