using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// The server's answer to a greeting it will not take (a wrong join password, no room left): the text to show the
/// player. The server closes the connection soon after. On the wire: the one text.
/// </summary>
public sealed class JoinRefusedMessage : INetMessage<JoinRefusedMessage>
{
    /// <summary>The refusal's id on the wire.</summary>
    public static uint MessageId => 2;

    public string reason = "";

    public void Write(NetWriter writer) => writer.WriteString(reason ?? "");

    public static JoinRefusedMessage Read(NetReader reader) => new() { reason = reader.ReadString() ?? "" };
}
