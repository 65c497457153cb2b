using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// One client floods the chat over UDP on 127.0.0.1: 200 lines of 8 KB in ten seconds, straight through
/// the command and past its own client's cut. The server passes on a few short lines a second, tells the
/// flooder alone, logs one line a second, and stays quick to answer everybody else.
/// </summary>
public sealed class ChatFloodTests
{
    private const int Lines = 200;
    private const float FloodSeconds = 10f;
    private const int HugeLineBytes = 8 * 1024;

    [Fact]
    public void A_flood_of_huge_lines_fans_out_a_few_short_ones_and_the_server_stays_responsive()
    {
        using var rig = new MatchRig(clients: 2, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet);
        rig.Join("host");
        var flooder = rig.Join("mallory", rig.Clients[0]);
        rig.Join("bob", rig.Clients[1]);
        var bob = rig.Clients[1];
        var manager = MatchRig.Manager(rig.Clients[0]);
        // 8 KB a line, thirty times the cut: the 32 KB of the worst case made 6 MB that a loaded machine could
        // not push up the one reliable channel within the test's minute, and the cut is the same either way.
        var huge = new string('x', HugeLineBytes - 3);

        // One line every few frames, as fast as ten seconds of frames allow.
        var start = rig.Host.World.Time;
        var frames = (int)(FloodSeconds / rig.Cluster.FrameTime);
        var every = frames / Lines;
        for (var i = 0; i < frames; i++)
        {
            if (i % every == 0 && i / every < Lines) manager.CmdChatMessage(flooder.NetId, (i / every).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + huge);
            rig.Step();
        }
        // Commands arrive in order: once the server holds this ping report, it has handled every line before it.
        // Six megabytes up take their time on a busy machine; what is timed is bob's line after them.
        rig.Cluster.Deadline = TimeSpan.FromSeconds(60);
        flooder.ReportPing(0.042);
        Assert.True(rig.StepUntil(() => MatchRig.Player(rig.Host, "mallory").ping.Value == 42, maxFrames: 1200), "the flood did not reach the server");
        var elapsed = rig.Host.World.Time - start;
        // Bob still gets through at once, behind what the server let pass.
        rig.Cluster.Deadline = TimeSpan.FromSeconds(2);
        MatchRig.Manager(bob).SendChatLine("still here");
        Assert.True(rig.StepUntil(() => Chat(rig.Host).Contains("[FFFF00][bob]: still here[-]") && Chat(bob).Contains("[FFFF00][bob]: still here[-]"), maxFrames: 120),
            "bob's line did not come through within two seconds of the flood");

        // What the flood cost each other peer: the burst and three lines a second of the time it took, none longer than the cut.
        var logged = rig.Host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("SkirmGameManager::CmdChatMessage: mallory: ", StringComparison.Ordinal)).ToList();
        var allowed = SkirmGameManager.LimitChat.Burst + (int)MathF.Ceiling(SkirmGameManager.LimitChat.PerSecond * elapsed) + 1;
        Assert.InRange(logged.Count, SkirmGameManager.LimitChat.Burst, allowed);
        Assert.All(logged, m => Assert.True(m.Length < 400, "a chat line in the log was not cut"));
        var passed = Chat(bob).Where(l => l.StartsWith("[FFFF00][mallory]: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged.Count, passed.Count);
        Assert.All(passed, l => Assert.Equal("[FFFF00][mallory]: ".Length + SkirmGameManager.MaxChatLength + "[-]".Length, l.Length));
        Assert.Equal(passed, Chat(rig.Host).Where(l => l.StartsWith("[FFFF00][mallory]: ", StringComparison.Ordinal)));
        // Most of the flood is counted in refusal lines already; the last second's is not reported yet.
        Assert.InRange(logged.Count + Dropped(rig.Host), Lines / 2, Lines);

        // The flooder was told, no more than once a second; nobody else was.
        var told = Chat(rig.Clients[0]).Count(l => l.Contains(SkirmGameManager.ChatLimitText, StringComparison.Ordinal));
        Assert.InRange(told, 1, (int)FloodSeconds + 2);
        Assert.DoesNotContain(Chat(bob), l => l.Contains(SkirmGameManager.ChatLimitText, StringComparison.Ordinal));

        // The server's log: one refusal line a second at most, every chat line in it cut.
        var refusals = rig.Host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("SkirmGameManager::CmdChatMessage: mallory: too many chat lines", StringComparison.Ordinal));
        Assert.InRange(refusals, 1, (int)FloodSeconds + 2);
        Assert.True(rig.Clients[0].Client!.IsConnected);
    }

    /// <summary>The refusals the server's log lines count.</summary>
    private static int Dropped(NetTestPeer host) => host.Log.Messages(LogLevel.Warning)
        .Where(m => m.StartsWith("SkirmGameManager::CmdChatMessage: mallory: too many chat lines: ", StringComparison.Ordinal))
        .Sum(m => int.Parse(m.Split(": ")[3].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));

    private static IReadOnlyList<string> Chat(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;
}
