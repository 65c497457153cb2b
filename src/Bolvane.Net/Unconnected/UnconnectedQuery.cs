using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolvane.Engine.Core;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Bolvane.Net.Unconnected;

/// <summary>
/// Asks servers without connecting to them: sends single datagrams to a server's game port and hands the
/// answers on, in the world's <see cref="World.BeforeUpdate"/>. Each answer is stamped with a
/// <see cref="Stopwatch"/> timestamp as it comes off the socket, and each send returns the timestamp it
/// went at, so a round trip is measured without the frame it waited for. Answers longer than
/// <see cref="MaxDatagramSize"/>, and any beyond <see cref="MaxQueued"/> waiting for the main loop, are dropped.
/// </summary>
public sealed class UnconnectedQuery : IDisposable, INetEventListener
{
    /// <summary>The longest datagram outside a connection, either way: it fits one packet on any usual network.</summary>
    public const int MaxDatagramSize = 1200;

    /// <summary>Answers that may wait for the main loop; a flood beyond them is dropped on arrival.</summary>
    public const int MaxQueued = 256;

    private readonly ConcurrentQueue<(IPEndPoint From, byte[] Data, long At)> received = new();
    private NetManager? manager;
    private long dropped;

    public UnconnectedQuery(World world) => World = world;

    public World World { get; }

    /// <summary>The local address answers come back to; another loopback address gives a test a second source.</summary>
    public string LocalAddress { get; set; } = "0.0.0.0";

    public bool IsOpen => manager is not null;

    /// <summary>The local port answers come back to; 0 while closed.</summary>
    public int LocalPort => manager?.LocalPort ?? 0;

    /// <summary>Answers dropped because they were too long or too many waited.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Raised on the main loop for every answer that arrived since the last frame.</summary>
    public event UnconnectedAnswerHandler? Received;

    /// <summary>Opens a socket on any free port; false (logged) when none can be opened.</summary>
    public bool Open()
    {
        if (manager is not null) return true;
        if (!IPAddress.TryParse(LocalAddress, out var local) || local.AddressFamily != AddressFamily.InterNetwork)
        {
            World.Log.Error($"UnconnectedQuery::Open: '{LocalAddress}' is not an IPv4 address");
            return false;
        }
        var m = new NetManager(this)
        {
            AutoRecycle = false,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = false,
            // Answers are stamped on the socket's thread; only a copy crosses to the main loop.
            UnsyncedEvents = true,
        };
        if (!m.Start(local, IPAddress.IPv6Any, 0))
        {
            World.Log.Error($"UnconnectedQuery::Open: cannot open a socket on {LocalAddress}");
            return false;
        }
        manager = m;
        World.BeforeUpdate += Pump;
        return true;
    }

    /// <summary>Sends one datagram to <paramref name="to"/>; <paramref name="sentAt"/> is the <see cref="Stopwatch"/> timestamp it went at.</summary>
    public bool TrySend(IPEndPoint to, ReadOnlySpan<byte> datagram, out long sentAt)
    {
        sentAt = 0;
        if (manager is not { } m || datagram.Length > MaxDatagramSize || to.AddressFamily != AddressFamily.InterNetwork) return false;
        sentAt = Stopwatch.GetTimestamp();
        try
        {
            return m.SendUnconnectedMessage(datagram, to);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Closes the socket; answers still waiting are dropped.</summary>
    public void Close()
    {
        var m = manager;
        if (m is null) return;
        manager = null;
        World.BeforeUpdate -= Pump;
        m.Stop();
        received.Clear();
    }

    public void Dispose() => Close();

    private void Pump()
    {
        for (var n = received.Count; n > 0 && manager is not null && received.TryDequeue(out var answer); n--)
        {
            try
            {
                Received?.Invoke(answer.From, answer.Data, answer.At);
            }
            catch (Exception ex)
            {
                World.Log.Error($"UnconnectedQuery::Received: {ex}");
            }
        }
    }

    // Called on the socket's thread: stamp, copy and queue, nothing else.
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var at = Stopwatch.GetTimestamp();
        try
        {
            if (messageType != UnconnectedMessageType.BasicMessage) return;
            if (reader.AvailableBytes > MaxDatagramSize || received.Count >= MaxQueued)
            {
                Interlocked.Increment(ref dropped);
                return;
            }
            received.Enqueue((remoteEndPoint, reader.GetRemainingBytesSpan().ToArray(), at));
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => reader.Recycle();

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
