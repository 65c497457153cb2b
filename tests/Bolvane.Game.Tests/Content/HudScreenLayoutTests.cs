/*
 * Builds the HUD in a bare test world at four window sizes and checks that its boxes stay on
 * screen, leave the centre free and do not cover one another. The test turns on the optional
 * buttons, runs one frame, takes the panel's direct children as the boxes and compares their
 * screen rectangles through Overlaps.
 */
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;

namespace Bolvane.Game.Tests.Content;

public sealed class HudScreenLayoutTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_hud_box_lies_inside_the_window_clear_of_the_others_and_of_the_crosshair(int width, int height)
    {
        using var t = new TestWorld();
        t.World.Screen.Width = width;
        t.World.Screen.Height = height;
        using var scope = t.Enter();
        var ui = GameScene.BuildUi(t.World, null);
        // The buy and snipe buttons are switched on so that the layout is tested at its fullest,
        // with both taking up room.
        ui.hud!.buyButton!.GameObject.SetActive(true);
        ui.hud.snipeButton!.GameObject.SetActive(true);
        t.Frames(1);

        var panel = ui.hud.panel!.Transform;
        var boxes = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).GameObject.GetComponent<Widget>()!).ToList();
        // A lower bound keeps the checks from passing on an empty or half-built panel.
        Assert.True(boxes.Count >= 12, $"only {boxes.Count} boxes");
        foreach (var box in boxes)
        {
            var r = box.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{box.Name} at {r} is not inside {width}x{height}");
            // A fifth of the height round the centre stays free for the aim.
            Assert.False(Overlaps(r, new UiRect(width * 0.4f, height * 0.4f, width * 0.2f, height * 0.2f)), $"{box.Name} at {r} covers the crosshair");
        }
        // Starting j after i tests each pair once, 66 pairs for 12 boxes, and never a box against
        // itself.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlaps(boxes[i].ScreenRect, boxes[j].ScreenRect), $"{boxes[i].Name} {boxes[i].ScreenRect} overlaps {boxes[j].Name} {boxes[j].ScreenRect}");
    }

    /// <summary>
    /// Rectangles count as overlapping only when they share more than half a unit on both axes, so
    /// touching edges pass. With a spanning 0 to 100, a box starting at 99.5 is clear of it and one
    /// starting at 99 is not.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
