using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Bolvane.Bench.Cost;

/// <summary>
/// The comparison: LiteNetLib alone, one server and its clients on 127.0.0.1, each client sending a 52-byte
/// update every 0.1 s (unreliable, sequenced) that the server relays to every other client. Nothing of the
/// game or the layer. The server's share of a frame (polling, relaying, flushing) is timed.
/// </summary>
public sealed class BareRelay : IDisposable
{
    public const int UpdateBytes = 52;
    private const int FramesPerUpdate = 6;
    private const string Key = "bare-relay";

    private readonly EventBasedNetListener serverListener = new();
    private readonly NetManager server;
    private readonly List<NetManager> clients = [];
    private readonly List<NetPeer> serverPeers = [];
    private readonly byte[] update = new byte[UpdateBytes];
    private readonly Stopwatch watch = new();
    private long frame;

    public BareRelay(int clientCount)
    {
        server = new NetManager(serverListener) { EnableStatistics = true, IPv6Enabled = false };
        serverListener.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        serverListener.PeerConnectedEvent += peer => serverPeers.Add(peer);
        serverListener.NetworkReceiveEvent += (from, reader, _, method) =>
        {
            var length = reader.AvailableBytes;
            reader.GetBytes(update, length);
            reader.Recycle();
            foreach (var peer in serverPeers)
                if (peer != from) peer.Send(update, 0, length, method);
        };
        var before = ThreadCpu.LiteNetThreads();
        if (!server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("The bare relay did not bind 127.0.0.1.");
        Thread.Sleep(50);
        ServerThreads = [.. ThreadCpu.LiteNetThreads().Except(before)];
        for (var i = 0; i < clientCount; i++)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) => reader.Recycle();
            var client = new NetManager(listener) { EnableStatistics = true, IPv6Enabled = false };
            client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key);
            clients.Add(client);
        }
    }

    public int Clients => clients.Count;

    /// <summary>The threads the server's LiteNetLib started.</summary>
    public IReadOnlyList<int> ServerThreads { get; }

    public bool AllConnected => serverPeers.Count == clients.Count && clients.TrueForAll(c => c.FirstPeer is { ConnectionState: ConnectionState.Connected });

    /// <summary>Real time of the server's share of the last <see cref="Step"/>.</summary>
    public TimeSpan LastServerStep => watch.Elapsed;

    public NetStatistics ServerStatistics => server.Statistics;

    public IEnumerable<NetStatistics> ClientStatistics => clients.Select(c => c.Statistics);

    /// <summary>One frame: every client polls and, on its turn (spread over the frames), sends its update; then the server relays.</summary>
    public void Step()
    {
        for (var i = 0; i < clients.Count; i++)
        {
            var client = clients[i];
            client.PollEvents();
            if ((frame + i) % FramesPerUpdate == 0 && client.FirstPeer is { ConnectionState: ConnectionState.Connected } peer)
            {
                BitConverter.TryWriteBytes(update, frame);
                peer.Send(update, DeliveryMethod.Sequenced);
                client.TriggerUpdate();
            }
        }
        watch.Restart();
        server.PollEvents();
        server.TriggerUpdate();
        watch.Stop();
        frame++;
    }

    public void ResetCounts()
    {
        server.Statistics.Reset();
        foreach (var c in clients) c.Statistics.Reset();
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Stop();
        server.Stop();
    }
}
