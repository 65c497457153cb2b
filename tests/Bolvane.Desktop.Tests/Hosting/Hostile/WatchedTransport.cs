using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Desktop.Tests.Hosting.Hostile;

/// <summary>
/// LiteNetLib on 127.0.0.1 for one client world, showing every payload the server sends it to
/// <paramref name="received"/> before the world takes it.
/// </summary>
internal sealed class WatchedTransport(Action<byte[]> received) : INetTransport
{
    private readonly LiteNetTransport inner = new() { ListenAddress = "127.0.0.1" };

    public IServerTransport CreateServer(int port) => throw new NotSupportedException("Only a client is watched.");

    public IClientTransport CreateClient(string address, int port) => new WatchedClientTransport(inner.CreateClient(address, port), received);
}
