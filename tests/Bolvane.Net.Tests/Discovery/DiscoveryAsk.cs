/*
 * The request body of the discovery tests, a single nullable string saying who asks.
 */
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Discovery;

public sealed record DiscoveryAsk(string? Who) : INetRecord<DiscoveryAsk>
{
    public void Write(NetWriter writer) => writer.WriteString(Who);

    public static DiscoveryAsk Read(NetReader reader) => new(reader.ReadString());
}
