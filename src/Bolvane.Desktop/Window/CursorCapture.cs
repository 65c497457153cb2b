namespace Bolvane.Desktop.Window;

/// <summary>
/// Whether the mouse steers the view (cursor hidden and held in the window) or is free for widgets.
/// Esc or losing focus frees it; a click in the window takes it back, and that click fires nothing.
/// </summary>
public sealed class CursorCapture(bool captured)
{
    private bool fireHeldBack;

    public bool Captured { get; private set; } = captured;

    /// <summary>True in the frame the state changed; the mouse travel of that frame is a jump, not a look.</summary>
    public bool ChangedThisFrame { get; private set; }

    /// <summary>Whether the left button may fire: captured, and not still holding the click that captured.</summary>
    public bool FireAllowed => Captured && !fireHeldBack;

    /// <summary>Folds in this frame's events.</summary>
    public void Update(bool releasePressed, bool clickPressed, bool leftHeld, bool focused)
    {
        var before = Captured;
        if (!focused || releasePressed) Captured = false;
        else if (clickPressed && !Captured)
        {
            Captured = true;
            fireHeldBack = true;
        }
        if (!leftHeld) fireHeldBack = false;
        ChangedThisFrame = before != Captured;
    }
}
