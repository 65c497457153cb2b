using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Player;

// The fire button and knife slashes: the owner acts and announces, every other peer replays on its copy.
public sealed partial class SkirmPlayer
{
    /// <summary>The trigger is pressed: a new burst for the selected weapon, or a knife slash unless one is playing.</summary>
    public void ShootStart()
    {
        if (inventory is null) return;
        if (inventory.GetSlot() != Slot.Knife)
        {
            inventory.GetWeapon()?.ShootStart();
            return;
        }
        if (animationController?.IsPlayingKnife() == true) return;
        var state = World.Random.NextSingle() > 0.5f ? AnimState.KnifeA : AnimState.KnifeB;
        body?.Play(state);
        modelController?.GetModel()?.knife?.PlaySlash();
        if (IsLocalPlayer) CmdAnimCall.Send(this, (int)state);
    }

    /// <summary>
    /// One firing attempt of the selected weapon. The owner passes zero (its weapon aims by itself) and
    /// announces what came of it; a copy gets the owner's point and replays it without damage.
    /// </summary>
    public void Shoot(Vector3 hitPoint)
    {
        if (inventory?.GetWeapon() is not { } weapon) return;
        var point = weapon.Shoot(hitPoint);
        if (!IsLocalPlayer || point == Vector3.Zero) return;
        gameManager?.ui?.hud?.UpdateWeapons();
        CmdShootCall.Send(this, point);
    }

    /// <summary>The trigger is released.</summary>
    public void ShootEnd() => inventory?.GetWeapon()?.ShootEnd();

    /// <summary>Announces an animation state the owner has already played (celebrations come from the HUD).</summary>
    public void CmdAnim(AnimState state) => CmdAnimCall.Send(this, (int)state);

    /// <summary>Shots a client may send at once beyond its weapon's rate, besides what a slow link bunches: the network bunches them now and then.</summary>
    public const int ShotBurst = 4;

    /// <summary>The rate allowed over the weapon's own, for frame timing on the client.</summary>
    public const float ShotRateAllowance = 1.15f;

    // The server's count of this player's shots, for the weapon it was made for.
    private RateLimit? shotLimit;
    private Core.Model? shotLimitWeapon;

    private void OnCmdShoot(Vector3 hitPoint)
    {
        CheckShotPoint(hitPoint);
        // A shot reaches at most its range past the map's edge (a miss ends in the sky).
        if (World.Singletons.Get<MapManager>() is { } maps && !maps.Holds(hitPoint, SkirmNetworkTransform.AimReach))
            throw new NetReadException("a shot holds a point outside the map");
        var admitted = AdmitShot();
        if (admitted) RpcShootCall.Send(this, hitPoint);
        // The hits the shooter reported for this shot came just before it.
        if (hitPoint != Weapons.Weapon.ReloadPoint && hitPoint != Weapons.Weapon.EmptyPoint) gameManager?.JudgeShot(this, hitPoint, admitted);
    }

    /// <summary>
    /// On the server: no more shots a second than the selected weapon fires, so neither a cheat nor a
    /// runaway client fans out a flood of relayed shots. One warning a second at most.
    /// </summary>
    private bool AdmitShot()
    {
        if (ConnectionToClient is null or { IsLocal: true }) return true;
        if (FiringStats() is not { } weapon) return false;
        var rate = weapon.Rpm / 60f * ShotRateAllowance;
        var burst = ShotBurst + (int)(rate * HitRules.Bunching(ConnectionToClient.RoundTripTime));
        if (shotLimit is null || shotLimitWeapon != weapon.Model || Math.Abs(shotLimit.Burst - burst) > ShotBurst)
        {
            shotLimit = new RateLimit(rate, burst);
            shotLimitWeapon = weapon.Model;
        }
        var now = World.Time;
        if (shotLimit.Take(now)) return true;
        if (shotLimit.Report(now))
            World.Log.Warning("SkirmPlayer:CmdShoot: " + LogText.Line(nick.Value) + ": " + shotLimit.TakeRefused().ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " shots dropped since the last line like this, past what a " + weapon.Model + " fires (" + weapon.Rpm.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a minute)");
        return false;
    }

    private void RpcShoot(Vector3 hitPoint)
    {
        CheckShotPoint(hitPoint);
        Shoot(hitPoint);
    }

    /// <summary>A struck point lies within the world; a huge one would send the replayed pellet's ray through nothing but overflow.</summary>
    private static void CheckShotPoint(Vector3 hitPoint)
    {
        if (!float.IsFinite(hitPoint.X) || !float.IsFinite(hitPoint.Y) || !float.IsFinite(hitPoint.Z) ||
            MathF.Max(MathF.Abs(hitPoint.X), MathF.Max(MathF.Abs(hitPoint.Y), MathF.Abs(hitPoint.Z))) > SkirmNetworkTransform.MaxCoordinate)
            throw new NetReadException("a shot holds a point out of range");
    }

    private void OnCmdAnim(int animId)
    {
        if ((AnimState)animId is AnimState.KnifeA or AnimState.KnifeB) SlashBegan();
        RpcAnimCall.Send(this, animId);
    }

    /// <summary>A relayed slash plays the animation and its swing; its strike runs from the animation event on every peer.</summary>
    private void RpcAnim(int animId)
    {
        if (!Enum.IsDefined((AnimState)animId)) return;
        body?.Play((AnimState)animId);
        if ((AnimState)animId is AnimState.KnifeA or AnimState.KnifeB) modelController?.GetModel()?.knife?.PlaySlash();
    }
}
