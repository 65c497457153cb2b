using System.Numerics;

namespace Bolvane.Engine.Ui.Touch;

/// <summary>
/// One on-screen control of a <see cref="TouchControlSet"/>, driven by the UI's pointer (a mouse or a touch)
/// and feeding the world's named input as a feeder of its own, beside the keyboard and mouse.
/// <para>
/// Its layout rectangle is the widget itself: <see cref="Widget.Size"/> is its width and height, and
/// <see cref="Position"/> / <see cref="PlaceAt"/> give its centre in the area it is placed in (its parent's
/// rect, the whole screen for a set that fills it), in virtual pixels from the bottom-left corner, y up, as
/// touch layouts are measured. A control keeps the anchor it was designed with, so one placed from the
/// right edge stays there when the screen changes size.
/// </para>
/// </summary>
public abstract class TouchControl : Widget
{
    private bool held;

    /// <summary>Takes presses; its set switches this off while the controls are hidden or fading out.</summary>
    public bool Interactable = true;

    /// <summary>True from a press on the control until its release.</summary>
    public bool IsHeld => held;

    /// <summary>The size of the area the control is placed in: its parent's rect in virtual pixels.</summary>
    public Vector2 Area => ParentWidget?.ComputedSize ?? UiRoot.DefaultReference;

    /// <summary>The control's centre, from the bottom-left corner of <see cref="Area"/>, y up.</summary>
    public Vector2 Position
    {
        get
        {
            var area = Area;
            var centre = AnchorMin * area + Offset + (new Vector2(0.5f) - Pivot) * Size * Scale;
            return new Vector2(centre.X, area.Y - centre.Y);
        }
    }

    /// <summary>Puts the control's centre at <paramref name="position"/> (see <see cref="Position"/>).</summary>
    public void PlaceAt(Vector2 position)
    {
        var area = Area;
        AnchorMax = AnchorMin;
        Pivot = new Vector2(0.5f);
        Offset = new Vector2(position.X - AnchorMin.X * area.X, area.Y - position.Y - AnchorMin.Y * area.Y);
    }

    /// <summary>Drops a press in progress and stops feeding, as if the finger had lifted.</summary>
    public void Release()
    {
        held = false;
        StopFeeding();
    }

    protected internal override bool ReceivesPointer => Interactable;

    protected internal override bool TracksDrag => true;

    protected internal override void HandlePointerDown(Vector2 local)
    {
        if (!Interactable || float.IsNaN(local.X)) return;
        held = true;
        Pressed(local);
    }

    protected internal override void HandleDrag(Vector2 local, Vector2 delta)
    {
        if (!held || float.IsNaN(local.X)) return;
        Dragged(local, delta);
    }

    protected internal override void HandlePointerUp()
    {
        if (!held) return;
        Release();
    }

    protected internal override void OnDisable() => Release();

    /// <summary>A press began at a point in the control's own space (virtual pixels, y down).</summary>
    protected abstract void Pressed(Vector2 local);

    /// <summary>The pointer moved while pressed.</summary>
    protected abstract void Dragged(Vector2 local, Vector2 delta);

    /// <summary>Clears everything the control feeds.</summary>
    protected abstract void StopFeeding();
}
