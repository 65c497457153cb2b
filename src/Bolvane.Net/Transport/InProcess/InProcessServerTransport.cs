/*
 * Carries messages between one server listener and its clients through an in-memory queue, with no
 * sockets or threads of its own. Start claims a port on the network and must succeed before
 * anything is accepted. Clients put packets in through Deliver, and Poll later turns them into
 * listener calls on the caller's thread. Traffic the other way goes straight to the client's own
 * Deliver. Stop tells connected and waiting clients, then gives the port back.
 */
using System.Net;

namespace Bolvane.Net.Transport.InProcess;

/// <summary>The listening end of an <see cref="InProcessNetwork"/>.</summary>
public sealed class InProcessServerTransport : IServerTransport
{
    private readonly InProcessNetwork network;
    private readonly int requestedPort;
    private readonly Queue<InProcessPacket> inbox = new();
    private readonly Dictionary<int, InProcessClientTransport> connections = [];
    /// <summary>
    /// The inverse of connections; both change together, or a client could be sent to but not
    /// heard.
    /// </summary>
    private readonly Dictionary<InProcessClientTransport, int> ids = [];
    private IServerTransportListener? listener;
    /// <summary>
    /// Stop does not reset this, so a restarted server continues the numbering.
    /// </summary>
    private int nextConnection = 1;

    internal InProcessServerTransport(InProcessNetwork network, int port)
    {
        this.network = network;
        requestedPort = port;
    }

    public bool IsRunning { get; private set; }

    public int Port { get; private set; }

    /// <summary>
    /// Port 0 takes a free one, 40000 first on a new network. When the port is taken nothing here
    /// changes, so Start may be tried again.
    /// </summary>
    public bool Start(IServerTransportListener listener, out string? error)
    {
        if (IsRunning) throw new InvalidOperationException("The transport is already running.");
        if (!network.TryListen(this, requestedPort, out var bound, out error)) return false;
        this.listener = listener;
        Port = bound;
        IsRunning = true;
        return true;
    }

    public void Poll()
    {
        if (!IsRunning) return;
        // The count is taken once, so packets queued by the callbacks wait for the next Poll.
        // IsRunning is checked again because a callback may call Stop.
        for (var n = inbox.Count; n > 0 && IsRunning && inbox.TryDequeue(out var p); n--)
        {
            switch (p.Kind)
            {
                case InProcessPacketKind.ConnectRequest:
                    if (listener!.RefuseConnection(p.Client.From) is not { } refusal)
                    {
                        var id = nextConnection++;
                        connections[id] = p.Client;
                        ids[p.Client] = id;
                        // Both maps are filled and Accepted is delivered before OnConnected, so
                        // the listener can already send from that callback.
                        p.Client.Deliver(new InProcessPacket(InProcessPacketKind.Accepted, p.Client, Reason: id.ToString()));
                        listener.OnConnected(id, p.Client.From);
                    }
                    else
                    {
                        p.Client.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, p.Client, Reason: NetClient.RefusedReason(refusal)));
                    }
                    break;
                case InProcessPacketKind.Data:
                    // Data still queued from a client the server has disconnected finds no id and
                    // is ignored.
                    if (ids.TryGetValue(p.Client, out var from)) listener!.OnData(from, p.Data);
                    break;
                case InProcessPacketKind.Disconnect:
                    if (ids.Remove(p.Client, out var gone))
                    {
                        connections.Remove(gone);
                        listener!.OnDisconnected(gone, p.Reason ?? "closed");
                    }
                    break;
            }
        }
    }

    public void Flush() { }

    public void Send(int connection, ReadOnlySpan<byte> payload) => Send(connection, payload, NetDelivery.ReliableOrdered);

    public void Send(int connection, ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        // The payload is copied because the span may not outlive the call, while the packet waits
        // in a queue.
        if (connections.TryGetValue(connection, out var client) && !network.Drops(delivery))
            client.Deliver(new InProcessPacket(InProcessPacketKind.Data, client, payload.ToArray()));
    }

    /// <summary>Queues carry connections only.</summary>
    public bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> datagram) => false;

    /// <summary>
    /// The listener gets no OnDisconnected for this; a later Disconnect packet from the client
    /// finds no id either.
    /// </summary>
    public void Disconnect(int connection)
    {
        if (!connections.Remove(connection, out var client)) return;
        ids.Remove(client);
        client.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, client, Reason: "disconnected by the server"));
    }

    public double RoundTripTime(int connection) => 0;

    public void Stop()
    {
        if (!IsRunning) return;
        // Cleared first, so a packet delivered during the loops cannot enter the inbox while it is
        // being enumerated.
        IsRunning = false;
        foreach (var client in connections.Values)
            client.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, client, Reason: "server stopped"));
        foreach (var p in inbox)
            if (p.Kind == InProcessPacketKind.ConnectRequest)
                p.Client.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, p.Client, Reason: "no server is listening"));
        connections.Clear();
        ids.Clear();
        inbox.Clear();
        // Uses the bound port, since requestedPort may be 0.
        network.Unlisten(Port, this);
    }

    public void Dispose() => Stop();

    internal void Deliver(InProcessPacket packet)
    {
        if (IsRunning) inbox.Enqueue(packet);
        else if (packet.Kind == InProcessPacketKind.ConnectRequest)
            packet.Client.Deliver(new InProcessPacket(InProcessPacketKind.Disconnect, packet.Client, Reason: "no server is listening"));
    }
}
