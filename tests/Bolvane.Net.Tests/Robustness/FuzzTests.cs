/*
 * Floods a live server, and then a live client, with messages from a seeded Mutator and checks
 * that neither logs an error and both still do normal work afterwards. The byte arrays it damages
 * are built by hand here: Corpus holds what a client sends, ServerCorpus what a server sends. In
 * the server test a raw connection that gets cut is replaced through Join, and the run ends with
 * an ordinary client joining and shouting. In the client test one connection has to last the whole
 * run, after which an undamaged spawn and call must take effect.
 */
using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Robustness;

public class FuzzTests
{
    /// <summary>
    /// The server test sends all of these in 2000 batches of ten; the client test sends half, in
    /// 250 batches of forty.
    /// </summary>
    private const int Messages = 20000;

    [Fact]
    public void AServerFedThousandsOfRandomAndDamagedMessagesStillServesAWellBehavedClient()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var host = cluster.Server!;
        var server = host.Server!;
        var hostId = PlayerGame.Own(host)!.NetId;
        var raw = Join(cluster);
        // Join returns once the newest connection has a player object, so the last connection is
        // the raw client's. The corpus keeps this id for the whole run, later joins included.
        var ownId = server.Connections[^1].PlayerObject!.NetId;
        var mutator = new Mutator(1234, Corpus(hostId, ownId));
        var (cuts, answered) = (0, 0);
        for (var sent = 0; sent < Messages; sent += 10)
        {
            for (var i = 0; i < 10; i++) raw.Send(mutator.Next());
            cluster.Step();
            raw.Poll();
            if (raw.Connected) continue;
            // One cut at most is counted per batch, so the total cannot pass 2000; the range check
            // below asks for at least 200.
            cuts++;
            // Replies are tallied when a connection has been cut, so those of the connection still
            // open at the end are not counted.
            answered += raw.Received.Count(m => m[0] == (byte)NetMessageKind.Call);
            raw = Join(cluster);
        }

