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
    private readonly Dictionary<int, NetPeer> peers = [];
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

    public void Poll() => manager?.PollEvents();

    public void Flush() => manager?.TriggerUpdate();

    public void Send(int connection, ReadOnlySpan<byte> payload)
    {
        if (peers.TryGetValue(connection, out var peer)) peer.Send(payload, DeliveryMethod.ReliableOrdered);
    }

    public bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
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
        if (peers.Remove(connection, out var peer)) manager?.DisconnectPeer(peer);
    }

    public double RoundTripTime(int connection) => peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime / 1000.0 : 0;

    public void Stop()
    {
        var m = manager;
        manager = null;
        peers.Clear();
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
        if (data.AvailableBytes != 8 || data.GetULong() != LiteNetTransport.ProtocolNumber)
        {
            request.Reject();
            return;
        }
        var address = request.RemoteEndPoint.ToString();
        if (!listener.OnConnectionRequest(address))
        {
            request.Reject();
            return;
        }
        var peer = request.Accept();
        peers[peer.Id] = peer;
        listener.OnConnected(peer.Id, address);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peers.TryGetValue(peer.Id, out var held) && held == peer)
        {
            peers.Remove(peer.Id);
            listener?.OnDisconnected(peer.Id, LiteNetTransport.Describe(disconnectInfo.Reason));
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (listener is not null && peers.TryGetValue(peer.Id, out var held) && held == peer) listener.OnData(peer.Id, reader.GetRemainingBytesSpan());
        }
        finally
        {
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

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
