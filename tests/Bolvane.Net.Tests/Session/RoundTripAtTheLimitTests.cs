using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Xunit.Abstractions;

namespace Bolvane.Net.Tests.Session;

/// <summary>
/// A link of 150 ms each way is a round trip of 300 ms on the wire, but what both ends measure comes out
/// a little over it: the relay's timers and both ends' polling add to every sample. A ping limit of 300 ms
/// round trip therefore reads as exceeded on such a link, by a few milliseconds.
/// </summary>
public class RoundTripAtTheLimitTests(ITestOutputHelper output)
{
    [Fact]
    public void A_link_of_150_ms_each_way_reads_a_little_over_300_ms_round_trip()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        // The transport's own ping interval, as the game runs it: a round trip longer than the interval is not measured.
        var host = cluster.StartHost();
        using var relay = new DelayingRelay(host.Server!.ListeningPort, TimeSpan.FromMilliseconds(150));
        var client = new NetClient(cluster.AddClient().World, cluster.Transport);
        cluster.Clients[^1].Client!.Stop();
        client.Connect("127.0.0.1", relay.Port);
        Assert.True(cluster.StepUntil(() => client.IsConnected));
        var connection = host.Server.Connections[^1];
        Assert.True(cluster.StepUntil(() => client.RoundTripTime > 0.29 && connection.RoundTripTime > 0.29));

        var samples = new List<(double Client, double Server)>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (DateTime.UtcNow < until)
        {
            cluster.Step(6);
            samples.Add((client.RoundTripTime * 1000, connection.RoundTripTime * 1000));
        }
        output.WriteLine("client min {0:F1} median {1:F1} max {2:F1}; server min {3:F1} median {4:F1} max {5:F1}",
            samples.Min(s => s.Client), Median(samples.Select(s => s.Client)), samples.Max(s => s.Client),
            samples.Min(s => s.Server), Median(samples.Select(s => s.Server)), samples.Max(s => s.Server));
        // The wire's 300 ms is a floor, never read under; what comes on top stays well inside the 50 ms a ping limit allows.
        Assert.All(samples, s => Assert.True(s.Client >= 300 && s.Server >= 300, $"read {s.Client} / {s.Server} ms"));
        Assert.InRange(Median(samples.Select(s => s.Client)), 300, 349);
        Assert.InRange(Median(samples.Select(s => s.Server)), 300, 349);
        client.Stop();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
