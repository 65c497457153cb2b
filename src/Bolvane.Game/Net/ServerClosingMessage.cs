using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>The server is about to stop: sent to every client just before. Nothing on the wire but its id.</summary>
public sealed class ServerClosingMessage : INetMessage<ServerClosingMessage>
{
    /// <summary>The message's id on the wire.</summary>
    public static uint MessageId => 5;

    public void Write(NetWriter writer) { }

    public static ServerClosingMessage Read(NetReader reader) => new();
}
