using System.Globalization;
using Bolvane.Game.Net;

namespace Bolvane.Game.Core;

/// <summary>
/// Turns a console line typed into the chat field ("/password command [argument]") into a request.
/// The line is cut at every single space, so an argument cannot hold one and a doubled space makes an
/// empty word.
/// </summary>
public static class RconParser
{
    /// <summary>The mark that makes a chat line a console line.</summary>
    public const string Prefix = "/";

    /// <summary>The request for <paramref name="line"/> from that player, or null for a line of fewer than two words.</summary>
    public static Rcon? Parse(string line, uint player)
    {
        var words = line.Split(' ');
        if (words.Length < 2) return null;
        var pwd = words[0].StartsWith(Prefix, StringComparison.Ordinal) ? words[0][Prefix.Length..] : words[0];
        return new Rcon
        {
            player = player,
            pwd = pwd,
            cmd = ToCmd(words[1]),
            arg = words.Length > 2 ? words[2] : "",
        };
    }

    /// <summary>
    /// A command's exact (case-sensitive) name or its decimal number; a number no command has is kept as
    /// it is, and anything else is <see cref="Rcon.Command.unknown"/>.
    /// </summary>
    public static Rcon.Command ToCmd(string s)
    {
        foreach (var cmd in Enum.GetValues<Rcon.Command>())
            if (string.Equals(cmd.ToString(), s, StringComparison.Ordinal)) return cmd;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? (Rcon.Command)number
            : Rcon.Command.unknown;
    }
}
