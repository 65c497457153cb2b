using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// The server lets a player go (a ping too high): the text to show them. The server closes the
/// connection soon after. On the wire: the one text.
/// </summary>
public sealed class KickMessage : INetMessage<KickMessage>
{
    /// <summary>The message's id on the wire.</summary>
    public static uint MessageId => 4;

    public string reason = "";

    public void Write(NetWriter writer) => writer.WriteString(reason ?? "");

    public static KickMessage Read(NetReader reader) => new() { reason = reader.ReadString() ?? "" };
}
