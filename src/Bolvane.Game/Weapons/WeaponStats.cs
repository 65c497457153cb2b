using System.Numerics;
using Bolvane.Game.Core;

namespace Bolvane.Game.Weapons;

/// <summary>
/// The values a weapon's template sets: what it costs, how it holds ammunition, how fast and how
/// straight it fires, how hard it kicks and hits. Each property names the weapon field it fills; a
/// property left unset keeps the default a weapon has when its template is silent.
/// </summary>
public sealed record WeaponStats
{
    /// <summary>`model`: which weapon these values are for; also the name of its template.</summary>
    public required Model Model { get; init; }

    /// <summary>`slot`: the inventory slot it is carried in, `Primary` or `Secondary` for a firearm.</summary>
    public required Slot Slot { get; init; }

    /// <summary>`animType`: the animation set a body uses while holding it.</summary>
    public required AnimType AnimType { get; init; }

    /// <summary>`price`: buy price in money units.</summary>
    public int Price { get; init; }

    /// <summary>`bulletsStock`: magazine capacity in rounds.</summary>
    public int BulletsStock { get; init; } = 30;

    /// <summary>`chargersStock`: spare magazines after an ammunition purchase; a new weapon gets one fewer.</summary>
    public int ChargersStock { get; init; } = 3;

    /// <summary>`rpm`: rounds per minute; the time between shots is 60 / rpm seconds.</summary>
    public float Rpm { get; init; } = 685f;

    /// <summary>`precisionAngle`: base spread d; each axis of a shot's deviation is drawn from [-d, d] and added to the aim divided by 100.</summary>
    public float PrecisionAngle { get; init; } = 1.5f;

    /// <summary>`precisionRunningFactor`: spread added per unit of the carrier's speed.</summary>
    public float PrecisionRunningFactor { get; init; } = 3f;

    /// <summary>`recoil`: camera kick per shot step; a shot pitches the view up by recoil times the shots of the burst.</summary>
    public float Recoil { get; init; } = 1f;

    /// <summary>`reloadTime`: seconds a reload takes.</summary>
    public float ReloadTime { get; init; } = 1.5f;

    /// <summary>`bulletDamage`: damage of a head hit at distance 0; half on the torso, a third elsewhere.</summary>
    public int BulletDamage { get; init; } = 10;

    /// <summary>`bulletDamageOverDistance`: damage lost per unit of distance.</summary>
    public float BulletDamageOverDistance { get; init; } = 1f;

    /// <summary>`range`: how far a shot reaches, in units; nothing farther is struck.</summary>
    public float Range { get; init; } = Weapon.Range;

    /// <summary>`bulletsPerFire`: pellets per shot, each cast on its own with its own spread.</summary>
    public int BulletsPerFire { get; init; } = 1;

    /// <summary>`modelPos`: local position of the model holder, the offset of the model from the hand.</summary>
    public Vector3 ModelPos { get; init; }

    /// <summary>
    /// Whether the spread multiplies with each shot of a burst: true for the automatics, false for the
    /// Glock, the Deagle, the AWP and the Shotgun, whose every shot is as straight as the first.
    /// </summary>
    public bool SpreadGrowsInBurst => Model is not (Model.Glock or Model.Deagle or Model.AWP or Model.Shotgun);

    /// <summary>Seconds between two shots.</summary>
    public float ShotInterval => 60f / Rpm;

    /// <summary>True for a weapon that fires: one carried in the primary or the secondary slot.</summary>
    public bool IsFirearm => Slot is Slot.Primary or Slot.Secondary;
}
