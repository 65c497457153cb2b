/*
 * Checks what a hit does to a match: life and armour, deaths, kill pay, chat lines, round scores
 * and restarts, the HUD and the camera of a killed player. A typical test lays out two teams with
 * Spawn, sends hits through Manager.SendRpcHit, steps the rig so they take effect, then reads the
 * host's copies of the players, its log and its chat. SendRpcHit is the server's own route and
 * accepts a dead shooter; a client's shot goes through CmdHit, which refuses one, and the
 * two-client test covers that way.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Core;

public sealed class SkirmGameManagerCombatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so every case
    /// starts with a fresh match, and no score, nickname or log line carries over.
    /// </summary>
    private readonly MatchRig rig = new(roundTime: 600, mapTime: 6000, frameTime: 0.1f);

    private SkirmGameManager Manager => rig.HostManager;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Life and armour are summed and the damage taken off; life gets the result up to 100, armour
    /// what is above. So 30 life and 100 armour hit for 20 leave 110, which becomes 100 life and 10
    /// armour: a hit can raise life. Life is not floored at 0 here (10 - 35 gives -25). In the last
    /// row the true result is below the int range and is held at -2147483647; plain int arithmetic
    /// would wrap to 649 and leave the victim alive.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 30, 100, 70)]
    [InlineData(100, 20, 30, 90, 0)]
    [InlineData(50, 50, 10, 90, 0)]
    [InlineData(10, 0, 35, -25, 0)]
    [InlineData(100, 0, 100, 0, 0)]
    [InlineData(30, 100, 20, 100, 10)]
    [InlineData(100, 100, int.MaxValue, -2147483447, 0)]
    [InlineData(-2147483000, 0, 2147483647, -2147483647, 0)]
    public void Armour_and_health_take_damage_as_one_pool(int life, int shield, int damage, int lifeAfter, int shieldAfter) =>
        Assert.Equal((lifeAfter, shieldAfter), SkirmGameManager.ApplyDamage(life, shield, damage));

    [Fact]
    public void A_hit_takes_the_damage_from_the_victims_copy()
    {
        Spawn("a|x");
        var x = Player("x");
        x.SetShield(20);
        Manager.SendRpcHit(Player("a").NetId, x.NetId, 30);
        rig.Step(2);
        Assert.Equal((90, 0), (x.GetLife(), x.GetShield()));
        Assert.False(Manager.IsRestarting());
    }

    [Fact]
    public void A_fatal_hit_kills_empties_life_and_armour_and_pays_the_killer()
    {
        Spawn("a b|x y");
        var (a, x) = (Player("a"), Player("x"));
        // 10 life and the 20 armour of a fresh spawn make 30, so 35 is fatal. The player then
        // holds 0 life, not the -5 left by the sum.
        x.SetLife(10);
        Manager.SendRpcHit(a.NetId, x.NetId, 35);
        rig.Step(3);
        Assert.Equal((0, 0, 1), (x.GetLife(), x.GetShield(), x.GetDeaths()));
        // The killer's 1100 is the 800 a bot starts with plus 300 for the kill.
        Assert.Equal((1, 1100), (a.GetKills(), a.inventory!.GetMoney()));
        Assert.Contains("SkirmGameManager::RpcDie: a killed x", rig.Host.Log.Messages(LogLevel.Info));
        Assert.Contains("[FF0000][KILL]: a killed x ![-]", MatchRig.Ui(rig.Host).chatTextListBox!.Lines);
    }

    // Counter players left of the bar, Terro right, alive with 100 life unless marked * (a grenade thrown
    // before its thrower died); one hit of 150.
    [Theory]
    [InlineData("a b|x", "a", "x", 1, 0, true)]
    [InlineData("a|x y", "x", "a", 0, 1, true)]
    [InlineData("a b|x", "x", "a", 0, 0, false)]
    [InlineData("a b|x", "x", "x", 0, 0, true)]
    [InlineData("*a b|x", "a", "b", 0, 0, true)]
    [InlineData("*a b c|x", "a", "b", 0, 0, false)]
    [InlineData("a b|x", "a", "b", 0, 0, false)]
    [InlineData("a b|", "a", "b", 0, 0, true)]
    [InlineData("a|x", "a", "x", 1, 0, true)]
    public void A_death_that_wipes_out_a_team_ends_the_round_and_scores_only_against_the_enemy(string teams, string shooter, string victim, int counterScore, int terroScore, bool restart)
    {
        // A suicide or team kill can end the round but scores for nobody. The row "a b|" expects a
        // restart although a survives, because the other side has no living player.
        Spawn(teams);
        Manager.SendRpcHit(Player(shooter).NetId, Player(victim).NetId, 150);
        rig.Step(3);
        Assert.True(Player(victim).IsDead());
        Assert.Equal((counterScore, terroScore), (Manager.GetScore(Team.Counter), Manager.GetScore(Team.Terro)));
        Assert.Equal(restart, Manager.IsRestarting());
    }

    [Fact]
    public void Two_hits_on_a_dead_player_give_one_death()
    {
        Spawn("a b|x y");
        var (a, x) = (Player("a"), Player("x"));
        // The first two hits go out with no step between them, the third after the death has
        // settled, so both a simultaneous and a late hit on a dead player are covered. y keeps the
        // round going.
        Manager.SendRpcHit(a.NetId, x.NetId, 150);
        Manager.SendRpcHit(a.NetId, x.NetId, 150);
        rig.Step(3);
        Manager.SendRpcHit(a.NetId, x.NetId, 50);
        rig.Step(3);
        Assert.Single(rig.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmGameManager::RpcDie:", StringComparison.Ordinal));
        Assert.Equal((1, 1), (x.GetDeaths(), a.GetKills()));
        Assert.Equal(0, x.GetLife());
    }

    [Fact]
    public void Of_two_players_who_kill_each_other_in_one_frame_the_one_killed_first_no_longer_shoots()
    {
        using var two = new MatchRig(clients: 2, roundTime: 600, mapTime: 6000, frameTime: 0.1f);
        two.Join("a", two.Clients[0]);
        two.Join("x", two.Clients[1]);
        two.AddBot("b");
        two.AddBot("y");
        // A teammate each, so the first death does not end the round.
        foreach (var (nick, team) in new[] { ("a", Team.Counter), ("b", Team.Counter), ("x", Team.Terro), ("y", Team.Terro) })
        {
            var p = MatchRig.Player(two.Host, nick);
            p.SetTeam(team, team == Team.Counter ? ModelType.CTB : ModelType.TEB);
            p.Reset(true, false, true);
        }
        var (a, x) = (MatchRig.Player(two.Host, "a"), MatchRig.Player(two.Host, "x"));
        // Low enough for one pistol shot each.
        foreach (var peer in two.Peers)
        {
            // Every peer holds its own copy of life and armour, so the values are set on all of
            // them and not on the host alone.
            foreach (var nick in new[] { "a", "x" })
            {
                MatchRig.Player(peer, nick).SetLife(40);
                MatchRig.Player(peer, nick).SetShield(0);
            }
        }

        // Each machine decided its shot before it learnt of its own death: both reach the server in one frame.
        two.Shoot(two.Clients[0], "a", "x", 50);
        two.Shoot(two.Clients[1], "x", "a", 50);
        two.Step(6);

        // Either player may be the survivor: it depends on whose shot the server handles first,
        // which the test leaves open.
        Assert.Single(new[] { a, x }, p => p.IsDead());
        Assert.Single(two.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmGameManager::RpcDie:", StringComparison.Ordinal));
        // This shows that the second shot arrived and was refused, rather than being lost on the
        // way.
        Assert.Contains(two.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmGameManager::CmdHit: refused: the shooter is dead", StringComparison.Ordinal));
    }

    [Fact]
    public void A_team_kill_pays_nothing_and_a_suicide_is_booed()
    {
        // a outlives both deaths and x is untouched, so neither side is wiped out and the round
        // goes on.
        Spawn("a b c|x");
        var (a, b, c) = (Player("a"), Player("b"), Player("c"));
        Manager.SendRpcHit(a.NetId, b.NetId, 150);
        Manager.SendRpcHit(c.NetId, c.NetId, 150);
        rig.Step(3);
        Assert.Equal((0, 800), (a.GetKills(), a.inventory!.GetMoney()));
        Assert.Equal((1, 1), (b.GetDeaths(), c.GetDeaths()));
        var lines = MatchRig.Ui(rig.Host).chatTextListBox!.Lines;
        Assert.Contains("[FF0000][KILL]: a killed b ![-]", lines);
        Assert.Contains("[FF0000][KILL]: c killed himself, boooh ![-]", lines);
    }

    [Fact]
    public void A_death_while_a_restart_is_pending_still_dies_but_the_decided_round_is_won_no_second_time()
    {
        // Without the pending restart this death would wipe out Terro and give Counter a point, as
        // the row "a|x" above expects.
        Spawn("a|x");
        Manager.Restart(SkirmGameManager.SameMap, 5);
        // A grenade's blast is the server's own hit: it can still kill during the restart's delay.
        Manager.SendRpcHit(Player("a").NetId, Player("x").NetId, 150);
        rig.Step(3);
        Assert.True(Player("x").IsDead());
        Assert.Equal(0, Manager.GetScore(Team.Counter));
        Assert.Empty(rig.Host.Log.Messages(LogLevel.Error));
        Assert.DoesNotContain("[00FF00][INFO]: Counter wins ![-]", MatchRig.Ui(rig.Host).chatTextListBox!.Lines);
    }

    [Fact]
    public void Calls_that_name_an_unknown_player_are_logged_and_ignored()
    {
        Spawn("a|x");
        Manager.SendRpcHit(Player("a").NetId, 999, 10);
        rig.Step(2);
        // The whole list is compared, so any further error in the log fails the test too.
        Assert.Equal(["SkirmGameManager::RPCHit: toPlayer or fromPlayer == null"], rig.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(100, Player("x").GetLife());
    }

    [Fact]
    public void A_hit_on_the_local_player_flashes_red_and_shows_the_life_left()
    {
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        me.Reset(true, false, true);
        Spawn("|x");
        var hud = MatchRig.Ui(rig.Host).hud!;
        Manager.SendRpcHit(Player("x").NetId, me.NetId, 25);
        rig.Step(2);
        // Either sign will do: a flash may be playing with its factor still at 0, or have stopped
        // with some red left.
        Assert.True(Manager.bloodTweener!.IsPlaying || Manager.bloodTweener.Factor > 0);
        // Spawned from the wait with 20 armour, which took the first 20 points.
        Assert.Equal(("95", "0"), (hud.lifeLabel!.Text, hud.shieldLabel!.Text));
    }

    [Fact]
    public void A_killed_local_player_watches_the_killer_or_the_next_living_player()
    {
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        me.Reset(true, false, true);
        Spawn("a|x y");
        var camera = MatchRig.Camera(rig.Host);
        Assert.Same(me, camera.GetTargetPlayer());

        Manager.SendRpcHit(Player("x").NetId, me.NetId, 150);
        rig.Step(3);
        Assert.Same(Player("x"), camera.GetTargetPlayer());

        // y keeps Terro alive, so the round does not end here. The second hit names x, by then
        // dead, as its own shooter, and the camera must still leave x.
        Manager.SendRpcHit(Player("a").NetId, Player("x").NetId, 150);
        Manager.SendRpcHit(Player("x").NetId, Player("x").NetId, 150);
        rig.Step(3);
        Assert.True(camera.GetTargetPlayer() == Player("a") || camera.GetTargetPlayer() == Player("y"));
        Assert.NotSame(Player("x"), camera.GetTargetPlayer());
    }

    private SkirmPlayer Player(string nick) => MatchRig.Player(rig.Host, nick);

    /// <summary>
    /// Adds bots from a layout such as "*a b|x": a and b join Counter, x joins Terro, and a is
    /// dead. The bar is required, since sides[1] throws without it, but either side of it may be
    /// empty.
    /// </summary>
    private void Spawn(string teams)
    {
        var sides = teams.Split('|');
        foreach (var (side, team) in new[] { (sides[0], Team.Counter), (sides[1], Team.Terro) })
            foreach (var entry in side.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = rig.AddBot(entry.TrimStart('*'));
                p.SetTeam(team, team == Team.Counter ? ModelType.CTB : ModelType.TEB);
                p.Reset(true, false, true);
                // The death comes straight after the bot's own spawn, before later entries join,
                // and calls Die directly, so no shooter is involved.
                if (entry.StartsWith('*')) p.Die(true, true);
            }
    }
}
