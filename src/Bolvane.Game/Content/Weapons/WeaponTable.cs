using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Content.Weapons;

/// <summary>
/// Every weapon model's values, in model order, which is also the order the buy menu lists them in.
/// Values a row leaves out keep the weapon defaults. Two handguns; for the primary slot two assault
/// rifles (the AK47 for Terro, the M4A1 for Counter), the cheap MAC10, the Smg as a belt-fed machine gun
/// fired from the hip, the AWP sniper rifle and a pump shotgun of nine pellets; and the hand grenade,
/// which is thrown rather than fired and only needs its slot and price here.
/// </summary>
public static class WeaponTable
{
    /// <summary>How far the handguns and the shotgun reach: past the far corner of every map, short of what a rifle does.</summary>
    public const float HandgunRange = 200f;

    public static IReadOnlyList<WeaponStats> All { get; } =
    [
        new()
        {
            Model = Model.Glock, Slot = Slot.Secondary, AnimType = AnimType.Handgun,
            Price = 200, BulletsStock = 20, ChargersStock = 4, Rpm = 400f,
            BulletDamage = 60, BulletDamageOverDistance = 0.5f, Range = HandgunRange,
        },
        new()
        {
            Model = Model.Deagle, Slot = Slot.Secondary, AnimType = AnimType.Handgun,
            Price = 700, BulletsStock = 7, ChargersStock = 5, Rpm = 240f,
            PrecisionAngle = 1f, PrecisionRunningFactor = 4f, Recoil = 3f, ReloadTime = 1.8f,
            BulletDamage = 150, BulletDamageOverDistance = 0.8f, Range = HandgunRange,
        },
        new()
        {
            Model = Model.AK47, Slot = Slot.Primary, AnimType = AnimType.Assault,
            Price = 2700, Rpm = 600f,
            PrecisionAngle = 0.6f, Recoil = 1.4f, ReloadTime = 2.4f,
            BulletDamage = 110, BulletDamageOverDistance = 0.4f,
        },
        new()
        {
            Model = Model.M4A1, Slot = Slot.Primary, AnimType = AnimType.Assault,
            Price = 3100,
            PrecisionAngle = 0.5f, ReloadTime = 2.2f,
            BulletDamage = 96, BulletDamageOverDistance = 0.35f,
        },
        new()
        {
            Model = Model.MAC10, Slot = Slot.Primary, AnimType = AnimType.Assault,
            Price = 1400, ChargersStock = 4, Rpm = 900f,
            PrecisionAngle = 1f, PrecisionRunningFactor = 1.5f, Recoil = 0.6f, ReloadTime = 2f,
            BulletDamage = 64, BulletDamageOverDistance = 0.8f,
        },
        new()
        {
            Model = Model.Smg, Slot = Slot.Primary, AnimType = AnimType.Machinegun,
            Price = 5200, BulletsStock = 100, ChargersStock = 2, Rpm = 750f,
            PrecisionAngle = 0.8f, PrecisionRunningFactor = 4f, Recoil = 0.7f, ReloadTime = 4.5f,
            BulletDamage = 84, BulletDamageOverDistance = 0.4f,
        },
        new()
        {
            Model = Model.AWP, Slot = Slot.Primary, AnimType = AnimType.Rifle,
            Price = 4750, BulletsStock = 10, Rpm = 41f,
            PrecisionAngle = 0.1f, PrecisionRunningFactor = 8f, Recoil = 4f, ReloadTime = 3.5f,
            BulletDamage = 250, BulletDamageOverDistance = 0.2f,
        },
        new()
        {
            Model = Model.Shotgun, Slot = Slot.Primary, AnimType = AnimType.Rifle,
            Price = 1700, BulletsStock = 8, ChargersStock = 4, Rpm = 70f,
            PrecisionAngle = 4f, Recoil = 5f, ReloadTime = 2.8f,
            BulletDamage = 40, BulletsPerFire = 9, Range = HandgunRange,
        },
        new()
        {
            Model = Model.Grenade, Slot = Slot.Grenade, AnimType = AnimType.Handgun,
            Price = 300, BulletsStock = 1, ChargersStock = 1,
        },
    ];

    /// <summary>The row of a model.</summary>
    public static WeaponStats Of(Model model)
    {
        foreach (var row in All)
            if (row.Model == model) return row;
        throw new ArgumentOutOfRangeException(nameof(model), model, "No weapon values for this model.");
    }
}
