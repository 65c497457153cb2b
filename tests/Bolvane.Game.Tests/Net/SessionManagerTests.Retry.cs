/*
 * Checks when a client's session manager tries a join again by itself. Most tests join through a
 * DroppingTransport, which cuts a set number of connections as they come up and counts the client
 * ends made, so the number of tries can be read from it. The last test uses real UDP instead, with
 * a StallingRelay between client and server that runs on background tasks and the real clock. The
 * outcome is read from the ClientEnded events, the message box and the retry warnings in the
 * client's log.
 */
using System.Net;
using System.Net.Sockets;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Game.Tests.Net;

// A join whose connection the transport loses in the moment it connects is tried again; a refusal or a quit is not.
public sealed partial class SessionManagerTests
{
    /// <summary>
    /// Each value picks one set-up in the theory below: a host with a password, a host with room
    /// for itself alone, or a client that quits.
    /// </summary>
    public enum NoRetry
    {
        WrongPassword,
        ServerFull,
        QuitsOnConnecting,
    }

    [Fact]
    public void A_join_lost_right_after_connecting_is_tried_again_and_gets_in_without_a_box()
    {
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        var dropping = new DroppingTransport(cluster.Transport) { Drops = 1 };
        var alice = JoinThrough(dropping, "alice", "Alice", "");
        var ends = new List<ClientSessionEnd>();
        // Subscribed before the cluster is stepped again, so an end raised while stepping is
        // collected.
        Manager(alice).ClientEnded += ends.Add;

        Assert.True(cluster.StepUntil(() => Registry(alice).GetLocalPlayer() is not null, maxFrames: 300));
        cluster.Step(2);

        // One client end for the lost connection and one for the retry.
        Assert.Equal(2, dropping.Made);
        Assert.Equal("Alice", Registry(alice).GetLocalPlayer()!.nick.Value);
        Assert.NotNull(Registry(host).Get("Alice"));
        Assert.Empty(ends);
        Assert.Null(BoxOf(alice));
        // The first join counts as try 1, so the first retry is announced as try 2. The word in
        // brackets is the reason DroppingClient gave.
        Assert.Equal(["SkirmNetworkManager::OnStopClient: the connection was lost right after connecting (PeerNotFound): trying again in 0.5 s (try 2 of 4)"], Retries(alice));
    }

    [Theory]
    [InlineData(NoRetry.WrongPassword)]
    [InlineData(NoRetry.ServerFull)]
    [InlineData(NoRetry.QuitsOnConnecting)]
    public void A_refused_join_or_a_player_who_quit_is_not_tried_again(NoRetry way)
    {
        // The host's own player takes the single place when the capacity is 1. The client joins
        // with an empty password, so a host that has one refuses it.
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: way == NoRetry.ServerFull ? 1 : 4, way == NoRetry.WrongPassword ? NewPassword() : "");
        // Drops stays 0, so the wrapper loses nothing and just counts the tries.
        var dropping = new DroppingTransport(cluster.Transport);
        var alice = JoinThrough(dropping, "alice", "Alice", "");
        var ends = new List<ClientSessionEnd>();
        Manager(alice).ClientEnded += ends.Add;
        if (way == NoRetry.QuitsOnConnecting)
        {
            Assert.True(cluster.StepUntil(() => Client(alice)?.IsConnected == true));
            // Quits as soon as the connection is up, the same moment in which a lost connection
            // would be tried again.
            Manager(alice).Quit();
        }

        Assert.True(cluster.StepUntil(() => ends.Count > 0, maxFrames: 300));
        // Longer than every wait there would be.
        cluster.Step(300);

