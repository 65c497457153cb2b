/*
 * Runs whole sessions in a test cluster, mostly a host (a server with its own client in one world)
 * and remote clients, and checks what each side sees as they start, talk and end. Peers take in
 * messages as the cluster is stepped, so a test acts, steps or waits with StepUntil, then asserts.
 * Callbacks are collected in lists, which lets a test compare their exact order as well as their
 * number.
 */
using System.Numerics;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Session;

public class SessionLifecycleTests
{
    [Fact]
    public void StoppingTheServerEndsEveryClientAndLetsGoOfEveryObject()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 2);
        var host = cluster.Server!;
        var hostPlayer = PlayerGame.Own(host)!;
        var events = new List<string>();
        var a = cluster.Clients[0];
        a.Client!.Disconnected += r => events.Add("disconnected: " + r);
        a.Client.Stopped += () => events.Add("stopped");
        host.Client!.Stopped += () => events.Add("host client stopped");
        host.Server!.Stopped += () => events.Add("server stopped");

        // Stop raises both of the host's own events before it returns, its client's first. The
        // remote client hears of it only in the next step, hence one check before and one after.
        host.Server.Stop();
        Assert.Equal(["host client stopped", "server stopped"], events);
        // The host's player gets server and client callbacks on one object, and they unwind from
        // authority through client to server.
        Assert.Equal(["StartServer", "StartClient", "StartAuthority", "StartLocalPlayer", "StopAuthority", "StopClient", "StopServer"], hostPlayer.Events);
        cluster.Step();
        Assert.Equal(["host client stopped", "server stopped", "disconnected: server stopped", "stopped"], events);
        Assert.All(cluster.Clients.Append(host), p => Assert.Equal(0, PlayerGame.CountPlayers(p)));
        Assert.False(cluster.Clients[1].Client!.IsActive);
        Assert.Null(NetServer.Of(host.World));
        Assert.Null(NetClient.Of(a.World));
    }

    /// <summary>
    /// Sixty frames of change give about ten states at 0.1 s, about two at 0.5 s and exactly one a
    /// frame at 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 9, 11)]
    [InlineData(0.5f, 1, 3)]
    [InlineData(0f, 60, 60)]
    public void ChangedStateIsSentAtMostOncePerSyncInterval(float interval, int least, int most)
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var onHost = PlayerGame.Own(host)!;
        onHost.Identity!.SyncInterval = interval;
        cluster.Step(60);
        var copy = PlayerGame.Copy(a, onHost.NetId)!;
        var before = copy.StatesApplied;
        for (var frame = 1; frame <= 60; frame++)
        {
            onHost.MoveTo(new Vector3(frame, 0, 0));
            cluster.Step();
        }
        // A move made inside an interval waits for its end. Forty more frames outlast the longest
        // one, about 30 frames at 0.5 s, so the last position must arrive though others were
        // skipped.
        cluster.Step(40);
        Assert.InRange(copy.StatesApplied - before, least, most);
        Assert.Equal(new Vector3(60, 0, 0), copy.position);
    }

    [Fact]
    public void AHandlerThatKeepsFailingIsLoggedOnceASecondPerConnectionAndTheRestGoesOn()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var taken = 0;
        host.Server!.RegisterHandler<Note>((_, n) =>
        {
            if (n.Number < 0) throw new InvalidOperationException("broken handler");
            taken++;
        });
        a.Client!.RegisterHandler<Note>(n => throw new InvalidOperationException("broken client handler"));
        host.Log.Clear();

        // The good note goes out behind twenty bad ones, so its arrival shows that a throwing
        // handler neither blocks later messages nor ends the connection.
        for (var i = 0; i < 20; i++) a.Client.Send(new Note("bad", -1));
        a.Client.Send(new Note("good", 1));
        for (var i = 0; i < 20; i++) host.Server.SendToAll(new Note("down", 1));
        Assert.True(cluster.StepUntil(() => taken == 1));
        cluster.Step(2);

        Assert.Single(host.Log.Messages(Engine.Logging.LogLevel.Error), m => m.Contains(": handling failed: System.InvalidOperationException: broken handler", StringComparison.Ordinal));
        Assert.Single(a.Log.Messages(Engine.Logging.LogLevel.Error), m => m.StartsWith("NetClient::Receive: handling failed: System.InvalidOperationException: broken client handler", StringComparison.Ordinal));
        Assert.True(a.Client.IsConnected);
    }

    [Fact]
    public void NetworkMessagesTravelBothWaysToTheirHandlers()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var atServer = new List<(int Connection, Note Note)>();
        host.Server!.RegisterHandler<Note>((c, n) => atServer.Add((c.Id, n)));
        var atClients = cluster.Clients.Append(host).ToDictionary(p => p, _ => new List<Note>());
        foreach (var (peer, list) in atClients) peer.Client!.RegisterHandler<Note>(list.Add);

        a.Client!.Send(new Note("up", -5));
        host.Server.SendToAll(new Note("all", 1));
        // The last connection is b's: the host's own comes first, then a, then b. So b ends with
        // two notes, a and the host with one each.
        host.Server.Send(host.Server.Connections[^1], new Note("one", 2));
        Assert.True(cluster.StepUntil(() => atServer.Count == 1 && atClients[b].Count == 2));
        Assert.Equal(new Note("up", -5), atServer[0].Note);
        Assert.Equal(host.Server.Connections[1].Id, atServer[0].Connection);
        Assert.Equal([new Note("all", 1), new Note("one", 2)], atClients[b]);
        Assert.Equal([new Note("all", 1)], atClients[a]);
        Assert.Equal([new Note("all", 1)], atClients[host]);
    }

    [Theory]
    [InlineData(NetTestTransport.InProcess)]
    [InlineData(NetTestTransport.LiteNet)]
    public void AMessageSentWhenAClientIsAcceptedReachesItBeforeAnyObject(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 1);
        var server = cluster.Server!.Server!;
        // With nothing spawned, the note would precede the objects by default and the order would
        // prove nothing.
        Assert.True(server.Spawned.Count >= 2);
        server.ClientAccepted += c =>
        {
            if (!c.IsLocal) server.Send(c, new Note("first", c.Id));
        };
        var late = cluster.AddPeer("late");
        // Built by hand so that the handler is registered before connecting; the note sent on
        // acceptance could otherwise arrive with nobody to take it.
        var client = new NetClient(late.World, cluster.Transport);
        var objectsWhenTold = new List<int>();
        client.RegisterHandler<Note>(_ => objectsWhenTold.Add(client.Spawned.Count));
        Assert.True(client.Connect("127.0.0.1", server.ListeningPort));

        Assert.True(cluster.StepUntil(() => client.Spawned.Count == server.Spawned.Count && objectsWhenTold.Count == 1));
        Assert.Equal([0], objectsWhenTold);
    }

    [Fact]
    public void TheHostsOwnClientCountsTowardTheLimit()
    {
        using var cluster = new NetTestCluster(NetTestTransport.InProcess, PlayerGame.Setup);
        // Two places: the host's own client takes id 0, the first client id 1, and the second is
        // turned away.
        var host = cluster.StartHost(maxConnections: 2);
        var first = cluster.AddClient();
        var second = cluster.AddClient();
        cluster.Step(3);
        Assert.True(first.Client!.IsConnected);
        Assert.False(second.Client!.IsActive);
        Assert.Equal([0, 1], host.Server!.Connections.Select(c => c.Id));
        Assert.True(host.Server.Connections[0].IsLocal);
    }

    [Fact]
    public void AClientThatCannotConnectIsToldWhyThenStops()
    {
        using var cluster = new NetTestCluster(NetTestTransport.InProcess, PlayerGame.Setup);
        cluster.StartServer();
        var peer = cluster.AddClient();
        // No frame has run since the client was added, so the server is gone before the attempt is
        // settled, and the handlers below are attached in time.
        cluster.Server!.Server!.Stop();
        var events = new List<string>();
        peer.Client!.Disconnected += r => events.Add("disconnected: " + r);
        peer.Client.Stopped += () => events.Add("stopped");
        cluster.Step(2);
        Assert.Equal(["disconnected: no server is listening", "stopped"], events);
        Assert.False(peer.Client.IsActive);
        // Stopping is not final: the same client may try again. True means only that an attempt
        // began.
        Assert.True(peer.Client.Connect("127.0.0.1", 1));
    }
}
