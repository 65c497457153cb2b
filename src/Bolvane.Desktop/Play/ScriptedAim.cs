using System.Numerics;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using GameUi = Bolvane.Game.Ui.Ui;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Desktop.Play;

/// <summary>
/// The hand on the mouse for a script's <c>aim</c>: the mouse travel of one frame that turns the view toward
/// the nearest living enemy's chest, and whether the crosshair rests there. The view turns about the camera's
/// target over the shoulder, so the crosshair's ray points along the line from that target to the chest.
/// </summary>
public static class ScriptedAim
{
    /// <summary>The most a hand moves the mouse in one frame, in pixels: a quick flick, not a jump.</summary>
    public const float MaxPixelsPerFrame = 60f;

    /// <summary>Within this many degrees of the chest, both ways, the view is on it.</summary>
    public const float RestDegrees = 0.5f;

    /// <summary>
    /// One frame of the hand: the mouse travel to make and whether the crosshair already rests on the chest;
    /// null, with the reason, when there is nobody to aim at or nothing to aim with.
    /// </summary>
    public static AimStep? Step(World world, out string? none)
    {
        var manager = world.Singletons.Get<GameUi>()?.gameManager;
        var local = manager?.players?.GetLocalPlayer();
        var rig = manager?.controller?.cameraController;
        var camera = world.Render.MainCamera;
        var pivot = local?.Transform.Find(PlayerTemplate.CameraTargetName);
        var enemy = local is not null && pivot is not null ? Nearest(world, local, manager!.players!, pivot.Position) : null;
        none = local is null || !local.IsAlive() ? "the local player is not alive"
            : rig is null || camera is null || pivot is null ? "no camera to turn"
            : enemy is null ? "no living enemy to aim at"
            : null;
        if (none is not null) return null;

        var (box, chest) = Chest(enemy!)!.Value;
        var wanted = MathUtil.ToEuler(MathUtil.LookRotation(Vector3.Normalize(chest - pivot!.Position)));
        var yaw = MathUtil.DeltaAngle(rig!.IdealYaw, wanted.Y);
        var pitch = MathUtil.DeltaAngle(rig.IdealPitch, wanted.X);
        var degreesPerPixel = rig.sensitivity * (camera!.FieldOfView / CameraController.ReferenceFieldOfView)
            * CameraController.LookFactor * PlayerController.LookScale * InputBindings.MouseUnitsPerPixel;
        var pixels = new Vector2(yaw, pitch) / degreesPerPixel;
        if (pixels.Length() > MaxPixelsPerFrame) pixels = Vector2.Normalize(pixels) * MaxPixelsPerFrame;

        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var onChest = world.Physics.Raycast(ray, out var hit, AnimationController.AimDistance, AnimationController.AimMask) && hit.Collider == box;
        var rests = onChest && MathF.Abs(yaw) < RestDegrees && MathF.Abs(pitch) < RestDegrees;
        var under = hit.Collider is { } c ? (c.GetComponent<HitBox>()?.player?.nick.Value is { } nick ? nick + "'s " : "") + c.Name : "nothing";
        return new AimStep(pixels, rests, enemy!, new Vector2(yaw, pitch), under);
    }

    /// <summary>The nearest living enemy whose chest the camera's target sees; the nearest of all when none is in sight.</summary>
    private static SkirmPlayer? Nearest(World world, SkirmPlayer local, SkirmPlayerList players, Vector3 from)
    {
        var enemies = players.Get()
            .Where(p => p != local && p.IsAlive() && p.GetTeam() != Team.Spectator && p.GetTeam() != local.GetTeam() && Chest(p) is not null)
            .OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, local.Transform.Position))
            .ToList();
        return enemies.FirstOrDefault(p => InSight(world, from, p)) ?? enemies.FirstOrDefault();
    }

    private static bool InSight(World world, Vector3 from, SkirmPlayer enemy)
    {
        var chest = Chest(enemy)!.Value.Centre;
        return world.Physics.Linecast(from, chest, out var hit, Weapon.OwnerMask) && hit.Collider?.GetComponent<HitBox>()?.player == enemy;
    }

    /// <summary>The middle of the shown torso's hit box: where a shot at the chest goes.</summary>
    public static Vector3? ChestOf(SkirmPlayer player) => Chest(player)?.Centre;

    /// <summary>The shown torso's collider and the middle of it.</summary>
    private static (Collider Box, Vector3 Centre)? Chest(SkirmPlayer player)
    {
        var torso = player.GetComponentsInChildren<HitBox>().FirstOrDefault(h => h.type == HitBoxType.Torse && h.GameObject.ActiveInHierarchy);
        if (torso?.GetComponent<BoxCollider>() is not { } box) return null;
        return (box, torso.Transform.TransformPoint(box.Center));
    }
}

