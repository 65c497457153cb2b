using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Core;

/// <summary>A host and a client: the client's requests past each limit are dropped, the client alone is told, the server logs each limit once.</summary>
public sealed class ServerLimitsTests : IDisposable
{
    /// <summary>
    /// Must stay above the Burst of each limit tested, or nothing would be dropped and the warning
    /// checks would fail.
    /// </summary>
    private const int Sent = 12;

    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);
    private readonly SkirmPlayer alice;

    public ServerLimitsTests()
    {
        rig.Join("host");
        alice = rig.Join("alice", Alice);
    }

    public void Dispose() => rig.Dispose();

    private NetTestPeer Alice => rig.Clients[0];

    /// <summary>
    /// Each name must have an arm in Row; an unknown one would fall into the default arm and test
    /// rcon again.
    /// </summary>
    public static TheoryData<string> Limits => ["name", "team", "rcon"];

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_burst_past_a_limit_is_dropped_told_to_the_sender_and_logged_once(string which)
    {
        var (kind, send, handled) = Row(which);
        for (var i = 0; i < Sent; i++) send(i);
        rig.Step(10);

        Assert.Equal(kind.Burst, handled());
        Assert.Single(Chat(Alice), "[FF0000]" + kind.Answer + "[-]");
        Assert.DoesNotContain(Chat(rig.Host), l => l.Contains(kind.Answer, StringComparison.Ordinal));
        // The warning is written at the first drop, so it says 1 however many requests follow it.
        Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmGameManager::" + kind.Name + ": alice: too many " + kind.What + ": 1 dropped", StringComparison.Ordinal));

        // After a second there is room again, and the next line counts what was dropped meanwhile.
        rig.Seconds(1.1f);
        for (var i = Sent; i < 2 * Sent; i++) send(i);
        rig.Step(10);
        // The count is cumulative: the first burst plus the one or two requests that 1.1 seconds
        // make room for.
        Assert.InRange(handled(), kind.Burst + 1, kind.Burst + 2);
        // With a burst of 5, say, 7 of 12 are dropped; the first line told of 1, so 6 plus the
        // next drop give 7 again.
        Assert.Contains(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmGameManager::" + kind.Name + ": alice: too many " + kind.What + ": " + (Sent - kind.Burst) + " dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_that_would_break_a_log_line_is_refused_and_its_sender_told()
    {
        alice.CmdSetName("eve\n2026-01-01 00:00:00.000 INFO  forged");
        rig.Step(10);

        Assert.All(rig.Peers, p => Assert.Equal("alice", MatchRig.Player(p, "alice").nick.Value));
        Assert.Contains("[FF0000]" + SkirmPlayer.InvalidNameText + "[-]", Chat(Alice));
        // The refused name is still logged, but with its line break written out as an escape, so
        // it stays one message.
        Assert.Contains("SkirmPlayer:CmdSetName: alice => eve\\u000A2026-01-01 00:00:00.000 INFO  forged", rig.Host.Log.Messages(LogLevel.Info));
        Assert.DoesNotContain(rig.Host.Log.Messages(LogLevel.Info), m => m.Contains('\n', StringComparison.Ordinal) && m.Contains("forged", StringComparison.Ordinal));
    }

    private (LimitKind Kind, Action<int> Send, Func<int> Handled) Row(string which) => which switch
    {
        // Her own name again, so the log goes on naming her.
        "name" => (SkirmGameManager.LimitName, _ => alice.CmdSetName("alice"), () => Logged("SkirmPlayer:CmdSetName: ")),
        "team" => (SkirmGameManager.LimitTeam, i => alice.CmdSetTeam(i % 2 == 0 ? Team.Terro : Team.Counter, i % 2 == 0 ? ModelType.TEA : ModelType.CTA), () => Logged("SkirmPlayer:CmdSetTeam: ")),
        // Every request handled is answered; past the wrong passwords that lock her out, the log says so once a second only.
        _ => (SkirmGameManager.LimitRcon, i => MatchRig.Manager(Alice).SendChatLine("/guess" + i + " restart"), () => Chat(Alice).Count(l => l.StartsWith("[FF7F00][RCON]: ", StringComparison.Ordinal))),
    };

    private int Logged(string prefix) => rig.Host.Log.Messages(LogLevel.Info).Concat(rig.Host.Log.Messages(LogLevel.Warning)).Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    private static IReadOnlyList<string> Chat(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;
}
