/*
 * Checks the player registry's counts, lookups, team lists and turn-taking on players made by a
 * host rig. The rig's Add creates a player and registers it, while Spawn only creates it, which
 * lets a test hold a player the registry does not know. The registry keeps state between calls:
 * GetPlayerRandom goes on from the player it returned last, so the order of calls matters in those
 * tests.
 */
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Core;

public sealed class SkirmPlayerListTests : IDisposable
{
    private readonly HostRig rig = new();

    private SkirmPlayerList Registry => rig.Registry;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_empty_registry_counts_nothing_and_finds_nobody()
    {
        Assert.Equal(0, Registry.GetCount());
        Assert.Equal(0, Registry.GetAlive());
        foreach (var team in Enum.GetValues<Team>())
        {
            Assert.Equal(0, Registry.GetCount(team));
            Assert.Equal(0, Registry.GetAlive(team));
            Assert.Empty(Registry.Get(team));
        }
        Assert.Null(Registry.GetPlayer(1));
        Assert.Null(Registry.Get("nobody"));
        Assert.Null(Registry.GetLocalPlayer());
        // Asked twice, so that a first search that found nobody does not upset the next one.
        Assert.Null(Registry.GetPlayerRandom());
        Assert.Null(Registry.GetPlayerRandom());
    }

    [Fact]
    public void Counts_take_teams_and_life_apart_and_spectators_count_only_in_the_total()
    {
        // A player is alive only above 0 life: c2 at 0 and c3 at -25 are dead, t1 at 1 is alive.
        // That gives 1 living Counter and 1 living Terro, 2 in all, out of 3 + 1 + 2 = 6 players.
        // Spectators also have a count under their own team.
        rig.Add("c1", Team.Counter, life: 100);
        rig.Add("c2", Team.Counter, life: 0);
        rig.Add("c3", Team.Counter, life: -25);
        rig.Add("t1", Team.Terro, life: 1);
        rig.Add("s1", Team.Spectator, life: 0);
        rig.Add("s2", Team.Spectator, life: 0);

        Assert.Equal(6, Registry.GetCount());
        Assert.Equal(3, Registry.GetCount(Team.Counter));
        Assert.Equal(1, Registry.GetCount(Team.Terro));
        Assert.Equal(2, Registry.GetCount(Team.Spectator));
        Assert.Equal(1, Registry.GetAlive(Team.Counter));
        Assert.Equal(1, Registry.GetAlive(Team.Terro));
        Assert.Equal(0, Registry.GetAlive(Team.Spectator));
        Assert.Equal(2, Registry.GetAlive());
    }

    [Fact]
    public void Lookups_find_the_first_match_by_network_id_and_exact_nickname()
    {
        var a = rig.Add("Alpha");
        var b = rig.Add("Bravo");
        // Shares its nickname with the player before it but not its network id, so the lookup by
        // name must return the earlier one.
        var twin = rig.Add("Bravo");
        Assert.NotEqual(a.NetId, b.NetId);
        Assert.Same(b, Registry.GetPlayer(b.NetId));
        Assert.Same(a, Registry.GetPlayer(a.NetId));
        Assert.Null(Registry.GetPlayer(twin.NetId + 100));
        Assert.Same(b, Registry.Get("Bravo"));
        // Names are compared by exact case, which is also why "alpha" is still available while
        // "Alpha" is taken.
        Assert.Null(Registry.Get("bravo"));
        Assert.False(Registry.IsNameAvailable("Alpha"));
        Assert.True(Registry.IsNameAvailable("alpha"));
    }

    [Fact]
    public void A_team_list_is_a_new_list_with_the_most_kills_first()
    {
        rig.Add("k2", Team.Terro, kills: 2);
        rig.Add("k5a", Team.Terro, kills: 5);
        rig.Add("ct", Team.Counter, kills: 9);
        rig.Add("k5b", Team.Terro, kills: 5);
        rig.Add("k0", Team.Terro, kills: 0);

        var terros = Registry.Get(Team.Terro);

        Assert.Equal([5, 5, 2, 0], terros.Select(p => p.GetKills()));
        // The two names are sorted before the comparison because the order of players with equal
        // kills is left open.
        Assert.Equal(["k5a", "k5b"], terros.Take(2).Select(p => p.Name).Order());
        // Clearing the returned list must leave the registry's 5 players in place, so callers may
        // change what they get.
        terros.Clear();
        Assert.Equal(5, Registry.GetCount());
    }

    [Fact]
    public void Removing_takes_out_a_registered_player_and_ignores_one_that_is_not()
    {
        var a = rig.Add("a");
        var stranger = rig.Spawn("stranger");
        rig.Add("b");

        // Removing an unknown player is a quiet no-op, and those that stay keep the order in which
        // they were added.
        Registry.Remove(stranger);
        Assert.Equal(["a", "b"], Registry.Get().Select(p => p.Name));
        Registry.Remove(a);
        Assert.Equal(["b"], Registry.Get().Select(p => p.Name));
    }

    [Fact]
    public void The_local_player_is_found_once_it_is_registered_and_forgotten_once_destroyed()
    {
        rig.Add("other");
        var local = rig.Spawn("me", local: true);
        Assert.True(local.IsLocalPlayer);
        // Being the local player is not enough: the lookup finds only players that have been
        // registered.
        Assert.Null(Registry.GetLocalPlayer());

        Registry.Add(local);
        Assert.Same(local, Registry.GetLocalPlayer());

        // The player is both removed and destroyed before the registry is asked again. The
        // destruction runs inside the world's scope.
        Registry.Remove(local);
        using (rig.World.Enter()) GameObject.DestroyImmediate(local.GameObject);
        Assert.Null(Registry.GetLocalPlayer());
    }

    [Fact]
    public void The_candidate_takes_turns_among_living_other_players()
    {
        // Despite the method's name the order is fixed. B is local and C is dead, so both are
        // skipped and A and D alternate. Once A dies, D is returned again and again.
        var a = rig.Add("A");
        rig.Add("B", local: true);
        rig.Add("C", life: 0);
        var d = rig.Add("D");

        Assert.Equal([a, d, a, d], Candidates(4));

        a.SetLife(0);
        Assert.Equal([d, d], Candidates(2));
    }

    [Fact]
    public void The_candidate_moves_on_after_the_last_one_returned()
    {
        var a = rig.Add("A");
        rig.Add("B", local: true);
        var d = rig.Add("D");
        Assert.Same(a, Registry.GetPlayerRandom());
        // E joins after A was returned. The search goes on behind A, so it gives D, then E, and
        // then wraps round to A.
        var e = rig.Add("E");
        Assert.Equal([d, e, a], Candidates(3));
    }

    [Fact]
    public void Without_a_living_other_player_there_is_no_candidate()
    {
        rig.Add("me", local: true);
        rig.Add("dead", life: 0);
        // The local player and the dead one are both passed over, and the search ends with null
        // instead of circling.
        Assert.Null(Registry.GetPlayerRandom());
        Assert.Null(Registry.GetPlayerRandom());
    }

    /// <summary>
    /// The collection expression runs the query at once, so the calls happen in order and each one
    /// moves the registry's turn on.
    /// </summary>
    private SkirmPlayer?[] Candidates(int count) => [.. Enumerable.Range(0, count).Select(_ => Registry.GetPlayerRandom())];
}
