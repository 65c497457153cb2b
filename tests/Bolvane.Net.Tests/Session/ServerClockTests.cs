using Bolvane.Engine.Logging;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport;

namespace Bolvane.Net.Tests.Session;

/// <summary>A client reckons the server's clock from the clock messages: the least-delayed one, unless the clock moved back.</summary>
public class ServerClockTests
{
    [Fact]
    public void AClientKeepsTheServersClockAndTheHostsOwnClientSharesIt()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        cluster.Step(150);

        // In-process a message takes a frame at most.
        Assert.InRange(host.World.TimeAsDouble - a.Client!.ServerTime!.Value, -1e-3, cluster.FrameTime + 1e-3);
        Assert.Equal(host.World.TimeAsDouble, host.Client!.ServerTime);
    }

    [Fact]
    public void ALateClockIsHeldBackAClockSetBackIsTakenAndAnImpossibleOneIsDropped()
    {
        using var session = new RawServerSession("clocked");
        var (fake, client, capture, world) = (session.Server, session.Client, session.Log, session.World);
        var Step = session.Step;
        void Send(ulong milliseconds)
        {
            var w = new NetWriter(16);
            w.WriteByte((byte)NetMessageKind.Clock);
            w.WritePackedUInt64(milliseconds);
            fake.SendToAll(w.ToArray(), NetDelivery.Sequenced);
            Step();
        }
        // What the client's clock will read when a message sent now is taken, a step from now.
        double Arrival() => world.TimeAsDouble + 1 / 60.0;
        Step();
        Assert.True(client.IsConnected);
        Assert.Null(client.ServerTime);

        Send(50_000);
        var offset = client.ServerTime!.Value - world.TimeAsDouble;
        // 30 ms later than the first trip: the trip was slow, not the clock.
        Send((ulong)((Arrival() + offset - 0.030) * 1000));
        Near(offset, client.ServerTime!.Value - world.TimeAsDouble);
        // A faster trip moves it forward.
        Send((ulong)((Arrival() + offset + 0.010) * 1000));
        Near(offset + 0.010, client.ServerTime!.Value - world.TimeAsDouble);
        // A second behind: the server's clock itself went back.
        Send((ulong)((Arrival() + offset - 1) * 1000));
        Near(offset - 1, client.ServerTime!.Value - world.TimeAsDouble);

        var before = client.ServerTime!.Value - world.TimeAsDouble;
        Send(ulong.MaxValue / 2);
        Assert.Equal(before, client.ServerTime!.Value - world.TimeAsDouble, 6);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.StartsWith("NetClient::Receive: malformed message dropped: a clock of ", StringComparison.Ordinal));
        Assert.True(client.IsConnected);
        client.Stop();
        Assert.Null(client.ServerTime);
    }

    // Clocks travel in whole milliseconds.
    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.002, expected + 0.002);
}
