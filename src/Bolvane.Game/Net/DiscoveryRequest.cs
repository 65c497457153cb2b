using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>What a client broadcasts to find servers on the local network: nothing but the handshake.</summary>
public sealed class DiscoveryRequest : INetRecord<DiscoveryRequest>
{
    public void Write(NetWriter writer)
    {
    }

    public static DiscoveryRequest Read(NetReader reader) => new();
}
