/*
 * Checks what a restart keeps, clears and pays, and what happens to requests that cannot be
 * carried out. Restart makes a request pending and carries it out after the given delay, so those
 * tests run 5.5 seconds to get past 5; SendRestartNow has no delay and needs two frames. A round
 * restart on SameMap keeps kills and scores and adds pay, while a restart with a map name loads
 * that map and starts everybody from nothing. Alive sets up the bots, whose life at the restart
 * decides the pay.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Core;

public sealed class SkirmGameManagerRestartTests : IDisposable
{
    /// <summary>
    /// Long clocks leave the tests' own calls as the source of restarts.
    /// </summary>
    private readonly MatchRig rig = new(roundTime: 600, mapTime: 6000, frameTime: 0.1f);

    private SkirmGameManager Manager => rig.HostManager;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Only_one_restart_is_pending_and_a_second_request_is_dropped_whatever_its_map()
    {
        Manager.Restart(SkirmGameManager.SameMap, 5);
        Manager.Restart("B", 5);
        Manager.Restart(SkirmGameManager.SameMap, 5);

        // The first request wins, even over one for another map. SameMap is written as "none" in
        // the log.
        Assert.Equal(["SkirmGameManager::Restart(B): IsRestarting(): True", "SkirmGameManager::Restart(none): IsRestarting(): True"], rig.Host.Log.Messages(LogLevel.Error));
        rig.Seconds(5.5f);
        Assert.False(Manager.IsRestarting());
        Assert.Equal(1, rig.Host.Log.Messages(LogLevel.Info).Count(m => m == "SkirmGameManager::RpcRestart"));
        Assert.Equal("A", MapManager().current);
        Assert.Equal(["[00FF00][INFO]: Restarting in 5 secondes[-]"], MatchRig.Ui(rig.Host).chatTextListBox!.Lines);
    }

    /// <summary>
    /// A request accepted here would stay pending with nobody to carry it out, and would then block
    /// each later one. The last call shows that the controller works again once switched on.
    /// </summary>
    [Fact]
    public void A_switched_off_controller_takes_no_restart_it_could_not_carry_out()
    {
        Manager.GameObject.SetActive(false);
        Manager.Restart(SkirmGameManager.SameMap, 5);
        Assert.False(Manager.IsRestarting());
        Manager.GameObject.SetActive(true);
        Manager.Restart(SkirmGameManager.SameMap, 5);
        Assert.True(Manager.IsRestarting());
    }

    [Fact]
    public void A_map_change_starts_the_map_from_nothing()
    {
        var rich = Alive("rich", Team.Counter);
        var poor = Alive("poor", Team.Terro);
        rich.SetKills(4);
        rich.SetDeaths(2);
        rich.inventory!.SetMoney(9000);
        rich.inventory.AddWeapon("AK47");
        // Puts the rifle in hand, so that the check for the secondary slot below proves the slot
        // was reset.
        rich.inventory.SetSlot(Slot.Primary);
        // Life 0 makes this player one of the dead, to show that a map change treats both alike.
        poor.SetLife(0);
        Manager.score[1] = 3;
        Manager.score[2] = 1;

        Manager.Restart("B", 5);
        rig.Seconds(5.5f);

        Assert.Empty(rig.Host.Log.Messages(LogLevel.Error));
        Assert.Equal("B", MapManager().current);
        Assert.Equal("B", rig.Host.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!.serverData.map);
        Assert.Equal([0, 0, 0], Manager.score);
        foreach (var p in new[] { rich, poor })
        {
            Assert.Equal((0, 0, 100), (p.GetKills(), p.GetDeaths(), p.GetLife()));
            Assert.Equal(800, p.inventory!.GetMoney());
            Assert.Equal(["Glock"], p.inventory.weapons.Select(w => w.model.ToString()));
            Assert.Equal(Slot.Secondary, p.inventory.GetSlot());
        }
    }

    [Fact]
    public void A_map_change_that_cannot_load_changes_nothing_and_moves_on_to_the_next_map()
    {
        var rich = Alive("rich", Team.Counter);
        rich.inventory!.SetMoney(9000);
        Manager.score[1] = 3;
        // Nowhere has no scene. After it the rotation goes on to C, which is where the failed
        // change should end up.
        MapManager().maps = ["A", "Nowhere", "C"];

        Manager.Restart("Nowhere", 5);
        rig.Seconds(5.5f);

        Assert.Equal(["SkirmGameManager::Restart(Nowhere): the map cannot be loaded (no such map scene), moving on to C"], rig.Host.Log.Messages(LogLevel.Error));
        Assert.Equal("C", MapManager().current);

        // With nothing loadable, the map stays, and so do the scores and the money.
        MapManager().maps = ["Nowhere"];
        // Loading C was a real map change and cleared score and money, so both are set again
        // before the failure that must leave them alone.
        Manager.score[1] = 2;
        rich.inventory.SetMoney(7000);
        Manager.Restart("Nowhere", 5);
        rig.Seconds(5.5f);
        // The failed change must not stay pending, or later requests would be dropped.
        Assert.False(Manager.IsRestarting());
        Assert.Equal(("C", 2, 7000), (MapManager().current, Manager.score[1], rich.inventory.GetMoney()));
        Assert.Equal("SkirmGameManager::Restart(Nowhere): no map of the rotation can be loaded: staying on C", rig.Host.Log.Messages(LogLevel.Error).Last());
    }

    /// <summary>
    /// The side with more players alive gets 3000 and the other 1500; on a tie both get 1500, even
    /// with nobody alive. The dead are paid like the rest of their side: with 3 against 1, each
    /// Terro goes from 1000 to 4000 and each Counter to 2500.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3000, 1500)]
    [InlineData(1, 3, 1500, 3000)]
    [InlineData(1, 0, 3000, 1500)]
    [InlineData(0, 2, 1500, 3000)]
    [InlineData(2, 2, 1500, 1500)]
    [InlineData(0, 0, 1500, 1500)]
    public void A_round_restart_pays_more_to_the_side_with_more_players_alive(int terrosAlive, int countersAlive, int terroPay, int counterPay)
    {
        var terros = Enumerable.Range(0, 3).Select(i => Alive("t" + i, Team.Terro, life: i < terrosAlive ? 50 : 0)).ToList();
        var counters = Enumerable.Range(0, 3).Select(i => Alive("c" + i, Team.Counter, life: i < countersAlive ? 50 : 0)).ToList();
        foreach (var p in terros.Concat(counters)) p.inventory!.SetMoney(1000);

        Manager.Restart(SkirmGameManager.SameMap, 5);
        rig.Seconds(5.5f);

        Assert.All(terros, p => Assert.Equal(1000 + terroPay, p.inventory!.GetMoney()));
        Assert.All(counters, p => Assert.Equal(1000 + counterPay, p.inventory!.GetMoney()));
        Assert.All(terros.Concat(counters), p => Assert.Equal(100, p.GetLife()));
    }

    [Fact]
    public void A_round_restart_keeps_kills_and_scores_replaces_only_the_dead_players_weapons_and_skips_spectators()
    {
        var survivor = Alive("survivor", Team.Terro);
        var dead = Alive("dead", Team.Counter);
        // Never given a team, so he stays a spectator; the restart must neither reset nor pay him.
        var watcher = rig.AddBot("watcher");
        foreach (var p in new[] { survivor, dead })
        {
            p.inventory!.AddWeapon("AK47");
            p.inventory.SetSlot(Slot.Primary);
        }
        var rifle = survivor.inventory!.GetWeapon();
        survivor.SetKills(2);
        dead.Die(true, false);
        watcher.inventory!.SetMoney(1000);
        Manager.score[2] = 4;

        Manager.Restart(SkirmGameManager.SameMap, 5);
        rig.Seconds(5.5f);

        // Compares the object itself: the survivor keeps the very same rifle, not a new one of
        // that model.
        Assert.Same(rifle, survivor.inventory.GetWeapon());
        Assert.Equal(2, survivor.GetKills());
        Assert.Equal(["Glock"], dead.inventory!.weapons.Select(w => w.model.ToString()));
        Assert.Equal(1, dead.GetDeaths());
        // Index 2 of the score array is Terro's, the value GetScore returns for that team.
        Assert.Equal(4, Manager.GetScore(Team.Terro));
        Assert.Equal((0, 1000, Team.Spectator), (watcher.GetLife(), watcher.inventory.GetMoney(), watcher.GetTeam()));
        Assert.DoesNotContain(rig.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmPlayer:Reset(", StringComparison.Ordinal) && m.EndsWith(": watcher", StringComparison.Ordinal));
    }

    [Fact]
    public void Round_money_stops_at_the_cap()
    {
        var p = Alive("p", Team.Terro);
        p.inventory!.SetMoney(15000);
        Manager.SendRestartNow(SkirmGameManager.SameMap);
        rig.Step(2);
        // The only living player is on the winning side, so 15000 plus 3000 would make 18000
        // without the cap.
        Assert.Equal(16000, p.inventory.GetMoney());
    }

    [Fact]
    public void A_restart_closes_the_local_players_buy_menu()
    {
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        me.Reset(true, false, true);
        var ui = MatchRig.Ui(rig.Host);
        ui.Show(UiState.MenuBuy, "none");

        Manager.SendRestartNow(SkirmGameManager.SameMap);
        rig.Step(2);

        Assert.Equal(UiState.Hud, ui.uiState);
    }

    [Fact]
    public void A_player_still_playing_sees_the_rounds_pay_on_the_hud()
    {
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        me.Reset(true, false, true);
        var ui = MatchRig.Ui(rig.Host);
        ui.Show(UiState.Hud, "none");
        // Fixes the amount shown before the restart, so the later check proves that the label was
        // refreshed while the HUD stayed open.
        Assert.Equal("$ 800", ui.hud!.moneyLabel!.Text);

        Manager.SendRestartNow(SkirmGameManager.SameMap);
        rig.Step(2);

        Assert.Equal(UiState.Hud, ui.uiState);
        // With nobody alive on the other side, the local player's side counts as the winner.
        Assert.Equal("$ " + (800 + SkirmGameManager.WinnerMoney), ui.hud.moneyLabel.Text);
    }

    /// <summary>
    /// Adds a bot that has joined a team and been spawned. SetLife has to come after Reset, which
    /// fills the life up. A life of 0 makes the bot count as dead for the pay without a call to
    /// Die, so no death is added to its record.
    /// </summary>
    private SkirmPlayer Alive(string nick, Team team, int life = 100)
    {
        var p = rig.AddBot(nick);
        p.SetTeam(team, team == Team.Counter ? ModelType.CTA : ModelType.TEA);
        p.Reset(true, false, true);
        p.SetLife(life);
        return p;
    }

    private MapManager MapManager() => rig.Host.World.AllObjects().First(go => go.Name == "MapManager").GetComponent<MapManager>()!;
}
