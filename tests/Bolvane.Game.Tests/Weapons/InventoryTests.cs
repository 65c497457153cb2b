/*
 * Exercises one player's inventory on a host-only rig: money, adding, selecting, dropping, picking
 * up, resetting and rebuilding from a record. The constructor resets a bot so that each test
 * begins with a single selected Glock in the secondary slot. Many checks compare two lists that
 * must agree, the live weapons and the InventoryData records behind them, with picked-up weapons
 * as the exception. Visible effects are read from the test body that the rig gives the player.
 */
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Model = Bolvane.Game.Core.Model;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

public sealed class InventoryTests : IDisposable
{
    private readonly MatchRig rig = new(roundTime: 600, mapTime: 6000, frameTime: 0.05f);
    private readonly SkirmPlayer player;
    private readonly Inventory inventory;

    public InventoryTests()
    {
        player = rig.AddBot("p");
        // The team and model are set before the reset that brings the player to its starting
        // state, and the inventory is fetched only afterwards.
        player.SetTeam(Team.Counter, ModelType.CTA);
        player.Reset(true, true, true);
        inventory = player.inventory!;
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(800, 300, 1100)]
    [InlineData(15900, 300, 16000)]
    [InlineData(0, 20000, 16000)]
    [InlineData(16000, 0, 16000)]
    [InlineData(500, -700, -200)]
    public void Money_never_goes_above_16000(int start, int change, int expected)
    {
        // Written straight to the field so that the start value bypasses SetMoney and only the
        // change goes through it.
        inventory.money = start;
        // Only the top is capped: 15900 + 300 = 16200 is stored as 16000, while 500 - 700 stays at
        // -200.
        inventory.SetMoney(inventory.GetMoney() + change);
        Assert.Equal(expected, inventory.GetMoney());
    }

    [Fact]
    public void A_new_weapon_is_named_after_its_owner_with_a_full_magazine_and_one_spare_less_than_its_stock()
    {
        var ak = inventory.AddWeapon("AK47")!;
        var stats = WeaponTable.Of(Model.AK47);
        Assert.Equal("AK47-" + player.NetId, ak.Name);
        // One charger counts as already loaded: the magazine is full and the spares are the stock
        // less one.
        Assert.Equal((stats.BulletsStock, stats.ChargersStock - 1), (ak.GetBullets(), ak.GetChargers()));
        Assert.Contains(inventory.GetData().weapons, r => ReferenceEquals(r, ak.data));
        // Lookup by name accepts the bare model name but is case-sensitive, as the lower-case
        // query shows.
        Assert.Same(ak, inventory.Find("AK47"));
        Assert.Null(inventory.Find("ak47"));
        // Not the selected slot: carried, hidden.
        Assert.False(ak.GameObject.ActiveSelf);
        Assert.Same(MatchRig.Body(player).HandR, ak.Transform.Parent);
    }

    [Fact]
    public void A_weapon_for_an_occupied_slot_destroys_the_one_there_and_comes_with_a_fresh_record()
    {
        var first = inventory.AddWeapon("AK47")!;
        first.SetBullets(3);
        // Both rifles belong in the primary slot, so adding the second pushes out the first, along
        // with its record and its 3 bullets.
        var second = inventory.AddWeapon("M4A1")!;
        rig.Step();
        Assert.True(first.IsDestroyed);
        Assert.Contains("Removing weapon in Primary slot", rig.Host.Log.Messages(LogLevel.Info));
        // The Glock comes from the constructor's reset and must survive, since only the occupied
        // primary slot is cleared.
        Assert.Equal([Model.Glock, Model.M4A1], inventory.weapons.Select(w => w.model));
        Assert.Equal([Model.Glock, Model.M4A1], inventory.GetData().weapons.Select(r => r.type));
        Assert.Equal(WeaponTable.Of(Model.M4A1).BulletsStock, second.GetBullets());
    }

    [Theory]
    [InlineData("Nothing")]
    [InlineData("Glock7")]
    [InlineData("")]
    public void A_name_that_is_no_template_no_lying_weapon_and_has_no_dash_gives_nothing(string name)
    {
        Assert.Null(inventory.AddWeapon(name));
        Assert.Single(inventory.weapons);
    }

    [Fact]
    public void The_name_of_a_weapon_no_longer_on_the_ground_gives_a_fresh_one_of_its_model()
    {
        // Nothing of this name lies on the map, so the part before the dash picks the model and
        // the 99 is dropped: the new weapon carries this player's NetId instead.
        var ak = inventory.AddWeapon("AK47-99")!;
        Assert.Equal("AK47-" + player.NetId, ak.Name);
        Assert.Single(inventory.GetData().weapons, r => r.type == Model.AK47);
    }

