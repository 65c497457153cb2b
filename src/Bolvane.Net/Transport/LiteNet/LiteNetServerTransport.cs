/*
 * Listens through a LiteNetLib manager and maps the library's peers to connection numbers of its
 * own. A request that passes the protocol check and the listener is accepted and its address
 * noted; Register then gives the peer a number once the library shows it as connected. Poll raises
 * the library's events first and afterwards sweeps out peers that died without one. The maps by
 * number and by peer describe the same connections, so every path that ends a connection has to
 * clear its entry in peers, ids and roundTrips.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Bolvane.Net.Transport.LiteNet;

/// <summary>The listening end over LiteNetLib; its events come out of <see cref="Poll"/> on the caller's thread.</summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private readonly LiteNetTransport settings;
    private readonly int requestedPort;
    // Our own numbers, never reused: the library reuses peer ids, so a late event of a forgotten peer
    // could otherwise land on the connection that took its id.
    private readonly Dictionary<int, NetPeer> peers = [];
    /// <summary>
    /// The reverse of peers, used to find the number for a library event. A peer missing here has
    /// no connection, and its events are not passed on.
    /// </summary>
    private readonly Dictionary<NetPeer, int> ids = [];
    /// <summary>
    /// Peers let in but not yet numbered, with the address to report. Register removes the entry,
    /// which is what makes a second call for the same peer do nothing.
    /// </summary>
    private readonly Dictionary<NetPeer, string> accepted = [];
    private readonly Dictionary<int, RoundTripAverage> roundTrips = [];
    /// <summary>
    /// Scratch list for ForgetDeadPeers, kept as a field so that a poll need not allocate a new
    /// one.
    /// </summary>
    private readonly List<int> gone = [];
    private int nextId;
    private NetManager? manager;
    private IServerTransportListener? listener;

    internal LiteNetServerTransport(LiteNetTransport settings, int port)
    {
        this.settings = settings;
        requestedPort = port;
    }

    public bool IsRunning => manager?.IsRunning == true;

    public int Port => manager?.LocalPort ?? 0;

    /// <summary>Bytes and packets sent and received, when statistics are on.</summary>
    public NetStatistics? Statistics => manager?.Statistics;

    public bool Start(IServerTransportListener listener, out string? error)
    {
        if (manager is not null) throw new InvalidOperationException("The transport is already running.");
        if (!IPAddress.TryParse(settings.ListenAddress, out var address))
        {
            error = $"'{settings.ListenAddress}' is not an address";
            return false;
        }
        var m = settings.MakeManager(this, unconnected: true);
        // The manager is stored only after a successful bind, so a failed Start leaves the
        // transport unstarted and it may be tried again.
        if (!m.Start(address, IPAddress.IPv6Any, requestedPort))
        {
            error = $"cannot bind {address}:{requestedPort}";
            return false;
        }
        this.listener = listener;
        manager = m;
        error = null;
        return true;
    }

    public void Poll()
    {
        manager?.PollEvents();
        // The sweep runs after the events, so a peer whose disconnect event was waiting is
        // reported with its real reason and not as "lost".
        ForgetDeadPeers();
    }

    public void Flush() => manager?.TriggerUpdate();

    public void Send(int connection, ReadOnlySpan<byte> payload) => Send(connection, payload, NetDelivery.ReliableOrdered);

    public void Send(int connection, ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        if (peers.TryGetValue(connection, out var peer)) peer.Send(payload, LiteNetTransport.Method(delivery));
    }

    public bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        // MakeManager turns IPv6 off, so a target that is not IPv4 is turned down here.
        if (manager is not { } m || to.AddressFamily != AddressFamily.InterNetwork) return false;
        try
        {
            return m.SendUnconnectedMessage(datagram, to);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Disconnect(int connection)
    {
        // The entries go before the library is told, so a disconnect event it raises for this peer
        // finds no number and the listener hears nothing.
        if (!peers.Remove(connection, out var peer)) return;
        ids.Remove(peer);
        roundTrips.Remove(connection);
        manager?.DisconnectPeer(peer);
    }

    /// <summary>
    /// An unknown connection gives 0. Until the first ping is answered there is no average, and the
    /// library's milliseconds are used: 45 becomes 0.045.
    /// </summary>
    public double RoundTripTime(int connection) =>
        !peers.TryGetValue(connection, out var peer) ? 0
        : roundTrips.TryGetValue(connection, out var average) ? average.Seconds(peer.RoundTripTime)
        : peer.RoundTripTime / 1000.0;

    public void Stop()
    {
        // The maps and the listener are cleared before the library stops, so an event raised
        // during the stop reaches nobody. Connections closed this way are not reported.
        var m = manager;
        manager = null;
        peers.Clear();
        ids.Clear();
        accepted.Clear();
        roundTrips.Clear();
        listener = null;
        m?.Stop(true);
    }

    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (listener is null)
        {
            request.Reject();
            return;
        }
        var data = request.Data;
        // The length is tested first, so the number is read only when exactly eight bytes are
        // there; a shorter or longer request is refused.
        if (data.AvailableBytes != 8 || data.GetULong() != LiteNetTransport.ProtocolNumber)
        {
            request.Reject(LiteNetTransport.RefusalPayload(LiteNetTransport.OtherProtocolRefusal));
            return;
        }
        var address = request.RemoteEndPoint.ToString();
        if (listener.RefuseConnection(address) is { } refusal)
        {
            request.Reject(LiteNetTransport.RefusalPayload(refusal));
            return;
        }
        var peer = request.Accept();
        if (peer is null) return;
        // The address must be noted before Register, which takes it from here. If the peer is not
        // connected yet, Register leaves the entry alone and OnPeerConnected calls it again later.
        accepted[peer] = address;
        Register(peer);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => Register(peer);

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer that was accepted but never got a number leaves just this entry, and its end is
        // not reported because its start was not either.
        accepted.Remove(peer);
        if (!ids.Remove(peer, out var id)) return;
        peers.Remove(id);
        roundTrips.Remove(id);
        listener?.OnDisconnected(id, LiteNetTransport.Describe(disconnectInfo.Reason));
    }

    /// <summary>A peer becomes a connection only once the library holds it as connected, and only once.</summary>
    private void Register(NetPeer peer)
    {
        // The removal stands last on purpose: a peer that is not yet connected fails the earlier
        // test and keeps its entry for the next call.
        if (listener is null || peer.ConnectionState != ConnectionState.Connected || !accepted.Remove(peer, out var address)) return;
        // Counted up before use, so the first connection is 1. Stop does not reset the counter.
        var id = ++nextId;
        ids[peer] = id;
        peers[id] = peer;
        // The maps are filled before the callback, so the listener can already send to the new
        // connection or disconnect it.
        listener.OnConnected(id, address);
    }

    /// <summary>A peer the library let go of without an event (replaced, shut down) frees its connection.</summary>
    private void ForgetDeadPeers()
    {
        if (listener is null) return;
        // An accepted peer may still be on its way to connected, so those two states are kept. The
        // copy made by ToArray allows removal inside the loop.
        foreach (var peer in accepted.Keys.Where(p => p.ConnectionState is not (ConnectionState.Connected or ConnectionState.Outgoing)).ToArray()) accepted.Remove(peer);
        gone.Clear();
        // Numbers are collected first and handled in a second loop, because removing entries, or a
        // callback that calls Disconnect, would change the map while it is being walked.
        foreach (var (id, peer) in peers)
            if (peer.ConnectionState != ConnectionState.Connected) gone.Add(id);
        foreach (var id in gone)
        {
            // An earlier callback in this loop may have disconnected this connection or stopped
            // the transport. Either way the entry is gone, so it is skipped, and the listener that
            // Stop set to null is not touched.
            if (!peers.Remove(id, out var peer)) continue;
            ids.Remove(peer);
            roundTrips.Remove(id);
            listener.OnDisconnected(id, "lost");
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (listener is not null && ids.TryGetValue(peer, out var id)) listener.OnData(id, reader.GetRemainingBytesSpan());
        }
        finally
        {
            // AutoRecycle is off, so the reader is returned here even if the listener throws; the
            // span handed out ends with it.
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            // Broadcasts are not received (BroadcastReceiveEnabled is off); anything else is not ours.
            if (messageType == UnconnectedMessageType.BasicMessage) listener?.OnUnconnectedData(remoteEndPoint, reader.GetRemainingBytesSpan());
        }
        finally
        {
            reader.Recycle();
        }
    }

    /// <summary>
    /// Dropped, since the server's listener interface has no event for network errors.
    /// </summary>
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    // The library tells of each answered ping with half its round trip.
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (!ids.TryGetValue(peer, out var id)) return;
        // The average is made at the first answered ping and removed with the connection, so a new
        // connection starts without old samples.
        if (!roundTrips.TryGetValue(id, out var average)) roundTrips[id] = average = new RoundTripAverage(settings.PingIntervalMs);
        average.Add(latency * 2);
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
