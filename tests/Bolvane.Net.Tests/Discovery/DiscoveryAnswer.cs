/*
 * The reply body of the discovery tests: a nullable name, a port and a nullable echo, read in the
 * order they are written.
 */
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Discovery;

public sealed record DiscoveryAnswer(string? Name, int Port, string? Echo) : INetRecord<DiscoveryAnswer>
{
    public void Write(NetWriter writer)
    {
        writer.WriteString(Name);
        writer.WritePackedInt32(Port);
        writer.WriteString(Echo);
    }

    public static DiscoveryAnswer Read(NetReader reader) => new(reader.ReadString(), reader.ReadPackedInt32(), reader.ReadString());
}
