/*
 * Puts scroll views, chat lists, labels and floating text through simulated pointer input and
 * hand-stepped time, then checks offsets, lines, positions and alpha. Every test owns its own
 * UiFixture, whose root takes the pointer calls. The wheel goes to whatever lies under the last
 * pointer position, so PointerMove comes before Scroll. ServerList builds the scene the scrolling
 * tests share, and Texts turns laid-out lines into plain strings for comparison.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class ScrollAndTextTests
{
    // A 200x100 view at (100,100) over ten 30-pixel rows: 300 pixels of content, 200 to scroll.
    private static (ScrollView View, List<Button> Rows, List<int> Clicks) ServerList(UiFixture ui)
    {
        var view = ui.Add<ScrollView>("View", new Vector2(100, 100), new Vector2(200, 100));
        var grid = ui.Add<Grid>("Grid", Vector2.Zero, new Vector2(200, 0), view.Transform);
        grid.CellSize = new Vector2(200, 30);
        grid.MaxPerLine = 1;
        var clicks = new List<int>();
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var row = ui.Add<Button>($"Row{i}", Vector2.Zero, new Vector2(200, 30), grid.Transform);
            // The lambda needs its own copy: a for loop has one shared variable, so capturing i
            // would make every row report 10.
            var index = i;
            row.OnClick.Add(() => clicks.Add(index));
            rows.Add(row);
        }
        // The rows are all created at offset zero, so the grid must lay them out after the last
        // one is added. The tests count on row i starting 30 * i pixels down.
        grid.Reposition();
        return (view, rows, clicks);
    }

    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(-3f, 120f)]
    [InlineData(-100f, 200f)]
    [InlineData(2f, 0f)]
    public void The_wheel_scrolls_within_the_content(float wheel, float expected)
    {
        using var ui = new UiFixture();
        var (view, rows, _) = ServerList(ui);

        ui.Root.PointerMove(new Vector2(150, 150));
        // One wheel unit is worth 40 pixels, and negative moves down the content. -3 gives 120;
        // -100 would give 4000 and is held to 200; 2 would give -80 and is held to 0.
        ui.Root.Scroll(wheel);

        Assert.Equal(new Vector2(0, expected), view.ScrollOffset);
        Assert.Equal(100 + 30 - expected, rows[1].ScreenRect.Y);
    }

    [Fact]
    public void Content_outside_the_view_cannot_be_pressed_and_reset_goes_back_to_the_top()
    {
        using var ui = new UiFixture();
        var (view, _, clicks) = ServerList(ui);

        ui.Root.Click(new Vector2(150, 215)); // row 3 lies there, but below the view's edge
        ui.Root.PointerMove(new Vector2(150, 150));
        ui.Root.Scroll(-2);
        ui.Root.Click(new Vector2(150, 115)); // scrolled by 80: 95 pixels down the content, row 3
        view.ResetPosition();
        ui.Root.Click(new Vector2(150, 115));

        // The first click adds nothing because the view clips it. After the reset the same screen
        // point lies 15 pixels down the content, which is row 0 instead of row 3.
        Assert.Equal([3, 0], clicks);
        Assert.Equal(Vector2.Zero, view.ScrollOffset);
    }

    [Fact]
    public void Dragging_from_a_row_scrolls_instead_of_clicking()
    {
        using var ui = new UiFixture();
        var (view, _, clicks) = ServerList(ui);

        // The pointer travels 50 pixels up and the content follows, so the same row is under it at
        // press and release. Leaving the row therefore cannot be what stops the click; the drag
        // itself must.
        ui.Root.PointerMove(new Vector2(150, 190));
        ui.Root.PointerDown();
        ui.Root.PointerMove(new Vector2(150, 185));
        ui.Root.PointerMove(new Vector2(150, 140));
        ui.Root.PointerUp();

        Assert.Empty(clicks);
        Assert.Equal(new Vector2(0, 50), view.ScrollOffset);
        Assert.Null(ui.Root.Pressed);
    }

    [Fact]
    public void A_text_list_keeps_its_newest_lines_and_scrolls_back_through_them()
    {
        using var ui = new UiFixture();
        var chat = ui.Add<TextList>("Chat", new Vector2(0, 0), new Vector2(200, 60));
        chat.FontSize = 18;
        chat.LineSpacing = 2; // three 20-pixel lines fit
        chat.MaxLines = 5;
        for (var i = 1; i <= 7; i++) chat.Add($"[FFFF00]line {i}[-]");

        // Lines keeps the markup, so it is stripped before comparing. Seven lines into a limit of
        // five drop the two oldest.
        Assert.Equal(["line 3", "line 4", "line 5", "line 6", "line 7"], chat.Lines.Select(ColorMarkup.Strip));
        Assert.Equal(["line 5", "line 6", "line 7"], Texts(chat.GetVisibleLines()));
        Assert.Equal(Color.FromBytes(255, 255, 0), chat.GetVisibleLines()[0].Runs[0].Color);

        ui.Root.PointerMove(new Vector2(10, 10));
        ui.Root.Scroll(1);
        Assert.Equal(["line 4", "line 5", "line 6"], Texts(chat.GetVisibleLines()));
        // Five kept lines less three visible leave two to scroll back, so 1 + 10 is held to 2.
        ui.Root.Scroll(10);
        Assert.Equal(["line 3", "line 4", "line 5"], Texts(chat.GetVisibleLines()));
        Assert.Equal(2, chat.ScrollLines);

        chat.Clear();
        Assert.Empty(chat.GetVisibleLines());
        Assert.Equal(0, chat.ScrollLines);
    }

    [Fact]
    public void A_long_chat_line_wraps_into_display_lines()
    {
        using var ui = new UiFixture();
        var chat = ui.Add<TextList>("Chat", new Vector2(0, 0), new Vector2(90, 200));
        chat.FontSize = 10; // 5 pixels a character: 18 fit a line

        chat.Add("[FF0000]Bob: see you at the bridge[-]");

        // "Bob: see you at" takes 15 characters; adding " the" would make 19, one over the 18 that
        // fit.
        Assert.Equal(["Bob: see you at", "the bridge"], Texts(chat.GetDisplayLines()));
        Assert.All(chat.GetDisplayLines(), l => Assert.Equal(Color.Red, l.Runs[0].Color));
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, false, "a long caption")]
    [InlineData(HorizontalAlign.Center, true, "a long|caption")]
    public void A_label_wraps_only_when_asked(HorizontalAlign align, bool wrap, string expected)
    {
        using var ui = new UiFixture();
        var label = ui.Add<Label>("Caption", Vector2.Zero, new Vector2(20, 40));
        label.FontSize = 5; // 2.5 pixels a character: 8 fit a line
        label.Alignment = align;
        label.Wrap = wrap;
        label.Text = "a [FF0000]long[-] caption";

        // The whole caption is 14 characters, 35 pixels against a width of 20, so without Wrap it
        // simply runs past the edge on one line.
        Assert.Equal(expected, string.Join("|", Texts(label.GetLines())));
        label.Size = new Vector2(400, 40);
        Assert.Single(label.GetLines());
    }

    [Fact]
    public void Floating_text_rises_stays_then_fades_and_is_gone()
    {
        using var ui = new UiFixture();
        var top = ui.Add<FloatingText>("Top", Vector2.Zero, new Vector2(400, 100));
        top.RiseSpeed = 10;
        top.FadeDuration = 0.5f;
        top.FontSize = 26;
        top.LineSpacing = 4;

        var first = top.Add("25", Color.Yellow, 1f);
        ui.Step(0.5);
        // A new entry starts at the widget's centre, (200, 50), and rises 10 * 0.5 = 5 pixels. The
        // second entry then pushes it up by font size plus spacing, 26 + 4 = 30, from 45 to 15.
        Assert.Equal(new Vector2(200, 45), first.Position);
        var second = top.Add("+ 300$", Color.Green, 4f);
        Assert.Equal(new Vector2(200, 15), first.Position); // pushed up a line
        Assert.Equal(new Vector2(200, 50), second.Position);

        // This reaches the end of the one-second stay, still at full alpha. A quarter second into
        // the half-second fade gives 0.5, and the next quarter removes the entry.
        ui.Step(0.5);
        Assert.Equal(1f, first.Alpha);
        ui.Step(0.25);
        Assert.Equal(0.5f, first.Alpha, 5);
        ui.Step(0.25);

        Assert.Equal([second], top.Entries);
        Assert.Equal(1f, second.Alpha);
    }

    /// <summary>
    /// Joining the runs hides where colour changes split a line, so only the wording is compared.
    /// </summary>
    private static List<string> Texts(IEnumerable<TextLine> lines) => lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();
}
