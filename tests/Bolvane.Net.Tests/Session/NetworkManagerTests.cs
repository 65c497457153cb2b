using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport.InProcess;

namespace Bolvane.Net.Tests.Session;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly InProcessNetwork network = new();
    private readonly List<World> worlds = [];

    [Fact]
    public void TheSessionEventsReachTheManagerInOrder()
    {
        var host = Make("host");
        Assert.True(host.StartHost());
        Assert.True(host.IsHost);
        var client = Make("client", host.Server!.ListeningPort);
        Assert.True(client.StartClient());
        Step(3);
        client.StopClient();
        Step(3);
        host.StopHost();

        Assert.Equal(["StartServer", "StartClient", "ServerConnect 0", "ClientConnect", "ServerConnect 1", "ServerDisconnect 1", "ServerDisconnect 0", "StopClient", "StopServer"], host.Events);
        Assert.Equal(["StartClient", "ClientConnect", "StopClient"], client.Events);
        Assert.False(host.IsNetworkActive);
    }

    [Fact]
    public void AClientTheServerRefusesHearsOfItThenStops()
    {
        var host = Make("host", maxConnections: 1);
        host.StartHost();
        var client = Make("client", host.Server!.ListeningPort);
        client.StartClient();
        Step(3);
        Assert.Equal(["StartClient", "ClientDisconnect", "StopClient"], client.Events);
        Assert.False(client.IsNetworkActive);
    }

    [Fact]
    public void DestroyingTheManagerEndsItsSession()
    {
        var host = Make("host");
        host.StartHost();
        var server = host.Server!;
        GameObject.DestroyImmediate(host.GameObject);
        Assert.False(server.IsActive);
        Assert.Contains("StopServer", host.Events);
    }

    [Fact]
    public void ManagersInClusterPeersRunASessionOverLiteNet()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet);
        var host = Attach(cluster.AddPeer("host"), cluster, 0);
        Assert.True(host.StartHost());
        var client = Attach(cluster.AddPeer("client"), cluster, host.Server!.ListeningPort);
        Assert.True(client.StartClient());
        Assert.True(cluster.StepUntil(() => host.Server.Connections.Count == 2 && client.Client!.IsConnected));
        Assert.Same(client.Client, cluster.Peers[1].Client);
        Assert.Equal(["StartClient", "ClientConnect"], client.Events);
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var w in worlds)
            {
                ((ManualClock)w.Clock).Advance(1 / 60.0);
                w.Step();
            }
        }
    }

    private static RecordingManager Attach(NetTestPeer peer, NetTestCluster cluster, int port)
    {
        using var scope = peer.World.Enter();
        var manager = new GameObject(peer.World, "NetworkManager").AddComponent<RecordingManager>();
        manager.Transport = cluster.Transport;
        manager.networkPort = port;
        return manager;
    }

    private RecordingManager Make(string name, int port = 0, int maxConnections = 4)
    {
        var world = new World(name, clock: new ManualClock(), seed: 1, log: new Log(new CaptureLogSink()));
        worlds.Add(world);
        using var scope = world.Enter();
        var manager = new GameObject(world, "NetworkManager").AddComponent<RecordingManager>();
        manager.Transport = network;
        manager.networkPort = port;
        manager.maxConnections = maxConnections;
        return manager;
    }

    private sealed class RecordingManager : NetworkManager
    {
        public List<string> Events { get; } = [];

        protected override void OnStartServer() => Events.Add("StartServer");

        protected override void OnStopServer() => Events.Add("StopServer");

        protected override void OnServerConnect(NetConnection connection) => Events.Add("ServerConnect " + connection.Id);

        protected override void OnServerDisconnect(NetConnection connection) => Events.Add("ServerDisconnect " + connection.Id);

        protected override void OnStartClient() => Events.Add("StartClient");

        protected override void OnClientConnect() => Events.Add("ClientConnect");

        protected override void OnClientDisconnect() => Events.Add("ClientDisconnect");

        protected override void OnStopClient() => Events.Add("StopClient");

        protected override void OnClientError(int code) => Events.Add("ClientError " + code);
    }
}
