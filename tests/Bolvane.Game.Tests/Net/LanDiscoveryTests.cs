/*
 * Checks LAN server discovery from both ends: servers answering a broadcast, a client turning
 * answers into rows, and a match host that advertises only in LAN mode. The first three tests
 * build worlds through Server and Client, which share one settings object and so one handshake.
 * Nothing in those worlds runs by itself: Pump advances their clocks and steps them until a
 * condition holds, and plain sockets play whichever side is not under test. The host test uses a
 * NetTestCluster instead and steps that.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Settings;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>Real UDP on the loopback network: requests are broadcast to 127.255.255.255, answers come from 127.0.0.1.</summary>
public sealed class LanDiscoveryTests : IDisposable
{
    private const string PublicAddress = "198.51.100.7";
    private readonly GameSettings settings = new() { DiscoveryHandshake = 0x0B0A_0908_0706_0504, DiscoveryBroadcastAddress = "127.255.255.255" };
    private readonly List<World> worlds = [];
    private readonly List<Socket> sockets = [];
    private NetTestCluster? cluster;

    /// <summary>
    /// xUnit builds a new instance for every case, so these lists hold one case's sockets and
    /// worlds. The cluster stays null except in the host test.
    /// </summary>
    public void Dispose()
    {
        sockets.ForEach(s => s.Dispose());
        worlds.ForEach(w => w.Dispose());
        cluster?.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Two_servers_on_one_port_answer_with_their_descriptions_without_passwords_and_drop_a_wrong_handshake(bool joinPassword, bool rconPassword)
    {
        var password = joinPassword ? NewPassword() : "";
        var rcon = rconPassword ? NewPassword() : "";
        var alpha = Server("Alpha", 0, password, rcon);
        // Port 0 let the system pick Alpha's port, so it can be read only after Server has
        // returned. Beta then joins that same port, and one broadcast reaches both.
        var beta = Server("Beta", alpha.AdvertisedPort, password, rcon);
        var to = new IPEndPoint(IPAddress.Parse("127.255.255.255"), alpha.AdvertisedPort);
        var stranger = Socket(0);
        var asker = Socket(0);
        stranger.SendTo(Number(settings.DiscoveryHandshake + 1), to);
        asker.SendTo(Number(settings.DiscoveryHandshake), to);

        var answers = new List<byte[]>();
        Pump(() =>
        {
            // The slice copies the received bytes into a new array, so the next Receive into the
            // same buffer cannot overwrite an answer already kept.
            var buffer = new byte[2048];
            while (asker.Available > 0) answers.Add(buffer[..asker.Receive(buffer)]);
            return answers.Count >= 2;
        });

        // Each server handles the stranger's datagram before the asker's, so an answer to it would be here already.
        Assert.Equal(0, stranger.Available);
        // An answer is eight handshake bytes followed by the response body; ExpectEnd fails on
        // anything left over. Sorting by name is needed because the two answers may arrive in
        // either order, and the Zip below pairs by position.
        var got = answers.Select(a =>
        {
            Assert.Equal(settings.DiscoveryHandshake, BinaryPrimitives.ReadInt64LittleEndian(a));
            var reader = new NetReader(a, 8, a.Length - 8);
            var data = DiscoveryResponse.Read(reader).data;
            reader.ExpectEnd();
            return data;
        }).OrderBy(d => d.name, StringComparer.Ordinal).ToList();
        Assert.Equal(["Alpha", "Beta"], got.Select(d => d.name));
        foreach (var (data, server) in got.Zip(new[] { alpha, beta }))
        {
            var own = Own(server);
            Assert.Equal((PublicAddress, own.port, own.capacity, own.map, own.version, own.roundTime), (data.ip, data.port, data.capacity, data.map, data.version, data.roundTime));
            Assert.Equal(("", ""), (data.password, data.rcon_password));
            // The answer is a copy: the server keeps its passwords.
            Assert.Equal((password, rcon), (own.password, own.rcon_password));
        }
        // Searches the whole datagram, so a password written outside the two parsed fields would
        // be caught too.
        if (joinPassword) Assert.All(answers, a => Assert.DoesNotContain(password, Encoding.UTF8.GetString(a), StringComparison.Ordinal));
        if (rconPassword) Assert.All(answers, a => Assert.DoesNotContain(rcon, Encoding.UTF8.GetString(a), StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_lists_a_machine_once_under_the_address_its_answer_came_from_and_drops_a_wrong_handshake()
    {
        var fake = Socket(0, reuse: true, any: true);
        var port = ((IPEndPoint)fake.LocalEndPoint!).Port;
        var (client, log) = Client(port);
        var found = new List<HarbexEntry>();
        client.serverFound = found.Add;
        Assert.True(client.StartDiscovery());

        // Each round waits for a new request, then sends the wrong handshake ahead of the right
        // one. After round 2 four datagrams have gone out, yet the count must be 2, since only
        // matching answers are heard.
        for (var answer = 1; answer <= 2; answer++)
        {
            var (request, from) = Take(fake);
            // The request is the handshake and an empty body.
            Assert.Equal(Number(settings.DiscoveryHandshake), request);
            fake.SendTo(Answer(settings.DiscoveryHandshake - 1, "Stranger"), from);
            fake.SendTo(Answer(settings.DiscoveryHandshake, "Fake" + answer), from);
            Pump(() => client.AnswersHeard == answer);
        }

        var row = Assert.Single(client.serversList);
        // The first answer names the row and the second, "Fake2", neither renames nor repeats it.
        // The port 7777 comes from the answer's data, but the address is the sender's and not the
        // one in that data.
        Assert.Equal(("Fake1", "127.0.0.1", 7777), (row.name, row.ip, row.port));
        Assert.Same(row, Assert.Single(found));
        Assert.Equal(["SkirmNetworkDiscovery::ProcessResponse: server address: 127.0.0.1"], log.Messages(LogLevel.Info).Where(m => m.StartsWith("SkirmNetworkDiscovery::", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_servers_on_one_machine_make_one_row_and_a_refresh_starts_an_empty_list()
    {
        var password = NewPassword();
        var alpha = Server("Alpha", 0, password, NewPassword());
        Server("Beta", alpha.AdvertisedPort, password, NewPassword());
        var (client, _) = Client(alpha.AdvertisedPort);
        Assert.True(client.StartDiscovery());

        // Two broadcasts, each answered by both.
        Pump(() => client.AnswersHeard >= 4);
        var row = Assert.Single(client.serversList);
        // Either name will do, because the order in which two servers' datagrams arrive is not
        // fixed.
        Assert.Contains(row.name, new[] { "Alpha", "Beta" });
        Assert.Equal(("127.0.0.1", "", ""), (row.ip, row.password, row.rcon_password));

        Assert.True(client.Refresh());
        // No world is stepped between Refresh and this check, so the zero shows the reset itself.
        // The row must then come back through Pump.
        Assert.Equal((0, true), (client.AnswersHeard, client.IsDiscovering));
        Pump(() => client.serversList.Count == 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lan_host_answers_while_it_hosts_and_a_listed_one_never(bool lan)
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, world => settings.Install(world));
        var peer = cluster.AddPeer("host");
        SkirmNetworkManager manager;
        SkirmNetworkDiscovery discovery;
        using (peer.World.Enter())
        {
            // Config and discovery are wired up before the first cluster step, and isLocal is the
            // only setting that differs between the two cases.
            var config = new GameObject(peer.World, "Config").AddComponent<Config>();
            config.serverData = Config.BuiltInDefaults();
            config.isLocal = lan;
            var go = new GameObject(peer.World, "NetworkManager");
            manager = go.AddComponent<SkirmNetworkManager>();
            discovery = go.AddComponent<SkirmNetworkDiscovery>();
            discovery.discoveryPort = 0;
            manager.discovery = discovery;
            manager.Transport = cluster.Transport;
            manager.networkPort = 0;
        }
        cluster.Step();

        using (peer.World.Enter()) Assert.True(manager.StartHost());
        cluster.Step();
        Assert.Equal(lan, discovery.IsAdvertising);

        using (peer.World.Enter()) manager.StopHost();
        cluster.Step();
        Assert.False(discovery.IsAdvertising);
    }

    /// <summary>
    /// Gives each server a world of its own, because Own looks the Config up by world and must find
    /// this server's data.
    /// </summary>
    private SkirmNetworkDiscovery Server(string name, int port, string password, string rcon)
    {
        var (world, _) = NewWorld(name);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.name = name;
        config.serverData.ip = PublicAddress;
        config.serverData.password = password;
        config.serverData.rcon_password = rcon;
        config.serverData.map = "Yard";
        var discovery = new GameObject(world, "Discovery").AddComponent<SkirmNetworkDiscovery>();
        discovery.discoveryPort = port;
        Assert.True(discovery.AdvertiseServer());
        return discovery;
    }

    private (SkirmNetworkDiscovery, CaptureLogSink) Client(int port)
    {
        var (world, log) = NewWorld("client");
        var discovery = new GameObject(world, "Discovery").AddComponent<SkirmNetworkDiscovery>();
        discovery.discoveryPort = port;
        // Against Pump's 1/60 a step, 0.1 is six steps, so tests that need a second broadcast get
        // it quickly.
        discovery.discoveryInterval = 0.1f;
        return (discovery, log);
    }

    private (World, CaptureLogSink) NewWorld(string name)
    {
        var log = new CaptureLogSink();
        var world = new World(name, clock: new ManualClock(), seed: 1, log: new Log(log));
        // Pump steps and Dispose releases only the worlds in this list; one left out would never
        // send or answer.
        worlds.Add(world);
        settings.Install(world);
        return (world, log);
    }

    private static HarbexEntry Own(SkirmNetworkDiscovery server) => server.World.Singletons.Get<Config>()!.serverData;

    /// <summary>Steps every world until the condition holds, with real time for the datagrams.</summary>
    private void Pump(Func<bool> condition)
    {
        // Two clocks run here: the stopwatch limits the real wait to ten seconds, while each
        // world's manual clock moves 1/60 a pass. The condition is evaluated before every pass, so
        // it may do work such as draining a socket, and one that already holds steps nothing.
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

    private (byte[], EndPoint) Take(Socket socket)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var count = 0;
        Pump(() =>
        {
            // ReceiveFrom would block on an empty socket, and this same thread steps the worlds,
            // so the awaited datagram could never be sent.
            if (socket.Available == 0) return false;
            count = socket.ReceiveFrom(buffer, ref from);
            return true;
        });
        return (buffer[..count], from);
    }

    private Socket Socket(int port, bool reuse = false, bool any = false)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        // Registered before Bind, so Dispose closes the socket even if binding throws. Address
        // reuse has to be set before Bind to take effect.
        sockets.Add(s);
        if (reuse) s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        s.Bind(new IPEndPoint(any ? IPAddress.Any : IPAddress.Loopback, port));
        return s;
    }

    /// <summary>
    /// Builds the layout a real server sends, handshake first and then the response, with the
    /// misleading public address inside.
    /// </summary>
    private static byte[] Answer(long handshake, string name)
    {
        var data = Config.BuiltInDefaults();
        data.name = name;
        data.ip = PublicAddress;
        data.port = 7777;
        var w = new NetWriter();
        w.WriteRaw(Number(handshake));
        new DiscoveryResponse { data = data }.Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Fixes the byte order whatever the machine: 1 becomes the byte 01 followed by seven zero
    /// bytes.
    /// </summary>
    private static byte[] Number(long n)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, n);
        return b;
    }

    /// <summary>
    /// Yields 32 random hex digits, new on each call, so the join and rcon passwords differ and
    /// neither turns up in a datagram by chance.
    /// </summary>
    private static string NewPassword() => Guid.NewGuid().ToString("N");
}
