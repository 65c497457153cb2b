/*
 * Opens the buy menu for a joined player on several window sizes and measures the rectangles it
 * ends up with. The single theory sets the screen size first, shows the menu, steps the rig and
 * then reads the box, and after that it switches through the menu pages and checks the labels and
 * buttons shown on each. The rig is created per test case and disposed with it.
 */
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Content;

/// <summary>The buy menu's layout on the window sizes players have: one scale for both sides, nothing outside its box.</summary>
public sealed class BuyMenuScreenTests : IDisposable
{
    private readonly MatchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The expected scale is the smaller of width / 1280 and height / 720. At 800x600 that is
    /// min(0.625, 0.833) = 0.625, and at 2560x1080 it is min(2, 1.5) = 1.5, so a wide window does
    /// not stretch the menu.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 1080, 1.5f)]
    public void Each_window_size_lays_the_menu_out_at_one_scale_inside_the_window(int width, int height, float scale)
    {
        rig.Join("me");
        var world = rig.Host.World;
        world.Screen.Width = width;
        world.Screen.Height = height;
        var ui = MatchRig.Ui(rig.Host);
        using (world.Enter()) ui.ShowMenuBuy();
        rig.Step(20);
        var box = ui.menuBuy!.Transform.Find(BuyMenuScreen.BoxName)!.GameObject.GetComponent<Widget>()!.ScreenRect;

        Assert.Equal(BuyMenuScreen.BoxSize.X * scale, box.Width, 2);
        Assert.Equal(BuyMenuScreen.BoxSize.Y * scale, box.Height, 2);
        Assert.Equal(width / 2f, box.X + box.Width / 2, 2);
        // The gap above the box must be at least zero and no larger than the gap below. The box
        // therefore sits at or above the middle and cannot run past the bottom edge.
        Assert.InRange(box.Y, 0, height - box.Bottom);
        foreach (var page in new[] { Menu.Content.Primary, Menu.Content.Secondary, Menu.Content.Equipment, Menu.Content.Home })
        {
            using (world.Enter()) ui.menu!.grid!.SetContent(page);
            var shown = ui.menuBuy.GetComponentsInChildren<Widget>().Where(w => w.IsShown && w is Label or Button).ToList();
            // Without this check a page that shows nothing would pass, because the loop below
            // would have no widgets to test.
            Assert.NotEmpty(shown);
            foreach (var widget in shown)
            {
                var r = widget.ScreenRect;
                // Half a unit of slack on each side absorbs rounding from the scaling.
                Assert.True(r.X >= box.X - 0.5f && r.Right <= box.Right + 0.5f && r.Y >= box.Y - 0.5f && r.Bottom <= box.Bottom + 0.5f, $"{widget.Name} at {r} is outside the box {box} on page {page}");
            }
        }
    }
}
