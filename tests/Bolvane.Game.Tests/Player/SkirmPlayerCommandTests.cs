/*
 * Plays out joining, choosing a team and leaving on a host with one remote client, then compares
 * what each peer's own copy of the players holds. A test acts through one peer, steps frames so
 * that the messages can travel, and only then asserts. Round restarts are seen through the line
 * logged for each, so the tests that care take a count before acting and compare it afterwards.
 * xUnit builds a new instance per case, so each starts from a fresh rig and nothing carries over.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Player;

/// <summary>Registration, team changes and leaving, as every peer sees them.</summary>
public sealed class SkirmPlayerCommandTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Every_peer_registers_every_player_once_under_its_nickname_below_the_players_holder()
    {
        rig.Join("host");
        rig.Join("guest", rig.Clients[0]);
        rig.AddBot("bot");
        rig.Step(10);
        foreach (var peer in rig.Peers)
        {
            var players = MatchRig.Registry(peer).Get();
            Assert.Equal(["host", "guest", "bot"], players.Select(p => p.Name));
            Assert.All(players, p => Assert.Equal("PlayersHolder", p.Transform.Parent!.Name));
        }
        var own = MatchRig.Registry(rig.Clients[0]).GetLocalPlayer()!;
        Assert.Equal("guest", own.Name);
        Assert.Equal(SkirmPlayer.LocalPlayerLayer, own.GameObject.Layer);
        Assert.Same(own, own.controller!.player);
    }

    /// <summary>
    /// The first two rows spoil only the team and the last two only the look, so each value is
    /// refused on its own: look 0 with teams 0 and 3, then teams 1 and 2 with looks 4 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 4)]
    [InlineData(2, -1)]
    public void A_team_change_to_no_team_or_an_unknown_look_is_dropped(int team, int look)
    {
        var guest = rig.Join("guest", rig.Clients[0]);
        // Sending the command directly skips OnChooseTeam, so the check on the server decides. The
        // CmdSetTeam line proves that the request arrived, and the missing RpcSetTeam line that it
        // ended there instead of being announced.
        SkirmPlayer.CmdSetTeamCall.Send(guest, team, look);
        rig.Step(10);
        Assert.Contains("SkirmPlayer:CmdSetTeam: guest", rig.Host.Log.Messages(LogLevel.Info));
        Assert.DoesNotContain("SkirmPlayer:RpcSetTeam: guest", rig.Host.Log.Messages(LogLevel.Info));
        Assert.Equal(Team.Spectator, MatchRig.Player(rig.Host, "guest").GetTeam());
    }

    [Fact]
    public void Switching_team_while_alive_counts_a_death_drops_the_weapon_and_restarts_at_once_when_a_side_is_left_empty()
    {
        rig.Join("host");
        var guest = rig.Join("guest", rig.Clients[0]);
        MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("TEA");
        // The guest must be alive on both peers before it switches, or there is no self-kill to
        // count. The restart count is read only after ten more frames, so that restarts from this
        // opening phase are part of the baseline.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "guest").IsAlive() && MatchRig.Player(p, "host").IsAlive())));
        rig.Step(10);
        var restarts = RestartCount();

        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("CTB");
        Assert.True(rig.StepUntil(() => RestartCount() > restarts));
        rig.Step(10);

        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, "guest");
            // The one death is the self-kill, which each peer runs on its own copy when the team
            // change reaches it; the restart that follows must not wipe it.
            Assert.Equal((Team.Counter, ModelType.CTB, 1), (copy.GetTeam(), copy.data.modelType, copy.GetDeaths()));
            Assert.Contains("SkirmPlayer:RpcSetTeam: player is alive, self killing", peer.Log.Messages(LogLevel.Info));
        }
        Assert.Equal("Droppeds", rig.Host.World.AllObjects().Single(go => go.Name == "Glock-" + guest.NetId && go.Transform.Parent?.Name == "Droppeds").Transform.Parent!.Name);
    }

    [Theory]
    [InlineData(Bolvane.Net.Testing.NetTestTransport.InProcess)]
    [InlineData(Bolvane.Net.Testing.NetTestTransport.LiteNet)]
    public void A_team_change_while_a_restart_is_pending_restarts_once_and_pays_the_round_once(Bolvane.Net.Testing.NetTestTransport transport)
    {
        // Only the LiteNet row builds a rig of its own; for the other row udp is null, which a
        // using declaration accepts, and the field rig serves. From here on everything must go
        // through m, which is also why restarts are counted by a local function and not by
        // RestartCount.
        using var udp = transport == Bolvane.Net.Testing.NetTestTransport.LiteNet ? new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: transport) : null;
        var m = udp ?? rig;
        int Restarts(NetTestPeer? peer = null) => (peer ?? m.Host).Log.Messages(LogLevel.Info).Count(l => l == "SkirmGameManager::RpcRestart");
        m.Join("host");
        var guest = m.Join("guest", m.Clients[0]);
        MatchRig.Manager(m.Host).OnChooseTeam("CTA");
        Assert.True(m.StepUntil(() => MatchRig.Player(m.Host, "host").IsAlive()));
        MatchRig.Manager(m.Clients[0]).OnChooseTeam("TEA");
        Assert.True(m.StepUntil(() => m.Peers.All(p => MatchRig.Player(p, "guest").IsAlive() && MatchRig.Player(p, "host").IsAlive())));
        m.Step(10);
        var restarts = Restarts();
        var guestRestarts = Restarts(m.Clients[0]);
        var money = MatchRig.Player(m.Clients[0], "guest").inventory!.GetMoney();

        m.HostManager.Restart(SkirmGameManager.SameMap, SkirmGameManager.RestartDelay);
        // Leaves the terros empty (the counters win the round): without the pending restart, the round would start again at once.
        MatchRig.Manager(m.Clients[0]).OnChooseTeam("CTB");
        // One second past the delay, so the pending restart has run and an extra one caused by the
        // empty side would show up as a count of restarts + 2.
        m.Seconds(SkirmGameManager.RestartDelay + 1);

        Assert.Equal(restarts + 1, Restarts());
        // Over UDP the restart reaches the guest in real time, not in frames.
        Assert.True(m.StepUntil(() => Restarts(m.Clients[0]) > guestRestarts && m.Peers.All(p => MatchRig.Player(p, "guest").IsAlive())));
        m.Step(10);
        Assert.Equal(guestRestarts + 1, Restarts(m.Clients[0]));
        // The guest is paid as a Counter, the side it has just joined. A second payout would leave
        // it with twice WinnerMoney on top of the amount read before.
        Assert.Equal(money + SkirmGameManager.WinnerMoney, MatchRig.Player(m.Clients[0], "guest").inventory!.GetMoney());
        Assert.True(m.Peers.All(p => MatchRig.Player(p, "guest").IsAlive() && MatchRig.Player(p, "guest").GetTeam() == Team.Counter));
        Assert.Equal(guest.NetId, MatchRig.Player(m.Host, "guest").NetId);
    }

    [Theory]
    [InlineData(SkirmGameManager.JoinGraceSeconds - 3, true)]
    [InlineData(SkirmGameManager.JoinGraceSeconds + 3, false)]
    public void A_first_team_choice_early_in_a_round_plays_it_and_a_late_one_waits(float secondsIn, bool plays)
    {
        rig.Join("host");
        rig.Join("guest", rig.Clients[0]);
        var bot = rig.AddBot("bot");
        // The bot keeps the Terro side manned, so the guest's choice fills no empty side and the
        // round goes on; startTimeRound staying the same proves it below.
        bot.SetTeam(Team.Terro, ModelType.TEA);
        MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
        Assert.True(rig.StepUntil(() => MatchRig.Player(rig.Host, "host").IsAlive() && MatchRig.Player(rig.Host, "bot").IsAlive()));
        var roundStarted = rig.HostManager.startTimeRound;
        // The wait for both players has already used part of the round, so only the remainder is
        // stepped: with a round 2 seconds old and secondsIn at 12, that would be 10 seconds.
        rig.Seconds(secondsIn - rig.HostManager.RoundAge());

        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("TEB");
        rig.Seconds(1);

        Assert.Equal(roundStarted, rig.HostManager.startTimeRound);
        Assert.All(rig.Peers, p => Assert.Equal((Team.Terro, plays), (MatchRig.Player(p, "guest").GetTeam(), MatchRig.Player(p, "guest").IsAlive())));
        // Dead, a change of sides does not bring the player back.
        if (!plays) return;
        MatchRig.Player(rig.Host, "guest").SetLife(0);
        MatchRig.Player(rig.Clients[0], "guest").SetLife(0);
        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("CTB");
        rig.Seconds(1);
        Assert.False(MatchRig.Player(rig.Host, "guest").IsAlive());
    }

    [Fact]
    public void A_player_who_leaves_is_forgotten_everywhere_and_a_team_left_without_the_living_restarts_the_round()
    {
        rig.Join("host");
        rig.Join("guest", rig.Clients[0]);
        var bot = rig.AddBot("bot");
        bot.SetTeam(Team.Terro, ModelType.TEA);
        bot.Reset(true, false, true);
        rig.Step(10);

        // The bot is the only player brought to life, so destroying its object on the server
        // leaves Terro without a living member, which is what sets the restart off.
        rig.Host.Server!.Destroy(bot.GameObject);
        rig.Step(10);

        Assert.All(rig.Peers, p => Assert.Equal(["host", "guest"], MatchRig.Registry(p).Get().Select(x => x.Name)));
        Assert.Contains("SkirmPlayer:OnStopClient: bot", rig.Host.Log.Messages(LogLevel.Info));
        Assert.True(rig.HostManager.IsRestarting());
        Assert.Equal(2, ConfigPlayers());
    }

    [Fact]
    public void A_spectator_who_leaves_restarts_nothing()
    {
        rig.Join("host");
        rig.Join("guest", rig.Clients[0]);
        var watcher = rig.AddBot("watcher");
        MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("TEA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "guest").IsAlive() && MatchRig.Player(p, "host").IsAlive())));
        rig.Step(10);
        var restarts = RestartCount();

        rig.Host.Server!.Destroy(watcher.GameObject);
        // Waiting past RestartDelay covers both outcomes: a restart that is still pending, and one
        // that has already run and therefore shows only in the log.
        rig.Seconds(SkirmGameManager.RestartDelay + 1);

        Assert.False(rig.HostManager.IsRestarting());
        Assert.Equal(restarts, RestartCount());
    }

    private int RestartCount() => rig.Host.Log.Messages(LogLevel.Info).Count(m => m == "SkirmGameManager::RpcRestart");

    private int ConfigPlayers() => rig.Host.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!.serverData.players;
}
