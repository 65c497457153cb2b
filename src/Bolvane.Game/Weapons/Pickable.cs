using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Player;

namespace Bolvane.Game.Weapons;

/// <summary>
/// A grenade lying on the map. The machine of the player who walks into it, and only that one, gives the
/// player the grenade (if it has none) and asks the server to take the pickup off the map everywhere.
/// </summary>
public sealed class Pickable : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponentInParent<SkirmPlayer>() is not { IsLocalPlayer: true } player) return;
        if (player.inventory is not { } inventory || inventory.grenades > 0) return;
        inventory.grenades = 1;
        player.CmdDisablePickable(Name);
    }
}
