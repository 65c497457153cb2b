/*
 * Drives a transport server directly, so a test can send clients bytes that a real server would
 * not. The constructor starts it on port 0 and throws the transport's own error text on failure;
 * clients then connect to Port. The callbacks keep Connections to the ids now connected, which is
 * the list SendToAll walks, and received data is ignored.
 */
using Bolvane.Net.Transport;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>A server end that lets every client in and sends whatever bytes a test gives it.</summary>
public sealed class RawServer : IServerTransportListener
{
    private readonly IServerTransport transport;

    public RawServer(INetTransport network)
    {
        transport = network.CreateServer(0);
        if (!transport.Start(this, out var error)) throw new InvalidOperationException(error);
    }

    public int Port => transport.Port;

    public List<int> Connections { get; } = [];

    public void SendToAll(byte[] message, NetDelivery delivery = NetDelivery.ReliableOrdered)
    {
        foreach (var c in Connections) transport.Send(c, message, delivery);
    }

    public void Flush() => transport.Flush();

    public void Poll() => transport.Poll();

    public void Stop() => transport.Stop();

    bool IServerTransportListener.OnConnectionRequest(string address) => true;

    void IServerTransportListener.OnConnected(int connection, string address) => Connections.Add(connection);

    void IServerTransportListener.OnDisconnected(int connection, string reason) => Connections.Remove(connection);

    void IServerTransportListener.OnData(int connection, ReadOnlySpan<byte> payload) { }
}