        Assert.Equal(1, dropping.Made);
        Assert.Empty(Retries(alice));
        var end = Assert.Single(ends);
        // A refusal ends with the title and text of its box; a quit ends with neither.
        var expected = way switch
        {
            NoRetry.WrongPassword => (SkirmNetworkManager.Nope, SkirmNetworkManager.WrongPasswordText),
            NoRetry.ServerFull => (SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText),
            _ => ((string?, string?))(null, null),
        };
        Assert.Equal(expected, (end.Title, end.Text));
        Assert.Null(Registry(host).Get("Alice"));
    }

    [Fact]
    public void A_join_lost_on_every_try_waits_longer_each_time_then_the_box_says_why_it_stopped()
    {
        StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        // More drops than there can be tries, so each try is lost.
        var dropping = new DroppingTransport(cluster.Transport) { Drops = int.MaxValue };
        var alice = JoinThrough(dropping, "alice", "Alice", "");
        var ends = new List<ClientSessionEnd>();
        Manager(alice).ClientEnded += ends.Add;
        // Measured on the client world's clock, so the range below does not depend on how fast the
        // test runs.
        var started = alice.World.Time;

        Assert.True(cluster.StepUntil(() => ends.Count > 0, maxFrames: 600));
        var took = alice.World.Time - started;
        // Runs on after the end, so that a fifth try would show in the count below.
        cluster.Step(300);

        Assert.Equal(4, dropping.Made);
        // The waits add up to 0.5 + 1 + 2 = 3.5 s; the rest of the range leaves room for the
        // frames in which the four tries connect.
        Assert.InRange(took, 3.5f, 4f);
        var text = SkirmNetworkManager.JoinLostText(4, "PeerNotFound");
        Assert.StartsWith(SkirmNetworkManager.ConnectionLostText + "\n\n", text, StringComparison.Ordinal);
        Assert.Equal((SkirmNetworkManager.Oups, text), BoxOf(alice));
        var end = Assert.Single(ends);
        Assert.Equal((SkirmNetworkManager.Oups, text, false), (end.Title, end.Text, end.GameRan));
        // The text searched for is 16 characters long, so the slice starts right after it and
        // leaves, for example, "0.5 s (try 2 of 4)".
        Assert.Equal(["0.5 s (try 2 of 4)", "1 s (try 3 of 4)", "2 s (try 4 of 4)"], Retries(alice).Select(m => m[(m.IndexOf("trying again in ", StringComparison.Ordinal) + 16)..]));
        Assert.Contains("SkirmNetworkManager::OnStopClient: the connection was lost right after connecting 4 times in a row: giving up", alice.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_player_who_quits_while_the_join_waits_to_be_tried_again_goes_back_to_the_main_scene_without_a_box()
    {
        StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        var dropping = new DroppingTransport(cluster.Transport) { Drops = 1 };
        var alice = JoinThrough(dropping, "alice", "Alice", "");
        var manager = Manager(alice);
        var ends = new List<ClientSessionEnd>();
        manager.ClientEnded += ends.Add;
        // The warning announces the wait, so the quit below falls between the loss and the second
        // try.
        Assert.True(cluster.StepUntil(() => Retries(alice).Count == 1));

        manager.Quit();
        // Long enough for the 0.5 s wait to have run out, so a retry that outlived the quit would
        // raise the count to two.
        cluster.Step(120);

        Assert.Equal(1, dropping.Made);
        Assert.Equal([new ClientSessionEnd(null, null, false)], ends);
        // A different manager shows that the main scene was loaded anew. The old one is kept in a
        // local because looking it up now would find its successor.
        Assert.NotSame(manager, Manager(alice));
        Assert.Null(BoxOf(alice));
    }

    [Fact]
    public void Over_udp_a_client_stalled_past_the_servers_timeout_just_after_connecting_joins_on_its_retry()
    {
        // Built by hand instead of by StartHost, because the timeout has to be set on the
        // transport before the host starts.
        cluster = new NetTestCluster(NetTestTransport.LiteNet, Setup);
        // The server lets a silent connection go after a second; the client stays silent longer than that.
        ((LiteNetTransport)cluster.Transport).DisconnectTimeoutMs = 1000;
        var host = cluster.AddPeer("host");
        Prepare(host, "Host", "");
        host.World.Singletons.Get<Config>()!.serverData.capacity = 4;
        // Port 0 lets the system pick a free port, which is read back from ListeningPort for the
        // relay.
        Manager(host).networkPort = 0;
        // The worlds' clocks run ahead of the real one here: the held greeting must not run out first.
        Manager(host).greetingTimeout = 600;
        Assert.True(Manager(host).StartHost());
        cluster.Step();
        // The stall of 1300 ms has to stay longer than the server's 1000 ms timeout, or the
        // connection would survive it and there would be no retry to test.
        using var relay = new StallingRelay(host.Server!.ListeningPort, TimeSpan.FromMilliseconds(1300));
        var alice = cluster.AddPeer("alice");
        Prepare(alice, "Alice", "");
        var manager = Manager(alice);
        manager.networkAddress = "127.0.0.1";
        // The client is pointed at the relay, not at the server, so its datagrams pass through the
        // relay.
        manager.networkPort = relay.Port;
        var ends = new List<ClientSessionEnd>();
        manager.ClientEnded += ends.Add;
        Assert.True(manager.StartClient());

        // Waits by the real clock, since the relay and the transport's timeout run on it. It also
        // stops on an end, so a failed join shows at once in the assertions below.
        Assert.True(StepUntil(() => Registry(alice).GetLocalPlayer() is not null || ends.Count > 0), alice.Log.ToString());

        Assert.Empty(ends);
        Assert.Equal("Alice", Registry(alice).GetLocalPlayer()!.nick.Value);
        // The relay counts client end points, so two means that the retry came from a new socket.
        Assert.Equal(2, relay.Clients);
        // The server let the connection go; the client hears of it when its held datagrams reach the server
        // (PeerNotFound), or else by its own timeout.
        Assert.Contains(Assert.Single(Retries(alice)).Split('(', ')')[1], new[] { "PeerNotFound", "timed out" });
    }

    /// <summary>
    /// Does what Join does, but over the given transport and with an empty country. The host must
    /// be the cluster's first peer and already running, since its port is read here.
    /// </summary>
    private NetTestPeer JoinThrough(DroppingTransport transport, string world, string nick, string password)
    {
        var peer = cluster.AddPeer(world);
        Prepare(peer, nick, "");
        var manager = Manager(peer);
        // Has to follow Prepare, which sets the cluster's own transport, and come before
        // StartClient, which uses it.
        manager.Transport = transport;
        manager.networkAddress = "127.0.0.1";
        manager.networkPort = cluster.Peers[0].Server!.ListeningPort;
        manager.password = password;
        Assert.True(manager.StartClient());
        return peer;
    }

    /// <summary>
    /// Picks out the warnings that announce another try. The final "giving up" warning lacks the
    /// searched text and is left out.
    /// </summary>
    private static List<string> Retries(NetTestPeer peer) =>
        [.. peer.Log.Messages(LogLevel.Warning).Where(m => m.Contains(": trying again in ", StringComparison.Ordinal))];

    /// <summary>Loses the first <see cref="Drops"/> connections in the poll that connects them, as the transport now and then does.</summary>
    private sealed class DroppingTransport(INetTransport inner) : INetTransport
    {
        /// <summary>
        /// How many of the next client ends will lose their connection; it goes down by one as each
        /// of them is made.
        /// </summary>
        public int Drops { get; set; }

        /// <summary>Client ends made: one a try.</summary>
        public int Made { get; private set; }

        public IServerTransport CreateServer(int port) => inner.CreateServer(port);

        public IClientTransport CreateClient(string address, int port)
        {
            Made++;
            // Settled when the client end is made, not when it connects: with Drops at 1 the first
            // end is marked and the second passes untouched.
            var drop = Drops > 0;
            if (drop) Drops--;
            return new DroppingClient(inner.CreateClient(address, port), drop);
        }
    }

    private sealed class DroppingClient(IClientTransport inner, bool drop) : IClientTransport
    {
        private IClientTransportListener? listener;
        /// <summary>
        /// A field of the same name as the parameter, so that it can be cleared once the loss has
        /// happened.
        /// </summary>
        private bool drop = drop;

        public bool IsConnected => inner.IsConnected;

        public double RoundTripTime => inner.RoundTripTime;

        public void Start(IClientTransportListener listener)
        {
            // Kept so that Poll can report the loss itself.
            this.listener = listener;
            inner.Start(listener);
        }

        public void Poll()
        {
            inner.Poll();
            // Waits until the inner end is connected, so the loss comes in the very poll that
            // connects it. The flag is cleared first, so it is reported once.
            if (!drop || !inner.IsConnected || listener is not { } l) return;
            drop = false;
            inner.Stop();
            l.OnDisconnected("PeerNotFound");
        }

        public void Flush() => inner.Flush();

        public void Send(ReadOnlySpan<byte> payload) => inner.Send(payload);

        public void Stop() => inner.Stop();

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// A link on 127.0.0.1 that, for the first client it sees, holds back everything the client sends from
    /// the moment the server first answers until the stall given has passed, then sends it all at
    /// once: a client that stopped for a while right after connecting. Later clients pass freely.
    /// </summary>
    private sealed class StallingRelay : IDisposable
    {
        /// <summary>
        /// The socket clients send to. The server's answers leave from it too, so a client sees a
        /// single address.
        /// </summary>
        private readonly Socket front = Bind();
        private readonly IPEndPoint server;
        private readonly TimeSpan stall;
        /// <summary>
        /// One socket for each client end point, so that the server sees every client at an address
        /// of its own.
        /// </summary>
        private readonly Dictionary<IPEndPoint, Socket> backs = [];
        /// <summary>
        /// Datagrams of the first client kept back during the stall, in order of arrival.
        /// </summary>
        private readonly List<byte[]> held = [];
        /// <summary>
        /// Guards backs, held, first and holdUntil, which the receiving loops share on pool
        /// threads; the test thread reads backs through Clients.
        /// </summary>
        private readonly object gate = new();
        private readonly CancellationTokenSource stop = new();
        private IPEndPoint? first;
        /// <summary>
        /// Null until the server first answers the first client; from then on the fixed time at
        /// which the stall ends.
        /// </summary>
        private DateTime? holdUntil;

        public StallingRelay(int serverPort, TimeSpan stall)
        {
            server = new IPEndPoint(IPAddress.Loopback, serverPort);
            this.stall = stall;
            _ = Task.Run(FromClients);
        }

        public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

        public int Clients
        {
            get { lock (gate) return backs.Count; }
        }

        public void Dispose()
        {
            // Cancelled before the gate is taken: FromClients checks for it under the gate, so it
            // cannot open another socket after these have been disposed.
            stop.Cancel();
            lock (gate)
            {
                front.Dispose();
                foreach (var back in backs.Values) back.Dispose();
            }
        }

        private static Socket Bind()
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return s;
        }

        private async Task FromClients()
        {
            var buffer = new byte[65536];
            while (!stop.IsCancellationRequested)
            {
                if (await Receive(front, buffer).ConfigureAwait(false) is not { } got) continue;
                var client = (IPEndPoint)got.RemoteEndPoint;
                Socket back;
                lock (gate)
                {
                    if (stop.IsCancellationRequested) return;
                    // The first end point heard from is the one that gets stalled; a retry from
                    // another port passes freely.
                    first ??= client;
                    if (!backs.TryGetValue(client, out back!))
                    {
                        // A new client gets its own socket and a loop that carries the server's
                        // answers back.
                        backs[client] = back = Bind();
                        _ = Task.Run(() => FromServer(back, client));
                    }
                    // Until the server has answered there is no holdUntil, so the datagrams that
                    // open the connection go through.
                    if (client.Equals(first) && holdUntil is { } until)
                    {
                        if (DateTime.UtcNow < until)
                        {
                            // Copied, because the next receive writes into the same buffer.
                            held.Add(buffer.AsSpan(0, got.ReceivedBytes).ToArray());
                            continue;
                        }
                        // No timer sends these. The client's first datagram after the stall
                        // releases them in their old order and then follows them itself.
                        foreach (var datagram in held) back.SendTo(datagram, server);
                        held.Clear();
                    }
                }
                back.SendTo(buffer.AsSpan(0, got.ReceivedBytes), SocketFlags.None, server);
            }
        }

        private async Task FromServer(Socket back, IPEndPoint client)
        {
            var buffer = new byte[65536];
            while (!stop.IsCancellationRequested)
            {
                if (await Receive(back, buffer).ConfigureAwait(false) is not { } got) continue;
                // Set before the answer is passed on, so whatever the client sends in reply is
                // already held. Later answers do not extend the stall, since the time is set once.
                lock (gate)
                    if (client.Equals(first)) holdUntil ??= DateTime.UtcNow + stall;
                // Answers reach the client during the stall as well; just the way to the server is
                // held.
                front.SendTo(buffer.AsSpan(0, got.ReceivedBytes), SocketFlags.None, client);
            }
        }

        /// <summary>
        /// Gives one datagram, or null when the wait was cancelled, the socket was closed or it
        /// reported an error. The loops then check for the stop and go on.
        /// </summary>
        private async Task<SocketReceiveFromResult?> Receive(Socket socket, byte[] buffer)
        {
            try
            {
                return await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The short pause keeps a socket that fails again and again from spinning its
                // loop.
                if (!stop.IsCancellationRequested) await Task.Delay(1).ConfigureAwait(false);
                return null;
            }
        }
    }
}
