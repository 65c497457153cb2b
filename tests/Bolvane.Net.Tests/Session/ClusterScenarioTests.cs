/*
 * Runs whole sessions and checks what each peer sees of the shared objects: ids and roles,
 * commands, client calls, synchronised fields, late joining, disconnects and the connection limit.
 * Each test starts a cluster, acts on one peer's copy of an object and steps until another peer
 * shows the effect. Where something must not happen, a second, permitted message is usually sent
 * as a marker, and the absence is checked after it has arrived. Own gives a peer's player
 * component, while Copy gives its component for any id.
 */
using System.Numerics;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Session;

/// <summary>A host and two clients, once over the in-process transport and once over LiteNetLib on 127.0.0.1.</summary>
public class ClusterScenarioTests
{
    /// <summary>
    /// Each theory takes its transport from here, so another entry would run all of these scenarios
    /// over it.
    /// </summary>
    public static TheoryData<NetTestTransport> Transports => new() { NetTestTransport.InProcess, NetTestTransport.LiteNet };

    [Theory]
    [MemberData(nameof(Transports))]
    public void EveryConnectionHasOnePlayerObjectKnownByTheSameIdEverywhere(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        // The host is put first, so ids[0] below is the id of the host's player.
        var peers = cluster.Clients.Prepend(cluster.Server!).ToArray();
        var ids = peers.Select(p => PlayerGame.Own(p)!.NetId).ToArray();
        Assert.Equal(3, ids.Distinct().Count());
        foreach (var peer in peers)
        {
            Assert.Equal(3, PlayerGame.CountPlayers(peer));
            foreach (var id in ids)
            {
                var copy = peer.Find(id)!;
                // Of the three copies on a peer, just its own player is local, and in this
                // scenario authority goes with it.
                Assert.Equal(id == PlayerGame.Own(peer)!.NetId, copy.IsLocalPlayer);
                Assert.Equal(copy.IsLocalPlayer, copy.HasAuthority);
                Assert.True(copy.IsClient);
                // The host is server and client at once, which is why IsClient holds on all peers
                // and IsServer on one.
                Assert.Equal(peer == cluster.Server, copy.IsServer);
            }
        }
        var server = cluster.Server!.Server!;
        Assert.All(server.Connections, c => Assert.Same(c, c.PlayerObject!.Owner));
        // On the host the server callback comes before the client ones; a plain client has the
        // same list without StartServer.
        Assert.Equal(["StartServer", "StartClient", "StartAuthority", "StartLocalPlayer"], PlayerGame.Own(cluster.Server!)!.Events);
        Assert.Equal(["StartClient", "StartAuthority", "StartLocalPlayer"], PlayerGame.Own(cluster.Clients[0])!.Events);
        Assert.Equal(["StartClient"], PlayerGame.Copy(cluster.Clients[0], ids[0])!.Events);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void AnOwnersCommandIsRelayedToEveryClientButTheOwner(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var id = PlayerGame.Own(a)!.NetId;
        PlayerGame.Own(a)!.CmdShout("hello");
        // The host is waited for separately because its list gets two entries, one from running
        // the command and one from the relayed call, and b may hear the shout before the second is
        // there.
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, id)!.Heard.Count > 0 && PlayerGame.Copy(host, id)!.Heard.Contains("shout:hello")));
        Assert.Equal(["cmd:hello", "shout:hello"], PlayerGame.Copy(host, id)!.Heard);
        Assert.Equal(["shout:hello"], PlayerGame.Copy(b, id)!.Heard);
        // The owner already knows what it shouted, so the relay leaves it out.
        Assert.Empty(PlayerGame.Own(a)!.Heard);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void TheSameCommandFromAnotherClientIsRefusedAndLogged(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var aId = PlayerGame.Own(a)!.NetId;
        // The call is made on b's copy of a's player, which b does not own.
        PlayerGame.Copy(b, aId)!.CmdShout("forged");
        // Sent after the forged command by the same client, so its arrival at a means that the
        // forged one has been handled.
        PlayerGame.Own(b)!.CmdShout("own");
        var bId = PlayerGame.Own(b)!.NetId;
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(a, bId)!.Heard.Count > 0));
        Assert.Empty(PlayerGame.Copy(host, aId)!.Heard);
        Assert.Empty(PlayerGame.Own(a)!.Heard);
        Assert.Equal(["shout:own"], PlayerGame.Copy(a, bId)!.Heard);
        // The refusal has to be traceable: the log names the command, the object and its id.
        Assert.True(host.Log.Contains($"NetServer::Command: CmdShout on 'Player' ({aId}) refused: connection"));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ACommandOpenToAnyClientIsAnsweredToTheSenderAlone(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var hostId = PlayerGame.Own(host)!.NetId;
        // The object belongs to the host, yet b may send this command; CmdShout in the same
        // position is refused.
        PlayerGame.Copy(b, hostId)!.CmdPing(42);
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, hostId)!.Heard.Count > 0));
        // Sends a message from a through the server to b before a's copy is checked, which gives a
        // stray pong time to turn up.
        PlayerGame.Own(a)!.CmdShout("marker");
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, PlayerGame.Own(a)!.NetId)!.Heard.Count > 0));
        Assert.Equal(["pong:42"], PlayerGame.Copy(b, hostId)!.Heard);
        Assert.Empty(PlayerGame.Copy(a, hostId)!.Heard);
        // The command runs on the host's object, but the answer must not be recorded there, since
        // the host's client did not ask.
        Assert.Empty(PlayerGame.Own(host)!.Heard);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void AClientCallToAllReachesEveryPeerTheHostIncluded(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var peers = cluster.Clients.Prepend(cluster.Server!).ToArray();
        // Holds the id of the second client's player; the call itself is made on the host's copy
        // of that object.
        var serverCopy = PlayerGame.Own(cluster.Clients[1])!.NetId;
        PlayerGame.Copy(cluster.Server!, serverCopy)!.RpcAnnounce("round");
        Assert.True(cluster.StepUntil(() => peers.All(p => PlayerGame.Copy(p, serverCopy)!.Heard.Count == 1)));
        // Exactly one entry per peer: the host must not hear the call twice for being both server
        // and client.
        Assert.All(peers, p => Assert.Equal([$"announce:{serverCopy}:round"], PlayerGame.Copy(p, serverCopy)!.Heard));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ASynchronisedFieldRunsItsHookOnClientsAndAtOnceOnTheHost(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var id = PlayerGame.Own(a)!.NetId;
        var onHost = PlayerGame.Copy(host, id)!;
        // The first value of nick has already run the hook on these copies, so the lists are
        // emptied to leave just the changes made below.
        onHost.NickChanges.Clear();
        PlayerGame.Own(a)!.NickChanges.Clear();
        PlayerGame.Copy(b, id)!.NickChanges.Clear();

        onHost.nick.Value = "renamed";
        // Checked without a step in between: on the host the hook runs inside the assignment.
        Assert.Equal([("player1", "renamed")], onHost.NickChanges);
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, id)!.nick.Value == "renamed" && PlayerGame.Own(a)!.nick.Value == "renamed"));
        Assert.Equal([("player1", "renamed")], PlayerGame.Own(a)!.NickChanges);
        Assert.Equal([("player1", "renamed")], PlayerGame.Copy(b, id)!.NickChanges);

        onHost.ping.Value = 80;
        // Assigns the value it already has. The ping change made with it gives the test something
        // to wait for, and by then the nick hook must not have run again.
        onHost.nick.Value = "renamed";
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, id)!.ping.Value == 80));
        Assert.Single(PlayerGame.Copy(b, id)!.NickChanges);
        Assert.Single(onHost.NickChanges);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ALateJoinerReceivesEveryPresentObjectWithItsFullState(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var host = cluster.Server!;
        var aId = PlayerGame.Own(cluster.Clients[0])!.NetId;
        var onHost = PlayerGame.Copy(host, aId)!;
        onHost.ping.Value = 33;
        onHost.MoveTo(new Vector3(1, 2, 3));
        // Lets the updates go out before the new client exists, so it can learn these values just
        // from the state sent with the spawn.
        cluster.Step(10);

        var late = cluster.AddConnectedClients(1)[0];
        // Three objects, not four: this client connects without getting a player object, as the
        // LocalPlayer check below confirms.
        Assert.True(cluster.StepUntil(() => late.Client!.Spawned.Count == 3));
        foreach (var original in host.Server!.Spawned.Values)
        {
            var copy = PlayerGame.Copy(late, original.NetId)!;
            var source = original.GetComponent<TestPlayer>()!;
            Assert.Equal(source.nick.Value, copy.nick.Value);
            Assert.Equal(source.ping.Value, copy.ping.Value);
            Assert.Equal(source.position, copy.position);
            // The full state counts as one change, from the empty starting text to the current
            // nick.
            Assert.Equal([("", source.nick.Value)], copy.NickChanges);
        }
        Assert.Null(late.Client!.LocalPlayer);

        // After the full state, ordinary updates must reach the new client as well.
        onHost.MoveTo(new Vector3(4, 5, 6));
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(late, aId)!.position == new Vector3(4, 5, 6)));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ATargetedCallReachesOneClientOnly(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var hostId = PlayerGame.Own(host)!.NetId;
        // The lookup works on the server's connections, each of which has a player object in this
        // set-up, the host's own included.
        var bConnection = host.Server!.Connections.Single(c => c.PlayerObject!.NetId == PlayerGame.Own(b)!.NetId);
        TestPlayer.TargetPongCall.SendTo(PlayerGame.Own(host)!, bConnection, 7);
        // Goes to all clients after the targeted call. Once a has it, a pong sent there by mistake
        // would already be in its list.
        PlayerGame.Own(host)!.RpcAnnounce("after");
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(a, hostId)!.Heard.Count > 0 && PlayerGame.Copy(b, hostId)!.Heard.Count > 1));
        // The order of the list also shows that the targeted call and the call to all arrive in
        // the order they were sent.
        Assert.Equal(["pong:7", $"announce:{hostId}:after"], PlayerGame.Copy(b, hostId)!.Heard);
        Assert.Equal([$"announce:{hostId}:after"], PlayerGame.Copy(a, hostId)!.Heard);
        Assert.Equal([$"announce:{hostId}:after"], PlayerGame.Own(host)!.Heard);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ADisconnectDestroysThatPlayersObjectEverywhere(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var bId = PlayerGame.Own(b)!.NetId;
        // Both copies are fetched before the disconnect, because Find gives null afterwards and
        // their state and events are still to be checked.
        var onA = PlayerGame.Copy(a, bId)!;
        var onHost = PlayerGame.Copy(host, bId)!;
        uint? leftWith = null;
        // Reads the player object inside the handler, so the event has to be raised while the
        // connection still refers to it.
        host.Server!.ClientDisconnected += c => leftWith = c.PlayerObject?.NetId;

        b.Client!.Stop();
        Assert.True(cluster.StepUntil(() => PlayerGame.CountPlayers(a) == 2 && PlayerGame.CountPlayers(host) == 2));
        Assert.Equal(bId, leftWith);
        Assert.Null(a.Find(bId));
        Assert.Null(host.Find(bId));
        Assert.True(onA.IsDestroyed);
        Assert.True(onHost.IsDestroyed);
        Assert.Equal(["StartClient", "StopClient"], onA.Events);
        // Stopping mirrors starting: the client side ends first and the server side last.
        Assert.Equal(["StartServer", "StartClient", "StopClient", "StopServer"], onHost.Events);
        // The connections left are a's and the host's own.
        Assert.Equal(2, host.Server.Connections.Count);
        // A client that stops clears its whole world, not just its own player.
        Assert.Equal(0, PlayerGame.CountPlayers(b));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void TheServerDisconnectingAConnectionDestroysItsObjectsToo(NetTestTransport transport)
    {
        using var cluster = PlayerGame.StartGame(transport, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var aId = PlayerGame.Own(a)!.NetId;
        string? reason = null;
        a.Client!.Disconnected += r => reason = r;
        // This time the server ends the connection, while client a has done nothing itself and
        // learns of it through its Disconnected event.
        host.Server!.Disconnect(host.Server.Connections.Single(c => c.PlayerObject?.NetId == aId));
        Assert.True(cluster.StepUntil(() => reason is not null && PlayerGame.CountPlayers(b) == 2));
        // Losing the connection stops the client altogether, and its objects go with it.
        Assert.False(a.Client.IsActive);
        Assert.Equal(0, PlayerGame.CountPlayers(a));
        Assert.Null(b.Find(aId));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void OneConnectionMoreThanTheLimitIsRefused(NetTestTransport transport)
    {
        // The host's own connection counts towards the limit, so the host and two clients fill all
        // three places.
        using var cluster = PlayerGame.StartGame(transport, clients: 2, maxConnections: 3);
        var host = cluster.Server!;
        // The client is added without waiting for a connection, since this one is not going to be
        // accepted.
        var extra = cluster.AddClient();
        string? reason = null;
        var stopped = false;
        extra.Client!.Disconnected += r => reason = r;
        extra.Client.Stopped += () => stopped = true;
        // Waits for Stopped, not for the reason; the checks below need both the message and the
        // finished shutdown.
        Assert.True(cluster.StepUntil(() => stopped));
        // The refused client is told why, over either transport.
        Assert.Equal("connection refused: " + NetServer.FullRefusal, reason);
        // Holds the server's bare text, whereas the Disconnected reason puts "connection refused:
        // " in front of it.
        Assert.Equal(NetServer.FullRefusal, extra.Client.RefusedBecause);
        Assert.False(extra.Client.IsActive);
        // The refused client must not take a place or push out one of those already there.
        Assert.Equal(3, host.Server!.Connections.Count);
        // Two fragments are looked for, so the test does not depend on the text that stands
        // between them.
        Assert.True(host.Log.Contains("NetServer::Connect: ") && host.Log.Contains("refused: the server is full (3 connections)"));
    }
}
