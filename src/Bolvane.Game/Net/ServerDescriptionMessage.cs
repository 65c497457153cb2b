using Bolvane.Game.Core;
using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// The server's description, sent to every client it lets in before anything is spawned there, so the
/// client plays the server's map on the server's clocks. Both passwords travel empty. On the wire: the
/// description's fourteen fields.
/// </summary>
public sealed class ServerDescriptionMessage : INetMessage<ServerDescriptionMessage>
{
    /// <summary>The message's id on the wire.</summary>
    public static uint MessageId => 3;

    public HarbexEntry entry = new();

    /// <summary>A copy of <paramref name="description"/> with the join and remote-console passwords emptied.</summary>
    public static ServerDescriptionMessage Of(HarbexEntry description)
    {
        var copy = new HarbexEntry();
        description.CopyTo(copy);
        copy.password = "";
        copy.rcon_password = "";
        return new ServerDescriptionMessage { entry = copy };
    }

    public void Write(NetWriter writer) => entry.Write(writer);

    public static ServerDescriptionMessage Read(NetReader reader) => new() { entry = HarbexEntry.Read(reader) };
}
