/*
 * Runs chat through a simulated match and judges it by the text in the peers' chat lists. The
 * constructor joins host, alice and bob; PeerOf turns a nick into its peer, and EveryoneSees steps
 * the rig until a given line is in every log. To show that a line does not arrive, a test first
 * waits for one that does and only then reads the logs.
 */
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Core;

/// <summary>A host and two clients, each with its player: chat goes through the server to every peer.</summary>
public sealed class ChatTests : IDisposable
{
    /// <summary>
    /// The order carries meaning: PeerOf takes index minus one as the client index, so alice (1) is
    /// Clients[0] and bob (2) is Clients[1]. It has to match the joins in the constructor.
    /// </summary>
    private static readonly string[] Nicks = ["host", "alice", "bob"];

    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000);

    public ChatTests()
    {
        rig.Join("host");
        rig.Join("alice", rig.Clients[0]);
        rig.Join("bob", rig.Clients[1]);
    }

    public void Dispose() => rig.Dispose();

    private NetTestPeer PeerOf(string nick) => nick == "host" ? rig.Host : rig.Clients[Array.IndexOf(Nicks, nick) - 1];

    private static IReadOnlyList<string> Log(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;

    /// <summary>
    /// Compares whole lines, colour codes included, so a line that differs by one character counts
    /// as not seen.
    /// </summary>
    private bool EveryoneSees(string line) => rig.StepUntil(() => rig.Peers.All(p => Log(p).Contains(line)));

    [Theory]
    [InlineData("host", "hello")]
    [InlineData("alice", "gg [FF0000]wp[-]")]
    [InlineData("bob", "  spaced  out  ")]
    public void A_line_reaches_every_peer_in_the_chat_colour_with_the_senders_name(string sender, string text)
    {
        // The text is expected back unchanged: markup typed by the sender and runs of spaces
        // survive inside the yellow wrapper.
        MatchRig.Manager(PeerOf(sender)).SendChatLine(text);

        Assert.True(EveryoneSees("[FFFF00][" + sender + "]: " + text + "[-]"), "the line did not reach every peer");
        Assert.All(rig.Peers, p => Assert.Single(Log(p)));
        Assert.All(rig.Peers, p => Assert.Empty(MatchRig.Ui(p).hudTextTop!.Entries));
    }

    [Fact]
    public void A_long_line_is_cut_to_the_same_length_on_every_peer_whoever_sent_it()
    {
        // 5 characters times 4000 gives 20000, which must stay above MaxChatLength or the slice
        // below would throw.
        var lengthy = string.Concat(Enumerable.Repeat("blah ", 4000));
        var cut = lengthy[..SkirmGameManager.MaxChatLength];
        MatchRig.Manager(rig.Clients[0]).SendChatLine(lengthy);
        Assert.True(EveryoneSees("[FFFF00][alice]: " + cut + "[-]"));

        // A client that skips its own cut is cut by the server, and a surrogate pair is never split.
        var bob = MatchRig.Player(rig.Host, "bob").NetId;
        // The first half of the emoji falls on the last character that may be kept. Keeping it
        // would split the pair, so the expected line is one character shorter than the limit.
        var astral = new string('x', SkirmGameManager.MaxChatLength - 1) + "\U0001F600 and more";
        MatchRig.Manager(rig.Clients[1]).CmdChatMessage(bob, astral);
        Assert.True(EveryoneSees("[FFFF00][bob]: " + astral[..(SkirmGameManager.MaxChatLength - 1)] + "[-]"));
        MatchRig.Manager(rig.Clients[1]).CmdChatMessage(bob, new string('y', NetWriter.MaxTextBytes));
        Assert.True(EveryoneSees("[FFFF00][bob]: " + new string('y', SkirmGameManager.MaxChatLength) + "[-]"));
    }

    [Fact]
    public void A_burst_past_the_limit_is_dropped_the_sender_alone_is_told_and_the_server_logs_it_once()
    {
        var alice = MatchRig.Manager(rig.Clients[0]);
        // Twelve lines go out without a step in between, so no time passes in which the allowance
        // could refill.
        for (var i = 0; i < 12; i++) alice.SendChatLine("spam " + i);
        MatchRig.Manager(rig.Clients[1]).SendChatLine("bob after");
        Assert.True(EveryoneSees("[FFFF00][bob]: bob after[-]"));
        // Bob's line travels on another connection than alice's, so a few more steps give late
        // lines time to show before the logs are checked for their absence.
        rig.Step(5);

        // Exactly the first Burst lines get through, in order: with the 5 named in the warning
        // these are spam 0 to spam 4, and the other 7 are dropped.
        var passed = Enumerable.Range(0, SkirmGameManager.LimitChat.Burst).Select(i => "[FFFF00][alice]: spam " + i + "[-]").ToList();
        Assert.All(rig.Peers, p => Assert.Equal(passed, Log(p).Where(l => l.Contains("[alice]", StringComparison.Ordinal))));
        Assert.Single(Log(rig.Clients[0]), "[FF0000]" + SkirmGameManager.ChatLimitText + "[-]");
        Assert.All([rig.Host, rig.Clients[1]], p => Assert.DoesNotContain(Log(p), l => l.Contains(SkirmGameManager.ChatLimitText, StringComparison.Ordinal)));
        // The count is 1 although more lines were dropped, because the warning is written at the
        // first drop and later ones add no line of their own.
        Assert.Single(rig.Host.Log.Messages(Bolvane.Engine.Logging.LogLevel.Warning), m => m.Equals("SkirmGameManager::CmdChatMessage: alice: too many chat lines: 1 dropped since the last line like this (5 at once and 3 a second allowed)", StringComparison.Ordinal));

        // The tokens come back: a second later alice speaks again, and the host is never limited.
        rig.Seconds(1.1f);
        alice.SendChatLine("calm");
        // The twelfth line, host 11, would be lost under the burst limit that stopped alice, so
        // its arrival shows that the host is exempt.
        for (var i = 0; i < 12; i++) MatchRig.Manager(rig.Host).SendChatLine("host " + i);
        Assert.True(EveryoneSees("[FFFF00][alice]: calm[-]"));
        Assert.True(EveryoneSees("[FFFF00][host]: host 11[-]"));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/nothing")]
    [InlineData("/wrong restart")]
    [InlineData("/ hello everybody")]
    [InlineData("")]
    public void A_console_line_or_an_empty_one_never_shows_as_chat(string line)
    {
        MatchRig.Manager(rig.Clients[0]).SendChatLine(line);
        // Bob's line is the marker: once it is everywhere, the missing line from alice was
        // swallowed and is not merely late.
        MatchRig.Manager(rig.Clients[1]).SendChatLine("after");

        Assert.True(EveryoneSees("[FFFF00][bob]: after[-]"));
        rig.Step(5);
        Assert.All(rig.Peers, p => Assert.DoesNotContain(Log(p), l => l.Contains("[alice]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_chat_command_naming_another_player_is_dropped()
    {
        var alice = MatchRig.Player(rig.Host, "alice");
        // Bob's connection sends the command with the net id of alice's player. Had it been
        // accepted, each log would hold two lines instead of one.
        MatchRig.Manager(rig.Clients[1]).CmdChatMessage(alice.NetId, "forged");
        MatchRig.Manager(rig.Clients[1]).SendChatLine("real");

        Assert.True(EveryoneSees("[FFFF00][bob]: real[-]"));
        rig.Step(5);
        Assert.All(rig.Peers, p => Assert.Single(Log(p)));
    }

    [Fact]
    public void A_line_from_a_player_a_peer_does_not_know_shows_nothing_there()
    {
        // Sends the call to the peers directly, past the server's command, with a net id that
        // belongs to no joined player.
        SkirmGameManager.RpcChatMessageCall.Send(rig.HostManager, 4242, "ghost");
        MatchRig.Manager(rig.Host).SendChatLine("real");

        Assert.True(EveryoneSees("[FFFF00][host]: real[-]"));
        Assert.All(rig.Peers, p => Assert.Single(Log(p)));
    }

    /// <summary>
    /// Red only colours the text, while Rcon and Info also put their label in front of it.
    /// </summary>
    [Theory]
    [InlineData(MessageType.Red, "[FF0000]careful[-]")]
    [InlineData(MessageType.Rcon, "[FF7F00][RCON]: careful[-]")]
    [InlineData(MessageType.Info, "[00FF00][INFO]: careful[-]")]
    public void A_targeted_message_shows_on_its_connection_only(MessageType type, string shown)
    {
        // The connection is taken from the host's copy of bob's player, since the host is the side
        // that sends to it.
        var bobs = MatchRig.Player(rig.Host, "bob").ConnectionToClient!;
        rig.HostManager.TargetMessage(bobs, type, "careful");

        Assert.True(rig.StepUntil(() => Log(rig.Clients[1]).Contains(shown)));
        rig.Step(5);
        Assert.Empty(Log(rig.Host));
        Assert.Empty(Log(rig.Clients[0]));
    }
}
