using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// A remote-console request typed into the chat field. On the wire: the player's network id, the
/// password, the command's number, the argument. Absent texts read as empty; the command number is
/// taken as sent, so an undefined one arrives as such and is answered as unknown.
/// </summary>
public sealed class Rcon : INetRecord<Rcon>
{
    /// <summary>A remote-console command. The numbers travel and can be typed instead of the names.</summary>
    public enum Command
    {
        unknown = 0,
        login = 1,
        map = 2,
        restart = 3,
        kick = 4,
    }

    /// <summary>Network id of the requesting player.</summary>
    public uint player;

    /// <summary>The password as typed.</summary>
    public string pwd = "";

    public Command cmd;

    /// <summary>The argument; empty when none was typed.</summary>
    public string arg = "";

    public void Write(NetWriter writer)
    {
        writer.WritePackedUInt32(player);
        writer.WriteString(pwd ?? "");
        writer.WritePackedInt32((int)cmd);
        writer.WriteString(arg ?? "");
    }

    public static Rcon Read(NetReader reader) => new()
    {
        player = reader.ReadPackedUInt32(),
        pwd = reader.ReadString() ?? "",
        cmd = (Command)reader.ReadPackedInt32(),
        arg = reader.ReadString() ?? "",
    };
}
