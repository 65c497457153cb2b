using System.Diagnostics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.InProcess;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net.Testing;

/// <summary>
/// A server world and any number of client worlds in one process, stepped in turn on the calling thread,
/// each with its own manual clock advanced by <see cref="FrameTime"/> a frame. Over the in-process
/// transport a run is exactly repeatable; over LiteNetLib the packets travel on 127.0.0.1 and every
/// wait is bounded by <see cref="Deadline"/> as well as by a frame count.
/// </summary>
public sealed class NetTestCluster : IDisposable
{
    private readonly Action<World>? setup;
    private readonly List<NetTestPeer> clients = [];
    private readonly List<NetTestPeer> others = [];
    private int seed = 1;

    /// <param name="setup">Runs on every new world before its session starts: templates, scene objects.</param>
    public NetTestCluster(NetTestTransport transport, Action<World>? setup = null)
    {
        Kind = transport;
        this.setup = setup;
        Transport = transport == NetTestTransport.InProcess
            ? new InProcessNetwork()
            : new LiteNetTransport { ListenAddress = "127.0.0.1" };
    }

    public NetTestTransport Kind { get; }

    public INetTransport Transport { get; }

    public float FrameTime { get; set; } = 1f / 60;

    /// <summary>Longest real time one wait may take over LiteNetLib.</summary>
    public TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The server's peer (a host when it has its own client).</summary>
    public NetTestPeer? Server { get; private set; }

    public IReadOnlyList<NetTestPeer> Clients => clients;

    /// <summary>Worlds added with <see cref="AddPeer"/>, whose sessions the test starts itself.</summary>
    public IReadOnlyList<NetTestPeer> Peers => others;

    /// <summary>Starts a server with its own client in process.</summary>
    public NetTestPeer StartHost(int maxConnections = 16) => StartServerPeer(maxConnections, withLocalClient: true);

    /// <summary>Starts a server without a client of its own.</summary>
    public NetTestPeer StartServer(int maxConnections = 16) => StartServerPeer(maxConnections, withLocalClient: false);

    /// <summary>A new client world that starts connecting to the server; step to let it connect.</summary>
    public NetTestPeer AddClient()
    {
        if (Server?.Server is not { IsActive: true } server) throw new InvalidOperationException("Start the server first.");
        var peer = MakePeer($"client{clients.Count + 1}");
        peer.Client = new NetClient(peer.World, Transport);
        peer.Client.Connect("127.0.0.1", server.ListeningPort);
        clients.Add(peer);
        return peer;
    }

    /// <summary>A client that leaves: its session ends and its world goes; the server hears of it on the next steps.</summary>
    public void RemoveClient(NetTestPeer peer)
    {
        if (!clients.Remove(peer)) throw new ArgumentException($"{peer} is not a client of this cluster.", nameof(peer));
        peer.Client?.Stop();
        peer.World.Dispose();
    }

    /// <summary>
    /// A world that is stepped with the others but whose session the test starts itself (through a session
    /// manager component with <see cref="Transport"/>, for instance).
    /// </summary>
    public NetTestPeer AddPeer(string name)
    {
        var peer = MakePeer(name);
        others.Add(peer);
        return peer;
    }

    /// <summary>Adds clients and steps until every one of them is connected.</summary>
    public IReadOnlyList<NetTestPeer> AddConnectedClients(int count)
    {
        var added = Enumerable.Range(0, count).Select(_ => AddClient()).ToArray();
        if (!StepUntil(() => added.All(p => p.Client!.IsConnected))) throw new TimeoutException("Clients did not connect.");
        return added;
    }

    /// <summary>Steps the server, then every client, then the other peers, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Server is not null) StepPeer(Server);
            foreach (var c in clients.ToArray()) StepPeer(c);
            foreach (var p in others.ToArray()) StepPeer(p);
        }
    }

    /// <summary>
    /// Steps until the condition holds; false if it did not within <paramref name="maxFrames"/> frames (over
    /// LiteNetLib also not before <see cref="Deadline"/>: the frames a packet takes depend on real time, and a
    /// busy machine must not fail a wait that only needs world time to pass).
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        var realTime = Kind == NetTestTransport.LiteNet;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            if (condition()) return true;
            if (frame >= maxFrames && (!realTime || clock.Elapsed > Deadline)) return false;
            Step();
            if (realTime) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Client?.Stop();
            c.World.Dispose();
        }
        clients.Clear();
        foreach (var p in others)
        {
            NetClient.Of(p.World)?.Stop();
            NetServer.Of(p.World)?.Stop();
            p.World.Dispose();
        }
        others.Clear();
        if (Server is not null)
        {
            Server.Server?.Stop();
            Server.World.Dispose();
            Server = null;
        }
    }

    private NetTestPeer StartServerPeer(int maxConnections, bool withLocalClient)
    {
        if (Server is not null) throw new InvalidOperationException("The cluster already has a server.");
        var peer = MakePeer(withLocalClient ? "host" : "server");
        peer.Server = new NetServer(peer.World, Transport) { Port = 0, MaxConnections = maxConnections };
        if (!peer.Server.Start()) throw new InvalidOperationException("The server did not start: " + string.Join("; ", peer.Log.Messages(LogLevel.Error)));
        Server = peer;
        if (withLocalClient)
        {
            peer.Client = new NetClient(peer.World);
            peer.Client.ConnectLocal(peer.Server);
        }
        return peer;
    }

    private NetTestPeer MakePeer(string name)
    {
        var capture = new CaptureLogSink();
        var clock = new ManualClock();
        var world = new World(name, clock: clock, seed: seed++, log: new Log(capture));
        var peer = new NetTestPeer(world, clock, capture);
        if (setup is not null)
            using (world.Enter())
                setup(world);
        return peer;
    }

    private void StepPeer(NetTestPeer peer)
    {
        peer.Clock.Advance(FrameTime);
        peer.World.Step();
    }
}
