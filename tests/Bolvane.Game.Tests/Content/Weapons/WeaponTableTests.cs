/*
 * Holds the weapon table to limits on price, damage, rate of fire and magazine size, so that a
 * changed value which upsets the balance between weapons fails a test. The theories over Models
 * and Firearms take their cases from the enum and the table, so a new row joins them by itself,
 * while the slot lists are spelled out and have to be kept in step by hand. TorsoShot turns a row
 * into body damage for the checks on armour, magazine worth and one-hit kills.
 */
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Content.Weapons;

/// <summary>Lint of the weapon values: every model has a row, and every row makes a weapon worth buying.</summary>
public class WeaponTableTests
{
    // What a fresh inventory holds and how far money goes, and what a player can soak up with full Kevlar.
    private const int StartingMoney = 800;
    private const int MoneyCap = 16000;
    /// <summary>
    /// Twice the 100 that counts as a kill without armour in the one-hit test below.
    /// </summary>
    private const int ArmouredPool = 200;

    public static TheoryData<Model> Models => [.. Enum.GetValues<Model>()];

    public static TheoryData<Model> Firearms => [.. WeaponTable.All.Where(r => r.IsFirearm).Select(r => r.Model)];

    [Fact]
    public void Every_model_has_one_row_in_model_order()
    {
        // Compares whole sequences, so a missing, doubled or swapped row fails.
        Assert.Equal(Enum.GetValues<Model>(), WeaponTable.All.Select(r => r.Model));
        foreach (var model in Enum.GetValues<Model>())
            Assert.Equal(model, WeaponTable.Of(model).Model);
        // The cast accepts any number, so Of itself has to reject a value that names no model.
        Assert.Throws<ArgumentOutOfRangeException>(() => WeaponTable.Of((Model)99));
    }

