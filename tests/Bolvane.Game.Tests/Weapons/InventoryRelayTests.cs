/*
 * Checks that inventory actions on the owner's client are replayed on the host and on a second
 * client. The owner takes, selects and drops a rifle, and after each stage the test waits until
 * every peer's copy of the player shows the result. It then inspects the dropped weapon in each
 * peer's own world.
 */
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>What a player does with its inventory on its own client reaches the other peers' copies.</summary>
public class InventoryRelayTests
{
    [Fact]
    public void Taking_selecting_and_dropping_a_weapon_on_the_owners_client_is_replayed_everywhere()
    {
        using var rig = new MatchRig(clients: 2, roundTime: 600, mapTime: 6000);
        var (client, other) = (rig.Clients[0], rig.Clients[1]);
        rig.Join("host");
        var me = rig.Join("me", client);
        rig.Join("other", other);
        MatchRig.Manager(client).OnChooseTeam("TEA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").IsAlive())));
        rig.Step(10);
        // Money every peer gave it alike: enough for the rifle.
        foreach (var peer in rig.Peers) MatchRig.Player(peer, "me").inventory!.SetMoney(3000);

        me.inventory!.AddWeapon("AK47");
        me.inventory.SetSlot(Slot.Primary);
        // The weapon's name is built from the model and the owner's NetId, so the same name finds
        // it on every peer.
        var name = "AK47-" + me.NetId;
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon()?.Name == name)));

        // Set on the owner's copy alone, right before the drop: finding 11 on the other peers
        // shows that the drop carries the ammunition along.
        me.inventory.GetWeapon()!.SetBullets(11);
        me.inventory.DropWeapon();
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetSlot() == Slot.Knife)));
        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, "me").inventory!;
            Assert.Null(copy.GetWeapon(Slot.Primary));
            var lying = peer.World.AllObjects().Single(go => go.Name == name);
            Assert.Equal("Droppeds", lying.Transform.Parent!.Name);
            Assert.Equal(11, lying.GetComponent<Game.Weapons.Weapon>()!.GetBullets());
        }
    }
}
