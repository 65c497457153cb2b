/*
 * Runs one LiteNetLib manager with a single peer, the server, and passes its events on to the
 * listener. Start opens the socket and sends the connection request; a failure there is stored and
 * reported by the next Poll. Otherwise Poll lets the library raise its queued events, which arrive
 * in the INetEventListener methods below. These compare the event's peer with the stored one, and
 * Stop clears that peer and the listener, so late events have no effect.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Bolvane.Net.Transport.LiteNet;

/// <summary>The connecting end over LiteNetLib; its events come out of <see cref="Poll"/> on the caller's thread.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly LiteNetTransport settings;
    private readonly string address;
    private readonly int port;
    private NetManager? manager;
    private NetPeer? peer;
    private IClientTransportListener? listener;
    /// <summary>
    /// Why Start failed, kept until Poll can report it, since Start returns nothing and events may
    /// come only from Poll.
    /// </summary>
    private string? failure;
    private RoundTripAverage? roundTrip;

    internal LiteNetClientTransport(LiteNetTransport settings, string address, int port)
    {
        this.settings = settings;
        this.address = address;
        this.port = port;
    }

    public bool IsConnected { get; private set; }

    /// <summary>
    /// Zero until connected. After that the average decides whether its own mean or the library's
    /// figure, passed in here, is used.
    /// </summary>
    public double RoundTripTime => peer is not null && IsConnected ? roundTrip?.Seconds(peer.RoundTripTime) ?? 0 : 0;

    public NetStatistics? Statistics => manager?.Statistics;

    public void Start(IClientTransportListener listener)
    {
        // Stop sets the manager back to null, so this refuses a second Start only while the first
        // still holds.
        if (manager is not null) throw new InvalidOperationException("The transport has already been started.");
        this.listener = listener;
        roundTrip = new RoundTripAverage(settings.PingIntervalMs);
        manager = settings.MakeManager(this);
        if (!manager.Start())
        {
            failure = "cannot open a socket";
            return;
        }
        var request = new NetDataWriter();
        // The server refuses a request whose data is not exactly these eight bytes.
        request.Put(LiteNetTransport.ProtocolNumber);
        try
        {
            peer = manager.Connect(address, port, request);
        }
        catch (Exception ex) when (ex is SocketException or FormatException or ArgumentException)
        {
            failure = $"cannot connect to {address}:{port}: {ex.Message}";
            return;
        }
        if (peer is null) failure = $"cannot connect to {address}:{port}";
    }

    public void Poll()
    {
        if (failure is not null && listener is { } l)
        {
            var reason = failure;
            failure = null;
            // Stop comes before the callback, so the listener finds the transport already closed.
            // It also clears the listener field, which is why the callback goes through the local
            // copy.
            Stop();
            l.OnDisconnected(reason);
            return;
        }
        manager?.PollEvents();
    }

    public void Flush() => manager?.TriggerUpdate();

    public void Send(ReadOnlySpan<byte> payload) => Send(payload, NetDelivery.ReliableOrdered);

    public void Send(ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        if (IsConnected) peer?.Send(payload, LiteNetTransport.Method(delivery));
    }

    public void Stop()
    {
        // The fields are cleared before the library is stopped, so an event raised during the stop
        // finds neither peer nor listener. A second call finds a null manager and does nothing.
        var m = manager;
        manager = null;
        listener = null;
        peer = null;
        IsConnected = false;
        m?.Stop(true);
    }

    public void Dispose() => Stop();

    void INetEventListener.OnPeerConnected(NetPeer connected)
    {
        if (connected != peer) return;
        IsConnected = true;
        listener?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer disconnected, DisconnectInfo disconnectInfo)
    {
        if (disconnected != peer || listener is not { } l) return;
        // A refusal may say why: read it before the reader goes with the manager.
        var refusal = disconnectInfo.Reason == DisconnectReason.ConnectionRejected ? LiteNetTransport.ReadRefusal(disconnectInfo.AdditionalData) : null;
        Stop();
        // A refusal that came with readable text is reported with that text; otherwise the
        // library's reason is put into words.
        l.OnDisconnected(refusal is null ? LiteNetTransport.Describe(disconnectInfo.Reason) : NetClient.RefusedReason(refusal));
    }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (from == peer && IsConnected) listener?.OnData(reader.GetRemainingBytesSpan());
        }
        finally
        {
            // The manager is made with AutoRecycle off, so the reader has to be handed back here,
            // even when the listener throws. The span given to OnData is not valid after this.
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => listener?.OnError((int)socketError);

    /// <summary>
    /// This end takes no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    // The library tells of each answered ping with half its round trip.
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer from, int latency)
    {
        // A latency of 30 is recorded as a round trip of 60 ms.
        if (from == peer) roundTrip?.Add(latency * 2);
    }

    void INetEventListener.OnMessageDelivered(NetPeer from, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress) { }
}
