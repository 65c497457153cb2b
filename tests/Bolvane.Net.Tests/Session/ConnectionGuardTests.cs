using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net.Tests.Session;

/// <summary>
/// Peers that ask to connect and never follow up, over LiteNetLib on loopback: they must leave no
/// connection behind, and a flood of them must not keep a real client out.
/// </summary>
public class ConnectionGuardTests
{
    [Fact]
    public void BurstsOfMalformedRequestsLeaveNoConnectionBehind()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        ((LiteNetTransport)cluster.Transport).DisconnectTimeoutMs = 1000;
        var server = cluster.StartServer(maxConnections: 4).Server!;
        using var flood = new RequestFlooder(server.ListeningPort);
        var random = new Random(13);
        var request = flood.Request;
        var seen = 0;
        server.ClientConnected += _ => seen++;
        for (var burst = 0; burst < 12; burst++)
        {
            // The whole request, then mutations of it from the same peer: a changed byte anywhere (the
            // connection's time and number among them), cut short, or with bytes added.
            flood.Send(request);
            for (var i = 0; i < 16; i++)
            {
                var bytes = (byte[])request.Clone();
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                flood.Send(bytes, again: true);
            }
            flood.Send(request[..random.Next(1, request.Length)], again: true);
            flood.Send([.. request, .. new byte[random.Next(1, 64)]], again: true);
            flood.Send(request, again: true);
            cluster.Step(2);
        }

        // The datagrams are on their way on a busy machine: give the server a few frames to take them.
        Assert.True(cluster.StepUntil(() => seen > 0, maxFrames: 300), "no request was let in: the flood did not reach the server");
        Assert.True(cluster.StepUntil(() => server.Connections.Count == 0, maxFrames: 300), $"{server.Connections.Count} connections are held");
        var real = cluster.AddClient();
        Assert.True(cluster.StepUntil(() => real.Client!.IsConnected));
        Assert.Single(server.Connections);
    }

    [Fact]
    public void AFloodOfHalfOpenRequestsDoesNotKeepARealClientOut()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup) { Deadline = TimeSpan.FromSeconds(2) };
        var server = cluster.StartServer(maxConnections: 11).Server!;
        server.HoldNewConnections = true;
        server.ReadyTimeout = 5;
        using var flood = new RequestFlooder(server.ListeningPort);
        // 60 requests a second (one a frame), each from a new peer, for a second before the client starts:
        // the server is full of peers that will never be made ready.
        for (var i = 0; i < 60; i++)
        {
            flood.Send(flood.Request);
            cluster.Step();
        }
        // On a loaded machine the transport's threads may take a while over sixty datagrams.
        Assert.True(cluster.StepUntil(() => server.Connections.Count == server.MaxConnections, maxFrames: 300), $"{server.Connections.Count} of {server.MaxConnections} places taken by the flood");
        Assert.All(server.Connections, c => Assert.False(c.IsReady));

        var real = cluster.AddClient();
        var joined = cluster.StepUntil(() =>
        {
            flood.Send(flood.Request);
            return real.Client!.IsConnected;
        }, maxFrames: 120);
        Assert.True(joined, "the real client did not get in within 2 s");
        var connection = server.Connections.Single(c => c.Address.StartsWith("127.0.0.1:", StringComparison.Ordinal));
        server.SetReady(connection);
        Assert.True(flood.Sent > 60);
        Assert.All(server.Connections.Where(c => c != connection), c => Assert.StartsWith(RequestFlooder.From + ":", c.Address, StringComparison.Ordinal));
        // Further requests from the flood find no place held by a real client to take.
        Assert.True(cluster.StepUntil(() =>
        {
            flood.Send(flood.Request);
            return flood.Sent > 200;
        }, maxFrames: 200));
        Assert.True(connection.IsConnected);
        Assert.True(real.Client!.IsConnected);
    }
}
