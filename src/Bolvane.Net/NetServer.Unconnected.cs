using System.Net;
using Bolvane.Net.Transport;
using Bolvane.Net.Unconnected;

namespace Bolvane.Net;

// Datagrams outside any connection: anyone can send them, so they are bounded and counted before any handler sees one.
public sealed partial class NetServer
{
    private int unconnectedThisPoll;
    private double lastUnconnectedError = double.NegativeInfinity;

    /// <summary>
    /// At most this many datagrams outside any connection are handed on per poll; the rest of a flood is
    /// dropped unread, so it costs the main loop no more than this.
    /// </summary>
    public int MaxUnconnectedPerPoll { get; set; } = 64;

    /// <summary>Datagrams outside any connection dropped unread: too long, over the poll's share, or with nobody to take them.</summary>
    public long UnconnectedDropped { get; private set; }

    /// <summary>
    /// Raised on the main loop, from the server's poll, for every datagram of at most
    /// <see cref="UnconnectedQuery.MaxDatagramSize"/> bytes that arrives outside any connection. Only
    /// transports that carry such datagrams raise it (LiteNetLib does, the in-process queues do not).
    /// </summary>
    public event UnconnectedDatagramHandler? UnconnectedReceived;

    /// <summary>Answers a datagram outside any connection; false when it is too long, the server is stopped or the transport carries none.</summary>
    public bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        if (transport is null || datagram.Length > UnconnectedQuery.MaxDatagramSize) return false;
        return transport.SendUnconnected(to, datagram);
    }

    void IServerTransportListener.OnUnconnectedData(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        if (UnconnectedReceived is not { } handler || datagram.Length > UnconnectedQuery.MaxDatagramSize || unconnectedThisPoll >= MaxUnconnectedPerPoll)
        {
            UnconnectedDropped++;
            return;
        }
        unconnectedThisPoll++;
        try
        {
            handler(from, datagram);
        }
        catch (Exception ex)
        {
            // A stranger can repeat whatever made a handler fail: one line a second at most.
            if (World.TimeAsDouble - lastUnconnectedError < 1) return;
            lastUnconnectedError = World.TimeAsDouble;
            World.Log.Error($"NetServer::Unconnected: handling a datagram from {from} failed: {ex}");
        }
    }
}
