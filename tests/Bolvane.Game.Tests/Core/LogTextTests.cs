using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text, ünïcödé and [FF0000]markup[-]", "plain text, ünïcödé and [FF0000]markup[-]")]
    [InlineData("two\nlines", "two\\u000Alines")]
    [InlineData("tab\tand\u0000nul", "tab\\u0009and\\u0000nul")]
    [InlineData("line\u2028sep\u2029para", "line\\u2028sep\\u2029para")]
    [InlineData("\u202Eright to left\u200B", "\\u202Eright to left\\u200B")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Typed_text_becomes_one_line_with_nothing_hidden(string? text, string expected) => Assert.Equal(expected, LogText.Safe(text));
}
