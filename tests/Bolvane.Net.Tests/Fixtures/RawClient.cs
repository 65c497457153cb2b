/*
 * Drives a transport client directly, with no message layer above it, so a test decides each byte
 * sent. The constructor starts connecting with this object as listener, and the test calls Poll
 * itself and then reads what the callbacks recorded.
 */
using Bolvane.Net.Transport;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>A client end that sends whatever bytes a test gives it and keeps what it receives.</summary>
public sealed class RawClient : IClientTransportListener
{
    private readonly IClientTransport transport;

    public RawClient(INetTransport network, int port)
    {
        transport = network.CreateClient("127.0.0.1", port);
        transport.Start(this);
    }

    public bool Connected { get; private set; }

    public string? DisconnectReason { get; private set; }

    public List<byte[]> Received { get; } = [];

    public void Send(byte[] message) => transport.Send(message);

    public void Poll() => transport.Poll();

    public void Stop() => transport.Stop();

    void IClientTransportListener.OnConnected() => Connected = true;

    void IClientTransportListener.OnDisconnected(string reason)
    {
        Connected = false;
        DisconnectReason = reason;
    }

    void IClientTransportListener.OnError(int code) { }

    /// <summary>
    /// A span cannot be kept in a list, so the payload is copied to an array.
    /// </summary>
    void IClientTransportListener.OnData(ReadOnlySpan<byte> payload) => Received.Add(payload.ToArray());
}
