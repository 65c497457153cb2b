/*
 * Checks where widgets land on the screen, in what order they are drawn and which are left out.
 * Each test builds a UiFixture, places widgets by anchor, margins, parent or Grid, and reads the
 * outcome from ScreenRect, CollectNodes or ActiveRoots. Positions and sizes are set in design
 * units, while ScreenRect is in screen pixels, so the expected numbers already include the
 * screen's scale. The Grid tests call Reposition after filling the grid, before they read its
 * cells.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class LayoutTests
{
    // A 100x50 widget hung from each anchor; 1920x1080 scales the 1280x720 design by 1.5, a wider or
    // taller screen keeps scale 1 and gives the room to the anchors.
    [Theory]
    [InlineData(UiAnchor.TopLeft, 1280, 720, 0, 0, 100, 50)]
    [InlineData(UiAnchor.Center, 1280, 720, 590, 335, 100, 50)]
    [InlineData(UiAnchor.BottomRight, 1280, 720, 1180, 670, 100, 50)]
    [InlineData(UiAnchor.BottomRight, 1920, 1080, 1770, 1005, 150, 75)]
    [InlineData(UiAnchor.TopRight, 1600, 720, 1500, 0, 100, 50)]
    [InlineData(UiAnchor.Bottom, 1280, 1024, 590, 974, 100, 50)]
    [InlineData(UiAnchor.Left, 640, 360, 0, 167.5f, 50, 25)]
    public void Anchors_follow_the_screen(UiAnchor anchor, int width, int height, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(width, height);
        var widget = ui.Add<Sprite>("W", Vector2.Zero, new Vector2(100, 50));
        widget.SetAnchor(anchor);

        // For the centre, (1280 - 100) / 2 is 590 and (720 - 50) / 2 is 335. At 640x360 the scale
        // is 0.5, so the left anchor gives (360 - 25) / 2, or 167.5.
        Assert.Equal(new UiRect(x, y, w, h), widget.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 10, 20, 1240, 660)]
    [InlineData(1920, 1080, 15, 30, 1860, 990)]
    [InlineData(1600, 720, 10, 20, 1560, 660)]
    public void Stretch_fills_the_parent_less_its_margins(int width, int height, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(width, height);
        var widget = ui.Add<Sprite>("W", Vector2.Zero, Vector2.Zero);
        // The margins come off the parent's size: 1280 - 10 - 30 is 1240 and 720 - 20 - 40 is 660.
        // At 1920x1080 the margins and the result grow by 1.5, to 1860 by 990.
        widget.Stretch(left: 10, top: 20, right: 30, bottom: 40);

        Assert.Equal(new UiRect(x, y, w, h), widget.ScreenRect);
    }

    [Fact]
    public void Resizing_the_screen_moves_anchored_widgets_at_once()
    {
        using var ui = new UiFixture();
        // From the bottom-right anchor a negative offset points inward: 1280 - 100 - 10 is 1170.
        var widget = ui.Add<Sprite>("W", new Vector2(-10, -10), new Vector2(100, 50));
        widget.SetAnchor(UiAnchor.BottomRight);
        Assert.Equal(new UiRect(1170, 660, 100, 50), widget.ScreenRect);

        ui.World.Screen.Width = 2560;
        ui.World.Screen.Height = 1440;

        // No layout call comes between the resize and this read. At scale 2 the offset doubles as
        // well: 2560 - 200 - 20 is 2340.
        Assert.Equal(new UiRect(2340, 1320, 200, 100), widget.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_after_its_scale_and_rotation_about_the_pivot()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Sprite>("Panel", Vector2.Zero, new Vector2(200, 100));
        panel.SetAnchor(UiAnchor.Center);
        var corner = ui.Add<Sprite>("Corner", new Vector2(10, 10), new Vector2(20, 20), panel.Transform);

        // The panel shrinks about its centre at (640, 360), and the child's offset shrinks with
        // it, from 10 to 5, so the child starts at 590 + 5.
        panel.Scale = new Vector2(0.5f);
        Assert.Equal(new UiRect(590, 335, 100, 50), panel.ScreenRect);
        Assert.Equal(new UiRect(595, 340, 10, 10), corner.ScreenRect);

        panel.Scale = Vector2.One;
        panel.Rotation = 90; // clockwise: the top-left corner swings to the top-right
        var r = corner.ScreenRect;
        // Relative to the centre, the child's x of -90 to -70 becomes its y, and its y of -40 to
        // -20 becomes an x of 20 to 40. Rounding removes the small float error that the rotation
        // leaves.
        Assert.Equal(new UiRect(660, 270, 20, 20), r with { X = MathF.Round(r.X), Y = MathF.Round(r.Y), Width = MathF.Round(r.Width), Height = MathF.Round(r.Height) });
    }

    [Fact]
    public void Objects_without_a_widget_are_passed_through()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Sprite>("Panel", new Vector2(100, 100), new Vector2(200, 100));
        Transform group;
        // The constructor takes no world, so the object is made inside the scope that Enter opens
        // for this one.
        using (ui.World.Enter()) group = new GameObject("Group", panel.Transform).Transform;
        var child = ui.Add<Sprite>("Child", new Vector2(5, 5), new Vector2(10, 10), group);

        Assert.Same(panel, child.ParentWidget);
        // The plain object adds no offset, so the child sits at 100 + 5 on both axes.
        Assert.Equal(new UiRect(105, 105, 10, 10), child.ScreenRect);
    }

    [Theory]
    [InlineData(GridArrangement.Rows, "0,0 50,0 100,0 0,20 50,20 100,20")]
    [InlineData(GridArrangement.Columns, "0,0 0,20 0,40 50,0 50,20 50,40")]
    public void Grid_lays_out_its_active_children_in_cells(GridArrangement arrangement, string expected)
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Grid>("Grid", new Vector2(100, 200), new Vector2(300, 300));
        grid.CellSize = new Vector2(50, 20);
        grid.MaxPerLine = 3;
        grid.Arrangement = arrangement;
        // The far-off position and the centre anchor below are there to be overridden, which shows
        // that Reposition sets both.
        var cells = Enumerable.Range(0, 7).Select(i => ui.Add<Button>($"Cell{i}", new Vector2(999, 999), new Vector2(40, 16), grid.Transform)).ToList();
        foreach (var c in cells) c.SetAnchor(UiAnchor.Center);
        // An inactive child takes no cell: the six that remain close up, and the fourth button
        // stands third.
        cells[2].GameObject.SetActive(false);

        grid.GameObject.SetActive(false); // filled while hidden, as menus are
        grid.Reposition();
        grid.GameObject.SetActive(true);

        var shown = cells.Where(c => c.GameObject.ActiveSelf).Select(c => c.ScreenRect);
        Assert.Equal(expected, string.Join(" ", shown.Select(r => $"{r.X - 100},{r.Y - 200}")));
        // Six cells at three per line make two lines: 3 x 50 by 2 x 20 in rows, 2 x 50 by 3 x 20
        // in columns.
        Assert.Equal(arrangement == GridArrangement.Rows ? new Vector2(150, 40) : new Vector2(100, 60), grid.ContentSize);
    }

    [Fact]
    public void Grid_keeps_a_row_that_spans_the_width_spanning()
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Grid>("Grid", Vector2.Zero, new Vector2(400, 300));
        grid.CellSize = new Vector2(400, 30);
        grid.MaxPerLine = 1;
        var rows = Enumerable.Range(0, 2).Select(i => ui.Add<Button>($"Row{i}", Vector2.Zero, new Vector2(0, 28), grid.Transform)).ToList();
        // The margins must outlive Reposition: the second row moves to y 30 but still spans 400 -
        // 5 - 5, with its own height of 28 and not the cell's 30.
        foreach (var r in rows) r.StretchWidth(left: 5, right: 5);

        grid.Reposition();

        Assert.Equal(new UiRect(5, 30, 390, 28), rows[1].ScreenRect);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_hidden_widgets_are_left_out()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Sprite>("Panel", Vector2.Zero, new Vector2(200, 200));
        var inner = ui.Add<Sprite>("Inner", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        var label = ui.Add<Label>("Label", Vector2.Zero, new Vector2(50, 20), inner.Transform);
        var hidden = ui.Add<Label>("Hidden", Vector2.Zero, new Vector2(50, 20), inner.Transform);
        var off = ui.Add<Label>("Off", Vector2.Zero, new Vector2(50, 20), inner.Transform);
        ui.Root.Alpha = 0.8f;
        panel.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        hidden.GameObject.SetActive(false);
        // Disabling the component hides the widget just as deactivating its object does, and
        // neither may reach the node list.
        off.Enabled = false;

        var nodes = ui.Root.CollectNodes();

        // The root, both panels and the label multiply together: 0.8 x 0.5 x 0.5 x 1 is 0.2.
        Assert.Equal(0.2f, label.FinalAlpha, 5);
        Assert.Equal(0.2f, nodes.Single(n => n.Widget == label).Alpha, 5);
        Assert.Equal(["Root", "Panel", "Inner", "Label"], nodes.Select(n => n.Widget.Name));
        Assert.False(off.IsShown);
    }

    [Fact]
    public void Siblings_draw_by_depth_then_by_child_order()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Sprite>("A", Vector2.Zero, Vector2.One);
        var b = ui.Add<Sprite>("B", Vector2.Zero, Vector2.One);
        var c = ui.Add<Sprite>("C", Vector2.Zero, Vector2.One);
        a.Depth = 2;
        // B keeps its default depth, which lies between -1 and 2, so the drawing order is the
        // reverse of the order of adding. The parent still comes before them.
        c.Depth = -1;

        Assert.Equal(["Root", "C", "B", "A"], ui.Root.CollectNodes().Select(n => n.Widget.Name));
    }

    [Fact]
    public void Only_shown_roots_are_listed_in_order()
    {
        using var ui = new UiFixture();
        UiRoot second, hidden;
        using (ui.World.Enter())
        {
            second = new GameObject("Second").AddComponent<UiRoot>();
            hidden = new GameObject("Hidden").AddComponent<UiRoot>();
        }
        // The lower order puts this root ahead of the fixture's own, although it was made later.
        second.Order = -1;
        hidden.GameObject.SetActive(false);

        Assert.Equal([second, ui.Root], UiRoot.ActiveRoots(ui.World));
    }
}
