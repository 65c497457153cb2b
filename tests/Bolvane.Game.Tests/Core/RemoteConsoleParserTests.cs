/*
 * Pins how a chat line with a leading slash becomes a console request. Parse drops the first slash
 * and splits the rest at spaces into password, command and argument, ignoring further words; ToCmd
 * turns the command word into an enum value. Neither judges the password or the command, which is
 * left to whoever handles the request.
 */
using Bolvane.Game.Core;
using Bolvane.Game.Net;

namespace Bolvane.Game.Tests.Core;

public class RemoteConsoleParserTests
{
    /// <summary>
    /// Empty pieces between spaces are kept: a doubled space before the command leaves the command
    /// empty and makes "restart" the argument. Numbers outside the enumeration, such as 9 and -1,
    /// come through as they are, so the handler needs a default branch; one too large for the enum
    /// becomes unknown.
    /// </summary>
    [Theory]
    [InlineData("/secret restart", "secret", Rcon.Command.restart, "")]
    [InlineData("/secret map B", "secret", Rcon.Command.map, "B")]
    [InlineData("/secret kick bob extra words", "secret", Rcon.Command.kick, "bob")]
    [InlineData("/secret login", "secret", Rcon.Command.login, "")]
    [InlineData("/secret Restart", "secret", Rcon.Command.unknown, "")]
    [InlineData("/secret  restart", "secret", Rcon.Command.unknown, "restart")]
    [InlineData("/secret restart ", "secret", Rcon.Command.restart, "")]
    [InlineData("/secret map  B", "secret", Rcon.Command.map, "")]
    [InlineData("/ restart", "", Rcon.Command.restart, "")]
    [InlineData("/secret 3", "secret", Rcon.Command.restart, "")]
    [InlineData("/secret 2 C", "secret", Rcon.Command.map, "C")]
    [InlineData("/secret 9", "secret", (Rcon.Command)9, "")]
    [InlineData("/secret -1", "secret", (Rcon.Command)(-1), "")]
    [InlineData("/secret 99999999999", "secret", Rcon.Command.unknown, "")]
    [InlineData("/secret dance", "secret", Rcon.Command.unknown, "")]
    [InlineData("//secret map A", "/secret", Rcon.Command.map, "A")]
    public void A_line_becomes_password_command_and_argument(string line, string pwd, Rcon.Command cmd, string arg)
    {
        var rcon = RconParser.Parse(line, 7);
        Assert.NotNull(rcon);
        Assert.Equal((7u, pwd, cmd, arg), (rcon.player, rcon.pwd, rcon.cmd, rcon.arg));
    }

    [Theory]
    [InlineData("/secret")]
    [InlineData("/")]
    [InlineData("/secretrestart")]
    public void A_line_of_one_word_is_ignored(string line) => Assert.Null(RconParser.Parse(line, 7));

    /// <summary>
    /// Stricter than Enum.TryParse, which would trim " kick" and read "map,kick" as 2 | 4 = 6.
    /// </summary>
    [Theory]
    [InlineData("unknown", Rcon.Command.unknown)]
    [InlineData("login", Rcon.Command.login)]
    [InlineData("map", Rcon.Command.map)]
    [InlineData("restart", Rcon.Command.restart)]
    [InlineData("kick", Rcon.Command.kick)]
    [InlineData("KICK", Rcon.Command.unknown)]
    [InlineData(" kick", Rcon.Command.unknown)]
    [InlineData("", Rcon.Command.unknown)]
    [InlineData("4", Rcon.Command.kick)]
    [InlineData("0", Rcon.Command.unknown)]
    [InlineData("+2", Rcon.Command.map)]
    [InlineData("5", (Rcon.Command)5)]
    [InlineData("2.0", Rcon.Command.unknown)]
    [InlineData("map,kick", Rcon.Command.unknown)]
    public void A_word_is_a_command_by_its_exact_name_or_its_number(string word, Rcon.Command expected) =>
        Assert.Equal(expected, RconParser.ToCmd(word));
}
