using System.Net;
using Bolvane.Net.Transport;

namespace Bolvane.Bench.Judging;

/// <summary>
/// A server end that keeps the connections in the order they came and can hand a payload to the server
/// as if it had just arrived on one of them. It reports a fixed round trip: the in-process network has none.
/// </summary>
public sealed class ReplayServerTransport(IServerTransport inner, double roundTrip) : IServerTransport, IServerTransportListener
{
    private readonly List<int> connections = [];
    private IServerTransportListener? listener;

    /// <summary>The transport's numbers of the connections, oldest first.</summary>
    public IReadOnlyList<int> Connections => connections;

    public bool IsRunning => inner.IsRunning;

    public int Port => inner.Port;

    public bool Start(IServerTransportListener listener, out string? error)
    {
        this.listener = listener;
        return inner.Start(this, out error);
    }

    /// <summary>One message from the connection, handed to the server as the transport's poll hands it.</summary>
    public void Deliver(int connection, ReadOnlySpan<byte> payload) => listener!.OnData(connection, payload);

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    public void Send(int connection, ReadOnlySpan<byte> payload) => inner.Send(connection, payload);

    public void Send(int connection, ReadOnlySpan<byte> payload, NetDelivery delivery) => inner.Send(connection, payload, delivery);

    public void Disconnect(int connection) => inner.Disconnect(connection);

    public double RoundTripTime(int connection) => roundTrip;

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();

    bool IServerTransportListener.OnConnectionRequest(string address) => listener!.OnConnectionRequest(address);

    string? IServerTransportListener.RefuseConnection(string address) => listener!.RefuseConnection(address);

    void IServerTransportListener.OnConnected(int connection, string address)
    {
        connections.Add(connection);
        listener!.OnConnected(connection, address);
    }

    void IServerTransportListener.OnDisconnected(int connection, string reason)
    {
        connections.Remove(connection);
        listener!.OnDisconnected(connection, reason);
    }

    void IServerTransportListener.OnData(int connection, ReadOnlySpan<byte> payload) => listener!.OnData(connection, payload);

    void IServerTransportListener.OnUnconnectedData(IPEndPoint from, ReadOnlySpan<byte> datagram) => listener!.OnUnconnectedData(from, datagram);
}
