/*
 * Checks how parsed colour markup is broken into lines and how the runs within a line are measured
 * and placed. The fixed-width measurer makes each expected width plain arithmetic.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class TextLayoutTests
{
    // Font size 10 with the fixed measurer: every character is 5 pixels wide.
    [Theory]
    [InlineData("hello world foo", 60, "hello world|foo")]
    [InlineData("hello world foo", 0, "hello world foo")]
    [InlineData("abcdefghij", 20, "abcd|efgh|ij")]
    [InlineData("a\nb\n", 0, "a|b|")]
    [InlineData("aa   bb", 20, "aa|bb")]
    [InlineData("", 50, "")]
    public void Breaks_lines_at_newlines_and_to_fit_the_width(string text, float width, string expected)
    {
        // A width of 0 turns wrapping off, leaving only newlines to break. At 60 pixels "hello
        // world" takes 55 and fits; a word too long for a line is cut, so 20 pixels give pieces of
        // four characters.
        var lines = TextLayout.Layout(ColorMarkup.Parse(text, Color.White), 10, 0, width, new FixedWidthTextMeasurer());

        Assert.Equal(expected, string.Join("|", lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)))));
        Assert.All(lines, l => Assert.True(width <= 0 || l.Width <= width));
    }

    [Fact]
    public void Colours_carry_across_a_wrap_and_runs_are_placed_side_by_side()
    {
        var runs = ColorMarkup.Parse("[FF0000]aa bb[-] cc dd", Color.White);

        var lines = TextLayout.Layout(runs, 10, 1, 30, new FixedWidthTextMeasurer());

        Assert.Equal(2, lines.Count);
        Assert.Equal(new TextRun("aa bb", Color.Red), lines[0].Runs.Single());
        Assert.Equal(29f, lines[0].Width); // 5 characters of 5 pixels and 4 gaps of 1
        Assert.Equal(new TextRun("cc dd", Color.White), lines[1].Runs.Single());

        var mixed = TextLayout.Layout(ColorMarkup.Parse("ab[00FF00]cd", Color.White), 10, 1, 0, new FixedWidthTextMeasurer());
        // The second run starts after two characters and their gaps, 2 * (5 + 1) = 12. The full
        // width has no gap after the last character: 4 * 5 + 3 = 23.
        Assert.Equal([0f, 12f], mixed[0].Offsets);
        Assert.Equal(23f, mixed[0].Width);
    }
}
