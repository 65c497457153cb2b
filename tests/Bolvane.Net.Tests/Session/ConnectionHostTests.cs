using Bolvane.Net.Testing;
using Bolvane.Net.Transport.InProcess;

namespace Bolvane.Net.Tests.Session;

/// <summary>Which machine a connection comes from: its address without the port, one form per IPv4 address.</summary>
public class ConnectionHostTests
{
    [Theory]
    [InlineData("127.0.0.1:50000", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("[::ffff:127.0.0.1]:50000", "127.0.0.1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    [InlineData("[::1]:50000", "::1")]
    [InlineData("::1", "::1")]
    [InlineData("in-process", "in-process")]
    [InlineData("local", "local")]
    public void The_host_of_an_address_leaves_out_the_port_and_writes_a_mapped_IPv4_address_as_IPv4(string address, string host) =>
        Assert.Equal(host, NetConnection.HostOf(address));

    [Fact]
    public void An_in_process_client_comes_from_the_address_the_network_gave_it_when_it_was_made()
    {
        using var cluster = new NetTestCluster(NetTestTransport.InProcess);
        var server = cluster.StartServer().Server!;
        var network = (InProcessNetwork)cluster.Transport;
        cluster.AddConnectedClients(1);
        network.ClientAddress = "[::ffff:127.0.0.9]:50000";
        cluster.AddConnectedClients(1);

        Assert.Equal(["in-process", "[::ffff:127.0.0.9]:50000"], server.Connections.Select(c => c.Address));
        Assert.Equal(["in-process", "127.0.0.9"], server.Connections.Select(c => c.Host));
    }

    [Fact]
    public void A_client_that_leaves_the_cluster_leaves_the_server_too()
    {
        using var cluster = new NetTestCluster(NetTestTransport.InProcess);
        var server = cluster.StartServer().Server!;
        var leaving = cluster.AddConnectedClients(2)[0];

        cluster.RemoveClient(leaving);

        Assert.True(cluster.StepUntil(() => server.Connections.Count == 1));
        Assert.Single(cluster.Clients);
        Assert.Throws<ArgumentException>(() => cluster.RemoveClient(leaving));
    }
}
