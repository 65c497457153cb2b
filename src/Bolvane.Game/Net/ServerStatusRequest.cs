using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>A client's status query to a server's game port: the id the answer echoes, a packed number.</summary>
public sealed class ServerStatusRequest : INetRecord<ServerStatusRequest>
{
    public uint requestId;

    public void Write(NetWriter writer) => writer.WritePackedUInt32(requestId);

    public static ServerStatusRequest Read(NetReader reader) => new() { requestId = reader.ReadPackedUInt32() };
}
