/*
 * Has a client's player drop weapons, walk into them and take them, and compares the outcome on
 * the host and both clients. The constructor brings "me" into play on the first client; DropRifle
 * then leaves a rifle on the ground, and WalkInto or Walk steers the player to a weapon by name.
 * Lying looks a weapon up among those on one peer's ground, null meaning that it is not there.
 * Actions are made on the owner's peer and waited for with StepUntil, as the other peers follow
 * later.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using Bolvane.Net.Testing;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The game's own player walking into weapons that lie on the map, over the real transport, as every peer sees it.</summary>
public sealed class WeaponPickupTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet, shippedPlayer: true);
    private readonly SkirmPlayer me;

    /// <summary>
    /// "me" belongs to a client, so the host and the second client both see it as a remote copy.
    /// </summary>
    public WeaponPickupTests()
    {
        rig.Join("host");
        me = rig.Join("me", rig.Clients[0]);
        rig.Join("other", rig.Clients[1]);
        MatchRig.Manager(rig.Clients[0]).OnChooseTeam("TEA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").IsAlive())));
        rig.Step(10);
        foreach (var peer in rig.Peers) MatchRig.Player(peer, "me").inventory!.SetMoney(Inventory.MaxMoney);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Two_rifles_of_one_model_lie_apart_and_walking_into_one_takes_that_one_on_every_peer()
    {
        // The name is built from the model and the owner's NetId, and a second rifle of that name
        // gets "-2". The differing round counts show that the right one was taken.
        var first = "AK47-" + me.NetId;
        var second = first + "-2";
        DropRifle(bullets: 11, facing: 0f);
        DropRifle(bullets: 22, facing: MathF.PI);
        foreach (var peer in rig.Peers)
        {
            Assert.Equal(11, Lying(peer, first)!.GetBullets());
            Assert.Equal(22, Lying(peer, second)!.GetBullets());
        }

        WalkInto(second);

        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, "me").inventory!;
            var held = copy.GetWeapon();
            Assert.True(held?.Name == second, $"{peer} holds {held?.Name ?? "nothing"}");
            Assert.Equal(Slot.Primary, copy.GetSlot());
            Assert.Equal(22, held!.GetBullets());
            Assert.Null(Lying(peer, second));
            Assert.Equal(11, Lying(peer, first)!.GetBullets());
        }
        // A rifle taken from the ground keeps its own record and is not entered into the inventory's.
        Assert.DoesNotContain(me.inventory!.GetData().weapons, r => r.type == Model.AK47);
    }

    /// <summary>
    /// In the first row a fresh pistol fills the slot again, so the one on the ground stays. In the
    /// second the slot is empty and the knife is in hand, so the pistol is taken and drawn.
    /// </summary>
    [Theory]
    // what the walker holds before → whether it takes the pistol lying there, and the slot it ends on
    [InlineData(Slot.Secondary, false, Slot.Secondary)]
    [InlineData(Slot.Knife, true, Slot.Secondary)]
    public void A_pistol_is_taken_only_into_a_free_slot_and_selected_only_from_the_knife(Slot holding, bool takes, Slot selected)
    {
        // The walker's own pistol goes to the ground; a fresh one in the hand makes the slot taken again.
        me.inventory!.SetSlot(Slot.Secondary);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetSlot() == Slot.Secondary)));
        me.inventory.DropWeapon();
        var lying = "Glock-" + me.NetId;
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Lying(p, lying) is not null)));
        rig.Seconds(1f);
        if (holding == Slot.Secondary)
        {
            me.inventory.AddWeaponSecondary();
            me.inventory.SetSlot(Slot.Secondary);
        }
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetSlot() == holding)));

        var from = me.Transform.Position;
        var reached = Walk(lying, seconds: 3f);

        // Without this check the row in which nothing is taken would pass even if the walker never
        // got there.
        Assert.True(reached, $"the walker never came near the pistol: from {from} to {me.Transform.Position}, the pistol at {Lying(rig.Clients[0], lying)?.Body?.Transform.Position}, alive {me.IsAlive()}, grounded {me.characterController!.IsGrounded}");
        rig.Seconds(0.5f);
        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, "me").inventory!;
            // A fresh pistol has the same name as the dropped one, so absence from the ground, not
            // the name in the slot, tells that it was taken.
            Assert.Equal(takes, Lying(peer, lying) is null);
            Assert.Equal(selected, copy.GetSlot());
            Assert.Equal(takes ? lying : "Glock-" + me.NetId, copy.GetWeapon(Slot.Secondary)?.Name);
        }
    }

    private void DropRifle(int bullets, float facing)
    {
        // The facings 0 and pi drop the two rifles on opposite sides of the player.
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing);
        me.inventory!.AddWeapon("AK47");
        me.inventory.SetSlot(Slot.Primary);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon()?.model == Model.AK47)));
        // Set on the owner's copy alone; the drop carries the count to the other peers.
        me.inventory.GetWeapon()!.SetBullets(bullets);
        me.inventory.DropWeapon();
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetSlot() == Slot.Knife)));
        // Time to fall and come to rest.
        rig.Seconds(1.5f);
    }

    private void WalkInto(string name)
    {
        Walk(name, seconds: 4f);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon()?.Name == name), 300),
            string.Join(", ", rig.Peers.Select(p => p + " holds " + (MatchRig.Player(p, "me").inventory!.GetWeapon()?.Name ?? "nothing"))));
    }

    /// <summary>Walks the owner's player toward the weapon as it lies on the owner's peer; true once it came within touching distance.</summary>
    private bool Walk(string name, float seconds)
    {
        var owner = rig.Clients[0];
        var reached = false;
        // Counts 60 frames to the second, so 3 s allow at most 180 steps.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            // Gone from the ground counts as taken. A name that never lay there also gives true,
            // so the caller must first make sure that the weapon is lying.
            if (Lying(owner, name) is not { } weapon) return true;
            // The body is followed, not the weapon's own transform, because the body is what moves
            // when the weapon falls.
            var to = weapon.Body!.Transform.Position - me.Transform.Position;
            to.Y = 0;
            // Once true it stays true, even if the walker goes past.
            reached |= to.Length() < 0.8f;
            // Within 0.01 of the weapon no move is made, as normalizing a zero vector gives NaN.
            if (to.LengthSquared() > 1e-4f) me.characterController!.SimpleMove(Vector3.Normalize(to) * 3f);
            rig.Step();
        }
        return reached;
    }

    /// <summary>
    /// Searches only the direct children of "Droppeds", so a weapon in a player's hand is not
    /// found, and a world without that object gives null.
    /// </summary>
    private static Weapon? Lying(NetTestPeer peer, string name) =>
        Droppeds(peer)?.Transform.Children.FirstOrDefault(c => c.GameObject.Name == name)?.GameObject.GetComponent<Weapon>();

    private static GameObject? Droppeds(NetTestPeer peer) => peer.World.AllObjects().FirstOrDefault(go => go.Name == "Droppeds");
}
