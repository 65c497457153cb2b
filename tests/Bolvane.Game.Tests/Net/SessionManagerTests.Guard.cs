/*
 * Checks that the server closes connections that stay open without playing. RawPeer ends send
 * hand-built bytes next to a real host and a real client, so a peer can leave out the greeting or
 * the ping reports that a session manager would send. Both tests wait through Polled, which steps
 * the cluster and then polls the raw end, and both finish by checking that Alice, who behaves, is
 * still connected.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

// Connections that hold on without playing: one that never greets, one that greets and never reports its ping.
public sealed partial class SessionManagerTests
{
    [Fact]
    public void A_connection_that_never_greets_hears_only_the_description_and_is_closed()
    {
        var host = StartHost(NetTestTransport.LiteNet, "Host", capacity: 4, "");
        var server = host.Server!;
        using var silent = new RawPeer(cluster.Transport, server.ListeningPort);
        Assert.True(StepUntil(() => Polled(silent, () => silent.Connected)));
        // Players join and play while it waits: spawns, calls and state it must not get.
        var alice = Join("alice", "Alice", "FR", "");
        Assert.True(StepUntil(() => Polled(silent, () => Registry(alice).Get().Count == 2)));
        // Alice's join has made the server send spawns by now, so a count still at one shows that
        // none of them went to the silent peer.
        Assert.Equal(1, silent.Received);
        // A command on an object it guessed is dropped: it has been shown none.
        var manager = One<SkirmGameManager>(host);
        // The command names its component by position among the identity's behaviours, so the
        // index is looked up here.
        var index = manager.Identity!.Behaviours.ToList().IndexOf(manager);
        silent.Send(RawPeer.Command(manager.NetId, index, SkirmGameManager.CmdChatMessageCall.Id, w =>
        {
            w.WritePackedUInt32(Registry(host).Get("Alice")!.NetId);
            w.WriteString("guessed");
        }));
        // Waiting for the log line proves that the command arrived and was judged. Without it the
        // missing chat line below could just mean that it was still on its way.
        Assert.True(StepUntil(() => Polled(silent, () => host.Log.Contains("dropped: the connection is not ready"))));
        Assert.DoesNotContain(Ui(host).chatTextListBox!.Lines, l => l.Contains("guessed", StringComparison.Ordinal));

        Assert.True(StepUntil(() => Polled(silent, () => !silent.Connected)));
        Assert.Equal(1, silent.Received);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("NetServer::Disconnect: connection ", StringComparison.Ordinal) && m.EndsWith(": not ready within 5 s", StringComparison.Ordinal));
        // The two left are the host's own client and Alice.
        Assert.Equal(2, server.Connections.Count);
        Assert.True(Client(alice)!.IsConnected);
    }

    [Fact]
    public void A_player_that_stops_reporting_its_ping_is_dropped_and_one_that_reports_stays()
    {
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        var server = host.Server!;
        var alice = Join("alice", "Alice", "FR", "");
        using var mute = new RawPeer(cluster.Transport, server.ListeningPort);
        Assert.True(StepUntil(() => Polled(mute, () => mute.Connected)));
        mute.Send(Greeting("Mute"));
        Assert.True(StepUntil(() => Polled(mute, () => Registry(host).Get("Mute") is not null)));

        // Runs up to one second short of the limit: with 20 s and frames of 1/60 s, about 1140
        // frames.
        var frames = (int)Math.Ceiling((SkirmPlayer.PingSilenceLimit - 1) / cluster.FrameTime);
        for (var i = 0; i < frames; i++) Polled(mute, () => true);
        Assert.True(mute.Connected);
        Assert.True(StepUntil(() => Polled(mute, () => !mute.Connected)));

        var kicks = host.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("SkirmPlayer:PingReports: ", StringComparison.Ordinal)).ToArray();
        // Comparing the whole list also shows that neither Alice nor the host was kicked.
        Assert.Equal(["SkirmPlayer:PingReports: Mute: no ping report for 20 s, kicked"], kicks);
        Assert.True(Client(alice)!.IsConnected);
        Assert.NotNull(Registry(host).Get("Alice"));
        Assert.Null(Registry(host).Get("Mute"));
    }

    /// <summary>Steps the cluster once, polls the raw end, then asks.</summary>
    private bool Polled(RawPeer raw, Func<bool> condition)
    {
        cluster.Step();
        raw.Poll();
        return condition();
    }

    /// <summary>
    /// Builds a greeting as it goes over the wire: the kind byte, the packed message id, then the
    /// message body.
    /// </summary>
    private static byte[] Greeting(string name)
    {
        var w = new NetWriter();
        w.WriteByte((byte)NetMessageKind.Message);
        w.WritePackedUInt32(CreatePlayerMessage.MessageId);
        new CreatePlayerMessage { name = name, country = "" }.Write(w);
        return w.ToArray();
    }
}
