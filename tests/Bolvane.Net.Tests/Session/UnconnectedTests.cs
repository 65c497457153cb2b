/*
 * Sends single datagrams between an UnconnectedQuery and a NetServer that share no connection, and
 * checks delivery, time stamps, size and rate limits and survival of bad input. Most tests use
 * real loopback sockets, whose datagrams reach the handlers while the cluster is stepped. Others
 * call the server's OnUnconnectedData directly, which fixes how many datagrams fall into one poll
 * and skips the sender's own checks. xUnit builds a new instance for each test, so the cluster and
 * the queries are never shared between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolvane.Engine.Logging;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport;
using Bolvane.Net.Unconnected;

namespace Bolvane.Net.Tests.Session;

/// <summary>Datagrams outside any connection, over LiteNetLib on 127.0.0.1.</summary>
public sealed class UnconnectedTests : IDisposable
{
    private readonly NetTestCluster cluster = new(NetTestTransport.LiteNet);
    private readonly List<UnconnectedQuery> queries = [];

    public void Dispose()
    {
        // Queries go before the cluster, because each was opened on a world that belongs to it.
        queries.ForEach(q => q.Dispose());
        cluster.Dispose();
    }

    [Fact]
    public void A_datagram_reaches_the_server_on_its_main_loop_and_the_answer_comes_back_stamped_on_the_asking_main_loop()
    {
        var server = cluster.StartServer().Server!;
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(IPEndPoint From, byte[] Data, int Thread)>();
        server.UnconnectedReceived += (from, data) =>
        {
            // The bytes are copied so that they can still be compared after the handler has
            // returned.
            seen.Add((from, data.ToArray(), Environment.CurrentManagedThreadId));
            // Answering in reverse, [1, 2, 3] as [3, 2, 1], tells a real answer from an echo of
            // the question.
            Assert.True(server.SendUnconnected(from, [.. data.ToArray().Reverse()]));
        };
        var query = Query();
        var answers = new List<(IPEndPoint From, byte[] Data, long At, int Thread)>();
        query.Received += (from, data, at) => answers.Add((from, data.ToArray(), at, Environment.CurrentManagedThreadId));

        Assert.True(query.TrySend(Server(server), [1, 2, 3], out var sentAt));
        Assert.True(cluster.StepUntil(() => answers.Count == 1));

        var (from, data, thread) = Assert.Single(seen);
        Assert.Equal([1, 2, 3], data);
        // Equal thread ids show that the handler ran inside the step and not on a socket thread;
        // the port is the asking socket's own, so an answer sent there finds it.
        Assert.Equal((mainThread, query.LocalPort), (thread, from.Port));
        Assert.Equal(IPAddress.Loopback, from.Address);
        var answer = answers[0];
        Assert.Equal([3, 2, 1], answer.Data);
        Assert.Equal((mainThread, server.ListeningPort), (answer.Thread, answer.From.Port));
        Assert.InRange(answer.At, sentAt, Stopwatch.GetTimestamp());
        // No connection was made for it.
        Assert.Empty(server.Connections);
    }

    [Fact]
    public void The_round_trip_between_the_send_and_the_arrival_stamps_includes_the_links_delay()
    {
        var server = cluster.StartServer().Server!;
        server.UnconnectedReceived += (from, data) => server.SendUnconnected(from, data);
        using var relay = new DelayingRelay(server.ListeningPort, TimeSpan.FromMilliseconds(40));
        var query = Query();
        long at = 0;
        query.Received += (_, _, received) => at = received;

        Assert.True(query.TrySend(new IPEndPoint(IPAddress.Loopback, relay.Port), [7], out var sentAt));
        Assert.True(cluster.StepUntil(() => at != 0));

        // The datagram crosses the relay twice, 40 ms out and 40 ms back, so 80 ms is the least
        // possible. The upper bound only leaves room for a slow machine.
        Assert.InRange(Stopwatch.GetElapsedTime(sentAt, at).TotalMilliseconds, 80, 5000);
    }

    [Theory]
    [InlineData(UnconnectedQuery.MaxDatagramSize, true)]
    [InlineData(UnconnectedQuery.MaxDatagramSize + 1, false)]
    public void A_datagram_longer_than_one_packet_is_refused_at_both_ends(int size, bool carried)
    {
        var server = cluster.StartServer().Server!;
        var seen = 0;
        server.UnconnectedReceived += (_, _) => seen++;
        var query = Query();
        var from = new IPEndPoint(IPAddress.Loopback, query.LocalPort);

        Assert.Equal(carried, query.TrySend(Server(server), new byte[size], out _));
        Assert.Equal(carried, server.SendUnconnected(from, new byte[size]));
        // What another program could send: the server drops it before any handler sees it.
        ((IServerTransportListener)server).OnUnconnectedData(from, new byte[size]);

        // No step has run, so the datagram the query sent is not counted yet, only the direct
        // call. At the maximum size that gives one seen and none dropped; one byte more gives none
        // seen and one dropped.
        Assert.Equal((carried ? 1 : 0, carried ? 0 : 1), (seen, server.UnconnectedDropped));
    }

    [Fact]
    public void A_flood_in_one_poll_is_handed_on_only_up_to_the_polls_share_and_the_next_poll_takes_more()
    {
        var server = cluster.StartServer().Server!;
        server.MaxUnconnectedPerPoll = 5;
        var seen = 0;
        server.UnconnectedReceived += (_, _) => seen++;
        var listener = (IServerTransportListener)server;
        var from = new IPEndPoint(IPAddress.Loopback, 5000);

        // Without a step between them, all twenty calls count as one poll: five are handed on and
        // fifteen dropped. The step below renews the share, so one more call brings the total to
        // six.
        for (var i = 0; i < 20; i++) listener.OnUnconnectedData(from, [1]);
        Assert.Equal((5, 15L), (seen, server.UnconnectedDropped));

        cluster.Step();
        listener.OnUnconnectedData(from, [1]);
        Assert.Equal(6, seen);
    }

    [Fact]
    public void A_handler_that_keeps_failing_is_logged_once_a_second_and_the_server_goes_on()
    {
        var peer = cluster.StartServer();
        var server = peer.Server!;
        server.UnconnectedReceived += (_, _) => throw new InvalidOperationException("broken");
        var from = new IPEndPoint(IPAddress.Loopback, 5000);
        var listener = (IServerTransportListener)server;

        for (var i = 0; i < 10; i++) listener.OnUnconnectedData(from, [1]);
        Assert.Single(peer.Log.Messages(LogLevel.Error), m => m.StartsWith("NetServer::Unconnected: ", StringComparison.Ordinal));

        // Five frames of 0.25 s move the clock on by 1.25 s, past the one-second limit, so the
        // next failure is logged again. The ten before it came with no step between and left one
        // line.
        cluster.FrameTime = 0.25f;
        cluster.Step(5);
        listener.OnUnconnectedData(from, [1]);
        Assert.Equal(2, peer.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("NetServer::Unconnected: ", StringComparison.Ordinal)));
        Assert.True(server.IsActive);
    }

    [Fact]
    public void Random_bytes_at_the_game_port_harm_neither_the_server_nor_its_connections()
    {
        var server = cluster.StartServer().Server!;
        server.UnconnectedReceived += (from, data) => server.SendUnconnected(from, data);
        var client = cluster.AddConnectedClients(1)[0];
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // A fixed seed repeats the same junk in each run, 1 to 1499 bytes at a time.
        var random = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var junk = new byte[random.Next(1, 1500)];
            random.NextBytes(junk);
            raw.SendTo(junk, Server(server));
        }
        cluster.Step(30);

        var query = Query();
        var answered = false;
        // Only the exact bytes sent below count, since the server echoes back whatever it is
        // handed.
        query.Received += (_, data, _) => answered = data.SequenceEqual("after"u8);
        Assert.True(query.TrySend(Server(server), "after"u8, out _));
        Assert.True(cluster.StepUntil(() => answered));
        Assert.True(client.Client!.IsConnected);
        Assert.Single(server.Connections);
    }

    [Fact]
    public void The_in_process_transport_carries_no_datagram_outside_a_connection()
    {
        // The shared cluster runs on LiteNet, so this test needs one of its own.
        using var inProcess = new NetTestCluster(NetTestTransport.InProcess);
        var server = inProcess.StartServer().Server!;

        Assert.False(server.SendUnconnected(new IPEndPoint(IPAddress.Loopback, 5000), [1]));
    }

    private UnconnectedQuery Query()
    {
        var query = new UnconnectedQuery(cluster.AddPeer($"asker{queries.Count + 1}").World) { LocalAddress = "127.0.0.1" };
        // Listed before it is opened, so that Dispose also reaches a query whose Open fails. The
        // list's length also numbers the peers: asker1, then asker2.
        queries.Add(query);
        Assert.True(query.Open());
        return query;
    }

    private static IPEndPoint Server(NetServer server) => new(IPAddress.Loopback, server.ListeningPort);
}
