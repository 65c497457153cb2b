using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Tests.Shared;
using Xunit.Abstractions;

namespace Bolvane.Net.Tests.Session;

/// <summary>
/// A link that loses datagrams is no slower for it: a ping whose answer was lost measures nothing, so the
/// round trip both ends read stays that of the wire, here 200 ms, while more than a third of the pings go unanswered.
/// </summary>
public class RoundTripOverALossyLinkTests(ITestOutputHelper output)
{
    [Fact]
    public void A_link_that_loses_a_datagram_in_four_reads_its_delay_not_its_loss()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        // The transport's own ping interval, as the game runs it.
        var host = cluster.StartHost();
        using var relay = new LossyRelay(host.Server!.ListeningPort, 0.25, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100), seed: 7);
        var client = new NetClient(cluster.AddClient().World, cluster.Transport);
        cluster.Clients[^1].Client!.Stop();
        client.Connect("127.0.0.1", relay.Port);
        Assert.True(cluster.StepUntil(() => client.IsConnected));
        var connection = host.Server.Connections[^1];
        // Before the first answer the library's figure stands, and that of a ping lost is the whole interval.
        Assert.True(cluster.StepUntil(() => client.RoundTripTime is > 0.19 and < 0.26 && connection.RoundTripTime is > 0.19 and < 0.26));

        var samples = new List<(double Client, double Server)>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            cluster.Step(6);
            samples.Add((client.RoundTripTime * 1000, connection.RoundTripTime * 1000));
        }
        output.WriteLine("client {0:F0}..{1:F0} ms, server {2:F0}..{3:F0} ms; relay lost {4} of {5}",
            samples.Min(s => s.Client), samples.Max(s => s.Client), samples.Min(s => s.Server), samples.Max(s => s.Server), relay.Lost, relay.Lost + relay.Passed);
        Assert.True(relay.Lost > 0);
        // An unanswered ping taken as a round trip of the whole second would lift the mean far over this.
        Assert.All(samples, s => Assert.True(s.Client is > 190 and < 260 && s.Server is > 190 and < 260, $"read {s.Client} / {s.Server} ms"));
        client.Stop();
    }
}