    [Fact]
    public void A_dropped_weapon_lies_on_the_map_with_its_ammunition_and_the_knife_is_taken()
    {
        var ak = inventory.AddWeapon("AK47")!;
        inventory.SetSlot(Slot.Primary);
        ak.SetBullets(7);
        var start = ak.Body!.Transform.Position;

        inventory.DropWeapon();
        // Gives physics several frames of 0.05 s to move the dropped body, which the last
        // assertion compares with its place in the hand.
        rig.Seconds(0.5f);

        Assert.Equal(Slot.Knife, inventory.GetSlot());
        Assert.True(MatchRig.Body(player).KnifeShown);
        Assert.Null(MatchRig.Body(player).AnimatedWith);
        // A drop takes the weapon out of both the list and the records, while the weapon itself
        // keeps its data and so its 7 bullets.
        Assert.DoesNotContain(ak, inventory.weapons);
        Assert.DoesNotContain(ak.data, inventory.GetData().weapons);
        Assert.Null(ak.player);
        Assert.Equal(7, ak.GetBullets());
        Assert.Equal("Droppeds", ak.Transform.Parent!.Name);
        Assert.True(ak.Body.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(ak.Body.GetComponent<Rigidbody>()!.UseGravity);
        Assert.NotEqual(start, ak.Body.Transform.Position);
    }

    [Fact]
    public void Dropping_with_the_knife_selected_only_logs()
    {
        inventory.SetSlot(Slot.Knife);
        inventory.DropWeapon();
        Assert.Contains("Inventory::DropWeapon: No weapon attached", rig.Host.Log.Messages(LogLevel.Info));
        // The Glock is still carried: a drop acts on the selected slot and does not fall back to
        // another weapon.
        Assert.Single(inventory.weapons);
    }

    [Fact]
    public void A_weapon_picked_up_keeps_what_it_was_dropped_with_and_stays_out_of_the_record()
    {
        var ak = inventory.AddWeapon("AK47")!;
        inventory.SetSlot(Slot.Primary);
        ak.SetBullets(7);
        ak.SetChargers(1);
        inventory.DropWeapon();
        var other = rig.AddBot("other");

        // The full name, NetId included, matches the weapon lying on the map, so that very object
        // changes hands instead of a fresh one being made.
        var picked = other.inventory!.AddWeapon(ak.Name);

        Assert.Same(ak, picked);
        Assert.Same(other, ak.player);
        Assert.Equal((7, 1), (ak.GetBullets(), ak.GetChargers()));
        // A picked-up weapon joins the carried ones without its record being added, unlike one
        // created by AddWeapon.
        Assert.DoesNotContain(ak.data, other.inventory.GetData().weapons);
        Assert.False(ak.Body!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Slots_select_carried_weapons_and_ignore_empty_slots_and_the_grenade()
    {
        var glock = inventory.GetWeapon(Slot.Secondary)!;
        // The primary slot is still empty here and the grenade slot cannot be selected, so both
        // calls must leave the Glock in hand.
        inventory.SetSlot(Slot.Primary);
        inventory.SetSlot(Slot.Grenade);
        Assert.Equal(Slot.Secondary, inventory.GetSlot());
        Assert.Same(glock, inventory.GetWeapon());

        var ak = inventory.AddWeapon("AK47")!;
        inventory.SetSlot(Slot.Primary);
        Assert.Equal((true, false), (ak.GameObject.ActiveSelf, glock.GameObject.ActiveSelf));
        Assert.Same(ak, MatchRig.Body(player).AnimatedWith);
        Assert.False(MatchRig.Body(player).KnifeShown);

        inventory.SetSlot(Slot.Knife);
        Assert.Null(inventory.GetWeapon());
        Assert.False(ak.GameObject.ActiveSelf);
        Assert.True(MatchRig.Body(player).KnifeShown);
    }

    [Fact]
    public void Removing_destroys_a_carried_weapon_and_ignores_a_name_not_carried()
    {
        var ak = inventory.AddWeapon("AK47")!;
        // Right model but wrong number: removal needs the exact name, so the Glock and the rifle
        // both stay.
        inventory.RemoveWeapon("AK47-12345");
        Assert.Equal(2, inventory.weapons.Count);
        inventory.RemoveWeapon(ak.Name);
        rig.Step();
        Assert.True(ak.IsDestroyed);
        Assert.DoesNotContain(inventory.GetData().weapons, r => r.type == Model.AK47);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1, 1)]
    [InlineData(false, 3, 1)]
    [InlineData(true, 0, 1)]
    public void A_reset_leaves_one_selected_glock_and_at_most_one_grenade(bool resetMoney, int grenades, int grenadesAfter)
    {
        // Starting from a selected AWP makes the reset both remove a weapon and move the selection
        // back to the secondary slot.
        inventory.AddWeapon("AWP");
        inventory.SetSlot(Slot.Primary);
        inventory.SetMoney(5000);
        inventory.grenades = grenades;

        inventory.Reset(resetMoney);

        Assert.Equal([Model.Glock], inventory.weapons.Select(w => w.model));
        Assert.Equal(Slot.Secondary, inventory.GetSlot());
        Assert.True(inventory.GetWeapon()!.GameObject.ActiveSelf);
        Assert.Equal(resetMoney ? 800 : 5000, inventory.GetMoney());
        // Without a money reset the grenades are only capped, so 3 becomes 1 and 0 stays 0; with
        // it, a player who has none is given one.
        Assert.Equal(grenadesAfter, inventory.grenades);
        Assert.Equal([Model.Glock], inventory.GetData().weapons.Select(r => r.type));
    }

    [Fact]
    public void A_record_rebuilds_the_weapons_with_their_ammunition_and_selects_its_slot()
    {
        var copy = rig.AddBot("copy");
        var record = new InventoryData
        {
            slot = Slot.Primary,
            weapons = [new WeaponData { type = Model.Glock, bullets = 5, chargers = 2 }, new WeaponData { type = Model.AWP, bullets = 1, chargers = 0 }],
        };

        copy.inventory!.SetData(record);

        // The inventory adopts the record object itself instead of copying it, so later changes to
        // either are shared.
        Assert.Same(record, copy.inventory.GetData());
        Assert.Equal(Model.AWP, copy.inventory.GetWeapon()!.model);
        Assert.Equal((1, 0), (copy.inventory.GetWeapon()!.GetBullets(), copy.inventory.GetWeapon()!.GetChargers()));
        Assert.Equal((5, 2), (copy.inventory.GetWeapon(Slot.Secondary)!.GetBullets(), copy.inventory.GetWeapon(Slot.Secondary)!.GetChargers()));
        // The weapons are rebuilt from the very list the inventory now holds, so adding them must
        // not append their records again: two stay two.
        Assert.Equal(2, record.weapons.Count);
    }
}
