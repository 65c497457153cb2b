/*
 * Runs a host-only match in quarter-second frames and checks when rounds restart, when the map
 * changes and how the remaining time is shown. Each test builds its own MatchRig, because the
 * lengths of the two clocks decide which one runs out first. Simulated time moves only when the
 * rig is stepped, so the ranges allow a frame or two of delay rather than real-time jitter. A
 * restart has two moments: the clock running out, when IsRestarting turns true, and the restart
 * itself five seconds later.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Core;

public class SkirmGameManagerClockTests
{
    [Fact]
    public void The_match_starts_on_the_configured_map_with_both_clocks_running()
    {
        using var rig = new MatchRig(roundTime: 120, mapTime: 900, frameTime: 0.25f);
        rig.Seconds(10);
        var manager = rig.HostManager;
        Assert.Contains("SkirmGameManager::Start", rig.Host.Log.Messages(LogLevel.Info));
        Assert.Equal("A", MapManagerOf(rig).current);
        Assert.InRange(manager.timeRemainingRound, 110, 111);
        Assert.InRange(manager.timeRemainingMap, 890, 891);
        Assert.False(manager.IsRestarting());
    }

    /// <summary>
    /// 125 is the 120-second round plus the 5-second delay before the restart is carried out.
    /// </summary>
    [Fact]
    public void Without_deaths_a_new_round_begins_every_125_seconds()
    {
        using var rig = new MatchRig(roundTime: 120, mapTime: 6000, frameTime: 0.25f);
        var starts = new List<float>();
        // Seeded with the opening round's start, so the list holds only restarts: three of them,
        // which give two gaps.
        var last = rig.HostManager.startTimeRound;
        while (starts.Count < 3)
        {
            rig.Step();
            if (rig.HostManager.startTimeRound == last) continue;
            last = rig.HostManager.startTimeRound;
            starts.Add(last);
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 125f, 125.5f));
        Assert.Equal("A", MapManagerOf(rig).current);
        Assert.Equal(3, rig.Host.Log.Messages(LogLevel.Info).Count(m => m == "SkirmGameManager::RpcRestart"));
    }

    [Fact]
    public void The_round_announcement_comes_five_seconds_ahead()
    {
        using var rig = new MatchRig(roundTime: 120, mapTime: 6000, frameTime: 0.25f);
        var chat = MatchRig.Ui(rig.Host).chatTextListBox!;
        rig.StepUntil(() => rig.HostManager.IsRestarting(), maxFrames: 1000);
        var announcedAt = rig.Host.World.Time;
        rig.StepUntil(() => !rig.HostManager.IsRestarting(), maxFrames: 100);
        // Twenty frames of 0.25 make the 5 seconds; the upper bound leaves room for two more.
        Assert.InRange(rig.Host.World.Time - announcedAt, 5f, 5.5f);
        Assert.Contains("[00FF00][INFO]: Restarting in 5 secondes[-]", chat.Lines);
        Assert.InRange(announcedAt, 120f, 120.25f);
    }

    [Fact]
    public void The_map_changes_at_the_first_frame_its_clock_has_run_out_without_waiting_for_the_round()
    {
        using var rig = new MatchRig(roundTime: 120, mapTime: 300, frameTime: 0.25f);
        var manager = rig.HostManager;
        // Round restarts are pending around 120 and 245 seconds too, so the map clock has to be
        // part of the condition.
        rig.StepUntil(() => manager.IsRestarting() && manager.timeRemainingMap <= 0, maxFrames: 2000);
        Assert.InRange(rig.Host.World.Time, 300f, 300.25f);
        // The third round began at about 250 seconds, so some 70 of its 120 are left when the map
        // clock ends at 300.
        Assert.True(manager.timeRemainingRound > 0);
        // The host's own client shows the announcement one frame after the server asked for the
        // change.
        rig.Step();
        Assert.Contains("[00FF00][INFO]: Changing map in 5 secondes[-]", MatchRig.Ui(rig.Host).chatTextListBox!.Lines);

        rig.StepUntil(() => !manager.IsRestarting(), maxFrames: 100);
        rig.Step(2);
        Assert.Equal("B", MapManagerOf(rig).current);
        Assert.Equal("B", ConfigOf(rig).serverData.map);
        Assert.InRange(manager.timeRemainingMap, 299, 300);
    }

    [Fact]
    public void A_map_clock_that_runs_out_during_a_round_restart_changes_the_map_right_after_it()
    {
        // The map clock ends at 122, inside the round restart's delay from 120 to 125. Only one
        // restart can be pending, so the map change has to wait for the first to finish.
        using var rig = new MatchRig(roundTime: 120, mapTime: 122, frameTime: 0.25f);
        var manager = rig.HostManager;
        var chat = MatchRig.Ui(rig.Host).chatTextListBox!;
        rig.StepUntil(() => manager.IsRestarting(), maxFrames: 1000);
        Assert.InRange(rig.Host.World.Time, 120f, 120.25f);
        rig.StepUntil(() => chat.Lines.Any(l => l.Contains("Changing map", StringComparison.Ordinal)), maxFrames: 100);

        // Asked for in the frame the round restart was carried out, announced to the host's client one frame later.
        Assert.Equal(manager.startTimeRound + 0.25f, rig.Host.World.Time, 3);
        Assert.InRange(manager.startTimeRound, 125f, 125.5f);
        // The change has only been announced here; its own five seconds still have to pass before
        // B is loaded.
        Assert.Equal("A", MapManagerOf(rig).current);
        rig.StepUntil(() => !manager.IsRestarting(), maxFrames: 100);
        rig.Step(2);
        Assert.Equal("B", MapManagerOf(rig).current);
    }

    /// <summary>
    /// Negative time is shown as zero, 75 splits into 1 minute and 15 seconds, and minutes run past
    /// 59 instead of turning into hours.
    /// </summary>
    [Theory]
    [InlineData(-3, "00:00")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(6000, "100:00")]
    public void The_remaining_time_reads_as_minutes_and_seconds(int seconds, string text)
    {
        using var rig = new MatchRig();
        rig.HostManager.timeRemainingRound = seconds;
        Assert.Equal(text, rig.HostManager.GetRemainingTime());
    }

    private static MapManager MapManagerOf(MatchRig rig) =>
        rig.Host.World.AllObjects().First(go => go.Name == "MapManager").GetComponent<MapManager>()!;

    private static Config ConfigOf(MatchRig rig) =>
        rig.Host.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!;
}
