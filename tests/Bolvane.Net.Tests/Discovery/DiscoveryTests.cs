/*
 * Runs discovery components in separate worlds over real loopback sockets and checks who answers,
 * what is dropped, when requests repeat and what stopping releases. Make builds a component in a
 * new world with a manual clock and keeps the world for Dispose. Pump steps those worlds until a
 * condition holds, while sockets from RawSocket play peers whose bytes the test chooses. Datagram
 * builds the bytes to send or expect: the handshake as eight little-endian bytes, then the body.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Discovery;

/// <summary>Real UDP on the loopback network: broadcasts go to 127.255.255.255, answers back to 127.0.0.1.</summary>
public sealed class DiscoveryTests : IDisposable
{
    private const long Handshake = 0x0123_4567_89AB_CDEF;
    private readonly List<World> worlds = [];

    [Fact]
    public void TwoServersOnOnePortBothAnswerABroadcast()
    {
        // The first server is given port 0, so its real port is known only after AdvertiseServer;
        // the second server and the client must be made after that to share it.
        var first = Make("first");
        Assert.True(first.AdvertiseServer());
        var second = Make("second", first.AdvertisedPort);
        Assert.True(second.AdvertiseServer());
        var client = Make("", first.AdvertisedPort);
        Assert.True(client.StartDiscovery());

        // Distinct names are counted, so two answers from one server cannot end the wait.
        Pump(() => client.Answers.Select(a => a.Answer.Name).Distinct().Count() == 2);
        Assert.Equal(["first", "second"], client.Answers.Select(a => a.Answer.Name).Distinct().Order());
        Assert.All(client.Answers, a => Assert.Equal(IPAddress.Loopback, a.From.Address));
        Assert.All(client.Answers, a => Assert.Equal("client", a.Answer.Echo));
        foreach (var server in new[] { first, second })
        {
            // Every server must hold one request, sent from the very port the client's socket is
            // bound to.
            var (request, from) = Assert.Single(server.Requests);
            Assert.Equal("client", request.Who);
            Assert.Equal(client.ClientEndPoint!.Port, from.Port);
        }
    }

    [Fact]
    public void AServerDropsAWrongHandshakeAndAnUnreadableBody()
    {
        var server = Make("server");
        Assert.True(server.AdvertiseServer());
        using var raw = RawSocket();
        var to = new IPEndPoint(IPAddress.Loopback, server.AdvertisedPort);
        // Three bad requests precede the good one on the same socket, so an answer to any of them
        // would reach the assertions first. FF FF is a packed number whose last byte still
        // announces another; 05 announces a four-byte text, as the prefix is the length plus one,
        // but only 61 follows.
        raw.SendTo(Datagram(Handshake + 1, new DiscoveryAsk("wrong number")), to);
        raw.SendTo(Concat(Number(Handshake), Hex.Parse("FF FF")), to);
        raw.SendTo(Concat(Number(Handshake), Hex.Parse("05 61")), to);
        raw.SendTo(Datagram(Handshake, new DiscoveryAsk("good")), to);

        var answer = ReceiveWhilePumping(raw);
        Assert.Equal(Datagram(Handshake, new DiscoveryAnswer("server", 7777, "good")), answer);
        var (request, _) = Assert.Single(server.Requests);
        Assert.Equal("good", request.Who);
    }

    [Fact]
    public void AClientDropsAWrongHandshakeAndAnUnreadableBody()
    {
        var client = Make("");
        // Requests are steered to the sink, which nobody reads here, so the only answers the
        // client sees are those sent by hand below.
        client.broadcastAddress = "127.0.0.1";
        using var sink = RawSocket();
        client.discoveryPort = ((IPEndPoint)sink.LocalEndPoint!).Port;
        Assert.True(client.StartDiscovery());
        using var raw = RawSocket();
        var to = new IPEndPoint(IPAddress.Loopback, client.ClientEndPoint!.Port);
        raw.SendTo(Datagram(Handshake - 1, new DiscoveryAnswer("wrong number", 1, "")), to);
        // 02 61 is the complete text "a", but the port that should follow is missing, so the body
        // ends inside the record.
        raw.SendTo(Concat(Number(Handshake), Hex.Parse("02 61")), to);
        raw.SendTo(Datagram(Handshake, new DiscoveryAnswer("real", 2, "x")), to);

        Pump(() => client.Answers.Count > 0);
        var (answer, from) = Assert.Single(client.Answers);
        Assert.Equal(new DiscoveryAnswer("real", 2, "x"), answer);
        Assert.Equal(((IPEndPoint)raw.LocalEndPoint!).Port, from.Port);
    }

    [Fact]
    public void AClientAsksAtOnceThenEveryIntervalWithTheHandshakeFirst()
    {
        var client = Make("");
        client.broadcastAddress = "127.0.0.1";
        using var sink = RawSocket();
        client.discoveryPort = ((IPEndPoint)sink.LocalEndPoint!).Port;
        var clock = (ManualClock)client.World.Clock;
        Assert.True(client.StartDiscovery());
        // No world has been stepped yet, so this request went out within StartDiscovery itself.
        Assert.Equal(1, client.RequestsSent);

        var first = new byte[64];
        // Receive blocks, so the timeout turns a missing datagram into an exception instead of a
        // hung test.
        sink.ReceiveTimeout = 5000;
        var count = sink.Receive(first);
        Assert.Equal(Datagram(Handshake, new DiscoveryAsk("client")), first[..count]);
        Assert.Equal("EF CD AB 89 67 45 23 01", Hex.Format(first.AsSpan(0, 8)));

        var sent = new List<int>();
        for (var frame = 1; frame <= 380; frame++)
        {
            clock.Advance(1 / 60.0);
            client.World.Step();
            // At 60 frames a second the samples fall at about 2.83, 3.08, 5.83 and 6.17 seconds.
            // Counts of 1, 2, 2, 3 therefore place the second request near 3 seconds and the third
            // near 6.
            if (frame is 170 or 185 or 350 or 370) sent.Add(client.RequestsSent);
        }
        Assert.Equal([1, 2, 2, 3], sent);
    }

    [Fact]
    public void StopEndsBothSides()
    {
        var peer = Make("both");
        Assert.True(peer.AdvertiseServer());
        var port = peer.AdvertisedPort;
        // Make left the port at 0, so the component has to be pointed at its own advertised port
        // before it starts asking.
        peer.discoveryPort = port;
        Assert.True(peer.StartDiscovery());
        peer.StopDiscovery();

        Assert.False(peer.IsAdvertising);
        Assert.False(peer.IsDiscovering);
        using var exclusive = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // This socket does not ask for address reuse, so the bind fails if the stopped peer still
        // holds the port.
        exclusive.Bind(new IPEndPoint(IPAddress.Any, port));
        var clock = (ManualClock)peer.World.Clock;
        // 300 frames of 1/30 s make 10 seconds, more than three request intervals, so a client
        // still running would have raised the count above one.
        for (var i = 0; i < 300; i++)
        {
            clock.Advance(1 / 30.0);
            peer.World.Step();
        }
        Assert.Equal(1, peer.RequestsSent);
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
    }

    /// <summary>
    /// An empty name marks a client: its world is called "client" while serverName stays empty. The
    /// world is listed before the component is made, so Dispose reaches it even if a later line
    /// throws.
    /// </summary>
    private TestDiscovery Make(string name, int port = 0)
    {
        var world = new World(name.Length == 0 ? "client" : name, clock: new ManualClock(), seed: 1, log: new Log(new CaptureLogSink()));
        worlds.Add(world);
        using var scope = world.Enter();
        var discovery = new GameObject(world, "Discovery").AddComponent<TestDiscovery>();
        discovery.serverName = name;
        discovery.handshake = Handshake;
        discovery.discoveryPort = port;
        return discovery;
    }

    /// <summary>
    /// The condition is tested before any step, so one that already holds costs no frame. The limit
    /// runs on real time because datagrams do, while each world's manual clock gains 1/60 s per
    /// pass; the short sleep gives the sockets time to deliver.
    /// </summary>
    private void Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "nothing arrived in time");
            foreach (var w in worlds)
            {
                ((ManualClock)w.Clock).Advance(1 / 60.0);
                w.Step();
            }
            Thread.Sleep(1);
        }
    }

    private byte[] ReceiveWhilePumping(Socket socket)
    {
        byte[]? got = null;
        var buffer = new byte[256];
        Pump(() =>
        {
            // Checking Available first keeps Receive from blocking the thread that has to step the
            // server.
            if (socket.Available == 0) return false;
            got = buffer[..socket.Receive(buffer)];
            return true;
        });
        return got!;
    }

    private static Socket RawSocket()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which tests read back from LocalEndPoint.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static byte[] Number(long n)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, n);
        return b;
    }

    private static byte[] Concat(byte[] a, byte[] b) => [.. a, .. b];

    private static byte[] Datagram<T>(long number, T body) where T : INetRecord<T>
    {
        var w = new NetWriter();
        body.Write(w);
        return Concat(Number(number), w.ToArray());
    }
}
