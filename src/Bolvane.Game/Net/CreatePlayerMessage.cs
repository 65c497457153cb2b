using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// The greeting a client sends once, right after connecting: the nickname it wants, its country code
/// (empty when the lookup failed) and the join password it was given (empty when none). The server makes
/// the player entity when it arrives. On the wire: the three texts in this order.
/// </summary>
public sealed class CreatePlayerMessage : INetMessage<CreatePlayerMessage>
{
    /// <summary>The greeting's id on the wire.</summary>
    public static uint MessageId => 1;

    public string name = "";

    public string country = "";

    /// <summary>Checked against the server's join password; it is never logged.</summary>
    public string password = "";

    public void Write(NetWriter writer)
    {
        writer.WriteString(name ?? "");
        writer.WriteString(country ?? "");
        writer.WriteString(password ?? "");
    }

    public static CreatePlayerMessage Read(NetReader reader) => new()
    {
        name = reader.ReadString() ?? "",
        country = reader.ReadString() ?? "",
        password = reader.ReadString() ?? "",
    };
}
