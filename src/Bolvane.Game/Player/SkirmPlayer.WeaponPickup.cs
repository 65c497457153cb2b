using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

// A weapon lying on the ground is taken by walking into it: the owner's client takes it and tells the
// server, which passes it on, so every peer's copy of the player ends up holding the same object.
public sealed partial class SkirmPlayer : IControllerHitHandler
{
    /// <summary>What this peer's own living player ran into while moving; a lying weapon's body is taken when its slot is free.</summary>
    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (!IsLocalPlayer || !IsAlive() || inventory is not { } carried) return;
        if (hit.Collider.GameObject.Tag != Weapon.BodyTag) return;
        // The body sits two levels below the weapon's root: root, model holder, body.
        if (hit.Transform.Parent?.Parent?.GameObject.GetComponent<Weapon>() is not { player: null } weapon) return;
        if (carried.GetWeapon(weapon.slot) is not null) return;
        var emptyHanded = carried.GetWeapon() is null;
        if (carried.AddWeapon(weapon.Name) is null) return;
        if (weapon.slot == Slot.Primary || (weapon.slot == Slot.Secondary && emptyHanded)) carried.SetSlot(weapon.slot);
    }
}
