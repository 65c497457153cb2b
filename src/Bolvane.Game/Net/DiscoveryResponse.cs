using Bolvane.Game.Core;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>A server's answer to a discovery request: its description, in the description's own wire form.</summary>
public sealed class DiscoveryResponse : INetRecord<DiscoveryResponse>
{
    public HarbexEntry data = new();

    public void Write(NetWriter writer) => data.Write(writer);

    public static DiscoveryResponse Read(NetReader reader) => new() { data = HarbexEntry.Read(reader) };
}