        // Garbage got connections cut, and damaged messages that were still good commands got answers.
        Assert.InRange(cuts, Messages / 100, Messages);
        Assert.NotEqual(0, answered);
        // Bad input may be logged at other levels, but it must not show up as an error.
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        var peer = cluster.AddConnectedClients(1)[0];
        peer.Client!.Send(new Hello("late"));
        Assert.True(cluster.StepUntil(() => PlayerGame.Own(peer) is not null));
        var lateId = PlayerGame.Own(peer)!.NetId;
        PlayerGame.Own(peer)!.CmdShout("still here");
        // The object may not have been spawned on this client yet; a null copy makes the
        // comparison false and the wait goes on.
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(cluster.Clients[0], lateId)?.Heard.Count > 0));
        Assert.Equal(["cmd:still here", "shout:still here"], PlayerGame.Copy(host, lateId)!.Heard);
        Assert.Equal(["shout:still here"], PlayerGame.Copy(cluster.Clients[0], lateId)!.Heard);
    }

    [Fact]
    public void AClientFedThousandsOfRandomAndDamagedMessagesStillBuildsAndRunsObjects()
    {
        using var session = new RawServerSession("fuzzed");
        var (fake, client, capture) = (session.Server, session.Client, session.Log);
        var Step = session.Step;
        Step();
        Assert.True(client.IsConnected);
        var mutator = new Mutator(99, ServerCorpus(7));
        for (var sent = 0; sent < Messages / 2; sent += 40)
        {
            for (var i = 0; i < 40; i++) fake.SendToAll(mutator.Next());
            Step();
        }

        Assert.Empty(capture.Messages(LogLevel.Error));
        // Unlike the server test, where cuts are expected, the damaged messages must not have
        // ended this connection.
        Assert.True(client.IsConnected);
        // Id 5000 is kept apart from the corpus id 7, and the spawn goes first because the call
        // needs an object to land on.
        fake.SendToAll(Spawn(5000, "fresh", 3));
        fake.SendToAll(Call(5000, "after"));
        Step();
        var copy = client.Spawned[5000].GetComponent<TestPlayer>()!;
        Assert.Equal("fresh", copy.nick.Value);
        Assert.Equal(["shout:after"], copy.Heard);
        client.Stop();
    }

    /// <summary>
    /// Connects a raw client in two waits: Hello is sent after the transport is connected, and the
    /// method returns after the server has given the newest connection a player object. Callers
    /// depend on that second wait when they read PlayerObject.
    /// </summary>
    private static RawClient Join(NetTestCluster cluster)
    {
        var server = cluster.Server!.Server!;
        var raw = new RawClient(cluster.Transport, server.ListeningPort);
        BadInputTests.StepWith(cluster, raw, () => raw.Connected);
        raw.Send(BadInputTests.Message(new Hello("fuzz")));
        BadInputTests.StepWith(cluster, raw, () => server.Connections[^1].PlayerObject is not null);
        return raw;
    }

    private static List<byte[]> Corpus(uint hostId, uint ownId)
    {
        // Join has already sent a Hello on this connection, so an undamaged copy of this one is a
        // repeated greeting.
        var list = new List<byte[]> { BadInputTests.Message(new Hello("again")) };
        foreach (var id in new[] { hostId, ownId })
        {
            list.Add(Build(w => Command(w, id, 1, () => w.WriteString("shout"))));
            list.Add(Build(w => Command(w, id, 3, () => w.WritePackedInt32(77))));
        }
        return list;
    }

    /// <summary>
    /// Writes the header and then runs the callback, which must write to the same writer so that
    /// the arguments land behind the function number.
    /// </summary>
    private static void Command(NetWriter w, uint id, uint function, Action arguments)
    {
        w.WriteByte((byte)NetMessageKind.Command);
        w.WritePackedUInt32(id);
        w.WritePackedUInt32(0);
        w.WritePackedUInt32(function);
        arguments();
    }

    /// <summary>
    /// All five messages name the same object, so spawns and destroys among them can make it come
    /// and go during the run.
    /// </summary>
    private static List<byte[]> ServerCorpus(uint id) =>
    [
        Spawn(id, "nick", 5),
        Build(w =>
        {
            w.WriteByte((byte)NetMessageKind.State);
            w.WritePackedUInt32(id);
            w.WritePackedUInt32(0);
            // The fields go into a writer of their own because their byte length has to be written
            // before them.
            var part = new NetWriter();
            part.WritePackedUInt64(5);
            part.WriteString("other");
            part.WritePackedInt32(9);
            part.WriteVector3(Vector3.One);
            w.WritePackedUInt32((uint)part.Length);
            w.WriteRaw(part.AsSpan());
        }),
        Call(id, "text"),
        Build(w =>
        {
            w.WriteByte((byte)NetMessageKind.Ownership);
            w.WritePackedUInt32(id);
            w.WriteByte(3);
        }),
        Build(w =>
        {
            w.WriteByte((byte)NetMessageKind.Destroy);
            w.WritePackedUInt32(id);
        }),
    ];

    /// <summary>
    /// The field block is built apart and prefixed with its length. For "fresh" and 3 it is 6 bytes
    /// of text, 1 of packed number and 12 of vector, so the prefix is 19.
    /// </summary>
    private static byte[] Spawn(uint id, string nick, int ping) => Build(w =>
    {
        w.WriteByte((byte)NetMessageKind.Spawn);
        w.WritePackedUInt32(id);
        w.WriteByte(0);
        w.WritePackedUInt32(0);
        w.WriteString(PlayerGame.Template);
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WritePackedUInt32(1);
        var part = new NetWriter();
        part.WriteString(nick);
        part.WritePackedInt32(ping);
        part.WriteVector3(Vector3.UnitX);
        w.WritePackedUInt32((uint)part.Length);
        w.WriteRaw(part.AsSpan());
    });

    /// <summary>
    /// Has the same header order as Command under another kind byte. The client test shows function
    /// 2 adding "shout:" plus the text to Heard.
    /// </summary>
    private static byte[] Call(uint id, string text) => Build(w =>
    {
        w.WriteByte((byte)NetMessageKind.Call);
        w.WritePackedUInt32(id);
        w.WritePackedUInt32(0);
        w.WritePackedUInt32(2);
        w.WriteString(text);
    });

    private static byte[] Build(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }
}
