/*
 * Runs a game server, a browser-side query and bare senders in one stepped cluster, and checks
 * both ends of the status protocol. A test usually attaches the responder, calls Ask or sends a
 * hand-built datagram, then steps the cluster until a status, a received answer or a counter shows
 * that the traffic has arrived. Extra frames after that wait catch answers or reports that should
 * not come. Silent supplies a server that records queries without answering, and Answer and
 * BadAnswers build the replies it then sends by hand. Counters such as Answered, Refused, Dropped
 * and Pending tell apart outcomes that look the same from outside.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;
using Bolvane.Net.Unconnected;

namespace Bolvane.Game.Tests.Net;

/// <summary>Status queries to a game server's port over LiteNetLib on 127.0.0.1, as the server browser makes them.</summary>
public sealed class ServerStatusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// counters, players and config changes in the rig do not carry over from one case to the next.
    /// </summary>
    private readonly StatusRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_query_is_answered_with_the_description_the_players_names_and_a_ping_and_never_a_password(bool joinPassword, bool rconPassword)
    {
        // Random for each run, so finding it in the answer's bytes later can only mean that it
        // leaked.
        var password = joinPassword ? Guid.NewGuid().ToString("N") : "";
        var rcon = rconPassword ? Guid.NewGuid().ToString("N") : "";
        rig.Config.serverData.password = password;
        rig.Config.serverData.rcon_password = rcon;
        // Stale: the answer counts the registry.
        rig.Config.serverData.players = 9;
        rig.AddPlayers("Ann", "Bob", "Cy");
        rig.Attach();

        // Started before Ask and read after the report has come in, so it spans the whole round
        // trip. The reported ping can't exceed it once rounded up: with 3.2 ms measured here, 4 is
        // still accepted.
        var clock = Stopwatch.StartNew();
        Assert.True(rig.Query.Ask("127.0.0.1", rig.Port));
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 1));
        var outer = clock.Elapsed.TotalMilliseconds;

        var status = rig.Statuses[0];
        Assert.Equal(("127.0.0.1", rig.Port, true), (status.Ip, status.Port, status.Answered));
        var entry = status.Entry!;
        Assert.Equal(("Yard server", "Harbour", "NL", rig.Port, 3, 10, Config.BuiltInVersion), (entry.name, entry.map, entry.country, entry.port, entry.players, entry.capacity, entry.version));
        Assert.Equal(("", ""), (entry.password, entry.rcon_password));
        // Only that there is one: the browser asks for it before joining.
        Assert.Equal(joinPassword, status.Locked);
        Assert.Equal(["Ann", "Bob", "Cy"], status.PlayerNames);
        Assert.InRange(status.PingMs, 0, (int)Math.Ceiling(outer));
        Assert.Equal(status.PingMs.ToString(CultureInfo.InvariantCulture), status.PingText);
        Assert.Equal(0, rig.Query.Pending);
        // The server keeps both.
        Assert.Equal((password, rcon, 9), (rig.Config.serverData.password, rig.Config.serverData.rcon_password, rig.Config.serverData.players));

        // The browser's parsed entry could have its passwords blanked on arrival. A bare sender
        // keeps the datagram as it came, so the search below covers what really travelled.
        var stranger = rig.Stranger();
        stranger.Send(StatusRig.QueryDatagram(77));
        Assert.True(rig.Cluster.StepUntil(() => stranger.Received.Count == 1));
        var bytes = stranger.Received[0];
        // The layout is fixed: eight bytes of handshake, least significant first, the kind in byte
        // 8, and the body from byte 9. That is why the readers in these tests start at offset 9
        // with a length of bytes.Length - 9.
        Assert.Equal(StatusRig.Handshake, BinaryPrimitives.ReadInt64LittleEndian(bytes));
        Assert.Equal(ServerStatusDatagram.AnswerKind, bytes[8]);
        // The server must echo the asker's id, here 77, because the client matches an answer to
        // its pending query by it.
        Assert.Equal(77u, ServerStatusAnswer.Read(new NetReader(bytes, 9, bytes.Length - 9)).requestId);
        var text = Encoding.UTF8.GetString(bytes);
        if (joinPassword) Assert.DoesNotContain(password, text, StringComparison.Ordinal);
        if (rconPassword) Assert.DoesNotContain(rcon, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Several_servers_asked_at_once_are_each_reported_once_and_a_silent_one_times_out_as_unanswered()
    {
        rig.Attach();
        // No responder is attached to this server, so its query can end only by the time-out.
        var silent = Silent(out var held);
        rig.Query.timeout = 0.5f;

        Assert.True(rig.Query.Ask("127.0.0.1", rig.Port));
        Assert.True(rig.Query.Ask("127.0.0.1", silent));
        Assert.Equal(2, rig.Query.Pending);
        // Waiting for held as well proves that the silent server did get the query, so its
        // time-out is not due to a datagram that went missing. The id kept there is needed for the
        // late answer below.
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 2 && held.Count == 1));
        // Both reports are in by now; sixty more frames would show a second report for either
        // server.
        rig.Cluster.Step(60);

        Assert.Equal(2, rig.Statuses.Count);
        Assert.True(rig.Statuses[0].Answered);
        var late = rig.Statuses[1];
        // An unanswered status still names the address and port that were asked, so the browser
        // can tell which server it concerns. It has a null entry, a dash for the ping and an empty
        // list of names rather than a null one.
        Assert.Equal(("127.0.0.1", silent, false, "-", null), (late.Ip, late.Port, late.Answered, late.PingText, late.Entry));
        Assert.Empty(late.PlayerNames);
        Assert.Equal(0, rig.Query.Pending);

        // An answer after the time-out, with the very id asked, changes nothing.
        var (from, id) = held[0];
        var server = rig.Cluster.Peers.Single(p => p.World.Name == "silent").Server!;
        Assert.True(server.SendUnconnected(from, Answer(id, "Late")));
        rig.Cluster.Step(30);
        Assert.Equal(2, rig.Statuses.Count);
    }

    [Fact]
    public void A_server_asked_again_while_pending_is_reported_once_for_the_new_ask()
    {
        rig.Attach();

        Assert.True(rig.Query.Ask("127.0.0.1", rig.Port));
        Assert.True(rig.Query.Ask("127.0.0.1", rig.Port));
        // Pending counts servers, not datagrams: the second ask replaces the first instead of
        // adding to it.
        Assert.Equal(1, rig.Query.Pending);
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 1));
        rig.Cluster.Step(30);

        Assert.Single(rig.Statuses);
        // Both queries reached the server and were answered, so the single report comes from the
        // client ignoring one answer, not from a query that was never sent.
        Assert.Equal(2, rig.Responder.Answered);
    }

    [Theory]
    [InlineData("localhost", 7777)]
    [InlineData("not an address", 7777)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 65536)]
    [InlineData("::1", 7777)]
    public void An_address_that_cannot_be_asked_is_refused_and_never_reported(string ip, int port)
    {
        Assert.False(rig.Query.Ask(ip, port));

        // Twenty frames of 0.25 s make five seconds of world time, so a refused ask that had still
        // been queued would have a chance to time out and show up as a report.
        rig.Cluster.FrameTime = 0.25f;
        rig.Cluster.Step(20);
        Assert.Equal(0, rig.Query.Pending);
        Assert.Empty(rig.Statuses);
        Assert.Contains(rig.Browser.Log.Messages(LogLevel.Warning), m => m.StartsWith("ServerStatusQuery::Ask: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, 20)]
    [InlineData(1, 6)]
    [InlineData(10, 25)]
    public void A_flood_from_one_address_is_answered_at_most_the_limit_a_second_and_another_address_meanwhile(int limit, int flood)
    {
        rig.Responder.maxAnswersPerAddress = limit;
        rig.Attach();
        // World time moves slowly while the flood arrives, so the whole flood falls in one second.
        rig.Cluster.FrameTime = 0.001f;
        var flooder = rig.Stranger();
        var other = rig.Stranger("127.0.0.2");

        for (var i = 0; i < flood; i++) flooder.Send(StatusRig.QueryDatagram((uint)i));
        // Waits on the sum, so the whole wave has been handled however it splits into answered and
        // refused. Checking the split itself is left to the assertion below.
        Assert.True(rig.Cluster.StepUntil(() => rig.Responder.Answered + rig.Responder.Refused == flood, 5000));
        other.Send(StatusRig.QueryDatagram(1000));
        Assert.True(rig.Cluster.StepUntil(() => other.Received.Count == 1 && flooder.Received.Count >= limit, 5000));
        rig.Cluster.Step(30);
        // With a limit of 4 and a flood of 20, the flooder gets 4 answers and 16 queries are
        // refused. The other address adds nothing to Refused, which shows that its query was not
        // charged to the flooder.
        Assert.Equal((limit, flood - limit), (flooder.Received.Count, rig.Responder.Refused));

        // A second later the flooder is answered again, as far as the limit.
        rig.Cluster.FrameTime = 0.25f;
        // Five frames of 0.25 s move the world on by 1.25 s, past the one-second span of the
        // limit. The frame time then drops again so that the second wave also falls within one
        // second.
        rig.Cluster.Step(5);
        rig.Cluster.FrameTime = 0.001f;
        for (var i = 0; i < flood; i++) flooder.Send(StatusRig.QueryDatagram((uint)(2000 + i)));
        // The counters run on from the first wave, and the extra one is the other address's query:
        // for a flood of 20 the sum must reach 41.
        Assert.True(rig.Cluster.StepUntil(() => rig.Responder.Answered + rig.Responder.Refused == 2 * flood + 1, 5000));
        // The answers are on their way: wait for them, then make sure no more come.
        Assert.True(rig.Cluster.StepUntil(() => flooder.Received.Count >= 2 * limit, 5000));
        rig.Cluster.Step(30);
        // Totals over both waves: for 4 and 20, 8 answers and 32 refusals. A limit that never
        // renewed would leave the flooder at 4.
        Assert.Equal((2 * limit, 2 * (flood - limit)), (flooder.Received.Count, rig.Responder.Refused));
        // Refusals must not be logged as warnings, or a flood would fill the server's log as well.
        Assert.Empty(rig.Server.Log.Messages(LogLevel.Warning));
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        // A valid query that most cases damage in one place, so each case exercises a single check
        // in the reader.
        var query = StatusRig.QueryDatagram(5);
        var random = new byte[UnconnectedQuery.MaxDatagramSize];
        // The fixed seed gives the same bytes on each run, so a failing case can be repeated.
        new Random(11).NextBytes(random);
        return new()
        {
            { "wrong handshake", StatusRig.QueryDatagram(5, StatusRig.Handshake + 1) },
            { "an answer's kind", StatusRig.QueryDatagram(5, kind: ServerStatusDatagram.AnswerKind) },
            { "an unknown kind", StatusRig.QueryDatagram(5, kind: 7) },
            { "half a handshake", query[..4] },
            { "a header and no body", query[..ServerStatusDatagram.HeaderSize] },
            { "a byte after the query", [.. query, 0] },
            { "an id past five bytes", [.. query[..ServerStatusDatagram.HeaderSize], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "random bytes", random },
            { "random bytes after the header", [.. query[..ServerStatusDatagram.HeaderSize], .. random[..500]] },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_at_the_game_port_is_dropped_silently_and_a_query_is_still_answered(string what, byte[] datagram)
    {
        rig.Attach();
        var stranger = rig.Stranger();

        for (var i = 0; i < 50; i++) stranger.Send(datagram);
        // Waits until all fifty have been counted before the good query goes out; the counter is
        // the visible sign of a drop, since nothing is sent back or logged above Info.
        Assert.True(rig.Cluster.StepUntil(() => rig.Responder.Dropped == 50), what);
        stranger.Send(StatusRig.QueryDatagram(9));
        Assert.True(rig.Cluster.StepUntil(() => stranger.Received.Count == 1), what);

        // Garbage is counted under Dropped alone. Refused stays at 0, so fifty bad datagrams do
        // not use up the address's allowance for real queries.
        Assert.Equal((1, 0), (rig.Responder.Answered, rig.Responder.Refused));
        Assert.Equal(9u, ServerStatusAnswer.Read(new NetReader(stranger.Received[0], 9, stranger.Received[0].Length - 9)).requestId);
        Assert.DoesNotContain(rig.Server.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Oversized_datagrams_and_raw_bytes_from_any_socket_are_dropped_before_the_responder()
    {
        rig.Attach();
        // Calling the listener directly hands the server a datagram of a size the sending side
        // might not let through, so the server's own size check is what gets tested.
        var listener = (IServerTransportListener)rig.Server.Server!;
        var from = new IPEndPoint(IPAddress.Loopback, 5000);
        // Starts with a valid query, so only its length, more than 5000 bytes, sets it apart.
        var oversized = StatusRig.QueryDatagram(3).Concat(new byte[5000]).ToArray();
        // A plain UDP socket sends without LiteNetLib's packet framing, so these bytes meet the
        // transport's own parsing first.
        using var raw = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var random = new Random(3);

        for (var i = 0; i < 20; i++) listener.OnUnconnectedData(from, oversized);
        for (var i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(1, 9000)];
            random.NextBytes(junk);
            raw.SendTo(junk, new IPEndPoint(IPAddress.Loopback, rig.Port));
        }
        rig.Cluster.Step(30);
        // The twenty oversized datagrams are counted by the server, before the responder. The
        // check is a lower bound because raw junk may add to the same counter.
        Assert.True(rig.Server.Server!.UnconnectedDropped >= 20);
        Assert.Equal(0, rig.Responder.Answered);

        // A normal query afterwards proves that the port still works after the junk.
        Assert.True(rig.Query.Ask("127.0.0.1", rig.Port));
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 1));
        Assert.True(rig.Statuses[0].Answered);
        Assert.DoesNotContain(rig.Server.Log.Entries, e => e.Level != LogLevel.Info);
    }

    private static List<(string What, byte[] Datagram)> BadAnswers(uint id)
    {
        var good = Answer(id, "Right");
        var w = new NetWriter();
        ServerStatusDatagram.Write(w, StatusRig.Handshake, ServerStatusDatagram.AnswerKind, new ServerStatusRequest { requestId = id });
        // Taken before more is written, so it holds just the header and the id. The writer then
        // goes on with an entry and a count of a billion names with none behind it, which a reader
        // must reject without trusting the count.
        var prefix = w.ToArray();
        new HarbexEntry().Write(w);
        w.WritePackedUInt32(1_000_000_000);
        return
        [
            ("wrong handshake", Answer(id, "Stranger", StatusRig.Handshake - 1)),
            ("a query's kind", Answer(id, "Query", kind: ServerStatusDatagram.QueryKind)),
            ("another id", Answer(id + 1, "Other")),
            ("a billion names", w.ToArray()),
            ("a text longer than the datagram", [.. prefix, 0xFF, 0xFF, 0xFF, 0xFF, 0x07]),
            ("cut short", good[..^1]),
            ("a byte after the answer", [.. good, 0]),
        ];
    }

    [Fact]
    public void A_client_takes_only_the_well_formed_answer_with_its_id_from_the_server_it_asked()
    {
        Silent(out var held);
        var server = rig.Cluster.Peers.Single(p => p.World.Name == "silent").Server!;
        Assert.True(rig.Query.Ask("127.0.0.1", server.ListeningPort));
        Assert.True(rig.Cluster.StepUntil(() => held.Count == 1));
        var (from, id) = held[0];

        // The bad answers go out while the query is still pending and before the right one. Sent
        // later they would be ignored for having no query to match, and the checks on their form
        // would not be tested.
        foreach (var (what, datagram) in BadAnswers(id)) Assert.True(server.SendUnconnected(from, datagram), what);
        // The right answer from another port is not the server's.
        Assert.True(rig.Server.Server!.SendUnconnected(from, Answer(id, "Elsewhere")));
        rig.Cluster.Step(30);
        Assert.Empty(rig.Statuses);
        // Still pending: a bad answer must neither complete the query nor cancel it, or anyone
        // could end it before the real answer comes.
        Assert.Equal(1, rig.Query.Pending);

        Assert.True(server.SendUnconnected(from, Answer(id, "Right")));
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 1));
        rig.Cluster.Step(10);
        var status = Assert.Single(rig.Statuses);
        Assert.Equal("Right", status.Entry!.name);
        Assert.Equal(["Zed"], status.PlayerNames);
        Assert.DoesNotContain(rig.Browser.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_names_fit_one_datagram_and_the_count_still_tells_every_player()
    {
        // Each nick is 29 characters, 9 for "Player00-" and 20 of filler, so the seventy come to
        // 2030 before any length prefixes, more than the datagram is expected to hold.
        var nicks = Enumerable.Range(0, 70).Select(i => $"Player{i:00}-" + new string('x', 20)).ToArray();
        rig.AddPlayers(nicks);
        rig.Attach();
        var stranger = rig.Stranger();

        stranger.Send(StatusRig.QueryDatagram(1));
        Assert.True(rig.Cluster.StepUntil(() => stranger.Received.Count == 1));

        var bytes = stranger.Received[0];
        // The lower bound checks that the space is used: one more 29-character nick with its
        // length would fit in 40 spare bytes, so a larger gap would mean the list was cut too
        // early.
        Assert.InRange(bytes.Length, UnconnectedQuery.MaxDatagramSize - 40, UnconnectedQuery.MaxDatagramSize);
        var answer = ServerStatusAnswer.Read(new NetReader(bytes, 9, bytes.Length - 9));
        // The count is independent of the list: it says 70 even though at most 69 names are
        // present, and those are the first ones in the order the players were added.
        Assert.Equal(70, answer.data.players);
        Assert.InRange(answer.names.Count, 10, 69);
        Assert.Equal(nicks[..answer.names.Count], answer.names);
    }

    [Fact]
    public void The_session_manager_answers_while_its_server_runs_and_stops_with_it()
    {
        var peer = rig.Cluster.AddPeer("dedicated");
        SkirmNetworkManager manager;
        ServerStatusResponder responder;
        using (peer.World.Enter())
        {
            new GameObject(peer.World, "Config").AddComponent<Config>().serverData = Config.BuiltInDefaults();
            var go = new GameObject(peer.World, "NetworkManager");
            manager = go.AddComponent<SkirmNetworkManager>();
            responder = go.AddComponent<ServerStatusResponder>();
            manager.statusResponder = responder;
            manager.Transport = rig.Cluster.Transport;
            // Port 0 lets the transport choose a free port, so the real one has to be read from
            // ListeningPort after the start.
            manager.networkPort = 0;
        }
        rig.Cluster.Step();

        // Attaching is the manager's job here: the test never attaches the responder itself, so
        // this checks that StartServer does it and that StopServer undoes it.
        using (peer.World.Enter()) Assert.True(manager.StartServer());
        Assert.True(responder.IsAttached);
        var port = manager.Server!.ListeningPort;
        Assert.True(rig.Query.Ask("127.0.0.1", port));
        Assert.True(rig.Cluster.StepUntil(() => rig.Statuses.Count == 1));
        Assert.Equal(("Bolvane server", true), (rig.Statuses[0].Entry?.name, rig.Statuses[0].Answered));

        using (peer.World.Enter()) manager.StopServer();
        Assert.False(responder.IsAttached);
    }

    /// <summary>A game server that keeps every query it gets and answers none.</summary>
    private int Silent(out List<(IPEndPoint From, uint Id)> held)
    {
        var peer = rig.Cluster.AddPeer("silent");
        var server = new global::Bolvane.Net.NetServer(peer.World, rig.Cluster.Transport) { Port = 0 };
        Assert.True(server.Start());
        // A lambda can't capture an out parameter, so the handler fills this local list and held
        // is pointed at the same one. Callers therefore see queries that arrive after the method
        // has returned.
        var kept = new List<(IPEndPoint, uint)>();
        var buffer = Array.Empty<byte>();
        server.UnconnectedReceived += (from, data) =>
        {
            // Only well-formed queries are kept. The sender's end point goes with the id because a
            // reply needs both.
            if (ServerStatusDatagram.TryRead<ServerStatusRequest>(data, StatusRig.Handshake, ServerStatusDatagram.QueryKind, ref buffer, out var request)) kept.Add((from, request!.requestId));
        };
        held = kept;
        return server.ListeningPort;
    }

    private static byte[] Answer(uint id, string name, long handshake = StatusRig.Handshake, byte kind = ServerStatusDatagram.AnswerKind)
    {
        // The defaults give a well-formed answer with one player, Zed. A caller changes the
        // handshake or the kind to spoil just that part.
        var data = Config.BuiltInDefaults();
        data.name = name;
        var w = new NetWriter();
        ServerStatusDatagram.Write(w, handshake, kind, new ServerStatusAnswer { requestId = id, data = data, names = ["Zed"] });
        return w.ToArray();
    }
}
