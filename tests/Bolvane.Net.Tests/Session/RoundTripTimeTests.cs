using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net.Tests.Session;

public class RoundTripTimeTests
{
    [Fact]
    public void TheRoundTripTimeReflectsTheLinksDelayInSeconds()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        ((LiteNetTransport)cluster.Transport).PingIntervalMs = 50;
        var host = cluster.StartHost();
        using var relay = new DelayingRelay(host.Server!.ListeningPort, TimeSpan.FromMilliseconds(30));
        var client = new NetClient(cluster.AddClient().World, cluster.Transport);
        var peer = cluster.Clients[^1];
        peer.Client!.Stop();
        client.Connect("127.0.0.1", relay.Port);
        Assert.True(cluster.StepUntil(() => client.IsConnected));
        var connection = host.Server.Connections[^1];

        Assert.True(cluster.StepUntil(() => client.RoundTripTime > 0.03 && connection.RoundTripTime > 0.03));
        Assert.InRange(client.RoundTripTime, 0.03, 1.0);
        Assert.InRange(connection.RoundTripTime, 0.03, 1.0);
        Assert.Equal(0, host.Client!.RoundTripTime);
        Assert.Equal(0, host.Server.Connections[0].RoundTripTime);
        client.Stop();
    }
}
