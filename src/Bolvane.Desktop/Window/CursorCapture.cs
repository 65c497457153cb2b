namespace Bolvane.Desktop.Window;

/// <summary>
/// Whether the mouse steers the view (cursor hidden and held in the window) or is free for widgets.
/// Esc or losing focus frees it; a click in the window takes it back, and that click fires nothing.
/// A menu of the game frees it for as long as it is open, and closing it gives the mouse back to the view.
/// </summary>
public sealed class CursorCapture(bool captured)
{
    private bool fireHeldBack;
    private bool menuWasOpen;

    public bool Captured { get; private set; } = captured;

    /// <summary>True in the frame the state changed; the mouse travel of that frame is a jump, not a look.</summary>
    public bool ChangedThisFrame { get; private set; }

    /// <summary>Whether the left button may fire: captured, and not still holding the click that captured.</summary>
    public bool FireAllowed => Captured && !fireHeldBack;

    /// <summary>Folds in this frame's events; <paramref name="menuOpen"/> says whether the game shows a menu.</summary>
    public void Update(bool releasePressed, bool clickPressed, bool leftHeld, bool focused, bool menuOpen = false)
    {
        var before = Captured;
        if (menuOpen || !focused || releasePressed) Captured = false;
        else if ((menuWasOpen || clickPressed) && !Captured)
        {
            // The click that chose in a menu, or that captured, may still be held: it fires nothing.
            Captured = true;
            fireHeldBack = leftHeld || clickPressed;
        }
        if (!leftHeld) fireHeldBack = false;
        menuWasOpen = menuOpen;
        ChangedThisFrame = before != Captured;
    }
}
