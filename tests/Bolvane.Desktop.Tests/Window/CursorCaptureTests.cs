/*
 * Plays short sequences of input into CursorCapture and checks who owns the mouse after each step.
 * One Update call stands for one frame, and the state carries over to the next, so the order of
 * calls is what each test is about. Together they fix when the mouse is freed, what takes it back,
 * and that the button press which took it back does not also fire.
 */
using Bolvane.Desktop.Window;

namespace Bolvane.Desktop.Tests.Window;

public sealed class CursorCaptureTests
{
    [Fact]
    public void Esc_frees_the_mouse_and_a_click_takes_it_back_without_firing()
    {
        var cursor = new CursorCapture(captured: true);
        // A cursor that starts captured may fire before the first Update.
        Assert.True(cursor.FireAllowed);

        cursor.Update(releasePressed: true, clickPressed: false, leftHeld: false, focused: true);
        Assert.False(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);

        // The mouse is free at this point, so the click is spent on capturing it and firing stays
        // blocked.
        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: true);
        Assert.True(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);
        Assert.False(cursor.FireAllowed);

        // Still holding the capturing click: no shot yet.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: true, focused: true);
        // The change flag covers one frame only: the mouse is still captured, but that happened in
        // the frame before.
        Assert.False(cursor.ChangedThisFrame);
        Assert.False(cursor.FireAllowed);

        // One frame with the left button up ends the block, and the next press can fire.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true);
        Assert.True(cursor.FireAllowed);
    }

    [Fact]
    public void Losing_focus_frees_the_mouse_and_clicks_outside_do_not_capture()
    {
        var cursor = new CursorCapture(captured: true);

        // Focus is lost in the same frame as a click, and the loss wins: the click neither keeps
        // the mouse nor fires.
        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: false);

        Assert.False(cursor.Captured);
        Assert.False(cursor.FireAllowed);
    }

    [Fact]
    public void Clicking_while_captured_fires_and_changes_nothing()
    {
        var cursor = new CursorCapture(captured: true);

        // The same input as a capturing click, but the mouse is already captured, so it counts as
        // a shot.
        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: true);

        Assert.True(cursor.Captured);
        Assert.False(cursor.ChangedThisFrame);
        Assert.True(cursor.FireAllowed);
    }

    [Fact]
    public void A_menu_frees_the_mouse_while_open_ignores_clicks_and_gives_it_back_when_closed()
    {
        var cursor = new CursorCapture(captured: true);

        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true, menuOpen: true);
        Assert.False(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);

        // Clicks in a menu belong to its widgets.
        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: true, menuOpen: true);
        Assert.False(cursor.Captured);

        // The click that closed the menu is still held: back to steering, but no shot from it.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: true, focused: true, menuOpen: false);
        // No click was needed here: closing the menu in a focused window captures by itself.
        Assert.True(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);
        Assert.False(cursor.FireAllowed);

        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true, menuOpen: false);
        Assert.True(cursor.FireAllowed);
    }

    [Fact]
    public void Closing_a_menu_while_the_window_has_no_focus_leaves_the_mouse_free()
    {
        var cursor = new CursorCapture(captured: true);
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true, menuOpen: true);

        // Closing the menu would normally give the mouse back, but not without focus. That return
        // is dropped, not postponed, as the next frame shows.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: false, menuOpen: false);
        Assert.False(cursor.Captured);

        // Nor does focus coming back later capture by itself: that takes a click.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true, menuOpen: false);
        Assert.False(cursor.Captured);
    }
}
