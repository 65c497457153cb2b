using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>
/// Grenades lying on map "A" (Pickup1 at the centre, Pickup2 at (6, 0, 6)), walked into by the body of the
/// client's player "guest" on the peer where that body is moved.
/// </summary>
public sealed class PickableTests : IDisposable
{
    private static readonly Vector3 Away = new(-10, 0, -10);

    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);
    private readonly SkirmPlayer guest;

    public PickableTests()
    {
        rig.Join("host");
        guest = rig.Join("guest", rig.Clients[0]);
        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, "guest");
            copy.GameObject.AddComponent<CharacterController>();
            copy.Transform.Position = Away;
        }
        rig.Step(2);
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    // the guest's grenades before → taken
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void A_player_without_a_grenade_takes_the_one_it_walks_into_and_it_goes_from_every_peer(int grenades, bool taken)
    {
        foreach (var peer in rig.Peers) MatchRig.Player(peer, "guest").inventory!.grenades = grenades;

        WalkInto(guest, "Pickup1");

        Assert.Equal(taken ? 1 : grenades, guest.inventory!.grenades);
        Assert.All(rig.Peers, p => Assert.Equal(!taken, Pickup(p, "Pickup1").ActiveSelf));
        // The other peers' copies of the count are not the picker's business.
        Assert.Equal(grenades, MatchRig.Player(rig.Host, "guest").inventory!.grenades);
    }

    [Fact]
    public void Taking_one_pickup_leaves_the_other_and_the_round_restart_brings_it_back()
    {
        guest.inventory!.grenades = 0;
        WalkInto(guest, "Pickup2");
        Assert.All(rig.Peers, p => Assert.Equal((true, false), (Pickup(p, "Pickup1").ActiveSelf, Pickup(p, "Pickup2").ActiveSelf)));

        rig.HostManager.SendRestartNow(SkirmGameManager.SameMap);
        rig.Step(5);

        Assert.All(rig.Peers, p => Assert.True(Pickup(p, "Pickup2").ActiveSelf));
    }

    [Fact]
    public void Only_the_players_own_peer_picks_up()
    {
        var copy = MatchRig.Player(rig.Host, "guest");
        copy.inventory!.grenades = 0;
        guest.inventory!.grenades = 0;

        WalkInto(copy, "Pickup1");

        Assert.Equal((0, 0), (copy.inventory.grenades, guest.inventory.grenades));
        Assert.All(rig.Peers, p => Assert.True(Pickup(p, "Pickup1").ActiveSelf));
    }

    /// <summary>Moves that peer's copy of the player onto the pickup and lets the contact travel.</summary>
    private void WalkInto(SkirmPlayer player, string pickup)
    {
        player.Transform.Position = Pickup(rig.Peers.First(p => p.World == player.World), pickup).Transform.Position with { Y = 0 };
        rig.Step(10);
    }

    private static GameObject Pickup(NetTestPeer peer, string name)
    {
        var map = peer.World.Singletons.Get<MapManager>()!.current;
        return peer.World.Scenes.FindRoot(map)!.Transform.Find(SkirmPlayer.PickableName + "/" + name)!.GameObject;
    }
}
