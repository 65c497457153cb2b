using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Core;

/// <summary>A host and two clients play one round to its end: what every peer must agree on.</summary>
public class MatchAcrossPeersTests
{
    private static readonly string[] Nicks = ["host", "alice", "bob"];

    [Theory]
    [InlineData(NetTestTransport.InProcess)]
    [InlineData(NetTestTransport.LiteNet)]
    public void A_round_won_by_wiping_out_a_team_leaves_every_peer_with_the_same_records(NetTestTransport transport)
    {
        using var rig = new MatchRig(clients: 2, roundTime: 600, mapTime: 6000, transport: transport);
        var (host, c1, c2) = (rig.Host, rig.Clients[0], rig.Clients[1]);
        rig.Join("host");
        var alice = rig.Join("alice", c1);
        var bob = rig.Join("bob", c2);

        // One choice at a time: over UDP the choices of different clients could otherwise reach the server
        // in any order, and a player whose choice lands while others are being spawned waits for the next round.
        foreach (var (peer, look, nick) in new[] { (host, "CTA", "host"), (c1, "CTB", "alice"), (c2, "TEA", "bob") })
        {
            MatchRig.Manager(peer).OnChooseTeam(look);
            Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, nick).IsAlive())), $"{nick} was not spawned everywhere");
        }
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Nicks.All(n => MatchRig.Player(p, n).IsAlive()))), "the players were not spawned everywhere");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "bob").GetTeam() == Team.Terro)));
        rig.Step(10);
        Assert.All(rig.Peers, p => Assert.False(MatchRig.Manager(p).IsRestarting()));
        var moneyBefore = Nicks.ToDictionary(n => n, n => MatchRig.Player(host, n).inventory!.GetMoney());

        // Bob's client claims Alice's shot: the server drops it.
        MatchRig.Manager(c2).CmdHit(alice.NetId, bob.NetId, 60);
        rig.Shoot(c1, "alice", "bob", 60);
        // Everyone came in from the wait with 20 armour, which takes the first 20 points.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "bob").GetLife() == 60)));
        rig.Step(10);
        Assert.All(rig.Peers, p => Assert.Equal((60, 0), (MatchRig.Player(p, "bob").GetLife(), MatchRig.Player(p, "bob").GetShield())));

        rig.Shoot(c1, "alice", "bob", 60);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "bob").GetDeaths() == 1 && MatchRig.Manager(p).GetScore(Team.Counter) == 1)));
        Assert.True(rig.HostManager.IsRestarting());
        Assert.All(rig.Peers, p => Assert.Equal((0, 1), (MatchRig.Player(p, "bob").GetLife(), MatchRig.Player(p, "alice").GetKills())));
        Assert.All(rig.Peers, p => Assert.Contains("[FF0000][KILL]: alice killed bob ![-]", MatchRig.Ui(p).chatTextListBox!.Lines));
        Assert.All(rig.Peers, p => Assert.Contains("[00FF00][INFO]: Counter wins ![-]", MatchRig.Ui(p).chatTextListBox!.Lines));
        Assert.Same(MatchRig.Player(c2, "alice"), MatchRig.Camera(c2).GetTargetPlayer());

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "bob").IsAlive()), maxFrames: 900), "the restart did not reach every peer");
        rig.Step(10);

        Assert.All(rig.Peers, p => Assert.Contains("[00FF00][INFO]: Restarting in 5 secondes[-]", MatchRig.Ui(p).chatTextListBox!.Lines));
        var expected = Records(host);
        Assert.Equal((100, 20, 0, 1), (expected["bob"].Life, expected["bob"].Shield, expected["bob"].Kills, expected["bob"].Deaths));
        Assert.Equal((100, 20, 1, 0), (expected["alice"].Life, expected["alice"].Shield, expected["alice"].Kills, expected["alice"].Deaths));
        Assert.Equal(moneyBefore["alice"] + 300 + 3000, expected["alice"].Money);
        Assert.Equal(moneyBefore["host"] + 3000, expected["host"].Money);
        Assert.Equal(moneyBefore["bob"] + 1500, expected["bob"].Money);
        Assert.All(rig.Peers, p => Assert.Equal(expected, Records(p)));
        Assert.All(rig.Peers, p => Assert.Equal(1, MatchRig.Manager(p).GetScore(Team.Counter)));
        Assert.Same(MatchRig.Player(c2, "bob"), MatchRig.Camera(c2).GetTargetPlayer());
    }

    [Fact]
    public void A_client_that_joins_late_takes_every_present_players_record_once()
    {
        using var rig = new MatchRig(roundTime: 600, mapTime: 6000);
        var veteran = rig.AddBot("veteran");
        veteran.SetTeam(Team.Terro, ModelType.TEB);
        veteran.Reset(true, false, true);
        // The AK47 is the one weapon added by hand; the Glock expected below comes from the set-up
        // before it.
        veteran.inventory!.AddWeapon("AK47");
        veteran.SetKills(3);
        veteran.SetShield(45);

        // The client comes in after all the changes, so it cannot have seen them happen and has to
        // receive them as present state.
        var late = rig.AddClient();
        var me = rig.Join("late", late);
        rig.Step(10);

        var copy = MatchRig.Player(late, "veteran");
        Assert.Equal((Team.Terro, ModelType.TEB, 100, 45, 3), (copy.GetTeam(), copy.data.modelType, copy.GetLife(), copy.GetShield(), copy.GetKills()));
        Assert.Equal(["AK47-" + copy.NetId, "Glock-" + copy.NetId], copy.inventory!.weapons.Select(w => w.Name).Order());
        Assert.Equal(ModelType.TEB, MatchRig.Body(copy).Look);
        Assert.True(copy.models!.ActiveSelf);
        // The veteran and the late player; a record taken twice would make it more.
        Assert.Equal(2, MatchRig.Registry(late).GetCount());
        Assert.Equal((Team.Spectator, 0), (me.GetTeam(), me.GetLife()));
        Assert.Equal(Game.Ui.UiState.MenuChooseTeam, MatchRig.Ui(late).uiState);
        // The late player is still a Spectator and is counted for neither team.
        Assert.Contains("[00FF00]0 counters[-] and [FF0000]1 terros[-]", MatchRig.Ui(late).menuChooseTeamLabel!.Text, StringComparison.Ordinal);
    }

    private static Dictionary<string, Record> Records(NetTestPeer peer) =>
        Nicks.ToDictionary(n => n, n => Record.Of(MatchRig.Player(peer, n)));

    /// <summary>
    /// Record equality compares members by their own Equals, and two separate lists with the same
    /// names would differ, so the weapons are joined into a string. Their order counts as well.
    /// </summary>
    private sealed record Record(Team Team, int Life, int Shield, int Kills, int Deaths, int Money, string Weapons)
    {
        public static Record Of(SkirmPlayer p) => new(p.GetTeam(), p.GetLife(), p.GetShield(), p.GetKills(), p.GetDeaths(), p.inventory!.GetMoney(),
            string.Join(",", p.inventory.weapons.Select(w => w.Name)));
    }
}
