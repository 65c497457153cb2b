/*
 * Carries a client's traffic as packets in memory: Start looks up the server by port and hands it
 * a connect request, and replies collect in an inbox through Deliver. Poll empties that inbox and
 * is where the listener's events are raised, so nothing is reported until the caller polls.
 * Connection is set by the accepting packet, and Send drops payloads until then. An instance can
 * be started once, even after Stop.
 */
namespace Bolvane.Net.Transport.InProcess;

/// <summary>The connecting end of an <see cref="InProcessNetwork"/>.</summary>
public sealed class InProcessClientTransport : IClientTransport
{
    private readonly InProcessNetwork network;
    private readonly int port;
    private readonly Queue<InProcessPacket> inbox = new();
    private IClientTransportListener? listener;
    private InProcessServerTransport? server;
    private bool started;

    internal InProcessClientTransport(InProcessNetwork network, int port, string from)
    {
        this.network = network;
        this.port = port;
        From = from;
    }

    /// <summary>The address the server sees for this end.</summary>
    internal string From { get; }

    public bool IsConnected => Connection is not null;

    public double RoundTripTime => 0;

    /// <summary>The server's number for this connection, once accepted.</summary>
    internal int? Connection { get; private set; }

    public void Start(IClientTransportListener listener)
    {
        if (started) throw new InvalidOperationException("The transport has already been started.");
        started = true;
        this.listener = listener;
        server = network.Find(port);
        // Queued rather than reported here, so a failed start also reaches the listener from Poll.
        if (server is null) inbox.Enqueue(new InProcessPacket(InProcessPacketKind.Disconnect, this, Reason: "no server is listening"));
        else server.Deliver(new InProcessPacket(InProcessPacketKind.ConnectRequest, this));
    }

    public void Poll()
    {
        if (listener is null) return;
        // The count is taken up front: with two packets waiting, a third queued by a callback
        // stays for the next Poll. A callback that calls Stop clears the listener, which ends the
        // loop.
        for (var n = inbox.Count; n > 0 && listener is not null && inbox.TryDequeue(out var p); n--)
        {
            switch (p.Kind)
            {
                case InProcessPacketKind.Accepted:
                    // The accepting packet carries the connection number as text in Reason.
                    Connection = int.Parse(p.Reason!);
                    listener.OnConnected();
                    break;
                case InProcessPacketKind.Data:
                    if (IsConnected) listener.OnData(p.Data);
                    break;
                case InProcessPacketKind.Disconnect:
                    Connection = null;
                    server = null;
                    var l = listener;
                    // Cleared before the callback, so a Stop made inside it finds no server to
                    // notify.
                    listener = null;
                    inbox.Clear();
                    l.OnDisconnected(p.Reason ?? "closed");
                    break;
            }
        }
    }

    public void Flush() { }

    public void Send(ReadOnlySpan<byte> payload) => Send(payload, NetDelivery.ReliableOrdered);

    public void Send(ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        // The span is copied because the packet outlives this call.
        if (IsConnected && !network.Drops(delivery)) server?.Deliver(new InProcessPacket(InProcessPacketKind.Data, this, payload.ToArray()));
    }

    public void Stop()
    {
        if (server is not null) server.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, this, Reason: "closed by the client"));
        server = null;
        Connection = null;
        listener = null;
        inbox.Clear();
    }

    public void Dispose() => Stop();

    internal void Deliver(InProcessPacket packet)
    {
        // Without a listener, before Start or after the end, packets are discarded.
        if (listener is not null) inbox.Enqueue(packet);
    }
}