    [Theory]
    [InlineData(Slot.Secondary, new[] { Model.Glock, Model.Deagle })]
    [InlineData(Slot.Primary, new[] { Model.AK47, Model.M4A1, Model.MAC10, Model.Smg, Model.AWP, Model.Shotgun })]
    [InlineData(Slot.Grenade, new[] { Model.Grenade })]
    [InlineData(Slot.Knife, new Model[0])]
    public void Each_slot_holds_the_weapons_its_buy_page_offers_in_order(Slot slot, Model[] offered)
    {
        // Order counts as well as content; the empty list for the knife slot means that no row may
        // use it.
        Assert.Equal(offered, WeaponTable.All.Where(r => r.Slot == slot).Select(r => r.Model));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_price_is_positive_in_steps_of_50_and_under_the_money_cap(Model model)
    {
        var price = WeaponTable.Of(model).Price;
        // Both ends are allowed, so a price equal to the cap passes.
        Assert.InRange(price, 50, MoneyCap);
        // 2750 leaves 0 and passes, 2775 leaves 25 and fails.
        Assert.Equal(0, price % 50);
    }

    [Theory]
    [MemberData(nameof(Firearms))]
    public void A_firearm_has_its_values_in_sane_ranges(Model model)
    {
        var w = WeaponTable.Of(model);
        Assert.InRange(w.BulletsStock, 5, 150);
        // A new weapon gets one magazine fewer than a purchase, and must still have a spare.
        Assert.InRange(w.ChargersStock, 2, 8);
        Assert.InRange(w.Rpm, 30f, 1200f);
        Assert.InRange(w.PrecisionAngle, 0.05f, 6f);
        Assert.InRange(w.PrecisionRunningFactor, 0.5f, 10f);
        Assert.InRange(w.Recoil, 0.2f, 8f);
        Assert.InRange(w.ReloadTime, 0.8f, 6f);
        Assert.InRange(w.BulletDamage, 20, 300);
        Assert.InRange(w.BulletDamageOverDistance, 0.05f, 3f);
        Assert.InRange(w.BulletsPerFire, 1, 12);
        Assert.NotEqual(AnimType.Knife, w.AnimType);
        // Works one way only: a primary with the handgun animation is not rejected here.
        if (w.Slot == Slot.Secondary) Assert.Equal(AnimType.Handgun, w.AnimType);
    }

    [Theory]
    [MemberData(nameof(Firearms))]
    public void Automatics_fire_fast_and_the_others_a_shot_at_a_time(Model model)
    {
        var w = WeaponTable.Of(model);
        // Growing spread is taken as the mark of an automatic. The two ranges leave a gap, so a
        // rate of 450 fails whichever way the flag is set.
        if (w.SpreadGrowsInBurst) Assert.InRange(w.Rpm, 500f, 1200f);
        else Assert.InRange(w.Rpm, 30f, 400f);
    }

    [Theory]
    [MemberData(nameof(Firearms))]
    public void Kevlar_survives_any_one_torso_hit_but_not_a_magazine_from_ten_units(Model model)
    {
        var w = WeaponTable.Of(model);
        // Point blank is the worst case, as fall-off only lowers damage. The limit is strict:
        // exactly 200 fails.
        Assert.True(TorsoShot(w, 0f) < ArmouredPool, $"{model} goes through full Kevlar with one shot: {TorsoShot(w, 0f)}");
        // Assumes that every shot hits. With one pellet, damage 35 and fall-off 0.5, ten units
        // give 35 / 2 = 17 less 5, so 12 a shot; 17 shots make 204 and pass, 16 make 192 and fail.
        Assert.True(TorsoShot(w, 10f) * w.BulletsStock >= ArmouredPool, $"a {model} magazine does only {TorsoShot(w, 10f) * w.BulletsStock}");
    }

    [Fact]
    public void Only_the_sniper_rifle_kills_with_one_torso_hit_from_ten_units()
    {
        // Exactly 100 counts as a kill. Only ten units are judged, so another weapon may reach 100
        // from closer by.
        var oneShot = WeaponTable.All.Where(w => w.IsFirearm && TorsoShot(w, 10f) >= 100).Select(w => w.Model);
        Assert.Equal([Model.AWP], oneShot);
    }

    [Fact]
    public void The_weapons_keep_to_their_roles()
    {
        var firearms = WeaponTable.All.Where(r => r.IsFirearm).ToList();
        var awp = WeaponTable.Of(Model.AWP);
        Assert.All(firearms.Where(w => w != awp), w =>
        {
            Assert.True(w.BulletDamage < awp.BulletDamage, $"{w.Model} hits as hard as the sniper rifle");
            Assert.True(w.Rpm > awp.Rpm, $"{w.Model} fires as slowly as the sniper rifle");
        });

        // Proves both that the shotgun fires several pellets and that no other firearm does.
        Assert.Equal([Model.Shotgun], firearms.Where(w => w.BulletsPerFire > 1).Select(w => w.Model));
        Assert.InRange(WeaponTable.Of(Model.Shotgun).BulletsPerFire, 6, 12);

        var machineGuns = firearms.Where(w => w.AnimType == AnimType.Machinegun).ToList();
        // Fails unless there is exactly one, and hands it over for the magazine comparison.
        var machineGun = Assert.Single(machineGuns);
        Assert.All(firearms.Where(w => w != machineGun), w => Assert.True(w.BulletsStock < machineGun.BulletsStock, $"{w.Model} holds as much as the machine gun"));

        var cheapestPrimary = firearms.Where(w => w.Slot == Slot.Primary).Min(w => w.Price);
        // Compared with the cheapest primary, so each secondary costs less than all primaries, not
        // just less than their average.
        Assert.All(firearms.Where(w => w.Slot == Slot.Secondary), w => Assert.True(w.Price < cheapestPrimary, $"{w.Model} costs as much as a primary"));
        Assert.True(WeaponTable.Of(Model.Glock).Price <= StartingMoney);
    }

    // A torso hit does half the head damage, less the fall-off over the distance, at least 1 a pellet.
    private static int TorsoShot(WeaponStats w, float distance) =>
        w.BulletsPerFire * Math.Max(1, w.BulletDamage / 2 - (int)(distance * w.BulletDamageOverDistance));
}
