using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui.Touch;

/// <summary>
/// An invisible look pad: pointer travel while pressed feeds two axes ("Mouse X", "Mouse Y", right and up
/// positive) once per frame, as the mouse's look deltas do, in the same units per pixel. The frame's
/// value is eased toward the travel of that frame by <see cref="TouchSmoothing"/>.
/// </summary>
public sealed class TouchTrackPad : TouchControl
{
    /// <summary>The most of last frame's value a smoothing of 1 keeps; some always passes, so the view never freezes.</summary>
    public const float MaxKept = 0.9f;

    private float smoothing;
    private Vector2 travel;
    private World? subscribed;

    public string HorizontalAxis = "Mouse X";

    public string VerticalAxis = "Mouse Y";

    /// <summary>Look units per virtual pixel of travel; the mouse's per screen pixel is the same.</summary>
    public float UnitsPerPixel = 0.05f;

    /// <summary>The deltas fed this frame.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>
    /// 0 passes each frame's travel as it comes; above that, each frame keeps that share (times
    /// <see cref="MaxKept"/>) of the last frame's value, so the view glides on a little after the finger stops.
    /// </summary>
    public float TouchSmoothing
    {
        get => smoothing;
        set => smoothing = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected override void Pressed(Vector2 local) { }

    protected override void Dragged(Vector2 local, Vector2 delta) => travel += new Vector2(delta.X, -delta.Y);

    protected override void StopFeeding()
    {
        // Travel gathered before the lift still counts; what goes is the hold itself.
    }

    protected internal override void OnEnable()
    {
        subscribed = World;
        subscribed.BeforeUpdate += Frame;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (subscribed is not null) subscribed.BeforeUpdate -= Frame;
        subscribed = null;
        travel = Vector2.Zero;
        Feed(Vector2.Zero);
    }

    // Before any component's update, so every reader of the frame sees the same deltas.
    private void Frame()
    {
        var raw = travel * UnitsPerPixel;
        travel = Vector2.Zero;
        var kept = smoothing * MaxKept;
        var v = Value * kept + raw * (1f - kept);
        if (v.LengthSquared() < 1e-8f) v = Vector2.Zero;
        Feed(v);
    }

    private void Feed(Vector2 v)
    {
        Value = v;
        var input = World.Input;
        input.SetAxis(HorizontalAxis, v.X, this);
        input.SetAxis(VerticalAxis, v.Y, this);
    }
}
