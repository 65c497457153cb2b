using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.InProcess;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net.Tests.Session;

/// <summary>Both channels side by side: reliable messages all arrive in order; sequenced ones may be lost, never arrive behind a newer one.</summary>
public class SequencedDeliveryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReliableMessagesAllArriveInOrderAndSequencedOnesOnlyEverMoveForward(bool overLiteNet)
    {
        var dropped = 0;
        INetTransport network = overLiteNet
            ? new LiteNetTransport { ListenAddress = "127.0.0.1" }
            // Every third sequenced send is lost; a reliable one never is.
            : new InProcessNetwork { DropSequenced = () => ++dropped % 3 == 0 };
        var server = new RawServer(network);
        var client = new RawClient(network, server.Port);
        try
        {
            Wait(() => server.Connections.Count == 1 && client.Connected, server, client);
            for (byte i = 1; i <= 30; i++)
            {
                server.SendToAll([1, i]);
                server.SendToAll([2, i], NetDelivery.Sequenced);
                server.Flush();
            }
            Wait(() => client.Received.Count(m => m[0] == 1) == 30, server, client);
            Thread.Sleep(overLiteNet ? 100 : 0);
            client.Poll();

            Assert.Equal(Enumerable.Range(1, 30), client.Received.Where(m => m[0] == 1).Select(m => (int)m[1]));
            var sequenced = client.Received.Where(m => m[0] == 2).Select(m => (int)m[1]).ToArray();
            Assert.Equal(sequenced.Order().Distinct(), sequenced);
            if (overLiteNet) Assert.NotEmpty(sequenced);
            else Assert.Equal(Enumerable.Range(1, 30).Where(i => i % 3 != 0), sequenced);
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }

    private static void Wait(Func<bool> condition, RawServer server, RawClient client)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            server.Poll();
            client.Poll();
            Thread.Sleep(1);
        }
    }
}
