/*
 * Pins down the script grammar by giving InputScript.Parse short texts. Accepted lines are
 * compared by verb, words and line number, and refused ones must raise a FormatException that
 * names their line.
 */
using Bolvane.Desktop.Play;

namespace Bolvane.Desktop.Tests.Play;

public sealed class InputScriptTests
{
    /// <summary>
    /// The RELEASE case shows that the verb is lowered while its word keeps its case, that extra
    /// spaces go and that a # ends the command.
    /// </summary>
    [Theory]
    [InlineData("hold W", "hold", "W")]
    [InlineData("  RELEASE   MouseLeft  # let go", "release", "MouseLeft")]
    [InlineData("hold Escape", "hold", "Escape")]
    [InlineData("look -12.5 3", "look", "-12.5 3")]
    [InlineData("turn 8", "turn", "8")]
    [InlineData("aim", "aim", "")]
    [InlineData("aim 2.5", "aim", "2.5")]
    [InlineData("wait 0.25", "wait", "0.25")]
    [InlineData("until team-choice", "until", "team-choice")]
    [InlineData("until players 4 60", "until", "players 4 60")]
    [InlineData("until tracer 5", "until", "tracer 5")]
    [InlineData("click MenuChooseTeam/CTA", "click", "MenuChooseTeam/CTA")]
    [InlineData("screenshot shots/a.png", "screenshot", "shots/a.png")]
    [InlineData("log", "log", "")]
    [InlineData("quit", "quit", "")]
    [InlineData("measure", "measure", "")]
    [InlineData("until screen browser", "until", "screen browser")]
    [InlineData("until screen in-game-menu 12", "until", "screen in-game-menu 12")]
    [InlineData("type Dana the  bold", "type", "Dana the bold")]
    [InlineData("key Enter", "key", "Enter")]
    [InlineData("key escape", "key", "escape")]
    [InlineData("resize 800 600", "resize", "800 600")]
    public void Reads_a_command_and_its_words(string line, string verb, string args)
    {
        var command = Assert.Single(InputScript.Parse("# a comment\n\n" + line + "\n"));

        Assert.Equal(verb, command.Verb);
        // Words come back joined by one space, which is why the double space in "Dana the  bold"
        // is lost.
        Assert.Equal(args, string.Join(' ', command.Args));
        Assert.Equal(3, command.Line);
    }

    /// <summary>
    /// Covers missing, surplus, malformed and out-of-range words: "resize 100 600" is refused
    /// although both are whole numbers, while "resize 800 600" above is accepted.
    /// </summary>
    [Theory]
    [InlineData("hold")]
    [InlineData("hold NoSuchKey")]
    [InlineData("hold 1")]
    [InlineData("look 3")]
    [InlineData("turn")]
    [InlineData("turn left")]
    [InlineData("aim Bot1")]
    [InlineData("aim 2 3")]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("until sunrise")]
    [InlineData("until players")]
    [InlineData("until players many")]
    [InlineData("until alive 5 6")]
    [InlineData("click")]
    [InlineData("log now")]
    [InlineData("jump")]
    [InlineData("until screen")]
    [InlineData("until screen lobby")]
    [InlineData("until screen title soon")]
    [InlineData("until screen title 1 2")]
    [InlineData("type")]
    [InlineData("key")]
    [InlineData("key W")]
    [InlineData("key 3")]
    [InlineData("key Enter Tab")]
    [InlineData("resize 800")]
    [InlineData("resize 800 x600")]
    [InlineData("resize 100 600")]
    [InlineData("resize 800.5 600")]
    [InlineData("resize -800 600")]
    public void Refuses_a_line_that_is_not_a_command_and_names_it(string line)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse("log\n" + line));

        Assert.StartsWith("line 2:", error.Message, StringComparison.Ordinal);
    }
}
