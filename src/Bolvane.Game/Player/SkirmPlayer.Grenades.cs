using System.Collections;
using System.Numerics;
using Bolvane.Engine.Routines;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

// The grenade throw: the owner gives up its grenade and asks; the server plays the throw everywhere and,
// once the arm is up, makes the grenade at the left hand, flown by the thrower's own client.
public sealed partial class SkirmPlayer
{
    /// <summary>Seconds from the throw call to the grenade leaving the hand, the moment the throw animation lets go.</summary>
    public const float GrenadeSpawnDelay = 0.6f;

    /// <summary>Where a body without a left hand would hold one: above the feet, at about hip height.</summary>
    public static readonly Vector3 GrenadeHandFallback = new(0f, 1.2f, 0f);

    private Routine? grenadeRoutine;

    /// <summary>
    /// The grenade button (and key) of this peer's own player: throws when the player is alive, carries a
    /// grenade and is not already throwing. Returns whether it asked the server for a throw.
    /// </summary>
    public bool ShootGrenade()
    {
        if (!IsLocalPlayer || IsDead() || inventory is not { grenades: > 0 } carried) return false;
        if (animationController?.IsPlayingHe() == true) return false;
        carried.grenades = 0;
        CmdShootGrenadeCall.Send(this);
        return true;
    }

    /// <summary>Where a thrown grenade appears: the shown body model's left hand.</summary>
    public Vector3 GrenadeStart() => modelController?.GetModel()?.handL?.Position ?? Transform.Position + GrenadeHandFallback;

    private void OnCmdShootGrenade()
    {
        World.Log.Info("SkirmPlayer:CmdShootGrenade: " + nick.Value);
        // A client's grenade count is its own; the server refuses only what no honest client sends.
        if (IsDead())
        {
            World.Log.Warning("SkirmPlayer:CmdShootGrenade: dropped, " + nick.Value + " is dead");
            return;
        }
        RpcShootGrenadeCall.Send(this);
        grenadeRoutine?.Stop();
        grenadeRoutine = StartRoutine(ShootGrenadeRoutine());
        if (inventory is not null) inventory.grenades = 0;
    }

    /// <summary>Every peer, the thrower's included: the throw animation, and the count emptied.</summary>
    private void RpcShootGrenade()
    {
        body?.Play(AnimState.He);
        if (inventory is not null) inventory.grenades = 0;
    }

    /// <summary>On the server's copy of the thrower; stops with it, so a thrower gone within the delay throws nothing.</summary>
    public IEnumerator ShootGrenadeRoutine()
    {
        yield return new WaitForSeconds(GrenadeSpawnDelay);
        grenadeRoutine = null;
        var template = inventory?.grenade;
        if (Server is not { IsActive: true } server || string.IsNullOrEmpty(template) || !World.Templates.Has(template))
        {
            World.Log.Error("SkirmPlayer:ShootGrenadeRoutine: no grenade template '" + template + "' or no server");
            yield break;
        }
        var go = server.Instantiate(template, GrenadeStart(), Quaternion.Identity);
        if (go.GetComponent<Explodable>() is { } grenade) grenade.playerId.Value = NetId;
        // Spawned with the thrower's connection as owner: its client flies it and knows so from the first message.
        var owner = ConnectionToClient is { IsConnected: true } connection ? connection : null;
        server.Spawn(go, owner);
    }
}
