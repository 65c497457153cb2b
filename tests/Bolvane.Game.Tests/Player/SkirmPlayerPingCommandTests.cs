using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Player;

/// <summary>The guest's ping reports against a limit of 200 ms, as the server and the other peers see them.</summary>
public sealed class SkirmPlayerPingCommandTests : IDisposable
{
    private const int MaxPing = 200;

    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);

    public SkirmPlayerPingCommandTests()
    {
        foreach (var peer in rig.Peers) Config(peer).serverData.maxPing = MaxPing;
        rig.Join("host");
    }

    public void Dispose() => rig.Dispose();

    private NetTestPeer Guest => rig.Clients[0];

    [Theory]
    // reports in milliseconds → the server's count of reports above the limit in a row, and the warnings the guest saw
    [InlineData("300 300 150 300", 1, 3)]
    [InlineData("200", 0, 0)]
    // Over the limit warns; only over it by more than the allowance counts toward a kick.
    [InlineData("201", 0, 1)]
    [InlineData("250", 0, 1)]
    [InlineData("251", 1, 1)]
    [InlineData("300 300 300 300 300 300", 6, 6)]
    [InlineData("300 300 300 300 300 300 200", 0, 6)]
    [InlineData("300 300 300 300 300 300 240", 0, 7)]
    public void Each_report_sets_the_ping_everywhere_and_only_reports_above_the_limit_warn_and_count(string reports, int count, int warnings)
    {
        var guest = rig.Join("guest", Guest);
        var pings = reports.Split(' ').Select(int.Parse).ToList();

        // All within the first second, before the guest's own timed report (a zero over this transport) comes in.
        foreach (var p in pings) Report(guest, p);
        rig.Step(10);

        var server = MatchRig.Player(rig.Host, "guest");
        Assert.Equal(count, server.highPingCount);
        Assert.Equal(warnings, Warnings(Guest));
        Assert.All(rig.Peers, p => Assert.Equal(pings[^1], MatchRig.Player(p, "guest").ping.Value));
        Assert.True(Guest.Client!.IsConnected);
        Assert.Equal(0, Warnings(rig.Host));
    }

    [Theory]
    // A link of 150 ms each way measures 303 to 306 ms round trip: at a limit of 300 it must not count.
    [InlineData(305, 300, false)]
    [InlineData(350, 300, false)]
    [InlineData(351, 300, true)]
    [InlineData(int.MaxValue, 300, true)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    [InlineData(0, 0, false)]
    public void A_report_counts_toward_a_kick_only_over_the_limit_and_its_allowance(int ping, int limit, bool counts) =>
        Assert.Equal(counts, SkirmPlayer.IsTooHigh(ping, limit));

    [Fact]
    public void The_seventh_report_in_a_row_above_the_limit_kicks_the_player_and_the_server_tells_everyone_why()
    {
        var guest = rig.Join("guest", Guest);
        var other = rig.AddClient();
        rig.Join("other", other);
        for (var i = 0; i < 6; i++) Report(guest, 300);
        Assert.True(Guest.Client!.IsConnected);
        Assert.DoesNotContain(Chat(rig.Host), e => e.Contains("kicked: ", StringComparison.Ordinal));

        Report(guest, 300);

        Assert.True(rig.StepUntil(() => !Guest.Client!.IsConnected && MatchRig.Registry(rig.Host).Get("guest") is null));
        Assert.All([rig.Host, other], p => Assert.Contains("[FF7F00][RCON]: kicked: guest (ping too high) ...[-]", Chat(p)));
        Assert.True(other.Client!.IsConnected);
        Assert.Contains("SkirmPlayer:CmdSetPing: guest: kicked: ping 300 ms over the limit of 200 ms (7 reports in a row)", rig.Host.Log.Messages(Bolvane.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void The_owner_reports_its_round_trip_a_second_after_registering_then_every_five_seconds()
    {
        rig.Join("guest", Guest);
        var server = MatchRig.Player(rig.Host, "guest");
        server.ping.Value = 99;

        // The in-process transport measures no delay: every timed report is a zero.
        Assert.True(rig.StepUntil(() => server.ping.Value == 0, maxFrames: (int)(SkirmPlayer.PingFirstDelay * 60) + 1));
        server.ping.Value = 99;
        rig.Seconds(SkirmPlayer.PingInterval - 0.2f);
        Assert.Equal(99, server.ping.Value);
        rig.Seconds(0.4f);
        Assert.Equal(0, server.ping.Value);
        Assert.Equal(0, Warnings(Guest));
    }

    private void Report(SkirmPlayer player, int milliseconds)
    {
        player.ReportPing(milliseconds / 1000.0);
        rig.Step(2);
    }

    private static int Warnings(NetTestPeer peer) => Entries(peer).Count(e => e == SkirmPlayer.HighPingWarning);

    private static List<string> Entries(NetTestPeer peer) => [.. MatchRig.Ui(peer).hudTextTop!.Entries.Select(e => e.Text)];

    private static IReadOnlyList<string> Chat(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;

    private static Config Config(NetTestPeer peer) =>
        peer.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!;
}
