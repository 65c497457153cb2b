/*
 * Checks how LogText prepares typed text for the log: Safe escapes characters that would break or
 * hide part of a line, and Line also limits the length.
 */
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class LogTextTests
{
    /// <summary>
    /// Control characters, line separators and invisible format characters become a backslash, u
    /// and four hex digits, while accented letters and markup stay readable. Null gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("plain text, ünïcödé and [FF0000]markup[-]", "plain text, ünïcödé and [FF0000]markup[-]")]
    [InlineData("two\nlines", "two\\u000Alines")]
    [InlineData("tab\tand\u0000nul", "tab\\u0009and\\u0000nul")]
    [InlineData("line\u2028sep\u2029para", "line\\u2028sep\\u2029para")]
    [InlineData("\u202Eright to left\u200B", "\\u202Eright to left\\u200B")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Typed_text_becomes_one_line_with_nothing_hidden(string? text, string expected) => Assert.Equal(expected, LogText.Safe(text));

    [Fact]
    public void A_long_text_is_cut_for_the_log_and_says_how_much_was_left_out()
    {
        var max = LogText.MaxLength;
        Assert.Equal(new string('a', max), LogText.Line(new string('a', max)));
        // 32768 minus 32512 left out means that 256 characters are kept.
        Assert.Equal(new string('a', max) + "... (32512 more)", LogText.Line(new string('a', 32768)));
        // Cut first, then made safe: the escapes of the kept part stay whole.
        Assert.Equal(string.Concat(Enumerable.Repeat("\\u000A", max)) + "... (1 more)", LogText.Line(new string('\n', max + 1)));
        // Never between the halves of a surrogate pair.
        var astral = new string('b', max - 1) + "\U0001F600";
        // The text is one character over the limit, but both halves of the pair are left out, so
        // the count is 2.
        Assert.Equal(new string('b', max - 1) + "... (2 more)", LogText.Line(astral));
    }
}
