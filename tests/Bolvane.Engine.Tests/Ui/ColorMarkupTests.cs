/*
 * Pins down how ColorMarkup cuts text into coloured runs: six hex digits in brackets push a
 * colour, [-] pops one, and other brackets stay as text. The parsed runs are flattened into one
 * string for comparison, and Strip must yield the same visible text.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Engine.Tests.Ui;

public class ColorMarkupTests
{
    // Expected runs are "text:RRGGBB" joined by "|"; the default colour is white.
    [Theory]
    [InlineData("plain", "plain:FFFFFF")]
    [InlineData("[FF0000]red[-]back", "red:FF0000|back:FFFFFF")]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", "a:FF0000|b:00FF00|c:FF0000|d:FFFFFF")]
    [InlineData("[FF0000]a[-][-][-]b", "a:FF0000|b:FFFFFF")]
    [InlineData("[-]x[-]y", "xy:FFFFFF")]
    [InlineData("[FF0000][00FF00]g[-]r", "g:00FF00|r:FF0000")]
    [InlineData("[ff8000]o", "o:FF8000")]
    [InlineData("[abc]x", "[abc]x:FFFFFF")]
    [InlineData("[12345G]x", "[12345G]x:FFFFFF")]
    [InlineData("[FF00000]x", "[FF00000]x:FFFFFF")]
    [InlineData("[FF0000", "[FF0000:FFFFFF")]
    [InlineData("a[", "a[:FFFFFF")]
    [InlineData("[-x]", "[-x]:FFFFFF")]
    [InlineData("[[FF0000]x]", "[:FFFFFF|x]:FF0000")]
    [InlineData("[FF7F00][RCON]: hi[-]", "[RCON]: hi:FF7F00")]
    [InlineData("[00FF00][-]", "")]
    [InlineData("", "")]
    public void Parses_runs_with_a_colour_stack(string text, string expected)
    {
        var runs = ColorMarkup.Parse(text, Color.White);

        // A pop on an empty stack is swallowed without splitting the run, so "[-]x[-]y" gives the
        // single run "xy"; a colour opened and closed around nothing gives no run.
        Assert.Equal(expected, string.Join("|", runs.Select(r => $"{r.Text}:{r.Color.ToHex()}")));
        Assert.Equal(string.Concat(runs.Select(r => r.Text)), ColorMarkup.Strip(text));
    }

    [Fact]
    public void Tagged_colours_keep_the_default_colours_alpha()
    {
        // A tag carries only red, green and blue, so the 0.5 must come from the default colour.
        var runs = ColorMarkup.Parse("[FF0000]x", Color.White.WithAlpha(0.5f));

        Assert.Equal(new Color(1, 0, 0, 0.5f), runs.Single().Color);
    }
}
