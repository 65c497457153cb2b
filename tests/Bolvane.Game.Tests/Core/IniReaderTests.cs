/*
 * Feeds small texts to IniReader.Parse and checks the sections it returns, each with its name, its
 * starting line and its settings. Covered are comments and quotes, repeated names, case, and the
 * line number given in errors.
 */
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public class IniReaderTests
{
    /// <summary>
    /// An apostrophe also starts a comment, so Bob's without quotes is read as Bob. Only the first
    /// equals sign separates name and value, which leaves "one = two" whole.
    /// </summary>
    [Theory]
    [InlineData("port = 7777", "7777")]
    [InlineData("port=7777", "7777")]
    [InlineData("port = 7777 # the usual", "7777")]
    [InlineData("port = 7777 ; the usual", "7777")]
    [InlineData("port = 7777 ' the usual", "7777")]
    [InlineData("port = 7777#tight", "7777")]
    [InlineData("port = \"77;77\"", "77;77")]
    [InlineData("port = \"a # b ' c\" ; but this goes", "a # b ' c")]
    [InlineData("port = Bob's", "Bob")]
    [InlineData("port = one = two", "one = two")]
    [InlineData("port =", "")]
    [InlineData("port = \"\"", "")]
    public void A_comment_starts_at_any_comment_character_outside_quotes(string line, string value)
    {
        var sections = IniReader.Parse("[S]\n" + line + "\n");
        Assert.Equal(value, Assert.Single(sections).Get("port"));
    }

    [Theory]
    [InlineData("# whole line")]
    [InlineData("; whole line")]
    [InlineData("' whole line")]
    [InlineData("   ; indented")]
    [InlineData("# [Other]")]
    [InlineData("; name = Not")]
    [InlineData("")]
    [InlineData("  \r")]
    public void Comment_and_blank_lines_add_nothing(string line)
    {
        // Uses both kinds of line ending. The single section and single setting show that a
        // commented header opens no section and a commented setting replaces no value.
        var s = Assert.Single(IniReader.Parse("[Map]\r\nname = Frost\r\n" + line + "\n"));
        Assert.Equal([new KeyValuePair<string, string>("name", "Frost")], s.Settings);
    }

    [Fact]
    public void Repeated_sections_stay_separate_in_file_order_and_a_repeated_setting_takes_the_last_value()
    {
        var sections = IniReader.Parse("[Map]\nname = A\n[Server] ; main\nport = 1\nport = 2\n[Map]\nname = B\n[ Map ]\n");
        Assert.Equal(["Map", "Server", "Map", "Map"], sections.Select(s => s.Name));
        Assert.Equal(("A", "2", "B"), (sections[0].Get("name"), sections[1].Get("port"), sections[2].Get("name")));
        // A missing setting gives null, whereas one written without a value gives an empty string.
        Assert.Null(sections[3].Get("name"));
        Assert.Equal([1, 3, 6, 8], sections.Select(s => s.Line));
    }

    [Fact]
    public void Section_and_setting_names_are_case_sensitive()
    {
        var s = Assert.Single(IniReader.Parse("[server]\nPort = 1\n"));
        Assert.Equal("server", s.Name);
        Assert.Null(s.Get("port"));
        Assert.Equal("1", s.Get("Port"));
    }

    [Theory]
    [InlineData("[Server\nport = 1", "line 1")]
    [InlineData("[Server]\njust some words", "line 2")]
    [InlineData("[Server]\n\nname = \"open", "line 3")]
    [InlineData("[Server]\n = 4", "line 2")]
    [InlineData("[]", "line 1")]
    public void Malformed_lines_fail_naming_the_line(string text, string where)
    {
        var ex = Assert.Throws<FormatException>(() => IniReader.Parse(text));
        Assert.StartsWith(where + ":", ex.Message);
    }
}
