using Bolvane.Desktop.Window;

namespace Bolvane.Desktop.Tests.Window;

public sealed class CursorCaptureTests
{
    [Fact]
    public void Esc_frees_the_mouse_and_a_click_takes_it_back_without_firing()
    {
        var cursor = new CursorCapture(captured: true);
        Assert.True(cursor.FireAllowed);

        cursor.Update(releasePressed: true, clickPressed: false, leftHeld: false, focused: true);
        Assert.False(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);

        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: true);
        Assert.True(cursor.Captured);
        Assert.True(cursor.ChangedThisFrame);
        Assert.False(cursor.FireAllowed);

        // Still holding the capturing click: no shot yet.
        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: true, focused: true);
        Assert.False(cursor.ChangedThisFrame);
        Assert.False(cursor.FireAllowed);

        cursor.Update(releasePressed: false, clickPressed: false, leftHeld: false, focused: true);
        Assert.True(cursor.FireAllowed);
    }

    [Fact]
    public void Losing_focus_frees_the_mouse_and_clicks_outside_do_not_capture()
    {
        var cursor = new CursorCapture(captured: true);

        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: false);

        Assert.False(cursor.Captured);
        Assert.False(cursor.FireAllowed);
    }

    [Fact]
    public void Clicking_while_captured_fires_and_changes_nothing()
    {
        var cursor = new CursorCapture(captured: true);

        cursor.Update(releasePressed: false, clickPressed: true, leftHeld: true, focused: true);

        Assert.True(cursor.Captured);
        Assert.False(cursor.ChangedThisFrame);
        Assert.True(cursor.FireAllowed);
    }
}
