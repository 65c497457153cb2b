using Bolvane.Engine.Core;

namespace Bolvane.Game.Weapons;

/// <summary>
/// Sits on the root of a weapon object made from a template and carries what the template wired: its
/// values and its muzzle flash. The weapon's behaviour reads them when it is created.
/// </summary>
public sealed class WeaponStatsHolder : Component
{
    /// <summary>The template's values.</summary>
    public WeaponStats stats = null!;

    /// <summary>The flash at the barrel's end, hidden until a shot; its position is where shots start.</summary>
    public GameObject muzzleFlash = null!;
}
